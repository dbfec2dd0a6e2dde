using Commando.Engine.Audio;

namespace Commando.Game.sound;

/// <summary>The music: one piece for the menus and one for each mission theme, written by rule from a style each.</summary>
/// <remarks>
/// A piece is built on a motif of its own: a bar of melody that the lead states, answers, turns upside down, stretches
/// and lifts an octave as the sections go by. The sections rise and fall (a quiet opening, verses, choruses, a break,
/// a peak, a closing that leads back round), so a piece runs over three minutes before it repeats and never sits at
/// one level. Every theme has its own speed, key, scale, chords, instruments, drum patterns and room.
/// </remarks>
public static class Music
{
    /// <summary>Drum patterns, sixteen steps a bar, for a calm, a driving and a full section: 'x' a hit, 'o' a soft one.</summary>
    public sealed record Drums(string[] Kick, string[] Snare, string[] Hat, string Metal);

    /// <summary>What makes one piece its own.</summary>
    /// <param name="Chords">Three chord lines (scale degrees from 0), for the verses, the choruses and the peak.</param>
    /// <param name="Parts">Lead, bass, pad, arpeggio, kick, snare, hat, tom, metal, in that order.</param>
    public sealed record Style(string Name, float Bpm, int Key, int[] Scale, int[][] Chords, Part[] Parts, Drums Drums, int Seed,
        float Gain, float Wet, float Room);

    /// <summary>Seconds a piece runs at least before it comes round again.</summary>
    public const float LeastLength = 180f;

    private const int Lead = 0, Bass = 1, Pad = 2, Arp = 3, Kick = 4, Snare = 5, Hat = 6, Tom = 7, Metal = 8;

    private static readonly int[] Aeolian = [0, 2, 3, 5, 7, 8, 10], Phrygian = [0, 1, 3, 5, 7, 8, 10],
        HarmonicMinor = [0, 2, 3, 5, 7, 8, 11], Dorian = [0, 2, 3, 5, 7, 9, 10];

    private static Part[] Band(Part lead, Part bass, Part pad, Part arp, float kick, float snare, float hat, float metal, float kickHz = 50f) =>
    [
        lead, bass, pad, arp,
        new("kick", PartKind.Kick, Level: kick, Decay: 0.16f, Send: 0.05f) { Cutoff = kickHz },
        new("snare", PartKind.Snare, Level: snare, Decay: 0.12f, Send: 0.3f, Pan: 0.05f),
        new("hat", PartKind.Hat, Level: hat, Decay: 0.025f, Pan: 0.35f, Send: 0.15f),
        new("tom", PartKind.Tom, Level: kick * 0.8f, Decay: 0.22f, Send: 0.3f),
        new("metal", PartKind.Metal, Level: metal, Decay: 0.18f, Pan: -0.35f, Send: 0.4f),
    ];

    private static readonly Drums Straight = new(
        ["x.......x.......", "x.......x.x.....", "x..x..x.x...x..o"],
        ["................", "....x.......x...", "....x.......x..o"],
        ["..o...o...o...o.", "o.x.o.x.o.x.o.x.", "xoxoxoxoxoxoxoxo"],
        "................");

