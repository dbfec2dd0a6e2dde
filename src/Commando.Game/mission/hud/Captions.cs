using Commando.Engine.Core;
using Commando.Engine.UI;
using Commando.Game.framework;
using Commando.Game.shell;

namespace Commando.Game.mission.hud;

/// <summary>Words under the crosshair for the sounds that tell the player something: low health, a reload, an
/// alien close by and the nuclear cell, when the options ask for captions.</summary>
/// <remarks>Reads the fight's state, as the sounds do, rather than the mixer: a caption shows even with the sound off.</remarks>
public sealed class Captions : Component
{
    /// <summary>An awake alien within this many metres is close enough to be heard.</summary>
    public const float NearbyMetres = 14f;

    public Text? Line;
    public CombatFeedback? Feedback;
    public FPSPlayer? Player;
    public WeaponSet? Weapons;

    /// <summary>The key of the caption shown, or null; for tests.</summary>
    public string? Shown { get; private set; }

    protected override void OnFrame()
    {
        var key = HostSettings.Of(Runtime).Captions ? Choose() : null;
        if (key == Shown) return;
        Shown = key;
        if (Line is not null) Line.text = key is null ? "" : Texts.Get(key);
    }

    // The most pressing first: the player's own danger, then what the player is doing, then what is around.
    private string? Choose()
    {
        if (Feedback?.lowHealth == true) return "caption.lowHealth";
        if (Weapons?.current is { reloading: true }) return "caption.reload";
        if (AlienNearby()) return "caption.alienNearby";
        return Cell.instance?.State switch
        {
            CellState.Activated => "caption.cellCharging",
            CellState.Charged => "caption.cellCharged",
            _ => null,
        };
    }

    private bool AlienNearby()
    {
        if (Player is null || EnemyRegistry.instance is not { } registry) return false;
        var at = Player.transform.position;
        foreach (var e in registry.enemies)
            if (e.isAlive && e.state == EnemyState.Alert && System.Numerics.Vector3.DistanceSquared(e.transform.position, at) < NearbyMetres * NearbyMetres)
                return true;
        return false;
    }
}
