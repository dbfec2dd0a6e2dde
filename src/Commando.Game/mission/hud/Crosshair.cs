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

    /// <summary>The idle colour of each choice of the options.</summary>
    public static Color ColourOf(CrosshairColour c) => c switch
    {
        CrosshairColour.Green => new Color(0.45f, 1f, 0.45f, 0.9f),
        CrosshairColour.Yellow => new Color(1f, 0.9f, 0.3f, 0.9f),
        CrosshairColour.Cyan => new Color(0.35f, 0.95f, 1f, 0.9f),
        CrosshairColour.Magenta => new Color(1f, 0.4f, 0.95f, 0.9f),
        _ => Idle,
    };

    private static readonly Vector2[] Sizes = [new(4, 4), new(3, 12), new(3, 12), new(12, 3), new(12, 3)];

    protected override void OnFrame()
    {
        var options = HostSettings.Of(Runtime);
        var colour = onEnemy ? (options.SafeColours ? OnTargetSafe : OnTarget) : ColourOf(options.CrosshairColour);
        var scale = options.CrosshairSize;
        var spread = (onEnemy ? 10f : 14f) * scale;
        for (var i = 0; i < parts.Count; i++)
        {
            var shown = i == 0 ? options.CrosshairStyle != CrosshairStyle.Ticks : options.CrosshairStyle != CrosshairStyle.Dot;
            if (parts[i].gameObject.activeSelf != shown) parts[i].gameObject.SetActive(shown);
            parts[i].color = colour;
            var rt = parts[i].GetComponent<RectTransform>()!;
            rt.anchoredPosition = i switch { 1 => new(0, -spread), 2 => new(0, spread), 3 => new(-spread, 0), 4 => new(spread, 0), _ => Vector2.Zero };
            if (i < Sizes.Length) rt.sizeDelta = Sizes[i] * scale;
        }
    }
}