    /// <summary>The menus' piece, then the four mission themes'.</summary>
    public static readonly Style[] Styles =
    [
        new("menu-music", 84, 57, Aeolian, [[0, 5, 2, 6], [3, 5, 0, 4], [5, 6, 0, 0]],
            Band(new("lead", PartKind.Tone, Wave.Triangle, 0.42f, -0.1f, Attack: 0.02f, Decay: 0.5f, Sustain: 0.7f, Release: 0.4f, Cutoff: 2600, CutoffOpen: 1500, Vibrato: 0.004f, Send: 0.5f),
                new("bass", PartKind.Tone, Wave.Triangle, 0.4f, Attack: 0.01f, Decay: 0.4f, Sustain: 0.6f, Release: 0.2f, Cutoff: 700, Send: 0.1f),
                new("pad", PartKind.Tone, Wave.Saw, 0.12f, Detune: 14, Attack: 0.7f, Decay: 1f, Sustain: 0.8f, Release: 1.2f, Cutoff: 900, Send: 0.6f),
                new("arp", PartKind.Tone, Wave.Triangle, 0.14f, Attack: 0.003f, Decay: 0.25f, Sustain: 0f, Release: 0.2f, Cutoff: 3500, Send: 0.6f),
                kick: 0.35f, snare: 0.12f, hat: 0.1f, metal: 0f),
            new(["x...............", "x.......x.......", "x.......x...x..."], ["................", "................", "....o.......o..."],
                ["........o.......", "..o...o...o...o.", "o.o.o.o.o.o.o.o."], "................"),
            1, 0.32f, 0.4f, 0.85f),
        new("theme1-music", 112, 52, Aeolian, [[0, 5, 6, 0], [3, 4, 5, 6], [0, 6, 5, 4]],
            Band(new("lead", PartKind.Tone, Wave.Square, 0.3f, 0.1f, Attack: 0.008f, Decay: 0.3f, Sustain: 0.6f, Release: 0.2f, Cutoff: 2200, CutoffOpen: 3000, Vibrato: 0.003f, Send: 0.35f),
                new("bass", PartKind.Tone, Wave.Saw, 0.36f, Attack: 0.004f, Decay: 0.15f, Sustain: 0.45f, Release: 0.08f, Cutoff: 380, CutoffOpen: 900, Send: 0.05f),
                new("pad", PartKind.Tone, Wave.Saw, 0.09f, Detune: 10, Attack: 0.4f, Decay: 1f, Sustain: 0.8f, Release: 0.8f, Cutoff: 1200, Send: 0.5f),
                new("arp", PartKind.Tone, Wave.Square, 0.08f, Attack: 0.002f, Decay: 0.12f, Sustain: 0f, Release: 0.08f, Cutoff: 2500, Send: 0.4f),
                kick: 0.75f, snare: 0.4f, hat: 0.16f, metal: 0.08f),
            Straight, 2, 0.288f, 0.22f, 0.6f),
        new("theme2-music", 124, 50, Phrygian, [[0, 1, 0, 6], [5, 6, 1, 0], [3, 1, 6, 0]],
            Band(new("lead", PartKind.Tone, Wave.Saw, 0.26f, -0.1f, Detune: 6, Attack: 0.01f, Decay: 0.35f, Sustain: 0.55f, Release: 0.25f, Cutoff: 1800, CutoffOpen: 3500, Vibrato: 0.005f, Send: 0.4f),
                new("bass", PartKind.Tone, Wave.Square, 0.3f, Attack: 0.003f, Decay: 0.12f, Sustain: 0.5f, Release: 0.06f, Cutoff: 420, CutoffOpen: 700, Send: 0.05f),
                new("pad", PartKind.Tone, Wave.Triangle, 0.16f, Detune: 16, Attack: 0.6f, Decay: 1f, Sustain: 0.8f, Release: 1f, Cutoff: 1800, Send: 0.6f),
                new("arp", PartKind.Tone, Wave.Saw, 0.07f, Attack: 0.002f, Decay: 0.1f, Sustain: 0f, Release: 0.08f, Cutoff: 3000, Send: 0.5f),
                kick: 0.7f, snare: 0.35f, hat: 0.14f, metal: 0.16f),
            new(["x.......x.......", "x.....x.x.......", "x.....x.x..x..x."], ["................", "....x.......x...", "....x..o....x.o."],
                ["..o...o...o...o.", "..x...x...x..ox.", "x.xox.xox.xox.xo"], "x.....o.....o..."),
            3, 0.339f, 0.3f, 0.75f),
        new("theme3-music", 132, 48, HarmonicMinor, [[0, 1, 0, 4], [5, 1, 4, 4], [0, 5, 3, 4]],
            Band(new("lead", PartKind.Tone, Wave.Square, 0.26f, 0.2f, Attack: 0.004f, Decay: 0.2f, Sustain: 0.5f, Release: 0.12f, Cutoff: 1500, CutoffOpen: 4500, Send: 0.25f),
                new("bass", PartKind.Tone, Wave.Saw, 0.34f, Detune: 8, Attack: 0.003f, Decay: 0.1f, Sustain: 0.5f, Release: 0.05f, Cutoff: 320, CutoffOpen: 1200, Send: 0.03f),
                new("pad", PartKind.Tone, Wave.Square, 0.07f, Detune: 9, Attack: 0.3f, Decay: 0.8f, Sustain: 0.7f, Release: 0.5f, Cutoff: 900, Send: 0.4f),
                new("arp", PartKind.Tone, Wave.Saw, 0.07f, Attack: 0.001f, Decay: 0.08f, Sustain: 0f, Release: 0.05f, Cutoff: 2200, Send: 0.3f),
                kick: 0.85f, snare: 0.4f, hat: 0.12f, metal: 0.3f, kickHz: 44f),
            new(["x...x...x...x...", "x...x...x...x..x", "x..xx...x..xx.x."], ["................", "....x.......x...", "....x.......x.xx"],
                ["..o...o...o...o.", "..x...x...x...x.", "oxxoxxoxoxxoxxox"], "..x.......x...x."),
            4, 0.27f, 0.24f, 0.45f),
        new("theme4-music", 140, 54, Dorian, [[0, 6, 3, 0], [5, 6, 0, 4], [3, 4, 5, 6]],
            Band(new("lead", PartKind.Tone, Wave.Saw, 0.24f, 0.08f, Detune: 8, Attack: 0.006f, Decay: 0.25f, Sustain: 0.6f, Release: 0.15f, Cutoff: 2400, CutoffOpen: 3000, Vibrato: 0.004f, Send: 0.35f),
                new("bass", PartKind.Tone, Wave.Saw, 0.34f, Attack: 0.003f, Decay: 0.12f, Sustain: 0.5f, Release: 0.06f, Cutoff: 450, CutoffOpen: 1000, Send: 0.04f),
                new("pad", PartKind.Tone, Wave.Saw, 0.08f, Detune: 12, Attack: 0.3f, Decay: 1f, Sustain: 0.8f, Release: 0.6f, Cutoff: 1500, Send: 0.5f),
                new("arp", PartKind.Tone, Wave.Square, 0.07f, Attack: 0.001f, Decay: 0.07f, Sustain: 0f, Release: 0.05f, Cutoff: 3200, Send: 0.4f),
                kick: 0.75f, snare: 0.38f, hat: 0.15f, metal: 0.1f),
            new(["x.........x.....", "x.........x.x...", "x.x.......x.x..."], ["....x.......x...", "....x.......x...", "....x..o.o..x..o"],
                ["x.x.x.x.x.x.x.x.", "xoxoxoxoxoxoxoxo", "xxxxxxxxxxxxxxxx"], "................"),
            5, 0.388f, 0.2f, 0.55f),
    ];

