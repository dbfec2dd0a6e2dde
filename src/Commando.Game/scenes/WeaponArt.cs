/*
 * Paints weapon pictures in code from lists of rounded rectangles, and gives a flat picture the
 * look of turning. SideView picks the shape list for a model, colours each pixel by the topmost
 * part that Inside reports, and keeps the finished picture in a static cache, so a model is
 * painted once. Spotlight is kept the same way. StandTurnView is independent of the painting: each
 * frame it reads the stand's rotation and narrows its own object to match.
 */
using Commando.Engine.Core;
using Commando.Engine.UI;

namespace Commando.Game.scenes;

/// <summary>Side views of the weapons for the armoury stand, drawn from a few shapes per kind of model.</summary>
public static class WeaponArt
{
    /// <summary>
    /// Corners are fractions of the picture, with y growing downwards, and Tone is an index into
    /// Tones. X0 and Y0 must be the smaller values. Round must stay within 0 to 1, since above 1
    /// the corner radius would exceed half the shorter side and Math.Clamp in Inside would throw.
    /// </summary>
    private readonly record struct Part(float X0, float Y0, float X1, float Y1, int Tone, float Round = 0.3f);

    // Tones: 0 gunmetal, 1 dark polymer, 2 accent, 3 wood, 4 blade steel.
    private static readonly Color[] Tones =
    [
        Color.Hex("#8A99A6"), Color.Hex("#46525B"), Color.Hex("#E0A040"), Color.Hex("#9A6238"), Color.Hex("#D5E0E8"),
    ];

