using Commando.Engine.Core;
using Commando.Game.framework;

namespace Commando.Game.mission.hud;

/// <summary>Shows its label while the player's revive shield holds, so the grace is seen, not guessed.</summary>
public sealed class ShieldLabel : Component
{
    public FPSPlayer? player;
    public GameObject? label;

    protected override void OnFrame()
    {
        var on = player is { shielded: true };
        if (label is not null && label.activeSelf != on) label.SetActive(on);
    }
}
