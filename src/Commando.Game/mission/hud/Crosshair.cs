using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.UI;
using Commando.Game.shell;

namespace Commando.Game.mission.hud;

/// <summary>Four ticks and a dot; turns red while it rests on a living enemy.</summary>
public sealed class Crosshair : Component
{
    public static readonly Color Idle = new(1, 1, 1, 0.85f);
    public static readonly Color OnTarget = Color.Hex("#FF453A");
    /// <summary>On target for a player who tells red from green poorly: orange, far from the idle white.</summary>
    public static readonly Color OnTargetSafe = Color.Hex("#FF9F0A");

    private readonly List<Image> parts = new();

    /// <summary>Set each frame by whoever aims: true while the view rests on a living enemy.</summary>
    public bool onEnemy;

    public void Build()
    {
        var t = transform;
        parts.Add(Ui.Panel(t, "Dot", Place.Center(0, 0, 4, 4), Idle));
        parts.Add(Ui.Panel(t, "Up", Place.Center(0, -14, 3, 12), Idle));
        parts.Add(Ui.Panel(t, "Down", Place.Center(0, 14, 3, 12), Idle));
        parts.Add(Ui.Panel(t, "Left", Place.Center(-14, 0, 12, 3), Idle));
        parts.Add(Ui.Panel(t, "Right", Place.Center(14, 0, 12, 3), Idle));
        foreach (var p in parts) p.raycastTarget = false;
    }

    protected override void OnFrame()
    {
        var colour = onEnemy ? (HostSettings.Of(Runtime).SafeColours ? OnTargetSafe : OnTarget) : Idle;
        var spread = onEnemy ? 10f : 14f;
        for (var i = 0; i < parts.Count; i++)
        {
            parts[i].color = colour;
            var rt = parts[i].GetComponent<RectTransform>()!;
            rt.anchoredPosition = i switch { 1 => new(0, -spread), 2 => new(0, spread), 3 => new(-spread, 0), 4 => new(spread, 0), _ => Vector2.Zero };
        }
    }
}
