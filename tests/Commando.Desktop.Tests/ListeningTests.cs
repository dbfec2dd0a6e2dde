using Commando.Engine.Audio;
using System.Text.Json;

namespace Commando.Desktop.Tests;

/// <summary>The window game heard through a null sink: music, shots, stings and the sound switch, checked from the recording.</summary>
[Collection("window")]
public class ListeningTests(Display display, SoundSink sink) : IClassFixture<SoundSink>
{
    private const string Returning = "{\"ints\": {}, \"strings\": {\"IsGotWelcomeGift\": \"true\"}}";
    private const int Rate = SoundSink.Rate;
    private const float FullScale = 32767f / 32768f;
    // How far a shot's sound may start before or after its place on the device's clock, in seconds. A shot that
    // lands just after a louder sound's start may show only that sound's edge.
    private const double Early = 0.08, Late = 0.05;

    private static double Db(double v) => 20 * Math.Log10(Math.Max(v, 1e-9));

    private static double Rms(float[] s, int from, int to)
    {
        from = Math.Clamp(from, 0, s.Length);
        to = Math.Clamp(to, from, s.Length);
        if (to == from) return 0;
        double sum = 0;
        for (var i = from; i < to; i++) sum += s[i] * s[i];
        return Math.Sqrt(sum / (to - from));
    }

    /// <summary>The window game's run as the sink heard it, with its trace and, when <paramref name="mix"/>, every frame the
    /// game's sound device took (--audio-out), on the device's own clock.</summary>
    private (float[] Left, float[] Right, List<JsonElement> Trace, WavSound? Mix) Play(string[] args, string? settings = null, string? script = null,
        bool mix = false)
    {
        using var game = new GameProcess();
        File.WriteAllText(game.ProgressPath, Returning);
        if (settings is not null) File.WriteAllText(Path.Combine(game.DataDir, "settings.json"), settings);
        var all = new List<string> { "--windowed", "--offline", "--data-dir", game.DataDir, "--trace", game.TracePath };
        all.AddRange(args);
        if (script is not null) all.AddRange(["--script", game.WriteScript(script)]);
        var mixFile = Path.Combine(game.Root, "mix.wav");
        if (mix) all.AddRange(["--audio-out", mixFile]);
        using var rec = sink.Record();
        var (code, _, err) = game.Run(all, display.Name, 120, sink.Environment);
        var (left, right) = rec.Stop();
        Assert.True(code == 0, err);
        var log = File.ReadAllText(Path.Combine(game.DataDir, "commando.log"));
        Assert.DoesNotContain("No audio device", log);
        Assert.DoesNotContain("recording fell behind", log);
        Assert.All(left.Concat(right), v => Assert.True(MathF.Abs(v) < FullScale, "a sample reached full scale"));
        return (left, right, game.Trace(), mix ? WavSound.Read(mixFile) : null);
    }

