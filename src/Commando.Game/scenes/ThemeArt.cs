using Commando.Engine.Core;
using Commando.Engine.UI;
using Commando.Game.levels;
using Commando.Game.shell;

namespace Commando.Game.scenes;

/// <summary>How each of the four alien bases looks on the mission cards: its name, colours and a skyline.</summary>
/// <remarks>Made once per run, so its pictures become textures once.</remarks>
public sealed class ThemeArt
{
    private readonly Color[] sky = new Color[ThemeSet.ThemeCount];
    private readonly Color[] top = new Color[ThemeSet.ThemeCount];
    private readonly Color[] ground = new Color[ThemeSet.ThemeCount];
    private readonly Color[] glow = new Color[ThemeSet.ThemeCount];
    private readonly Picture?[] cards = new Picture?[ThemeSet.ThemeCount];

    public ThemeArt(ThemeSet themes)
    {
        for (var i = 0; i < ThemeSet.ThemeCount; i++)
        {
            var t = themes.Theme(i + 1);
            sky[i] = Color.Hex(t.Sky.Horizon);
            top[i] = Color.Hex(t.Sky.Top);
            ground[i] = Color.Hex(t.Palette.Trim);
            glow[i] = Color.Hex(t.Palette.Glow);
        }
    }

    /// <summary>The text key of a theme's name (1-based theme): "theme.1".</summary>
    public static string NameKey(int theme) => "theme." + theme.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The name of a 0-based theme in the player's language, as the mission cards show it.</summary>
    public string Name(int theme) => Texts.Get(NameKey(theme + 1)).ToUpperInvariant();

    public Color Accent(int theme) => glow[theme];

    private static Color Bright(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a);

    /// <summary>The card picture of a theme: a dusk sky, a glowing horizon and the base's silhouette.</summary>
    public Picture Card(int theme) => cards[theme] ??= Picture.Generate("theme" + theme, 120, 150, (x, y) =>
    {
        var horizon = sky[theme];
        // Towers and domes of the base against the horizon.
        var tower = MathF.Abs(MathF.Sin(x * 23f + theme)) * 0.12f + MathF.Abs(MathF.Sin(x * 7f + theme * 2f)) * 0.1f;
        var dome = MathF.Max(0f, 0.09f - (x - 0.62f) * (x - 0.62f) * 3f);
        var skyline = 0.62f - MathF.Max(tower * (MathF.Floor(x * 9f) % 3f == 0 ? 1.4f : 0.6f), dome * 2.2f);
        if (y > skyline)
        {
            var window = y < 0.6f && MathF.Floor(x * 40f) % 4f == 0 && MathF.Floor(y * 60f) % 3f == 0;
            var depth = Math.Clamp((y - 0.62f) * 2.5f, 0f, 1f);
            return window ? glow[theme] : Bright(ground[theme], 1f - depth * 0.5f);
        }
        var t = Math.Clamp(y / 0.62f, 0f, 1f);
        var c = Color.Lerp(Bright(top[theme], 0.6f), horizon, t * t);
        var shine = MathF.Exp(-MathF.Abs(y - 0.62f) * 8f) * 0.3f;
        var star = MathF.Abs(MathF.Sin(x * 1178.3f + y * 4146.3f) * 43758.5453f) % 1f > 0.993f && y < 0.35f ? 0.5f : 0f;
        var g = glow[theme];
        return new Color(c.r + g.r * shine + star, c.g + g.g * shine + star, c.b + g.b * shine + star);
    });
}
