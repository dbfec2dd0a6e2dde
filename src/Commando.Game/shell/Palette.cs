using Commando.Engine.Core;
using Commando.Engine.UI;

namespace Commando.Game.shell;

/// <summary>The colours and shared backdrops of the game's screens.</summary>
public static class Palette
{
    /// <summary>An enemy's mark on the minimap.</summary>
    public static readonly Color EnemyMark = Color.Hex("#FF3B30");
    /// <summary>The refugee on the minimap and over its head: the one friend on the field.</summary>
    public static readonly Color RefugeeMark = Color.Hex("#5CF08A");
    public static readonly Color Night = Color.Hex("#0B1418");
    public static readonly Color Deep = Color.Hex("#10232B");
    public static readonly Color Panel = Color.Hex("#15303AF2");
    public static readonly Color PanelEdge = Color.Hex("#3FB8AF");
    public static readonly Color Amber = Color.Hex("#F2A900");
    public static readonly Color Teal = Color.Hex("#2E9C94");
    public static readonly Color Danger = Color.Hex("#D64933");
    public static readonly Color TextLight = Color.Hex("#E8F1F2");
    public static readonly Color TextDim = Color.Hex("#9DB4BA");
    public static readonly Color Shade = Color.Hex("#000000B0");

    /// <summary>A dark gradient with faint hex plating, the backdrop of the menus.</summary>
    // Drawn once: every screen shows the same backdrop, so one picture (and one texture) serves them all.
    private static readonly Lazy<Picture> backdrop = new(DrawBackdrop);

    public static Picture Backdrop() => backdrop.Value;

    private static Picture DrawBackdrop() => Picture.Generate("backdrop", 320, 180, static (x, y) =>
    {
        var glow = MathF.Max(0f, 1f - MathF.Sqrt((x - 0.5f) * (x - 0.5f) * 1.6f + (y - 0.35f) * (y - 0.35f) * 3f));
        var hx = x * 40f;
        var hy = y * 22.5f + (MathF.Floor(hx) % 2) * 0.5f;
        var edge = MathF.Min(MathF.Abs(hx - MathF.Round(hx)), MathF.Abs(hy - MathF.Round(hy)));
        var line = edge < 0.045f ? 0.05f * (0.4f + glow) : 0f;
        var r = 0.04f + glow * 0.10f + line;
        var g = 0.08f + glow * 0.20f + line;
        var b = 0.10f + glow * 0.22f + line;
        return new Color(r, g, b);
    });

    /// <summary>A full-screen backdrop behind everything of a screen.</summary>
    public static Image AddBackdrop(Transform canvas)
    {
        var bg = Ui.Panel(canvas, "Background", Place.Fill(), Color.white);
        bg.sprite = Backdrop();
        bg.raycastTarget = false;
        return bg;
    }
}
