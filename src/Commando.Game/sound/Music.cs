using Commando.Engine.Audio;

namespace Commando.Game.sound;

/// <summary>The music: one looping piece for the menus and one for each mission theme, written by rule from a few facts each.</summary>
/// <remarks>
/// A piece runs four sections of eight bars (or more, to pass a minute): an opening, the full band, a tune over it,
/// and a lighter turn on another chord line, so it plays over a minute before it repeats exactly. Chords are held into
/// the next bar and the piece is written round its own end, so neither a bar line nor the loop leaves dead air.
/// </remarks>
public static class Music
{
    /// <summary>What makes one piece its own: speed (beats per minute), key (a MIDI note), two chord lines, drums, the tune's seed.</summary>
    public sealed record Theme(string Name, float Bpm, int Key, int[][] Chords, int[][] TurnChords, bool Drums, Wave Bass, Wave Lead, int Seed);

    private static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];

    // Chords as semitones from the key: a minor triad on i, a major on III, and so on.
    private static readonly int[] i_ = [0, 3, 7], iv = [5, 8, 12], v = [7, 10, 14], V = [7, 11, 14], III = [3, 7, 10], VI = [-4, 0, 3],
        VII = [-2, 2, 5], ii = [2, 5, 8], bII = [1, 5, 8];

    /// <summary>The menu's piece, then the four mission themes'.</summary>
    public static readonly Theme[] Themes =
    [
        new("menu-music", 92, 57, [i_, VI, III, VII], [iv, VI, i_, V], Drums: false, Wave.Triangle, Wave.Triangle, 1),
        new("theme1-music", 118, 52, [i_, VI, VII, i_], [iv, v, VI, VII], Drums: true, Wave.Square, Wave.Triangle, 2),
        new("theme2-music", 126, 50, [i_, VII, VI, VII], [i_, iv, III, V], Drums: true, Wave.Saw, Wave.Square, 3),
        new("theme3-music", 134, 48, [i_, bII, i_, VII], [VI, bII, iv, V], Drums: true, Wave.Square, Wave.Saw, 4),
        new("theme4-music", 142, 54, [i_, III, VII, iv], [VI, VII, ii, V], Drums: true, Wave.Saw, Wave.Square, 5),
    ];

    /// <summary>Seconds the shortest piece lasts before it repeats.</summary>
    public const float LeastLength = 60f;

    public static AudioClip Build(Theme th)
    {
        var beat = 60f / th.Bpm;
        var bar = 4 * beat;
        var sectionBars = 8;
        while (sectionBars * 4 * bar < LeastLength) sectionBars += 2;
        var bars = sectionBars * 4;
        var s = new Synth(bars * bar, wrap: true);
        var rng = new Random(th.Seed);
        var tune = th.Key + 12;
        var degree = 0;

        for (var b = 0; b < bars; b++)
        {
            var section = b / sectionBars;
            var line = section == 3 ? th.TurnChords : th.Chords;
            var chord = line[b % line.Length];
            var t0 = b * bar;

            // The pad: held past the bar line, fading in and out under the next chord.
            foreach (var n in chord)
            {
                var f = Synth.Note(th.Key + n);
                s.Tone(t0, bar + 0.6f, f, f, 0.05f, Wave.Triangle, 0.25f, 0.6f);
                s.Tone(t0, bar + 0.6f, f * 2.003f, f * 2.003f, 0.015f, Wave.Sine, 0.3f, 0.6f);
            }

            // The bass: the chord's root in eighths, thinner in the opening.
            var root = Synth.Note(th.Key + chord[0] - 12);
            for (var k = 0; k < 8; k++)
            {
                if (section == 0 && k % 2 == 1) continue;
                var len = beat * 0.48f;
                var f = k == 7 && section == 2 ? root * 1.5f : root;
                s.Tone(t0 + k * beat / 2, len, f, f, 0.16f, th.Bass, 0.004f, len * 0.5f);
            }

            // The arpeggio: chord tones climbing, in sixteenths for the full band, eighths otherwise.
            if (section >= 1)
            {
                var steps = section == 1 ? 16 : 8;
                for (var k = 0; k < steps; k++)
                {
                    var n = chord[k % 3] + 12 + (k / 3 % 2) * 12;
                    var f = Synth.Note(th.Key + n);
                    var len = bar / steps * 0.9f;
                    s.Tone(t0 + k * bar / steps, len, f, f, 0.035f, Wave.Triangle, 0.003f, len * 0.7f);
                }
            }

            // The tune: a walk over the scale that leans toward the chord, new in every bar it plays.
            if (section >= 2)
            {
                var at = 0f;
                while (at < bar - 1e-3f)
                {
                    var len = rng.Next(4) switch { 0 => beat, 1 => beat / 2, 2 => beat / 2, _ => beat * 1.5f };
                    len = MathF.Min(len, bar - at);
                    if (rng.Next(5) > 0)
                    {
                        degree = Math.Clamp(degree + rng.Next(-2, 3), -3, 9);
                        var oct = (int)Math.Floor(degree / 7.0);
                        var n = tune + Minor[((degree % 7) + 7) % 7] + 12 * oct;
                        var f = Synth.Note(n);
                        s.Tone(t0 + at, len * 0.95f, f, f, 0.07f, th.Lead, 0.01f, len * 0.4f);
                        s.Tone(t0 + at, len * 0.95f, f * 2f, f * 2f, 0.015f, Wave.Sine, 0.01f, len * 0.4f);
                    }
                    at += len;
                }
            }

            if (!th.Drums)
            {
                // The menu's only beat: a soft shaker once the band is in.
                if (section is 1 or 2)
                    for (var k = 0; k < 8; k++) s.Burst(t0 + k * beat / 2, 0.05f, k % 2 == 0 ? 0.05f : 0.03f, 5000, 14000, 0.012f);
                continue;
            }
            for (var k = 0; k < 4; k++)
            {
                var t = t0 + k * beat;
                var full = section is 1 or 2;
                if (k % 2 == 0 || (full && k == 3 && b % 2 == 1)) s.Thump(t, 0.25f, 140, 48, 0.45f, 0.07f);
                if (k % 2 == 1 && section != 0) s.Burst(t, 0.18f, 0.22f, 900, 7000, 0.05f).Thump(t, 0.1f, 220, 160, 0.1f, 0.03f);
                if (full || section == 3) s.Burst(t + beat / 2, 0.05f, 0.07f, 6000, 16000, 0.012f);
                if (full) s.Burst(t, 0.04f, 0.04f, 6000, 16000, 0.01f);
            }
            // A fill into every fourth bar.
            if (section != 0 && b % 4 == 3)
                for (var k = 0; k < 4; k++) s.Burst(t0 + 3 * beat + k * beat / 4, 0.1f, 0.12f + 0.03f * k, 500, 5000, 0.03f);
        }
        return s.Even(bars / 2).ToClipIntegrated(th.Name, Mix.MenuMusic, 0.84f);
    }
}