    // The sections a piece passes through: how many bars, how hard it plays (0 to 1), which chord line, how the lead
    // treats the motif. They are taken in order until the piece passes its least length, and the close ends it.
    private enum Treatment { None, Statement, Answer, Inverted, Stretched, High }

    private sealed record Section(string Name, int Bars, float Intensity, int Chords, Treatment Lead);

    private static readonly Section[] Plan =
    [
        new("opening", 8, 0.3f, 0, Treatment.None),
        new("verse", 16, 0.6f, 0, Treatment.Statement),
        new("chorus", 16, 0.85f, 1, Treatment.Answer),
        new("break", 8, 0.35f, 2, Treatment.Stretched),
        new("second verse", 16, 0.7f, 0, Treatment.Inverted),
        new("peak", 16, 1f, 2, Treatment.High),
        new("last chorus", 16, 0.9f, 1, Treatment.Answer),
        new("second peak", 16, 1f, 2, Treatment.High),
    ];

    private static readonly Section Close = new("close", 8, 0.35f, 0, Treatment.Stretched);

    /// <summary>Writes a style's piece: every note of it, in time order.</summary>
    public static Score Write(Style st)
    {
        var beat = 60.0 / st.Bpm;
        var barFrames = (int)Math.Round(4 * beat * Mixer.SampleRate);
        var sections = new List<Section>();
        var bars = 0;
        foreach (var s in Plan)
        {
            sections.Add(s);
            bars += s.Bars;
            if ((bars + Close.Bars) * barFrames / (double)Mixer.SampleRate >= LeastLength) break;
        }
        sections.Add(Close);
        bars += Close.Bars;

        var rng = new Random(st.Seed);
        var motif = Motif(rng);
        var answer = Motif(rng);
        var notes = new List<Note>(bars * 64);
        var starts = new List<(string, int)>();
        var bar = 0;
        foreach (var sec in sections)
        {
            starts.Add((sec.Name, bar * barFrames));
            for (var b = 0; b < sec.Bars; b++, bar++)
            {
                var line = st.Chords[sec.Chords];
                var chord = line[b % line.Length];
                var nextChord = line[(b + 1) % line.Length];
                // A section grows as it goes, and the last bar of a phrase gathers itself for the next.
                var lift = sec.Intensity * (0.85f + 0.15f * b / Math.Max(1, sec.Bars - 1));
                var t0 = bar * barFrames;
                WritePad(notes, st, chord, t0, barFrames, lift);
                if (sec.Intensity >= 0.5f) WriteBass(notes, st, chord, nextChord, t0, barFrames, lift, rng);
                else if (b % 2 == 0) notes.Add(new Note(t0, barFrames * 2 - barFrames / 8, Bass, Hz(st, chord, -12), 0.7f * lift + 0.2f));
                if (sec.Intensity >= 0.3f) WriteArp(notes, st, chord, t0, barFrames, lift, sec.Intensity >= 0.8f ? 16 : 8, bar);
                WriteLead(notes, st, sec.Lead, motif, answer, chord, b, t0, barFrames, lift, rng);
                WriteDrums(notes, st, sec, b, t0, barFrames, lift, rng);
            }
        }
        notes.Sort((a, b) => a.Start.CompareTo(b.Start));
        return new Score
        {
            Name = st.Name,
            Parts = st.Parts,
            Notes = notes.ToArray(),
            Length = bars * barFrames,
            Sections = starts,
            Gain = st.Gain,
            Wet = st.Wet,
            Room = st.Room,
        };
    }

