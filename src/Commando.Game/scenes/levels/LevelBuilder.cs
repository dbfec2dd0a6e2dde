/*
 * Turns a theme's settings and a level layout into scene objects. BuildEnvironment makes air, sky
 * and sun, and BuildGeometry makes the ground and structures; neither needs the other to run
 * first, and each returns the root of what it made. Collision and looks are separate: colliders
 * sit on the ground and structure objects, while AddRenderer hangs the visible shapes beneath
 * them. LookRotation is a general helper that the weapon shop's scene uses too.
 */
using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Physics;
using Commando.Engine.Render;
using Commando.Game.levels;

namespace Commando.Game.scenes.levels;

/// <summary>Turns a theme and a generated layout into scene objects: light, air, ground and structures with colliders.</summary>
public static class LevelBuilder
{
    /// <summary>The layer that level geometry is on; shots and walkers collide with it.</summary>
    public const int GeometryLayer = 0;

    /// <summary>One shared material per surface, so static geometry merges into few meshes.</summary>
    public static Dictionary<Surface, Material> Materials(ThemeData theme)
    {
        // The theme holds its colours as hex text, parsed once here. BuildGeometry looks materials
        // up by surface with the indexer, so a surface that a layout uses but this table lacks
        // would throw there.
        var p = theme.Palette;
        var glow = Color.Hex(p.Glow);
        var ground = Color.Hex(p.Ground);
        var wall = Color.Hex(p.Wall);
        var trim = Color.Hex(p.Trim);
        var accent = Color.Hex(p.Accent);
        var materials = new Dictionary<Surface, Material>
        {
            [Surface.Ground] = new(ground, SurfacePattern.Hex, 0.35f),
            [Surface.Wall] = new(wall, SurfacePattern.Panels, 0.5f),
            [Surface.Trim] = new(trim, SurfacePattern.Stripes, 1f),
            [Surface.Accent] = new(accent, SurfacePattern.Noise, 1f),
            [Surface.Glow] = new Material(glow) { emissive = glow, unlit = true },
            // Indoors reads apart from the yard: floors darker than the ground, ceilings darker than the walls.
            [Surface.Floor] = new(Mix(ground, trim, 0.45f), SurfacePattern.Grid, 0.5f),
            [Surface.Roof] = new(Mix(wall, trim, 0.55f), SurfacePattern.Panels, 0.5f),
            [Surface.Deck] = new(Mix(trim, wall, 0.35f), SurfacePattern.Grid, 1f),
            [Surface.Cover] = new(accent, SurfacePattern.Stripes, 1f),
        };
        foreach (var (surface, material) in materials) material.surface = theme.Surfaces.Of(surface);
        return materials;
    }

    /// <summary>
    /// Goes from a at t = 0 to b at t = 1 without clamping: 0.2 and 0.6 at 0.45 give 0.38. The
    /// result is opaque whatever the inputs' alpha.
    /// </summary>
    private static Color Mix(Color a, Color b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, 1f);

    public static GameObject BuildEnvironment(Runtime rt, ThemeData theme)
    {
        var root = rt.CreateObject("Environment");
        root.AddComponent<SceneEnvironment>(e =>
        {
            e.ambient = Color.Hex(theme.Ambient);
            e.fogColor = Color.Hex(theme.Fog.Color);
            e.fogStart = theme.Fog.Start;
            e.fogEnd = theme.Fog.End;
            e.skyTop = Color.Hex(theme.Sky.Top);
            e.skyHorizon = Color.Hex(theme.Sky.Horizon);
            var g = theme.Grade;
            e.exposure = g.Exposure;
            e.contrast = g.Contrast;
            e.saturation = g.Saturation;
            e.shadowTint = Color.Hex(g.Shadows);
            e.highlightTint = Color.Hex(g.Highlights);
            e.rimColor = Color.Hex(g.Rim);
            e.skyDetail = g.Sky;
        });
        var sun = rt.CreateObject("Sun", root.transform);
        sun.transform.localRotation = LookRotation(theme.SunDirection());
        sun.AddComponent<DirectionalLight>(l =>
        {
            l.color = Color.Hex(theme.Sun.Color);
            l.intensity = theme.Sun.Intensity;
        });
        return root;
    }