    /// <summary>
    /// Order within a list matters: later parts cover earlier ones. In the rifle, the stock and the
    /// receiver overlap from x 0.2 to 0.22, and the receiver shows because it comes second.
    /// </summary>
    private static readonly Dictionary<string, Part[]> Shapes = new(StringComparer.Ordinal)
    {
        ["rifle"] = [new(0.02f, 0.42f, 0.22f, 0.62f, 1), new(0.2f, 0.38f, 0.62f, 0.56f, 0), new(0.6f, 0.44f, 0.98f, 0.5f, 0, 0.5f), new(0.36f, 0.56f, 0.44f, 0.86f, 1), new(0.26f, 0.56f, 0.31f, 0.78f, 1), new(0.32f, 0.28f, 0.5f, 0.36f, 2), new(0.62f, 0.5f, 0.8f, 0.56f, 1)],
        ["smg"] = [new(0.1f, 0.44f, 0.26f, 0.56f, 1), new(0.24f, 0.36f, 0.66f, 0.58f, 0), new(0.64f, 0.44f, 0.86f, 0.5f, 0, 0.5f), new(0.42f, 0.58f, 0.5f, 0.92f, 1), new(0.3f, 0.58f, 0.36f, 0.8f, 1), new(0.36f, 0.3f, 0.48f, 0.36f, 2)],
        ["shotgun"] = [new(0.02f, 0.44f, 0.24f, 0.64f, 3), new(0.22f, 0.4f, 0.5f, 0.56f, 0), new(0.48f, 0.42f, 0.98f, 0.48f, 0, 0.5f), new(0.5f, 0.5f, 0.78f, 0.58f, 3), new(0.28f, 0.56f, 0.34f, 0.78f, 1)],
        ["sniper"] = [new(0.02f, 0.42f, 0.2f, 0.6f, 1), new(0.18f, 0.4f, 0.52f, 0.54f, 0), new(0.5f, 0.45f, 0.99f, 0.5f, 0, 0.5f), new(0.26f, 0.26f, 0.5f, 0.36f, 1, 0.5f), new(0.3f, 0.36f, 0.34f, 0.4f, 0), new(0.42f, 0.36f, 0.46f, 0.4f, 0), new(0.24f, 0.54f, 0.3f, 0.76f, 1), new(0.7f, 0.5f, 0.72f, 0.72f, 2)],
        ["lmg"] = [new(0.02f, 0.42f, 0.2f, 0.62f, 1), new(0.18f, 0.36f, 0.62f, 0.58f, 0), new(0.6f, 0.43f, 0.98f, 0.5f, 0, 0.5f), new(0.36f, 0.58f, 0.56f, 0.84f, 2), new(0.24f, 0.58f, 0.3f, 0.8f, 1), new(0.76f, 0.5f, 0.78f, 0.78f, 1), new(0.3f, 0.28f, 0.5f, 0.36f, 1)],
        ["flamer"] = [new(0.04f, 0.44f, 0.2f, 0.6f, 1), new(0.18f, 0.4f, 0.6f, 0.56f, 0), new(0.58f, 0.43f, 0.92f, 0.53f, 1, 0.5f), new(0.9f, 0.41f, 0.98f, 0.55f, 2), new(0.3f, 0.56f, 0.52f, 0.82f, 2, 0.9f), new(0.24f, 0.56f, 0.29f, 0.76f, 1)],
        ["launcher"] = [new(0.02f, 0.4f, 0.22f, 0.62f, 1), new(0.2f, 0.34f, 0.7f, 0.6f, 0), new(0.68f, 0.38f, 0.98f, 0.56f, 2, 0.4f), new(0.34f, 0.6f, 0.42f, 0.84f, 1), new(0.5f, 0.6f, 0.56f, 0.8f, 1), new(0.32f, 0.24f, 0.54f, 0.34f, 1, 0.5f)],
        ["pistol"] = [new(0.22f, 0.36f, 0.78f, 0.52f, 0), new(0.28f, 0.52f, 0.44f, 0.9f, 1), new(0.44f, 0.52f, 0.52f, 0.64f, 1), new(0.7f, 0.3f, 0.74f, 0.36f, 2)],
        ["revolver"] = [new(0.44f, 0.38f, 0.86f, 0.48f, 0, 0.5f), new(0.32f, 0.34f, 0.5f, 0.58f, 0, 0.6f), new(0.2f, 0.5f, 0.36f, 0.9f, 3), new(0.36f, 0.58f, 0.44f, 0.68f, 1)],
        ["knife"] = [new(0.14f, 0.44f, 0.42f, 0.58f, 1, 0.5f), new(0.4f, 0.4f, 0.46f, 0.62f, 0), new(0.46f, 0.44f, 0.9f, 0.56f, 4, 0.9f)],
        ["machete"] = [new(0.08f, 0.44f, 0.3f, 0.58f, 3, 0.5f), new(0.3f, 0.42f, 0.34f, 0.6f, 0), new(0.34f, 0.4f, 0.96f, 0.58f, 4, 0.7f)],
        ["axe"] = [new(0.06f, 0.46f, 0.86f, 0.54f, 3, 0.5f), new(0.7f, 0.24f, 0.84f, 0.56f, 4, 0.4f), new(0.84f, 0.4f, 0.9f, 0.56f, 0), new(0.06f, 0.45f, 0.14f, 0.55f, 1)],
        ["hammer"] = [new(0.06f, 0.46f, 0.8f, 0.54f, 3, 0.5f), new(0.74f, 0.26f, 0.96f, 0.74f, 0, 0.15f), new(0.06f, 0.45f, 0.16f, 0.55f, 1)],
    };

    /// <summary>
    /// Keyed by the model actually drawn, so all unknown kinds share the rifle's single entry.
    /// </summary>
    private static readonly Dictionary<string, Picture> Cache = new(StringComparer.Ordinal);
    private static Picture? spot;

    /// <summary>A soft round light, for behind the weapon on the stand.</summary>
    public static Picture Spotlight() => spot ??= Picture.Generate("spotlight", 128, 128, static (x, y) =>
    {
        // Doubling the distance makes it 1 at the middle of each side. The corners reach about
        // 1.41, and the Max below keeps them fully transparent.
        var d = MathF.Sqrt((x - 0.5f) * (x - 0.5f) + (y - 0.5f) * (y - 0.5f)) * 2f;
        var a = MathF.Max(0f, 1f - d);
        // Squaring softens the rim: the centre has an opacity of 0.35, and halfway out it is 0.25
        // * 0.35, about 0.09.
        return new Color(0.25f, 0.72f, 0.69f, a * a * 0.35f);
    });

