using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.UI;

namespace Commando.Game.mission.hud;

/// <summary>Pictures of the heads-up display drawn in code: weapon silhouettes and a few symbols.</summary>
public static class Icons
{
    private readonly record struct Box(float X0, float Y0, float X1, float Y1, float Round = 0f);

    // Silhouettes as boxes in a 0..1 square, x to the right and y down.
    private static readonly Box[] Rifle =
    [
        new(0.04f, 0.42f, 0.22f, 0.58f, 0.03f), new(0.2f, 0.38f, 0.7f, 0.55f, 0.02f), new(0.68f, 0.44f, 0.97f, 0.5f),
        new(0.36f, 0.55f, 0.44f, 0.78f, 0.02f), new(0.5f, 0.55f, 0.56f, 0.72f), new(0.4f, 0.3f, 0.6f, 0.38f, 0.02f),
    ];

    private static readonly Box[] Pistol =
    [
        new(0.22f, 0.32f, 0.8f, 0.48f, 0.03f), new(0.26f, 0.46f, 0.44f, 0.82f, 0.04f), new(0.44f, 0.48f, 0.56f, 0.6f),
    ];

    private static readonly Box[] Knife =
    [
        new(0.12f, 0.45f, 0.38f, 0.57f, 0.05f), new(0.36f, 0.4f, 0.42f, 0.62f), new(0.42f, 0.44f, 0.9f, 0.53f, 0.04f),
    ];

    /// <summary>Icons of the three weapon slots (primary, secondary, melee), at index slot − 1.</summary>
    public static Picture[] WeaponSlots(Color colour) =>
    [
        Silhouette("icon-primary", Rifle, colour),
        Silhouette("icon-secondary", Pistol, colour),
        Silhouette("icon-melee", Knife, colour),
    ];

    private static Picture Silhouette(string name, Box[] boxes, Color colour) => Picture.Generate(name, 160, 80, (x, y) =>
    {
        // Squeeze the square design into the 2:1 icon.
        var p = new Vector2(x, y * 0.5f + 0.25f);
        var d = float.MaxValue;
        foreach (var b in boxes) d = MathF.Min(d, BoxDistance(p, b));
        var alpha = Math.Clamp(0.5f - d * 160f, 0f, 1f);
        var rim = Math.Clamp(0.5f - MathF.Abs(d + 0.006f) * 160f, 0f, 1f);
        return new Color(colour.r, colour.g, colour.b, MathF.Max(alpha * colour.a, rim * 0.4f));
    });

    private static float BoxDistance(Vector2 p, Box b)
    {
        var c = new Vector2((b.X0 + b.X1) / 2, (b.Y0 + b.Y1) / 2);
        var h = new Vector2((b.X1 - b.X0) / 2 - b.Round, (b.Y1 - b.Y0) / 2 - b.Round);
        var q = Vector2.Abs(p - c) - h;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - b.Round;
    }

    /// <summary>A soft round dot, for minimap markers and the crosshair centre.</summary>
    public static Picture Dot(string name, Color colour) => Picture.Generate(name, 32, 32, (x, y) =>
    {
        var r = Vector2.Distance(new Vector2(x, y), new Vector2(0.5f));
        return colour with { a = colour.a * Math.Clamp((0.5f - r) * 12f, 0f, 1f) };
    });

    /// <summary>A ring, for the minimap's frame.</summary>
    public static Picture Ring(string name, Color fill, Color edge) => Picture.Generate(name, 128, 128, (x, y) =>
    {
        var r = Vector2.Distance(new Vector2(x, y), new Vector2(0.5f)) * 2f;
        if (r > 1f) return Color.clear;
        var t = Math.Clamp((r - 0.9f) * 10f, 0f, 1f);
        var c = Color.Lerp(fill, edge, t);
        return c with { a = c.a * Math.Clamp((1f - r) * 40f, 0f, 1f) };
    });

    /// <summary>An upward arrow head, pointing at the objective when turned.</summary>
    public static Picture Arrow(string name, Color colour) => Picture.Generate(name, 64, 64, (x, y) =>
    {
        var inside = y > 0.15f && y < 0.85f && MathF.Abs(x - 0.5f) < (y - 0.15f) * 0.6f && !(y > 0.6f && MathF.Abs(x - 0.5f) < (y - 0.6f) * 1.2f);
        return inside ? colour : Color.clear;
    });
}
