using Commando.Engine.Core;

namespace Commando.Engine.Audio;

/// <summary>Plays one clip at a time; the host makes it heard, the engine keeps its play position.</summary>
/// <remarks>A muted source goes on playing silently, so unmuting resumes where the sound has got to.</remarks>
public sealed class AudioSource : Component
{
    private float vol = 1f;

    public AudioClip? clip;
    public bool loop;
    public bool mute;
    public bool playOnAwake;

    /// <summary>From 0 to 1, before the listener's volume.</summary>
    public float volume
    {
        get => vol;
        set => vol = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public bool isPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float time { get; private set; }

    /// <summary>Counts the starts, so the host can tell a restart of the same clip from a sound that goes on.</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        if (clip is null) { Stop(); return; }
        time = 0f;
        isPlaying = true;
        PlayCount++;
    }

    public void Stop()
    {
        isPlaying = false;
        time = 0f;
    }

    protected internal override void OnEnable()
    {
        Runtime.Audio.Add(this);
        if (playOnAwake && !isPlaying) Play();
    }

    protected internal override void OnDisable()
    {
        Runtime.Audio.Remove(this);
        isPlaying = false;
    }

    internal void Advance(float seconds)
    {
        if (!isPlaying || clip is null) return;
        time += seconds;
        var length = clip.length;
        if (time < length) return;
        if (loop) time %= length;
        else Stop();
    }
}
