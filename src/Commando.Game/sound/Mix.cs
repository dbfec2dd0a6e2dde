namespace Commando.Game.sound;

/// <summary>
/// The mix by loudness: each kind of clip is made at its own loudness (its loudest 400 ms, BS.1770), so that a fight
/// lands near -16 LUFS with the player's guns on top, the aliens' cues clear of the music, and the music 8 to 10 LU
/// under the effects.
/// </summary>
public static class Mix
{
    /// <summary>A single shot of any of the player's guns: all within a few LU of each other.</summary>
    public const float Gun = -16.5f;
    public const float Melee = -19.5f;
    public const float Flame = -19.5f;
    public const float Hit = -22.5f;
    public const float Impact = -27.5f;
    /// <summary>An alien's shot: loud at the source, so that it still reads at a distance.</summary>
    public const float AlienShot = -17.5f;
    public const float AlienStep = -23.5f;
    public const float AlienDeath = -20.5f;
    /// <summary>The player's own body: hurt, death, heartbeat, landing.</summary>
    public const float Body = -21.5f;
    public const float Step = -29.5f;
    /// <summary>Reloads, draws, pick-ups: heard, never over a shot.</summary>
    public const float Handling = -25.5f;
    /// <summary>Clicks and page sounds of the menus.</summary>
    public const float Interface = -24f;
    /// <summary>The result stings and banners: near the menus' music, not over it.</summary>
    public const float Sting = -20f;
    /// <summary>The menus' piece.</summary>
    public const float MenuMusic = -20f;
    /// <summary>A mission's piece: as the menus', the fight and the dips under the player's fire keep it 8 to 10 LU under the effects.</summary>
    public const float MissionMusic = -20f;
    /// <summary>The charging cell's hum at its source; placed in the world, so it falls off with distance.</summary>
    public const float CellHum = -28f;
    /// <summary>Each theme's bed of air and machinery: there, never noticed.</summary>
    public const float Ambience = -36f;

    /// <summary>How far the music dips under the player's own fire, and how fast it comes back (seconds).</summary>
    public const float DuckLevel = 0.6f, DuckHold = 0.25f, DuckRelease = 0.6f;
}
