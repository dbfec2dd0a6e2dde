using Commando.Engine.Audio;
using Commando.Game.sound;

namespace Commando.Desktop.Tests;

/// <summary>The mix of a headless run, written with --audio-out and measured without a sound card.</summary>
public class AudioOutTests
{
    private const string Returning = "{\"ints\": {\"SelectedLevel\": 4}, \"strings\": {\"IsGotWelcomeGift\": \"true\"}}";

    private static (byte[] Wav, List<System.Text.Json.JsonElement> Trace) Record(string[] args, string? settings = null)
    {
        using var game = new GameProcess();
        File.WriteAllText(game.ProgressPath, Returning);
        if (settings is not null) File.WriteAllText(Path.Combine(game.DataDir, "settings.json"), settings);
        var wav = Path.Combine(game.Root, "mix.wav");
        var (code, _, err) = game.Run(["--headless", "--offline", "--seed", "3", "--data-dir", game.DataDir, "--trace", game.TracePath,
            "--audio-out", wav, .. args]);
        Assert.True(code == 0, err);
        return (File.ReadAllBytes(wav), game.Trace());
    }

    [Fact]
    public void The_same_seed_and_script_record_the_same_mix_on_the_game_clock()
    {
        string[] run = ["--scene", "Theme1", "--autoplay", "--seconds", "12"];
        var (first, _) = Record(run);
        var (second, _) = Record(run);
        var sound = WavSound.Read(first);
        Assert.Equal(Mixer.SampleRate, sound.SampleRate);
        Assert.Equal(2, sound.Channels.Length);
        // Twelve seconds of the clock, then the closing fade.
        Assert.InRange(sound.Seconds, 12, 12 + AudioSystem.ClosingFade + 0.02);
        Assert.True(first.AsSpan().SequenceEqual(second), "two runs of one seed and script recorded different mixes");
        Assert.True(Loudness.Measure(sound.Left, sound.Right, sound.SampleRate).Integrated > -40, "the mission's mix is nearly silent");
        // The run ends on a fade, not mid-waveform.
        Assert.Equal(0f, sound.Left[^1]);
        Assert.Equal(0f, sound.Right[^1]);
    }

    [Fact]
    public void Each_rifle_shot_is_heard_at_the_level_its_clip_is_made_at()
    {
        // The music off, so what the recording holds as a shot starts is the shot itself.
        var (wav, trace) = Record(["--scene", "Theme1", "--autoplay", "--seconds", "15"], settings: "{\"musicVolume\": 0}");
        var sound = WavSound.Read(wav);
        var rate = sound.SampleRate;
        var window = (int)(0.06 * rate);
        var shots = trace.Where(e => e.GetProperty("event").GetString() == "sound" && e.TryGetProperty("clip", out var c) && c.GetString() == "rifle")
            .Select(e => e.GetProperty("device").GetDouble()).ToList();
        Assert.True(shots.Count >= 10, $"{shots.Count} rifle shots");

        // What the first 60 ms of a shot measure as made, played at 0.9 as the weapons play their voices.
        Assert.True(Sfx.TryTakes(Sfx.Voice("rifle")!, out var takes));
        var made = takes.Average(t => Loudness.BlockLoudness(t.Samples.AsSpan(0, window), t.Samples.AsSpan(0, window), t.frequency)) + 20 * Math.Log10(0.9);
        var heard = shots.Select(t =>
        {
            var from = (int)Math.Round(t * rate) + 96; // the limiter's look-ahead
            var to = Math.Min(sound.Frames, from + window);
            return Loudness.BlockLoudness(sound.Left.AsSpan(from, to - from), sound.Right.AsSpan(from, to - from), rate);
        }).ToList();
        heard.Sort();
        // Hits, impacts and the last shot's tail add a little; a clip made or played at the wrong level is dBs off.
        var median = heard[heard.Count / 2];
        Assert.True(Math.Abs(median - made) < 2, $"rifle shots heard at {median:F1} LUFS (median of {heard.Count}), made at {made:F1}");
    }
}
