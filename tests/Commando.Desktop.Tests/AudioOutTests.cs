using Commando.Engine.Audio;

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
}