    public static GameObject BuildGeometry(Runtime rt, ThemeData theme, LevelLayout layout, Transform? parent, string name)
    {
        var materials = Materials(theme);
        var root = rt.CreateObject(name, parent);

        var ground = rt.CreateObject("Ground", root.transform);
        ground.layer = GeometryLayer;
        // The layout's origin is a corner, so the middle is half of each side. A width or depth of
        // 0 falls back to Size: width 80, depth 0 and size 100 put the ground at (40, 0, 50).
        ground.transform.localPosition = new Vector3((layout.Width > 0 ? layout.Width : layout.Size) / 2, 0, (layout.Depth > 0 ? layout.Depth : layout.Size) / 2);
        // Ground runs past the level's edge, 30 units on each side when the level is a full
        // square: size 100 gives 160, from −30 to 130.
        var groundSize = layout.Size + 60f;
        AddRenderer(rt, ground.transform, "Floor", PrimitiveShape.Plane, Vector3.Zero, new Vector3(groundSize, 1, groundSize), materials[Surface.Ground], Quaternion.Identity);
        // The box is 1 thick and lowered by half of that, so its top lies at y = 0, level with the
        // visible plane.
        ground.AddComponent<BoxCollider>(c =>
        {
            c.size = new Vector3(groundSize, 1f, groundSize);
            c.center = new Vector3(0, -0.5f, 0);
        });

        foreach (var s in layout.Structures)
        {
            var obj = rt.CreateObject(s.Name, root.transform);
            obj.layer = GeometryLayer;
            obj.transform.localPosition = s.Center;
            obj.transform.localRotation = s.Tilt;
            // One box stands for the whole structure, whatever its parts look like, so changing
            // the parts alone does not change what is hit. Center is the middle of the foot:
            // raised by half its height, a block 3 high reaches from 0 to 3 along the structure's
            // own up axis.
            obj.AddComponent<BoxCollider>(c =>
            {
                c.size = s.BlockSize;
                c.center = new Vector3(0, s.BlockSize.Y / 2, 0);
            });
            var i = 0;
            foreach (var part in s.Parts)
            {
                var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, part.Yaw * MathF.PI / 180f);
                // The right-hand factor acts first: the part is tipped onto its side about Z, then
                // turned by its yaw. Swapped, the yaw would spin it about its own upright axis
                // before it was tipped.
                if (part.Lying) rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
                AddRenderer(rt, obj.transform, $"Part {i++}", part.Shape, part.Offset, part.Size, materials[part.Surface], rotation);
            }
        }
        return root;
    }

    /// <summary>
    /// The size goes in as the object's scale, and offset and rotation are relative to the parent,
    /// so a part follows its structure's tilt. The renderer is marked static, so the transform is
    /// set before it is added.
    /// </summary>
    private static void AddRenderer(Runtime rt, Transform parent, string name, PrimitiveShape shape, Vector3 at, Vector3 size, Material material, Quaternion rotation)
    {
        var obj = rt.CreateObject(name, parent);
        obj.transform.localPosition = at;
        obj.transform.localRotation = rotation;
        obj.transform.localScale = size;
        obj.AddComponent<MeshRenderer>(r =>
        {
            r.shape = shape;
            r.material = material;
            r.isStatic = true;
        });
    }

    /// <summary>A rotation whose forward (-z) points along the direction.</summary>
    public static Quaternion LookRotation(Vector3 direction)
    {
        var f = Vector3.Normalize(direction);
        // Looking almost straight up or down, UnitY would be nearly parallel to the direction and
        // leave no sideways axis, so UnitZ takes over: (0, −1, 0) uses it. The direction itself
        // must not be zero, since it is normalised first.
        var up = MathF.Abs(f.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var m = Matrix4x4.CreateLookAt(Vector3.Zero, f, up);
        // CreateLookAt gives the view matrix, world to eye; its inverse is the rotation an object
        // needs. With the eye at the origin there is no translation to remove.
        Matrix4x4.Invert(m, out var world);
        return Quaternion.CreateFromRotationMatrix(world);
    }
}