    // A motif: a bar of eighths grouped into notes, each a step (in scale degrees) from the last, ending on a chord tone.
    private static (int Eighths, int Degree)[] Motif(Random rng)
    {
        int[][] rhythms = [[2, 1, 1, 2, 2], [1, 1, 2, 1, 1, 2], [3, 1, 2, 2], [2, 2, 1, 1, 2], [1, 1, 1, 1, 2, 2], [3, 3, 2]];
        var rhythm = rhythms[rng.Next(rhythms.Length)];
        var list = new (int, int)[rhythm.Length];
        var degree = rng.Next(3) * 2;
        for (var i = 0; i < rhythm.Length; i++)
        {
            list[i] = (rhythm[i], degree);
            // Mostly steps, now and then a leap; the line turns back before it wanders off.
            var move = rng.Next(6) switch { 0 => 3, 1 => -2, 2 => 2, 3 => -1, _ => 1 };
            if (degree + move is > 7 or < -3) move = -move;
            degree += move;
        }
        list[^1] = (list[^1].Item1, list[^1].Item2 - list[^1].Item2 % 2);
        return list;
    }

    private static float Hz(Style st, int degree, int octave)
    {
        var oct = (int)Math.Floor(degree / 7.0);
        var d = degree - oct * 7;
        return Synth.Note(st.Key + octave + st.Scale[d] + 12 * oct);
    }

    private static void WritePad(List<Note> notes, Style st, int chord, int t0, int barFrames, float lift)
    {
        // The chord's three tones spread across the stereo, held into the next bar.
        float[] pans = [-0.6f, 0.6f, 0f];
        for (var i = 0; i < 3; i++)
            notes.Add(new Note(t0, barFrames + barFrames / 16, Pad, Hz(st, chord + 2 * i, 0), 0.55f + 0.45f * lift, pans[i]));
    }

    private static void WriteBass(List<Note> notes, Style st, int chord, int nextChord, int t0, int barFrames, float lift, Random rng)
    {
        var eighth = barFrames / 8;
        var full = lift >= 0.75f;
        for (var k = 0; k < 8; k++)
        {
            if (!full && k % 2 == 1 && k != 7) continue;
            // Octave leaps in the full band; the last eighth walks toward the next chord.
            var degree = k == 7 && nextChord != chord ? nextChord + (nextChord > chord ? -1 : 1) : chord;
            var octave = full && k % 4 == 2 ? 0 : -12;
            var length = (int)(eighth * (full || k == 7 ? 0.8 : 1.7));
            notes.Add(new Note(t0 + k * eighth + Jitter(rng), length, Bass, Hz(st, degree, octave - 12), (k % 4 == 0 ? 1f : 0.8f) * (0.6f + 0.4f * lift)));
        }
    }

