using Commando.Engine.Core;

namespace Commando.Engine.Audio;

/// <summary>The listener and every enabled audio source; play positions advance in real time, as sound does.</summary>
public sealed class AudioSystem : IFrameSystem
{
    private readonly List<AudioSource> sources = new();
    private float listener = 1f;

    /// <summary>The global listener volume from 0 to 1: it governs every sound, music included.</summary>
    public float ListenerVolume
    {
        get => listener;
        set => listener = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>The enabled sources, in the order they were enabled.</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>What a source sounds like now: its volume under the listener's, nothing when muted or stopped.</summary>
    public float Loudness(AudioSource s) => s.isPlaying && !s.mute ? s.volume * listener : 0f;

    internal void Add(AudioSource s)
    {
        if (!sources.Contains(s)) sources.Add(s);
    }

    internal void Remove(AudioSource s) => sources.Remove(s);

    public void Step(Runtime runtime, float deltaTime)
    {
        var dt = runtime.Clock.UnscaledFrameTime;
        for (var i = 0; i < sources.Count; i++) sources[i].Advance(dt);
    }
}
