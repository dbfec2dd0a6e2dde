using System.Numerics;
using Commando.Engine.Audio;
using Commando.Engine.Core;

namespace Commando.Game.sound;

/// <summary>Plays the sounds of play: each traced by its clip's name, varied a little, and overlapping up to a cap per kind.</summary>
/// <remarks>
/// A voice with takes plays one of them at random, so a burst never repeats itself. The player's guns dip the music.
/// The aliens' shots, steps and deaths are cues: they fall off gently and keep a floor out to their far limit, so the
/// player hears where a shooter is before the hit.
/// </remarks>
public static class GameAudio
{
    /// <summary>The fall-off of the aliens' cues: a shot at 30 m is about 8 dB under one at 3 m, never lost under the music.</summary>
    public static readonly Falloff Cue = new(0.4f, 0.25f, 4f);

    private static Falloff FalloffOf(AudioClip clip) =>
        ReferenceEquals(clip, Sfx.AlienShot) || ReferenceEquals(clip, Sfx.AlienStep) || ReferenceEquals(clip, Sfx.AlienDeath) ? Cue : Falloff.Plain;

    /// <summary>How much of a world sound, and of the player's own, rings in the theme's room.</summary>
    public const float WorldSend = 1f, OwnSend = 0.3f;

    /// <summary>A sound of the player's own, centred.</summary>
    public static void Play(Runtime rt, AudioClip? clip, float volume = 1f, float vary = 0.05f, int cap = 3)
    {
        Start(rt, clip, volume, vary, cap, 0f, 1f, 0f, OwnSend, out _);
        if (clip is not null && Sfx.IsShot(clip)) rt.Audio.Mixer.Duck(Mix.DuckLevel, Mix.DuckHold, Mix.DuckRelease);
    }

    /// <summary>A sound at a place in the world, panned and softened by where it is from the listener.</summary>
    public static void At(Runtime rt, AudioClip? clip, Vector3 where, float volume = 1f, float vary = 0.07f, int cap = 4,
        float near = 3f, float far = 60f)
    {
        var (pan, gain) = clip is null ? (0f, 0f) : rt.Audio.Place(where, FalloffOf(clip), near, far);
        Start(rt, clip, volume, vary, cap, pan, gain, rt.Audio.Behind(where), WorldSend, out _);
    }

    /// <summary>A sound that stays with a moving object: its pan and level follow the object and the listener while it plays.</summary>
    public static void From(Runtime rt, AudioClip? clip, Transform from, Vector3 offset, float volume = 1f, float vary = 0.07f, int cap = 4,
        float near = 3f, float far = 60f)
    {
        if (clip is null)
        {
            Start(rt, clip, volume, vary, cap, 0f, 0f, 0f, 0f, out _);
            return;
        }
        var falloff = FalloffOf(clip);
        var (pan, gain) = rt.Audio.Place(from.position + offset, falloff, near, far);
        var voice = Start(rt, clip, volume, vary, cap, pan, gain, rt.Audio.Behind(from.position + offset), WorldSend, out var level);
        rt.Audio.Follow(voice, from, offset, volume * level, falloff, near, far);
    }

    private static VoiceHandle Start(Runtime rt, AudioClip? clip, float volume, float vary, int cap, float pan, float gain, float behind, float send,
        out float level)
    {
        level = 1f;
        if (clip is null) return VoiceHandle.None;
        // The device's own clock beside the frame clock: what a recording of the sound lines up with.
        rt.Trace.Begin("sound").Str("clip", clip.name).Num("device", rt.Audio.Mixer.FramesRendered / (double)Mixer.SampleRate).End();
        if (gain <= 0f) return VoiceHandle.None;
        var r = rt.Audio.Variation;
        var take = Sfx.TryTakes(clip, out var takes) ? takes[r.Next(takes.Length)] : clip;
        var pitch = 1f + (r.NextSingle() * 2f - 1f) * vary;
        level = 1f - r.NextSingle() * vary * 2f;
        return rt.Audio.Mixer.Play(take, new VoiceSettings
        {
            Volume = volume * level * gain,
            Pan = pan,
            Pitch = pitch,
            Group = rt.Audio.GroupOf(clip),
            Cap = cap,
            StealFade = 0.03f,
            FadeIn = 0.0005f,
            Muffle = behind,
            Send = send,
        });
    }
}
