using Commando.Engine.Core;

namespace Commando.Game.framework;

/// <summary>How hard the enemies hit and aim.</summary>
public enum Difficulty { Easy, Normal, Hard }

/// <summary>The player's combat choices from the options: difficulty, aim-triggered fire, and how aiming down the sights works.</summary>
/// <remarks>A runtime service; where none is set the defaults hold (normal, aim-triggered fire on, hold to aim).</remarks>
public sealed class CombatOptions
{
    public Difficulty Difficulty { get; set; } = Difficulty.Normal;
    /// <summary>Guns fire by themselves while the crosshair rests on a living enemy, besides the fire button.</summary>
    public bool AimTriggeredFire { get; set; } = true;
    /// <summary>Aiming down the sights lasts while the zoom button is held; off, each press toggles it.</summary>
    public bool HoldToAim { get; set; } = true;

    private static readonly CombatOptions Defaults = new();

    /// <summary>The options in force.</summary>
    public static CombatOptions Of(Runtime rt) => rt.GetService<CombatOptions>() ?? Defaults;
}