    private static void WriteArp(List<Note> notes, Style st, int chord, int t0, int barFrames, float lift, int steps, int bar)
    {
        // Chord tones climbing over two octaves and back, swinging between the ears.
        int[] up = [0, 2, 4, 7, 9, 11, 9, 7];
        var step = barFrames / steps;
        for (var k = 0; k < steps; k++)
        {
            var degree = chord + up[(k + bar) % up.Length];
            notes.Add(new Note(t0 + k * step, step * 3 / 4, Arp, Hz(st, degree, 12), (k % 4 == 0 ? 1f : 0.7f) * (0.5f + 0.5f * lift), k % 2 == 0 ? -0.5f : 0.5f));
        }
    }

    private static void WriteLead(List<Note> notes, Style st, Treatment how, (int Eighths, int Degree)[] motif, (int Eighths, int Degree)[] answer,
        int chord, int b, int t0, int barFrames, float lift, Random rng)
    {
        if (how == Treatment.None) return;
        var eighth = barFrames / 8;
        var phraseBar = b % 4;
        // A phrase of four bars: the motif, the motif again with its end moved, the motif a third higher, and a close.
        var cell = how switch
        {
            Treatment.Answer when phraseBar % 2 == 1 => answer,
            _ when phraseBar == 3 => [(6, 0), (2, motif[0].Degree)],
            _ => motif,
        };
        var shift = phraseBar == 2 ? 2 : 0;
        var octave = how == Treatment.High ? 24 : 12;
        var stretch = how == Treatment.Stretched ? 2 : 1;
        if (stretch == 2 && b % 2 == 1) return; // a stretched motif takes two bars
        var at = 0;
        for (var i = 0; i < cell.Length; i++)
        {
            var (len, degree) = cell[i];
            if (how == Treatment.Inverted) degree = -degree;
            if (phraseBar == 1 && i == cell.Length - 1) degree += b % 8 < 4 ? 1 : -1;
            var start = t0 + at * eighth * stretch + Jitter(rng);
            var frames = (int)(len * eighth * stretch * 0.92f);
            var accent = i == 0 ? 1f : 0.85f;
            notes.Add(new Note(start, frames, Lead, Hz(st, chord + degree + shift, octave), accent * (0.75f + 0.25f * lift)));
            at += len;
        }
    }

    private static void WriteDrums(List<Note> notes, Style st, Section sec, int b, int t0, int barFrames, float lift, Random rng)
    {
        var tier = sec.Intensity < 0.5f ? 0 : sec.Intensity < 0.8f ? 1 : 2;
        var step = barFrames / 16;
        var fill = tier >= 1 && b % 8 == 7;
        for (var k = 0; k < 16; k++)
        {
            var at = t0 + k * step;
            var v = 0.55f + 0.45f * lift;
            if (fill && k >= 12)
            {
                // A fill of toms falling in pitch into the next phrase.
                notes.Add(new Note(at, step, Tom, Synth.Note(st.Key - 12 + 7 - (k - 12) * 3), v));
                continue;
            }
            Hit(notes, st.Drums.Kick[tier][k], Kick, at, st.Parts[Kick].Cutoff, v);
            Hit(notes, st.Drums.Snare[tier][k], Snare, at, 190f, v);
            Hit(notes, st.Drums.Hat[tier][k], Hat, at + Jitter(rng), 0f, v * (0.8f + 0.2f * (float)rng.NextDouble()));
            if (tier >= 1) Hit(notes, st.Drums.Metal[k], Metal, at, Synth.Note(st.Key + 36), v);
        }
        // Each section opens on a crash: an open hat over a struck plate.
        if (b == 0 && tier >= 1)
        {
            notes.Add(new Note(t0, barFrames / 2, Hat, 0f, 0.9f, -0.3f));
            notes.Add(new Note(t0, barFrames / 2, Metal, Synth.Note(st.Key + 31), 0.5f));
        }
    }

    private static void Hit(List<Note> notes, char c, int part, int at, float hz, float v)
    {
        if (c == 'x') notes.Add(new Note(at, 1, part, hz, v));
        else if (c == 'o') notes.Add(new Note(at, 1, part, hz, v * 0.55f));
    }

    // A few milliseconds either way, so no two bars are the same to the sample.
    private static int Jitter(Random rng) => rng.Next(-96, 97);
}
