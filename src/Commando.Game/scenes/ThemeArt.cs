using Commando.Engine.Core;
using Commando.Engine.UI;

namespace Commando.Game.scenes;

/// <summary>How each of the four alien bases looks on the mission cards: its name, colours and a skyline.</summary>
public static class ThemeArt
{
    public static readonly string[] Names = ["DESERT OUTPOST", "FROZEN STATION", "TOXIC HIVE", "MOTHERSHIP CORE"];

    private static readonly Color[] Sky = [Color.Hex("#E0873A"), Color.Hex("#5FA8D3"), Color.Hex("#6BBF59"), Color.Hex("#B24BD1")];
    private static readonly Color[] Ground = [Color.Hex("#3B2414"), Color.Hex("#1B2F45"), Color.Hex("#16301A"), Color.Hex("#2A1033")];
    private static readonly Picture?[] Cards = new Picture?[4];

    /// <summary>0-based theme of a level: five levels each.</summary>
    public static int ThemeOf(int level) => Math.Clamp((level - 1) / 5, 0, 3);

    public static Color Accent(int theme) => Sky[theme];

    private static Color Bright(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a);

    /// <summary>The card picture of a theme: a dusk sky, a glowing horizon and the base's silhouette.</summary>
    public static Picture Card(int theme) => Cards[theme] ??= Picture.Generate("theme" + theme, 120, 150, (x, y) =>
    {
        var sky = Sky[theme];
        var ground = Ground[theme];
        // Towers and domes of the base against the horizon.
        var tower = MathF.Abs(MathF.Sin(x * 23f + theme)) * 0.12f + MathF.Abs(MathF.Sin(x * 7f + theme * 2f)) * 0.1f;
        var dome = MathF.Max(0f, 0.09f - (x - 0.62f) * (x - 0.62f) * 3f);
        var skyline = 0.62f - MathF.Max(tower * (MathF.Floor(x * 9f) % 3f == 0 ? 1.4f : 0.6f), dome * 2.2f);
        if (y > skyline)
        {
            var window = y < 0.6f && MathF.Floor(x * 40f) % 4f == 0 && MathF.Floor(y * 60f) % 3f == 0;
            var depth = Math.Clamp((y - 0.62f) * 2.5f, 0f, 1f);
            return window ? Bright(sky, 1.2f) : Bright(ground, 1f - depth * 0.5f);
        }
        var glow = MathF.Exp(-MathF.Abs(y - 0.62f) * 6f);
        var top = new Color(0.03f, 0.05f, 0.09f);
        var t = Math.Clamp(y / 0.62f, 0f, 1f);
        var c = new Color(top.r + (sky.r - top.r) * t * t, top.g + (sky.g - top.g) * t * t, top.b + (sky.b - top.b) * t * t);
        var star = MathF.Abs(MathF.Sin(x * 12.9898f * 91f + y * 78.233f * 53f) * 43758.5453f) % 1f > 0.992f && y < 0.35f ? 0.6f : 0f;
        return new Color(c.r + glow * 0.25f + star, c.g + glow * 0.18f + star, c.b + glow * 0.1f + star);
    });
}
