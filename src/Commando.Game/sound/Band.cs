using Commando.Engine.Audio;

namespace Commando.Game.sound;

/// <summary>What an instrument of a piece is: a tone with a filter, or one of the drums.</summary>
public enum PartKind { Tone, Kick, Snare, Hat, Tom, Metal }

/// <summary>
/// One instrument of a piece. A tone is one or two oscillators (the second <see cref="Detune"/> cents away and on the
/// other side) through a low-pass that opens on each note; a drum is made from its own recipe.
/// </summary>
public sealed record Part(string Name, PartKind Kind, Wave Wave = Wave.Saw, float Level = 1f, float Pan = 0f, float Width = 0f,
    float Detune = 0f, float Attack = 0.005f, float Decay = 0.2f, float Sustain = 0.6f, float Release = 0.15f,
    float Cutoff = 4000f, float CutoffOpen = 0f, float Vibrato = 0f, float Send = 0.2f);

/// <summary>One note or drum hit: when it starts and how long it holds (frames), which part plays it, its pitch and weight.</summary>
public readonly record struct Note(int Start, int Length, int Part, float Hz, float Velocity, float Pan = 0f);

/// <summary>A piece written out: its parts, its notes in time order, its sections, and how its room sounds.</summary>
public sealed class Score
{
    public required string Name { get; init; }
    public required Part[] Parts { get; init; }
    /// <summary>In order of their start.</summary>
    public required Note[] Notes { get; init; }
    /// <summary>Frames before the piece comes round again.</summary>
    public required int Length { get; init; }
    /// <summary>Each section's name and first frame, in order.</summary>
    public required IReadOnlyList<(string Name, int Start)> Sections { get; init; }
    /// <summary>Level of the whole band, to bring the piece to its loudness.</summary>
    public float Gain { get; init; } = 1f;
    /// <summary>How much of the band is heard through the room, and how long the room rings (0 to 1).</summary>
    public float Wet { get; init; } = 0.25f;
    public float Room { get; init; } = 0.7f;

    public double Seconds => Length / (double)Mixer.SampleRate;
}

/// <summary>
/// Plays a <see cref="Score"/> as it goes: each note is made when it sounds, so a piece of several minutes costs no
/// memory and starts at once; a stereo room rings under it, and the end runs into the beginning with the notes still
/// ringing, so the loop has no seam.
/// </summary>
public sealed class Band : IAudioStream
{
    private const int Rate = Mixer.SampleRate;
    private const int MaxVoices = 48;

    private sealed class Sounding
    {
        public bool Active;
        public Part Part = null!;
        public PartKind Kind;
        public float Hz, Velocity, GainL, GainR;
        public int Age, Length;
        public float Phase1, Phase2, Lp1, Lp2, Env, ReleaseFrom, Aux;
        public uint Noise;
    }

    private readonly Score score;
    private readonly Sounding[] voices = new Sounding[MaxVoices];
    private readonly Room room;
    private int now;
    private int next;
    private uint noise = 0x2545F491u;

    public Band(Score score)
    {
        this.score = score;
        for (var i = 0; i < voices.Length; i++) voices[i] = new Sounding();
        room = new Room(score.Room);
    }

    public Score Score => score;

    /// <summary>Seconds into the piece.</summary>
    public double Position => now / (double)Rate;

    public void Skip(int frames)
    {
        for (var f = 0; f < frames; f++)
        {
            while (next < score.Notes.Length && score.Notes[next].Start <= now) next++;
            if (++now >= score.Length) (now, next) = (0, 0);
        }
        foreach (var v in voices) v.Active = false;
    }

    public void Render(Span<float> stereo)
    {
        var frames = stereo.Length / 2;
        var wet = score.Wet;
        var gain = score.Gain;
        for (var f = 0; f < frames; f++)
        {
            while (next < score.Notes.Length && score.Notes[next].Start <= now) Begin(score.Notes[next++]);
            float l = 0, r = 0, send = 0;
            foreach (var v in voices)
            {
                if (!v.Active) continue;
                var x = Sample(v);
                var a = x * v.GainL;
                var b = x * v.GainR;
                l += a;
                r += b;
                send += (a + b) * v.Part.Send;
            }
            var (rl, rr) = room.Process(send * 0.5f);
            stereo[2 * f] = (l + rl * wet) * gain;
            stereo[2 * f + 1] = (r + rr * wet) * gain;
            if (++now >= score.Length) (now, next) = (0, 0);
        }
    }

    private void Begin(in Note n)
    {
        // A full band gives up its quietest ringing note.
        Sounding? slot = null;
        foreach (var v in voices)
        {
            if (!v.Active) { slot = v; break; }
            if (slot is null || v.Env * v.Velocity < slot.Env * slot.Velocity) slot = v;
        }
        var part = score.Parts[n.Part];
        slot!.Active = true;
        slot.Part = part;
        slot.Kind = part.Kind;
        slot.Hz = n.Hz;
        slot.Velocity = n.Velocity * part.Level;
        slot.Age = 0;
        slot.Length = n.Length;
        slot.Phase1 = 0;
        slot.Phase2 = 0.37f;
        slot.Lp1 = slot.Lp2 = 0;
        slot.Env = 0;
        slot.Aux = 0;
        slot.ReleaseFrom = 0;
        slot.Noise = noise = noise * 1664525u + 1013904223u;
        var pan = Math.Clamp(part.Pan + n.Pan, -1f, 1f);
        var angle = (pan + 1f) * MathF.PI / 4f;
        slot.GainL = MathF.Cos(angle) * MathF.Sqrt(2f);
        slot.GainR = MathF.Sin(angle) * MathF.Sqrt(2f);
    }

