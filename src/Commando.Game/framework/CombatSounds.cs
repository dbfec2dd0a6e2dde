using Commando.Engine.Audio;
using Commando.Engine.Core;
using Commando.Game.shell;

namespace Commando.Game.framework;

/// <summary>The fight's sounds by name: who raises them, and the clip that voices each.</summary>
/// <remarks>
/// Each sound plays on an audio source of the object it belongs to, and the trace records it as a
/// <c>sound</c> event with the name as its <c>clip</c>, so a test can hear it without a sound card.
/// </remarks>
public static class CombatSounds
{
    /// <summary>An alien fires at the player or the refugee.</summary>
    public const string EnemyShot = "EnemyShot";
    /// <summary>A shot lands on the player.</summary>
    public const string PlayerHurt = "PlayerHurt";
    /// <summary>The player's bullet or blow lands on a living alien; the head has its own.</summary>
    public const string HitMarker = "HitMarker", HitMarkerHead = "HitMarkerHead";
    /// <summary>The trigger is pulled on an empty clip.</summary>
    public const string EmptyClick = "EmptyClick";
    /// <summary>Health has fallen low; repeats while it stays low.</summary>
    public const string LowHealth = "LowHealth";
    /// <summary>Ammunition taken from a dropped weapon.</summary>
    public const string WeaponPickup = "WeaponPickup";

    /// <summary>The clip that voices a sound, or null for a name it does not know.</summary>
    public static AudioClip? ClipFor(string sound) => sound switch
    {
        EnemyShot => GameSounds.Clips[GameSounds.Gunshot],
        PlayerHurt => GameSounds.Clips[GameSounds.Hit],
        HitMarker => GameSounds.Clips[GameSounds.SoftClick],
        HitMarkerHead => GameSounds.Clips[GameSounds.Click],
        EmptyClick => GameSounds.Clips[GameSounds.SoftClick],
        LowHealth => GameSounds.Clips[GameSounds.Close],
        WeaponPickup => GameSounds.Clips[GameSounds.Open],
        _ => null,
    };

    /// <summary>Plays a sound on the given source, cutting off what it was playing there.</summary>
    public static void Play(Runtime rt, AudioSource? source, string sound, float volume = 1f)
    {
        rt.Trace.Begin("sound").Str("clip", sound).End();
        if (source is null || ClipFor(sound) is not { } clip) return;
        source.clip = clip;
        source.volume = volume;
        source.Play();
    }
}
