/*
 * Builds the short clips of the player's gear from synthesised noise, thumps and tones. Each clip
 * sits in a Lazy, so its recipe runs on the first read and later reads return that same clip. Make
 * forces them all ahead of play, and Sfx.Prepare calls it from its worker task. Levels are set
 * here clip by clip, not taken from Mix.
 */
using Commando.Engine.Audio;

namespace Commando.Game.sound;

/// <summary>The sounds of the player's gear: grenades, the fire-mode selector, the flashlight and bullet time.</summary>
public static class GearSfx
{
    private static readonly Lazy<AudioClip> pin = new(() =>
        new Synth(0.25f).Seed(31).Burst(0, 0.03f, 0.9f, 2500, 11000, 0.006f).Tone(0.02f, 0.12f, 3400, 3100, 0.25f, Wave.Triangle, 0.0005f, 0.1f)
            .ToClip("grenade-pin", 0.45f));
    private static readonly Lazy<AudioClip> toss = new(() =>
        new Synth(0.3f).Seed(32).Burst(0, 0.25f, 0.5f, 300, 2500, 0.08f, 0.04f).ToClip("grenade-throw", 0.4f));
    private static readonly Lazy<AudioClip> bounce = new(() =>
        new Synth(0.18f).Seed(33).Thump(0, 0.1f, 420, 250, 0.6f, 0.02f).Burst(0, 0.06f, 0.7f, 1500, 8000, 0.01f).ToClip("grenade-bounce", 0.45f));
    /// <summary>
    /// Three layers: a thump falling from 90 to 28 Hz, a wide blast of noise, and a low rumble that
    /// starts at 0.02 s and ends at 1.62 s, inside the 1.8 s clip.
    /// </summary>
    private static readonly Lazy<AudioClip> burst = new(() =>
        new Synth(1.8f).Seed(34).Thump(0, 0.9f, 90, 28, 1.3f, 0.35f).Burst(0, 0.4f, 1f, 200, 9000, 0.09f)
            .Burst(0.02f, 1.6f, 0.45f, 60, 1200, 0.7f, 0.02f).ToClip("grenade-burst", 0.85f));
    /// <summary>
    /// Two clicks 0.05 s apart, the second softer.
    /// </summary>
    private static readonly Lazy<AudioClip> selector = new(() =>
        new Synth(0.1f).Seed(35).Burst(0, 0.03f, 1f, 2500, 12000, 0.004f).Burst(0.05f, 0.03f, 0.7f, 2000, 10000, 0.004f).ToClip("fire-mode", 0.4f));
    private static readonly Lazy<AudioClip> torch = new(() =>
        new Synth(0.08f).Seed(36).Burst(0, 0.03f, 1f, 1800, 9000, 0.005f).Thump(0, 0.03f, 700, 500, 0.3f, 0.008f).ToClip("flashlight", 0.35f));
    private static readonly Lazy<AudioClip> slowIn = new(() =>
        new Synth(0.9f).Tone(0, 0.85f, 520, 110, 0.45f, Wave.Sine, 0.02f, 0.4f).Burst(0, 0.7f, 0.25f, 100, 900, 0.4f, 0.1f).ToClip("bullet-time-in", 0.5f));
    /// <summary>
    /// The reverse of the way in: the tone climbs from 140 to 560 Hz where slowIn falls from 520 to
    /// 110.
    /// </summary>
    private static readonly Lazy<AudioClip> slowOut = new(() =>
        new Synth(0.6f).Tone(0, 0.55f, 140, 560, 0.4f, Wave.Sine, 0.02f, 0.3f).Burst(0, 0.4f, 0.2f, 300, 2000, 0.2f, 0.05f).ToClip("bullet-time-out", 0.45f));

    /// <summary>
    /// Must stay below the fields it lists: static initialisers run in textual order, so a field
    /// declared later would be stored here as null and Make would throw. A new sound has to be
    /// added here to be made early.
    /// </summary>
    private static readonly Lazy<AudioClip>[] all = [pin, toss, bounce, burst, selector, torch, slowIn, slowOut];

    /// <summary>Makes them all, so none is made on a mission's frame.</summary>
    public static void Make()
    {
        // Reading Value is what runs the recipe; a clip already made costs nothing, so repeated
        // calls are harmless.
        foreach (var s in all) _ = s.Value;
    }

    /// <summary>The pin pulled: the grenade is cooking.</summary>
    public static AudioClip Pin => pin.Value;
    public static AudioClip Throw => toss.Value;
    public static AudioClip Bounce => bounce.Value;
    public static AudioClip Burst => burst.Value;
    /// <summary>The fire-mode selector moving one place.</summary>
    public static AudioClip Selector => selector.Value;
    public static AudioClip Flashlight => torch.Value;
    public static AudioClip SlowIn => slowIn.Value;
    public static AudioClip SlowOut => slowOut.Value;
}
