namespace Commando.Engine.Audio;

public enum Wave { Sine, Square, Saw, Triangle }

/// <summary>Renders sounds from code: tones with glides and envelopes, and filtered noise, mixed into one buffer.</summary>
public sealed class Synth
{
    private readonly float[] buffer;
    private uint noiseState = 0x9E3779B9u;

    public Synth(float seconds, int sampleRate = 22050)
    {
        SampleRate = sampleRate;
        buffer = new float[Math.Max(1, (int)(seconds * sampleRate))];
    }

    public int SampleRate { get; }
    public float Seconds => buffer.Length / (float)SampleRate;

    /// <summary>A tone from <paramref name="start"/> for <paramref name="duration"/> seconds, gliding from one pitch (Hz) to another.</summary>
    public Synth Tone(float start, float duration, float freq, float freqEnd, float amp, Wave wave = Wave.Sine,
        float attack = 0.005f, float release = 0.05f)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(duration * SampleRate);
        var phase = 0.0;
        for (var i = 0; i < count; i++)
        {
            var at = first + i;
            if (at < 0) continue;
            if (at >= buffer.Length) break;
            var t = i / (float)SampleRate;
            var f = freq + (freqEnd - freq) * (i / (float)count);
            phase += f / SampleRate;
            var p = (float)(phase - Math.Floor(phase));
            var v = wave switch
            {
                Wave.Square => p < 0.5f ? 1f : -1f,
                Wave.Saw => 2f * p - 1f,
                Wave.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                _ => MathF.Sin(2f * MathF.PI * p),
            };
            buffer[at] += v * amp * Envelope(t, duration, attack, release);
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
            var at = first + i;
            if (at < 0) continue;
            if (at >= buffer.Length) break;
            noiseState ^= noiseState << 13;
            noiseState ^= noiseState >> 17;
            noiseState ^= noiseState << 5;
            var white = noiseState / (float)uint.MaxValue * 2f - 1f;
            last = last * k + white * (1f - k);
            buffer[at] += last * amp * Envelope(i / (float)SampleRate, duration, attack, release);
        }
        return this;
    }

    private static float Envelope(float t, float duration, float attack, float release)
    {
        var a = attack <= 0f ? 1f : Math.Min(1f, t / attack);
        var r = release <= 0f ? 1f : Math.Clamp((duration - t) / release, 0f, 1f);
        return a * r;
    }

    /// <summary>The mix as a clip, scaled so its loudest sample sits at <paramref name="peak"/>.</summary>
    public AudioClip ToClip(string name, float peak = 0.85f)
    {
        var max = 0f;
        foreach (var v in buffer) max = Math.Max(max, MathF.Abs(v));
        var gain = max > 0f ? peak / max : 1f;
        var samples = new float[buffer.Length];
        for (var i = 0; i < buffer.Length; i++) samples[i] = buffer[i] * gain;
        return new AudioClip(name, SampleRate, samples);
    }
}
