/*
 * Draws the menu's icons and skyline from formulas, with no image files. Each picture sits in a
 * Lazy, so it is generated on the first read of its property and the same one is returned
 * afterwards. Icons pass a yes-or-no shape test to Icon, which turns it into white pixels of
 * varying alpha; the skyline computes its colours directly. Coordinates run from 0 to 1 with y
 * growing downwards, so a smaller y is higher in the picture.
 */
using Commando.Engine.Core;
using Commando.Engine.UI;

namespace Commando.Game.frontend;

/// <summary>The front end's pictures, drawn from code: icons in white (tinted by their images) and the skyline.</summary>
public static class MenuArt
{
    private const int IconSize = 96;

    private static readonly Lazy<Picture> soundOn = new(() => Icon("sound-on", (x, y) => Speaker(x, y) || Waves(x, y)));
    private static readonly Lazy<Picture> soundOff = new(() => Icon("sound-off", (x, y) => Speaker(x, y) || Cross(x, y)));
    private static readonly Lazy<Picture> podium = new(() => Icon("leaderboard", Podium));
    private static readonly Lazy<Picture> star = new(() => Icon("achievements", Star));
    private static readonly Lazy<Picture> grid = new(() => Icon("more-games", Grid));
    private static readonly Lazy<Picture> gear = new(() => Icon("settings", Gear));
    private static readonly Lazy<Picture> book = new(() => Icon("story", Book));
    /// <summary>
    /// Being lazy also matters for order: BuildSkyline reads Domes and Towers, static fields that
    /// are initialised after this one.
    /// </summary>
    private static readonly Lazy<Picture> skyline = new(BuildSkyline);

    public static Picture SoundOn => soundOn.Value;
    public static Picture SoundOff => soundOff.Value;
    public static Picture Leaderboard => podium.Value;
    public static Picture Achievements => star.Value;
    public static Picture MoreGames => grid.Value;
    public static Picture SettingsIcon => gear.Value;
    public static Picture StoryIcon => book.Value;

    /// <summary>Alien domes and towers against a glowing horizon, for the bottom of the menu.</summary>
    public static Picture Skyline => skyline.Value;

    // Each pixel is the share of 4×4 sample points inside the shape, so edges stay smooth when scaled.
    private static Picture Icon(string name, Func<float, float, bool> inside) => Picture.Generate(name, IconSize, IconSize, (cx, cy) =>
    {
        var hits = 0;
        // One pixel's width and height alike, which holds only while icons are square. Samples lie
        // 0.125 and 0.375 of a pixel either side of the centre; 8 hits of 16 give alpha 0.5.
        var step = 1f / IconSize;
        for (var j = 0; j < 4; j++)
            for (var i = 0; i < 4; i++)
                if (inside(cx + (i - 1.5f) * step / 4f, cy + (j - 1.5f) * step / 4f)) hits++;
        return new Color(1, 1, 1, hits / 16f);
    });

    private static bool Speaker(float x, float y)
    {
        if (x is >= 0.14f and <= 0.32f && y is >= 0.38f and <= 0.62f) return true;
        // The cone's half-height grows from 0.12, matching the box, at x = 0.3 to about 0.37 at x
        // = 0.52.
        return x is >= 0.3f and <= 0.52f && MathF.Abs(y - 0.5f) <= 0.12f + (x - 0.3f) * 1.15f;
    }

    private static bool Waves(float x, float y)
    {
        var dx = x - 0.46f;
        var dy = y - 0.5f;
        var r = MathF.Sqrt(dx * dx + dy * dy);
        // Keeps a wedge of about 48 degrees either side of straight right, so the rings become
        // arcs clear of the cone.
        if (dx <= 0 || MathF.Abs(dy) > dx * 1.1f) return false;
        return MathF.Abs(r - 0.2f) < 0.035f || MathF.Abs(r - 0.34f) < 0.035f;
    }

    private static bool Cross(float x, float y)
    {
        var dx = x - 0.75f;
        var dy = y - 0.5f;
        // Cuts both diagonal bars to a square, which keeps them off the speaker.
        if (MathF.Abs(dx) > 0.15f || MathF.Abs(dy) > 0.15f) return false;
        return MathF.Abs(dx - dy) < 0.055f || MathF.Abs(dx + dy) < 0.055f;
    }

