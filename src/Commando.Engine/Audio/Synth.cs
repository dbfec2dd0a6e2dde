namespace Commando.Engine.Audio;

public enum Wave { Sine, Square, Saw, Triangle }

/// <summary>Renders sounds from code: band-limited tones with glides and envelopes, and filtered noise, mixed into one buffer.</summary>
/// <remarks>
/// Square and saw waves are corrected at each jump (polyBLEP), and the triangle is the integral of that square, so
/// no harmonic above half the sample rate folds back as an alias. A synth made with <c>wrap</c> writes what runs past
/// its end over its beginning, so a loop of it has no seam.
/// </remarks>
public sealed class Synth
{
    private readonly float[] buffer;
    private readonly bool wrap;
    private uint noiseState = 0x9E3779B9u;

    public Synth(float seconds, int sampleRate = Mixer.SampleRate, bool wrap = false)
    {
        SampleRate = sampleRate;
        this.wrap = wrap;
        buffer = new float[Math.Max(1, (int)(seconds * sampleRate))];
    }

    public int SampleRate { get; }
    public float Seconds => buffer.Length / (float)SampleRate;

    /// <summary>Reseeds the noise, so two sounds built alike can still differ.</summary>
    public Synth Seed(uint seed)
    {
        noiseState = seed == 0 ? 0x9E3779B9u : seed;
        return this;
    }

    private bool Put(int at, float v)
    {
        if (wrap)
        {
            buffer[((at % buffer.Length) + buffer.Length) % buffer.Length] += v;
            return true;
        }
        if (at < 0) return true;
        if (at >= buffer.Length) return false;
        buffer[at] += v;
        return true;
    }