    [Fact]
    public void The_menu_plays_its_music_and_the_sound_switch_gives_digital_silence()
    {
        var (left, right, _, _) = Play([], script: """
            expect scene Menu 15
            wait 4
            click SettingsBtn
            wait 1.6
            click SoundBtn
            wait 3
            click SoundBtn
            wait 1.5
            quit
            """);
        // Music: at game loudness for most of the first seconds of the menu.
        var loud = 0;
        var windows = 0;
        for (var at = 0; at + Rate / 2 <= left.Length; at += Rate / 2)
        {
            windows++;
            if (Db(Rms(left, at, at + Rate / 2)) > -35) loud++;
        }
        Assert.True(loud >= 8, $"{loud} of {windows} half-seconds with music");

        // The switch: a long run of exact zeros in both channels while it is off.
        var run = 0;
        var longest = 0;
        for (var i = 0; i < left.Length; i++)
        {
            run = left[i] == 0f && right[i] == 0f ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        Assert.True(longest >= 2.5 * Rate, $"the longest digital silence is {longest / (float)Rate:F2} s");
        // And the sound comes back on.
        Assert.True(Db(Rms(left, left.Length - Rate, left.Length)) > -40, "no sound after the switch was turned on again");
    }

    // The high-frequency edges of the recording, in 2.5 ms steps: where a sound starts.
    private static List<double> Onsets(float[] s)
    {
        const int hop = Rate / 400;
        var env = new List<double>();
        for (var at = hop; at + hop <= s.Length; at += hop)
        {
            var peak = 0f;
            for (var i = at; i < at + hop; i++) peak = MathF.Max(peak, MathF.Abs(s[i] - s[i - 1]));
            env.Add(peak);
        }
        var onsets = new List<double>();
        for (var k = 8; k < env.Count; k++)
        {
            // Against the quietest moment just before, so a shot that lands on the last one's decaying body still counts.
            var before = double.MaxValue;
            for (var j = k - 8; j < k - 2; j++) before = Math.Min(before, env[j]);
            if (env[k] > 0.002 && env[k] > 2.5 * before + 1e-4 && env[k] >= env[k - 1]) onsets.Add(k * hop / (double)Rate);
        }
        return onsets;
    }

    [Fact]
    public void Every_shot_of_a_mission_is_heard_within_50_ms()
    {
        // The music off, so the shots stand out; the aliens' sounds stay.
        var (left, right, trace, mix) = Play(["--scene", "Theme1", "--autoplay", "--seconds", "16"], settings: "{\"musicVolume\": 0}", mix: true);
        var events = trace.Select(e => (Event: e.GetProperty("event").GetString(), Line: e)).ToList();
        // Each shot plays its gun's voice at once: the sound line just before the shot line, with the device's clock.
        var shots = new List<double>();
        for (var i = 1; i < events.Count; i++)
        {
            if (events[i].Event != "shot") continue;
            var sound = events.Take(i).Last(e => e.Event == "sound").Line;
            Assert.Equal(events[i].Line.GetProperty("t").GetDouble(), sound.GetProperty("t").GetDouble(), 4);
            shots.Add(sound.GetProperty("device").GetDouble());
        }
        Assert.True(shots.Count >= 10, $"{shots.Count} shots");

        // Looked for in what the device took, where the device's clock puts each shot: the sink's capture of a loaded
        // machine stalls and catches up, which says nothing of when the game sounded.
        var onsets = Onsets(mix!.Left.Zip(mix.Right, (l, r) => (l + r) * 0.5f).ToArray());
        var missing = shots.Where(t => !onsets.Any(o => o >= t - Early && o <= t + Late)).ToList();
        Assert.True(missing.Count == 0, $"{missing.Count} of {shots.Count} shots unheard (at {string.Join(", ", missing.Select(t => $"{t:F2} s, nearest sound {1000 * onsets.Select(o => o - t).MinBy(Math.Abs):F0} ms"))})");

        // And the sink heard what the device took, at its level: the loudest moment of each within a decibel.
        static float Peak(float[] s) => s.Max(MathF.Abs);
        var device = Math.Max(Peak(mix.Left), Peak(mix.Right));
        var heard = Math.Max(Peak(left), Peak(right));
        Assert.True(Math.Abs(Db(heard) - Db(device)) < 1, $"the sink's loudest sample is {Db(heard):F1} dB, the device's {Db(device):F1} dB");
    }

    [Theory]
    [InlineData("LevelFailed", 1.6)]
    [InlineData("LevelComplete", 1.3)]
    public void A_result_screen_s_sting_is_heard_whole(string scene, double seconds)
    {
        var (left, _, _, _) = Play(["--scene", scene, "--seconds", "5"], settings: "{\"musicVolume\": 0}");
        // The first sound of the run, to where it falls silent for a tenth of a second.
        const int step = Rate / 100;
        var start = -1;
        var end = -1;
        var quiet = 0;
        for (var at = 0; at + step <= left.Length; at += step)
        {
            var heard = Db(Rms(left, at, at + step)) > -60;
            if (start < 0) { if (heard) start = at; continue; }
            quiet = heard ? 0 : quiet + 1;
            if (quiet >= 10) { end = at - 9 * step; break; }
        }
        Assert.True(start >= 0, "nothing was heard");
        if (end < 0) end = left.Length;
        var length = (end - start) / (double)Rate;
        Assert.True(length >= seconds, $"{scene}: the sting sounded for {length:F2} s");
    }
}