    /// <summary>The side view of a kind of model; an unknown kind is drawn as a rifle.</summary>
    public static Picture SideView(string model)
    {
        if (!Shapes.ContainsKey(model)) model = "rifle";
        if (Cache.TryGetValue(model, out var cached)) return cached;
        var parts = Shapes[model];
        var picture = Picture.Generate("weapon-" + model, 320, 120, (x, y) =>
        {
            // Runs from the last part to the first and returns at the first hit, which puts later
            // parts on top without any blending.
            for (var i = parts.Length - 1; i >= 0; i--)
            {
                var p = parts[i];
                if (!Inside(p, x, y, out var edge, out var v)) continue;
                var tone = Tones[p.Tone];
                // Lit from above, with a bright top edge and a dark outline.
                var shade = 0.75f + 0.5f * (0.5f - v);
                // The outline is tested before the highlight, so the top rim stays dark and the
                // bright band starts beneath it. At v = 0.1 the base shade is 0.95, which becomes
                // about 0.43 in the outline and 1.19 in the highlight.
                if (edge < 0.012f) shade *= 0.45f;
                else if (v < 0.18f) shade *= 1.25f;
                return new Color(tone.r * shade, tone.g * shade, tone.b * shade);
            }
            return Color.clear;
        });
        Cache[model] = picture;
        return picture;
    }

    /// <summary>
    /// Tells whether a point lies in a part. On a hit, edge is the distance to the border as a
    /// fraction of the picture, and v runs from 0 at the part's top to 1 at its bottom; on a miss
    /// both are 0.
    /// </summary>
    private static bool Inside(Part p, float x, float y, out float edge, out float v)
    {
        edge = 0f;
        v = 0f;
        if (x < p.X0 || x > p.X1 || y < p.Y0 || y > p.Y1) return false;
        // Rounded corners: radius as a share of the shorter side (in picture pixels, 320×120).
        var w = (p.X1 - p.X0) * 320f;
        var h = (p.Y1 - p.Y0) * 120f;
        var r = MathF.Min(w, h) * 0.5f * p.Round;
        var px = (x - p.X0) * 320f;
        var py = (y - p.Y0) * 120f;
        // The nearest point of the part shrunk by r on each side. Its distance to the pixel is 0
        // in the middle and exceeds r only outside a rounded corner.
        var cx = Math.Clamp(px, r, w - r);
        var cy = Math.Clamp(py, r, h - r);
        var d = MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy));
        if (d > r + 0.001f && r > 0) return false;
        edge = MathF.Min(MathF.Min(px, w - px) / 320f, MathF.Min(py, h - py) / 120f);
        // Near a rounded rim the distance is in pixels, so it is divided by 320 alone. A point 2
        // pixels below the top gives 2 / 320 = 0.006 and counts as outline, where 2 / 120 = 0.017
        // would not.
        if (r > 0 && d > 0) edge = MathF.Min(edge, (r - d) / 320f);
        v = py / h;
        return true;
    }
}

/// <summary>Makes a flat side view look as if it turns with the stand: its width follows the stand's angle.</summary>
public sealed class StandTurnView : Component
{
    public Transform? stand;

    /// <summary>
    /// Does nothing until a stand is assigned.
    /// </summary>
    protected override void OnFrame()
    {
        if (stand is null) return;
        var q = stand.localRotation;
        // Yaw about the vertical axis, from the quaternion.
        var yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.Y * q.Y + q.X * q.X));
        var c = MathF.Cos(yaw);
        // At 60 degrees the width is 0.5. The absolute value keeps the picture unmirrored when
        // seen from behind, and the floor of 0.12 stops it from vanishing edge-on at 90 degrees.
        var width = MathF.Max(0.12f, MathF.Abs(c));
        // Skips changes too small to see, so a resting stand causes no writes to the transform.
        if (MathF.Abs(transform.localScale.X - width) < 0.0005f) return;
        // Replaces the whole scale, so any other height or depth set on this object is lost; scale
        // a parent instead.
        transform.localScale = new System.Numerics.Vector3(width, 1f, 1f);
    }
}
