using System.Numerics;
using Commando.Engine.Audio;
using Commando.Engine.Core;

namespace Commando.Game.sound;

/// <summary>Plays the sounds of play: each traced by its clip's name, varied a little, and overlapping up to a cap per kind.</summary>
public static class GameAudio
{
    /// <summary>A sound of the player's own, centred.</summary>
    public static void Play(Runtime rt, AudioClip? clip, float volume = 1f, float vary = 0.05f, int cap = 3) =>
        Start(rt, clip, volume, vary, cap, 0f, 1f);

    /// <summary>A sound at a place in the world, panned and softened by where it is from the listener.</summary>
    public static void At(Runtime rt, AudioClip? clip, Vector3 where, float volume = 1f, float vary = 0.07f, int cap = 4,
        float near = 3f, float far = 60f)
    {
        var (pan, gain) = rt.Audio.Place(where, near, far);
        Start(rt, clip, volume, vary, cap, pan, gain);
    }

    /// <summary>A sound that stays with a moving object: its pan and level follow the object and the listener while it plays.</summary>
    public static void From(Runtime rt, AudioClip? clip, Transform from, Vector3 offset, float volume = 1f, float vary = 0.07f, int cap = 4,
        float near = 3f, float far = 60f)
    {
        var (pan, gain) = rt.Audio.Place(from.position + offset, near, far);
        var voice = Start(rt, clip, volume, vary, cap, pan, gain, out var level);
        rt.Audio.Follow(voice, from, offset, volume * level, near, far);
    }

    private static void Start(Runtime rt, AudioClip? clip, float volume, float vary, int cap, float pan, float gain) =>
        Start(rt, clip, volume, vary, cap, pan, gain, out _);

    private static VoiceHandle Start(Runtime rt, AudioClip? clip, float volume, float vary, int cap, float pan, float gain, out float level)
    {
        level = 1f;
        if (clip is null) return VoiceHandle.None;
        // The device's own clock beside the frame clock: what a recording of the sound lines up with.
        rt.Trace.Begin("sound").Str("clip", clip.name).Num("device", rt.Audio.Mixer.FramesRendered / (double)Mixer.SampleRate).End();
        if (gain <= 0f) return VoiceHandle.None;
        var r = rt.Audio.Variation;
        var pitch = 1f + (r.NextSingle() * 2f - 1f) * vary;
        level = 1f - r.NextSingle() * vary * 2f;
        return rt.Audio.Mixer.Play(clip, new VoiceSettings
        {
            Volume = volume * level * gain, Pan = pan, Pitch = pitch, Group = rt.Audio.GroupOf(clip), Cap = cap,
            StealFade = 0.03f, FadeIn = 0.0005f,
        });
    }
}
