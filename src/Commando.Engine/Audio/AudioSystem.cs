using System.Numerics;
using Commando.Engine.Core;

namespace Commando.Engine.Audio;

/// <summary>How a placed sound softens with distance: level = (near / distance) ^ exponent, never under the floor.</summary>
/// <param name="EdgeSharpness">How soon, towards the far limit, the last fade to silence begins (1: from near; 4: in the last quarter).</param>
public readonly record struct Falloff(float Exponent, float Floor, float EdgeSharpness)
{
    /// <summary>One over distance, fading to nothing at the far limit.</summary>
    public static readonly Falloff Plain = new(1f, 0f, 1f);
}

/// <summary>The listener, every enabled audio source, and the mixer that makes them one stream.</summary>
/// <remarks>
/// Where the host has opened an audio device, the device pulls the mixer and so decides when a sound has ended.
/// Without one (headless, or no sound card) the frame clock stands in for the device and pulls the same frames.
/// </remarks>
public sealed class AudioSystem : IFrameSystem
{
    private readonly List<AudioSource> sources = new();
    private float[] scratch = new float[4096];
    private double owed;
    // Sized for the game's whole set of sounds, and every voice the mixer has, so a first sound grows nothing.
    private readonly Dictionary<object, int> groups = new(128);

    public Mixer Mixer { get; } = new();

    public AudioSystem() => Mixer.Heard = false;

    /// <summary>True while a host's audio device pulls the mixer; the frame clock then leaves it alone.</summary>
    public bool DeviceAttached
    {
        get => deviceAttached;
        set
        {
            deviceAttached = value;
            Mixer.Heard = value || recorder is not null;
        }
    }

    private bool deviceAttached;
    private WavWriter? recorder;

    /// <summary>Where a run without a device writes every frame the mixer renders; null writes nothing.</summary>
    public WavWriter? Recorder
    {
        get => recorder;
        set
        {
            recorder = value;
            Mixer.Heard = deviceAttached || value is not null;
        }
    }

    /// <summary>Seconds of the fade that ends every run's sound, so it never stops mid-waveform.</summary>
    public const float ClosingFade = 0.06f;

    /// <summary>Fades the mix out on the frame clock, writes the fade to the recorder and closes it.</summary>
    public void EndRecording()
    {
        if (Recorder is not { } rec) return;
        Mixer.FadeOutAll(ClosingFade);
        // The limiter's look-ahead delays the fade's end by a few milliseconds.
        var frames = (int)((ClosingFade + 0.005f) * Mixer.SampleRate);
        while (frames > 0)
        {
            var n = Math.Min(frames, scratch.Length / 2);
            Mixer.Render(scratch.AsSpan(0, n * 2));
            rec.Write(scratch.AsSpan(0, n * 2));
            frames -= n;
        }
        rec.Dispose();
        Recorder = null;
    }

    /// <summary>The global listener volume from 0 to 1: it governs every sound, music included.</summary>
    public float ListenerVolume
    {
        get => Mixer.ListenerVolume;
        set => Mixer.ListenerVolume = value;
    }

    /// <summary>Where positional sounds are heard from; null centres every sound.</summary>
    public Transform? Listener { get; set; }

    /// <summary>The enabled sources, in the order they were enabled.</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>What a source sounds like now: its volume under the listener's, nothing when muted or stopped.</summary>
    public float Loudness(AudioSource s) => s.isPlaying && !s.mute ? s.volume * ListenerVolume : 0f;

    /// <summary>
    /// Pan (-1 left to 1 right) and level (0 to 1) of a sound at <paramref name="at"/>, from the listener's position
    /// and facing: full level within <paramref name="near"/> metres, falling with distance to nothing at <paramref name="far"/>.
    /// </summary>
    public (float Pan, float Gain) Place(Vector3 at, float near = 3f, float far = 60f) => Place(at, Falloff.Plain, near, far);