    private static bool Podium(float x, float y) =>
        (x is >= 0.12f and <= 0.36f && y is >= 0.5f and <= 0.84f)
        || (x is >= 0.38f and <= 0.62f && y is >= 0.22f and <= 0.84f)
        || (x is >= 0.64f and <= 0.88f && y is >= 0.62f and <= 0.84f);

    private static bool Star(float x, float y)
    {
        var dx = x - 0.5f;
        var dy = y - 0.53f;
        var r = MathF.Sqrt(dx * dx + dy * dy);
        // The quarter turn puts angle 0 straight up, so one point of the star faces the top.
        var a = MathF.Atan2(dy, dx) + MathF.PI / 2f;
        // Five points: the radius swings between the inner and outer one with the angle.
        var k = MathF.Abs(((a / (2f * MathF.PI / 5f)) % 1f + 1f) % 1f - 0.5f) * 2f;
        // k is 1 at a point (radius 0.42) and 0 midway between two (0.18). The power pulls the
        // sides in: k = 0.5 gives about 0.26 where a straight blend gives 0.30.
        return r < 0.18f + (0.42f - 0.18f) * MathF.Pow(k, 1.6f);
    }

    private static bool Grid(float x, float y)
    {
        static bool Cell(float v) => v is >= 0.14f and <= 0.46f or >= 0.54f and <= 0.86f;
        return Cell(x) && Cell(y);
    }

    private static bool Gear(float x, float y)
    {
        var dx = x - 0.5f;
        var dy = y - 0.5f;
        var r = MathF.Sqrt(dx * dx + dy * dy);
        var a = MathF.Atan2(dy, dx);
        // The cosine peaks eight times in a full turn, giving eight teeth, each about 20 degrees
        // wide.
        var tooth = MathF.Cos(a * 8f) > 0.2f;
        return r > 0.13f && (r < 0.3f || (tooth && r < 0.4f));
    }

    private static bool Book(float x, float y)
    {
        // The top edge slopes from 0.22 at the spine to about 0.28 at the outer side; the right
        // page mirrors it.
        var left = x is >= 0.1f and <= 0.47f && y >= 0.22f + (0.47f - x) * 0.15f && y <= 0.8f;
        var right = x is >= 0.53f and <= 0.9f && y >= 0.22f + (x - 0.53f) * 0.15f && y <= 0.8f;
        return left || right;
    }

    private static Picture BuildSkyline() => Picture.Generate("skyline", 640, 160, static (x, y) =>
    {
        // Heights of the silhouette, from the bottom, as fractions of the picture.
        var h = 0.18f + 0.05f * MathF.Sin(x * 17f) + 0.03f * MathF.Sin(x * 41f + 1f);
        foreach (var (cx, rad) in Domes)
        {
            // d is the distance from the dome's centre in radii, so the root is taken only where
            // it is real. Radius 0.09 peaks at 0.2 + 0.243 = 0.443.
            var d = (x - cx) / rad;
            if (d * d < 1f) h = MathF.Max(h, 0.2f + 0.45f * rad * 6f * MathF.Sqrt(1f - d * d));
        }
        foreach (var (cx, w, top) in Towers)
            if (MathF.Abs(x - cx) < w) h = MathF.Max(h, top);
        var fromBottom = 1f - y;
        if (fromBottom < h)
        {
            // Windows of faint amber light in the buildings.
            var lit = MathF.Sin(x * 900f) > 0.93f && MathF.Sin(y * 300f) > 0.6f && fromBottom < h - 0.04f;
            return lit ? new Color(0.95f, 0.62f, 0.1f, 0.85f) : new Color(0.02f, 0.05f, 0.06f, 1f);
        }
        // Fades from 1 at the silhouette to 0 about 0.31 above it; squaring makes it drop faster,
        // so 0.1 above gives alpha near 0.16.
        var glow = MathF.Max(0f, 1f - (fromBottom - h) * 3.2f);
        return new Color(0.95f, 0.5f, 0.15f, 0.35f * glow * glow);
    });

    private static readonly (float X, float Radius)[] Domes = [(0.12f, 0.06f), (0.33f, 0.09f), (0.71f, 0.07f), (0.9f, 0.05f)];
    private static readonly (float X, float HalfWidth, float Top)[] Towers =
        [(0.21f, 0.008f, 0.78f), (0.47f, 0.012f, 0.62f), (0.52f, 0.006f, 0.9f), (0.6f, 0.01f, 0.55f), (0.8f, 0.007f, 0.7f)];
}