    /// <summary>A tone from <paramref name="start"/> for <paramref name="duration"/> seconds, gliding from one pitch (Hz) to another.</summary>
    public Synth Tone(float start, float duration, float freq, float freqEnd, float amp, Wave wave = Wave.Sine,
        float attack = 0.005f, float release = 0.05f)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(duration * SampleRate);
        var phase = 0.0;
        var tri = -1f;
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)SampleRate;
            var f = freq + (freqEnd - freq) * (i / (float)count);
            var dt = Math.Clamp(f / SampleRate, 1e-6f, 0.5f);
            var p = (float)(phase - Math.Floor(phase));
            float v;
            switch (wave)
            {
                case Wave.Saw:
                    v = 2f * p - 1f - Blep(p, dt);
                    break;
                case Wave.Square:
                    v = Square(p, dt);
                    break;
                case Wave.Triangle:
                    // The integral of a band-limited square, leaking slowly so rounding never drifts it off centre.
                    tri = tri * 0.9999f + 4f * dt * Square(p, dt);
                    v = tri;
                    break;
                default:
                    v = MathF.Sin(2f * MathF.PI * p);
                    break;
            }
            phase += dt;
            if (!Put(first + i, v * amp * Envelope(t, duration, attack, release))) break;
        }
        return this;
    }

    /// <summary>
    /// One sample of a band-limited wave at phase <paramref name="p"/> (0 to 1) and phase step <paramref name="dt"/>
    /// (frequency over sample rate), for sounds made as they play. The triangle here is the plain one: its harmonics
    /// fall fast enough that it barely aliases.
    /// </summary>
    public static float Oscillator(Wave wave, float p, float dt) => wave switch
    {
        Audio.Wave.Saw => 2f * p - 1f - Blep(p, dt),
        Audio.Wave.Square => Square(p, dt),
        Audio.Wave.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
        _ => MathF.Sin(2f * MathF.PI * p),
    };

    private static float Square(float p, float dt)
    {
        var v = p < 0.5f ? 1f : -1f;
        var q = p + 0.5f;
        if (q >= 1f) q -= 1f;
        return v + Blep(p, dt) - Blep(q, dt);
    }

    // The polynomial correction of a unit jump at phase 0, spread over one sample either side.
    private static float Blep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    /// <summary>A sine body whose pitch falls from <paramref name="freq"/> toward <paramref name="freqEnd"/> as it decays (seconds to 1/e).</summary>
    public Synth Thump(float start, float duration, float freq, float freqEnd, float amp, float decay)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(duration * SampleRate);
        var phase = 0.0;
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)SampleRate;
            var k = MathF.Exp(-t / decay);
            var f = freqEnd + (freq - freqEnd) * k;
            phase += f / SampleRate;
            var attack = Math.Min(1f, t / 0.0008f);
            var tail = Math.Clamp((duration - t) / 0.01f, 0f, 1f);
            if (!Put(first + i, MathF.Sin((float)(2.0 * Math.PI * phase)) * amp * k * attack * tail)) break;
        }
        return this;
    }

    /// <summary>A note of the equal-tempered scale: 69 is A at 440 Hz.</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>Noise that decays, smoothed by <paramref name="smoothing"/> (0 bright, near 1 dull).</summary>
    public Synth Noise(float start, float duration, float amp, float smoothing = 0f, float attack = 0.001f, float release = 0.05f)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(duration * SampleRate);
        var last = 0f;
        var k = Math.Clamp(smoothing, 0f, 0.99f);
        for (var i = 0; i < count; i++)
        {
            last = last * k + White() * (1f - k);
            if (!Put(first + i, last * amp * Envelope(i / (float)SampleRate, duration, attack, release))) break;
        }
        return this;
    }

    /// <summary>
    /// Noise between <paramref name="lowHz"/> and <paramref name="highHz"/> (two poles each side) that dies away
    /// exponentially: <paramref name="decay"/> seconds to 1/e.
    /// </summary>
    public Synth Burst(float start, float duration, float amp, float lowHz, float highHz, float decay, float attack = 0.0005f)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(duration * SampleRate);
        var a = 1f - MathF.Exp(-2f * MathF.PI * Math.Clamp(highHz, 20f, SampleRate * 0.45f) / SampleRate);
        var h = MathF.Exp(-2f * MathF.PI * Math.Clamp(lowHz, 1f, SampleRate * 0.45f) / SampleRate);
        float lp1 = 0, lp2 = 0, hpIn1 = 0, hpOut1 = 0, hpIn2 = 0, hpOut2 = 0;
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)SampleRate;
            var x = White();
            lp1 += a * (x - lp1);
            lp2 += a * (lp1 - lp2);
            hpOut1 = h * (hpOut1 + lp2 - hpIn1);
            hpIn1 = lp2;
            hpOut2 = h * (hpOut2 + hpOut1 - hpIn2);
            hpIn2 = hpOut1;
            var env = MathF.Exp(-t / decay) * Math.Min(1f, t / attack) * Math.Clamp((duration - t) / 0.01f, 0f, 1f);
            if (!Put(first + i, hpOut2 * amp * env)) break;
        }
        return this;
    }

    private float White()
    {
        noiseState ^= noiseState << 13;
        noiseState ^= noiseState >> 17;
        noiseState ^= noiseState << 5;
        return noiseState / (float)uint.MaxValue * 2f - 1f;
    }

    private static float Envelope(float t, float duration, float attack, float release)
    {
        var a = attack <= 0f ? 1f : Math.Min(1f, t / attack);
        var r = release <= 0f ? 1f : Math.Clamp((duration - t) / release, 0f, 1f);
        return a * r;
    }

    /// <summary>
    /// Brings <paramref name="parts"/> equal stretches of the mix to one loudness, the gain gliding from the middle of
    /// one stretch to the middle of the next (round the end too, for a wrapped synth), so a sparse opening plays as
    /// loud as the full band.
    /// </summary>
    public Synth Even(int parts)
    {
        if (parts < 2) return this;
        var size = buffer.Length / parts;
        if (size == 0) return this;
        var rms = new double[parts];
        double all = 0;
        for (var p = 0; p < parts; p++)
        {
            double sum = 0;
            for (var i = p * size; i < (p + 1) * size; i++) sum += buffer[i] * buffer[i];
            all += sum;
            rms[p] = Math.Sqrt(sum / size);
        }
        var target = Math.Sqrt(all / (parts * size));
        var gain = new float[parts];
        for (var p = 0; p < parts; p++) gain[p] = rms[p] > 0 ? (float)Math.Clamp(target / rms[p], 0.5, 4.0) : 1f;
        for (var i = 0; i < buffer.Length; i++)
        {
            var at = (i - size / 2f) / size;
            var p0 = (int)Math.Floor(at);
            var k = at - p0;
            var g0 = gain[wrap ? ((p0 % parts) + parts) % parts : Math.Clamp(p0, 0, parts - 1)];
            var g1 = gain[wrap ? (((p0 + 1) % parts) + parts) % parts : Math.Clamp(p0 + 1, 0, parts - 1)];
            buffer[i] *= g0 + (g1 - g0) * k;
        }
        return this;
    }

    /// <summary>
    /// Rounds the peaks off (tanh, <paramref name="drive"/> times over the loudest sample): a dense, loud sound from a
    /// spiky one, as a gun's report is heard rather than as its first millisecond measures.
    /// </summary>
    public Synth Saturate(float drive)
    {
        var max = 0f;
        foreach (var v in buffer) max = Math.Max(max, MathF.Abs(v));
        if (max <= 0f || drive <= 0f) return this;
        var norm = MathF.Tanh(drive);
        for (var i = 0; i < buffer.Length; i++) buffer[i] = MathF.Tanh(drive * buffer[i] / max) / norm * max;
        return this;
    }

    /// <summary>The mix as a clip, scaled so its loudest sample sits at <paramref name="peak"/>.</summary>
    public AudioClip ToClip(string name, float peak = 0.85f)
    {
        var max = 0f;
        foreach (var v in buffer) max = Math.Max(max, MathF.Abs(v));
        return Scaled(name, max > 0f ? peak / max : 1f);
    }

    /// <summary>The mix as a clip, scaled to an RMS level (0 to 1), its peaks held under <paramref name="peak"/>.</summary>
    public AudioClip ToClipRms(string name, float rms, float peak = 0.89f)
    {
        double sum = 0;
        var max = 0f;
        foreach (var v in buffer)
        {
            sum += v * v;
            max = Math.Max(max, MathF.Abs(v));
        }
        var now = (float)Math.Sqrt(sum / buffer.Length);
        var gain = now > 0f ? rms / now : 1f;
        if (max * gain > peak) gain = peak / max;
        return Scaled(name, gain);
    }

    /// <summary>
    /// The mix as a clip at a loudness: its loudest 400 ms at <paramref name="lufs"/> (BS.1770, heard centred), its peaks
    /// held under <paramref name="peak"/>, so clips made alike play alike whatever their shape.
    /// </summary>
    public AudioClip ToClipLoudness(string name, float lufs, float peak = 0.89f) =>
        AtLoudness(name, Loudness.ClipLoudness(buffer, SampleRate), lufs, peak);

    /// <summary>The mix as a clip at an integrated loudness (BS.1770, gated, heard centred), its peaks held under <paramref name="peak"/>.</summary>
    public AudioClip ToClipIntegrated(string name, float lufs, float peak = 0.89f) =>
        AtLoudness(name, Loudness.ClipIntegrated(buffer, SampleRate), lufs, peak);

    private AudioClip AtLoudness(string name, double now, float lufs, float peak)
    {
        var max = 0f;
        foreach (var v in buffer) max = Math.Max(max, MathF.Abs(v));
        if (now <= Loudness.Silent || max <= 0f) return Scaled(name, 1f);
        var gain = (float)Math.Pow(10, (lufs - now) / 20);
        if (max * gain > peak) gain = peak / max;
        return Scaled(name, gain);
    }

    // A clip that does not loop ends on a 2 ms fade, so whatever was still sounding at its end stops without a click.
    private AudioClip Scaled(string name, float gain)
    {
        var samples = new float[buffer.Length];
        for (var i = 0; i < buffer.Length; i++) samples[i] = buffer[i] * gain;
        if (!wrap)
        {
            var fade = Math.Min(samples.Length, SampleRate / 500);
            for (var i = 0; i < fade; i++) samples[samples.Length - 1 - i] *= i / (float)fade;
        }
        return new AudioClip(name, SampleRate, samples);
    }
}