    /// <summary>
    /// Pan and level as <see cref="Place(Vector3, float, float)"/>, with the fall-off given: a cue falls gently and
    /// holds a floor out to <paramref name="far"/>, so that it is heard across the room it matters in.
    /// </summary>
    public (float Pan, float Gain) Place(Vector3 at, Falloff falloff, float near, float far)
    {
        if (Listener is not { } ear) return (0f, 1f);
        var offset = at - ear.position;
        var distance = offset.Length();
        if (distance < 1e-3f) return (0f, 1f);
        var right = ear.right;
        var pan = Math.Clamp(Vector3.Dot(offset / distance, right), -1f, 1f) * 0.85f;
        var gain = distance <= near ? 1f : MathF.Pow(near / distance, falloff.Exponent);
        gain = MathF.Max(gain, falloff.Floor);
        if (far > near) gain *= Math.Clamp((far - distance) / (far - near) * falloff.EdgeSharpness, 0f, 1f);
        return (pan, gain);
    }

    /// <summary>How far behind the listener a place is: 0 anywhere ahead or beside, 1 straight behind; what a head shades.</summary>
    public float Behind(Vector3 at)
    {
        if (Listener is not { } ear) return 0f;
        var offset = at - ear.position;
        var distance = offset.Length();
        if (distance < 1.5f) return 0f;
        return Math.Clamp(-Vector3.Dot(offset / distance, ear.forward), 0f, 1f);
    }

    /// <summary>Small random changes of pitch and level, apart from the game's own random numbers so sound never changes a replay.</summary>
    public Random Variation { get; } = new(7);

    /// <summary>The voice group of a kind of sound, the same number every time for the same key.</summary>
    public int GroupOf(object key)
    {
        if (!groups.TryGetValue(key, out var g)) groups[key] = g = Mixer.NewGroup();
        return g;
    }

    private readonly List<(VoiceHandle Voice, Transform From, Vector3 Offset, float Volume, Falloff Falloff, float Near, float Far)> following = new(Mixer.PoolSize);

    /// <summary>Keeps a voice placed at a moving object (<paramref name="offset"/> above its origin), and as the listener turns, until it ends.</summary>
    public void Follow(VoiceHandle voice, Transform from, Vector3 offset, float volume, float near = 3f, float far = 60f) =>
        Follow(voice, from, offset, volume, Falloff.Plain, near, far);

    /// <summary>As <see cref="Follow(VoiceHandle, Transform, Vector3, float, float, float)"/>, with its own fall-off.</summary>
    public void Follow(VoiceHandle voice, Transform from, Vector3 offset, float volume, Falloff falloff, float near, float far)
    {
        if (!voice.IsNone) following.Add((voice, from, offset, volume, falloff, near, far));
    }

    private void PlaceFollowers()
    {
        for (var i = following.Count - 1; i >= 0; i--)
        {
            var (voice, from, offset, volume, falloff, near, far) = following[i];
            if (!Mixer.IsPlaying(voice) || from.gameObject.IsDestroyed)
            {
                following.RemoveAt(i);
                continue;
            }
            var at = from.position + offset;
            var (pan, gain) = Place(at, falloff, near, far);
            Mixer.Set(voice, volume * gain, pan, false);
            Mixer.SetMuffle(voice, Behind(at));
        }
    }

    internal void Add(AudioSource s)
    {
        if (!sources.Contains(s)) sources.Add(s);
    }

    internal void Remove(AudioSource s) => sources.Remove(s);

    public void Step(Runtime runtime, float deltaTime)
    {
        for (var i = 0; i < sources.Count; i++) sources[i].Sync();
        PlaceFollowers();
        if (DeviceAttached) return;
        owed += runtime.Clock.UnscaledFrameTime * Mixer.SampleRate;
        var frames = (int)owed;
        owed -= frames;
        while (frames > 0)
        {
            var n = Math.Min(frames, scratch.Length / 2);
            Mixer.Render(scratch.AsSpan(0, n * 2));
            Recorder?.Write(scratch.AsSpan(0, n * 2));
            frames -= n;
        }
    }
}