    private float White(Sounding v)
    {
        v.Noise ^= v.Noise << 13;
        v.Noise ^= v.Noise >> 17;
        v.Noise ^= v.Noise << 5;
        return v.Noise / (float)uint.MaxValue * 2f - 1f;
    }

    private float Sample(Sounding v)
    {
        var t = v.Age / (float)Rate;
        v.Age++;
        var p = v.Part;
        float x;
        switch (v.Kind)
        {
            case PartKind.Kick:
                // A sine whose pitch drops from a click to the note in 30 ms.
                x = Sweep(v, t, 3f, 0.012f, p.Decay);
                break;
            case PartKind.Tom:
                x = Sweep(v, t, 0.6f, 0.05f, p.Decay);
                break;
            case PartKind.Snare:
                {
                    // Noise in a band over a short tone: the skin and the wires.
                    var n = White(v);
                    v.Lp1 += 0.45f * (n - v.Lp1);
                    var band = v.Lp1 - (v.Lp2 += 0.06f * (v.Lp1 - v.Lp2));
                    v.Phase1 += v.Hz / Rate;
                    if (v.Phase1 >= 1f) v.Phase1 -= 1f;
                    var env = MathF.Exp(-t / p.Decay);
                    x = (band * 1.4f + MathF.Sin(2f * MathF.PI * v.Phase1) * 0.6f * MathF.Exp(-t / 0.04f)) * env;
                    if (env < 1e-3f) v.Active = false;
                    break;
                }
            case PartKind.Hat:
                {
                    // Noise above a few kHz: what the low-pass leaves out.
                    var n = White(v);
                    v.Lp1 += 0.55f * (n - v.Lp1);
                    var env = MathF.Exp(-t / (p.Decay * (v.Length > Rate / 8 ? 4f : 1f)));
                    x = (n - v.Lp1) * env;
                    if (env < 1e-3f) v.Active = false;
                    break;
                }
            case PartKind.Metal:
                {
                    // Square waves at ratios no instrument's harmonics keep: a struck plate.
                    v.Phase1 += v.Hz / Rate;
                    v.Phase2 += v.Hz * 1.4829f / Rate;
                    v.Aux += v.Hz * 2.1361f / Rate;
                    v.Phase1 -= MathF.Floor(v.Phase1);
                    v.Phase2 -= MathF.Floor(v.Phase2);
                    v.Aux -= MathF.Floor(v.Aux);
                    var sq = (v.Phase1 < 0.5f ? 1f : -1f) + (v.Phase2 < 0.5f ? 1f : -1f) + (v.Aux < 0.5f ? 0.7f : -0.7f);
                    v.Lp1 += 0.5f * (sq - v.Lp1);
                    var env = MathF.Exp(-t / p.Decay);
                    x = (sq - v.Lp1) * 0.4f * env;
                    if (env < 1e-3f) v.Active = false;
                    break;
                }
            default:
                x = Tone(v, t, p);
                break;
        }
        return x * v.Velocity;
    }

    // A sine that starts (1 + drop) times its pitch and falls to it, dying away over decay seconds.
    private static float Sweep(Sounding v, float t, float drop, float dropTime, float decay)
    {
        var f = v.Hz * (1f + drop * MathF.Exp(-t / dropTime));
        v.Phase1 += f / Rate;
        if (v.Phase1 >= 1f) v.Phase1 -= 1f;
        var env = MathF.Exp(-t / decay);
        if (env < 1e-3f) v.Active = false;
        return MathF.Sin(2f * MathF.PI * v.Phase1) * env;
    }

    private static float Tone(Sounding v, float t, Part p)
    {
        // Attack, decay to the sustain level while the note holds, then release from wherever it had got to.
        float env;
        if (v.Age <= v.Length)
        {
            env = t < p.Attack ? t / p.Attack : p.Sustain + (1f - p.Sustain) * MathF.Exp(-(t - p.Attack) / p.Decay);
            v.ReleaseFrom = env;
        }
        else
        {
            env = v.ReleaseFrom * MathF.Exp(-(v.Age - v.Length) / (p.Release * Rate));
            if (env < 1e-4f) { v.Active = false; return 0f; }
        }
        v.Env = env;
        var hz = v.Hz * (p.Vibrato > 0f ? 1f + p.Vibrato * MathF.Sin(2f * MathF.PI * 5.2f * t) * MathF.Min(1f, t * 2f) : 1f);
        var dt1 = Math.Clamp(hz / Rate, 1e-6f, 0.49f);
        var a = Synth.Oscillator(p.Wave, v.Phase1, dt1);
        v.Phase1 += dt1;
        if (v.Phase1 >= 1f) v.Phase1 -= 1f;
        if (p.Detune != 0f)
        {
            var dt2 = Math.Clamp(dt1 * (1f + p.Detune * 0.000578f), 1e-6f, 0.49f);
            a = 0.6f * (a + Synth.Oscillator(p.Wave, v.Phase2, dt2));
            v.Phase2 += dt2;
            if (v.Phase2 >= 1f) v.Phase2 -= 1f;
        }
        // Two one-pole low-passes; the filter opens with the note and closes as it decays.
        var cutoff = p.Cutoff + p.CutoffOpen * MathF.Exp(-t / (p.Decay + 0.05f));
        var k = MathF.Min(0.99f, 2f * MathF.PI * cutoff / Rate);
        v.Lp1 += k * (a - v.Lp1);
        v.Lp2 += k * (v.Lp1 - v.Lp2);
        return v.Lp2 * env;
    }
}
