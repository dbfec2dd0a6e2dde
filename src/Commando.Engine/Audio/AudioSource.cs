using Commando.Engine.Core;

namespace Commando.Engine.Audio;

/// <summary>A place sounds come from: one main clip at a time (<see cref="Play"/>), and overlapping one-shots.</summary>
/// <remarks>
/// A muted source goes on playing silently, so unmuting resumes where the sound has got to. Whether a sound is still
/// playing is the mixer's answer, that is the device's, never a guess from the frame clock.
/// </remarks>
public sealed class AudioSource : Component
{
    private float vol = 1f;
    private VoiceHandle main = VoiceHandle.None;
    private int group;

    public AudioClip? clip;
    /// <summary>A sound made as it plays; when set, <see cref="Play"/> plays it instead of <see cref="clip"/>.</summary>
    public IAudioStream? stream;
    public bool loop;
    public bool mute;
    public bool playOnAwake;
    public AudioBus bus = AudioBus.Effects;
    /// <summary>Sounds are placed by where this object stands relative to the listener; otherwise they are centred.</summary>
    public bool spatial;
    /// <summary>Metres within which a placed sound is at full level, and beyond which it is not heard.</summary>
    public float nearDistance = 3f, farDistance = 60f;
    /// <summary>One-shots of this source that overlap before the oldest fades out.</summary>
    public int maxVoices = 4;
    /// <summary>Seconds of the fade when a sound is stopped or replaced.</summary>
    public float fadeOut = Mixer.DefaultFade;

    /// <summary>From 0 to 1, before the listener's volume.</summary>
    public float volume
    {
        get => vol;
        set => vol = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public bool isPlaying => Mixer is { } m && m.IsPlaying(main);

    /// <summary>Seconds into the main clip, as far as the device has played it.</summary>
    public float time => Mixer is { } m ? stream is not null ? m.Position(main, Audio.Mixer.SampleRate) : clip is not null ? m.Position(main, clip.frequency) : 0f : 0f;

    /// <summary>One-shots of this source that are still sounding.</summary>
    public int voices => group == 0 ? 0 : Mixer?.Sounding(group) ?? 0;

    private Mixer? Mixer => gameObject is null || gameObject.IsDestroyed ? null : Runtime.Audio.Mixer;

    /// <summary>Starts the main clip from its beginning; what the main clip was playing fades out.</summary>
    public void Play()
    {
        if (Mixer is not { } m) return;
        m.Stop(main, fadeOut);
        main = VoiceHandle.None;
        if ((clip is null && stream is null) || !gameObject.activeInHierarchy) return;
        var (pan, gain) = Placement();
        var settings = new VoiceSettings { Volume = vol * gain, Pan = pan, Loop = loop, Bus = bus, FadeIn = 0.002f };
        main = stream is not null ? m.Play(stream, settings) : m.Play(clip!, settings);
        if (mute) m.Set(main, vol * gain, pan, true);
    }

    /// <summary>A sound over whatever this source plays, at a level (0 to 1) and speed of its own.</summary>
    public void PlayOneShot(AudioClip shot, float volumeScale = 1f, float pitch = 1f)
    {
        if (Mixer is not { } m || !gameObject.activeInHierarchy || mute) return;
        if (group == 0) group = m.NewGroup();
        var (pan, gain) = Placement();
        m.Play(shot, new VoiceSettings
        {
            Volume = vol * volumeScale * gain,
            Pan = pan,
            Pitch = pitch,
            Bus = bus,
            Group = group,
            Cap = maxVoices,
            StealFade = 0.03f,
            FadeIn = 0.0005f,
        });
    }

    /// <summary>Fades the main clip out.</summary>
    public void Stop()
    {
        Mixer?.Stop(main, fadeOut);
        main = VoiceHandle.None;
    }

    protected internal override void OnEnable()
    {
        Runtime.Audio.Add(this);
        if (playOnAwake && !isPlaying) Play();
    }

    protected internal override void OnDisable()
    {
        Runtime.Audio.Remove(this);
        Stop();
    }

    internal void Sync()
    {
        if (main.IsNone) return;
        var (pan, gain) = Placement();
        Runtime.Audio.Mixer.Set(main, vol * gain, pan, mute);
        if (spatial) Runtime.Audio.Mixer.SetMuffle(main, Runtime.Audio.Behind(transform.position));
    }

    private (float Pan, float Gain) Placement() =>
        spatial ? Runtime.Audio.Place(transform.position, nearDistance, farDistance) : (0f, 1f);
}
