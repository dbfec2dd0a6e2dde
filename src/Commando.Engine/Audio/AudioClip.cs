namespace Commando.Engine.Audio;

/// <summary>A sound in memory: mono samples from -1 to 1 at a sample rate; the host turns it into a playable sound once.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, int sampleRate, float[] samples)
    {
        if (sampleRate is < 8000 or > 96000) throw new ArgumentOutOfRangeException(nameof(sampleRate), $"clip '{name}': {sampleRate} Hz");
        if (samples.Length == 0) throw new ArgumentException($"clip '{name}' has no samples", nameof(samples));
        this.name = name;
        frequency = sampleRate;
        Samples = samples;
    }

    public string name { get; }

    /// <summary>Samples per second.</summary>
    public int frequency { get; }
    public float[] Samples { get; }

    /// <summary>Seconds.</summary>
    public float length => Samples.Length / (float)frequency;
}
