using System.Diagnostics;
using System.Globalization;
using Commando.Engine.Audio;
using Commando.Game.sound;

namespace Commando.Desktop.Bench;

/// <summary>What the mixer costs the audio device's thread: one 10 ms block rendered with a few voices and with a full pool.</summary>
/// <remarks>The two loads run in alternating rounds on the same mixers; each figure is per block, against its 10 ms of sound.</remarks>
public static class AudioBench
{
    public const int Frames = Mixer.SampleRate / 100;
    public const int Rounds = 20;
    public const int BlocksPerRound = 100;
    private static readonly int[] Loads = [8, Mixer.PoolSize];

    public static void Run(TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        var clips = Sfx.VoiceNames.Select(n => Sfx.Voice(n)!).ToArray();
        var mixers = Loads.Select(n => Loaded(n, clips)).ToArray();
        var times = Loads.Select(_ => new List<double>()).ToArray();
        var block = new float[Frames * 2];
        for (var round = 0; round < Rounds; round++)
            for (var k = 0; k < Loads.Length; k++)
                for (var b = 0; b < BlocksPerRound; b++)
                {
                    var start = Stopwatch.GetTimestamp();
                    mixers[k].Render(block);
                    times[k].Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
                }
        output.WriteLine(string.Create(inv, $"audio bench: one {Frames}-frame block (10 ms of sound), {Rounds} alternating rounds of {BlocksPerRound}"));
        for (var k = 0; k < Loads.Length; k++)
        {
            var t = times[k];
            t.Sort();
            output.WriteLine(string.Create(inv,
                $"audio voices {Loads[k]}: median {t[t.Count / 2]:F1} us, min {t[0]:F1} us, max {t[^1]:F1} us, {t[t.Count / 2] / 100:F2} % of real time"));
        }
    }

    // Looping voices, so the pool stays full however long the bench runs.
    private static Mixer Loaded(int voices, AudioClip[] clips)
    {
        var m = new Mixer();
        for (var i = 0; i < voices; i++)
            m.Play(clips[i % clips.Length], new VoiceSettings { Loop = true, Pan = (i % 5 - 2) / 2f, Pitch = 0.9f + 0.01f * i, Volume = 0.1f });
        return m;
    }
}
