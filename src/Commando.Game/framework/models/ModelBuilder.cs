using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Render;

namespace Commando.Game.framework.models;

/// <summary>Puts primitives together into a named hierarchy; sizes and positions in metres, angles in degrees.</summary>
public sealed class ModelBuilder(Transform root, bool viewModel = false, bool castShadow = false)
{
    public Transform Root { get; } = root;

    /// <summary>A new root object under <paramref name="parent"/> at its origin; its parts are drawn together.</summary>
    public static ModelBuilder Under(Transform parent, string name, bool viewModel = false, bool castShadow = false)
    {
        var obj = parent.gameObject.Runtime.CreateObject(name, parent);
        obj.AddComponent<MeshGroup>();
        return new ModelBuilder(obj.transform, viewModel, castShadow);
    }

    public static Quaternion Euler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * MathF.PI / 180f, degrees.X * MathF.PI / 180f, degrees.Z * MathF.PI / 180f);

    /// <summary>The rotation that turns an object's forward (-Z) to <paramref name="forward"/>, keeping +Y up where it can.</summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        var f = Vector3.Normalize(forward);
        var up = MathF.Abs(f.Y) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        return Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateWorld(Vector3.Zero, f, up));
    }

    /// <summary>An empty object that parts hang from, so they can turn about it (a hip, a shoulder, a muzzle).</summary>
    public Transform Pivot(string name, Vector3 position, Transform? parent = null, Vector3 euler = default)
    {
        var t = Root.gameObject.Runtime.CreateObject(name, parent ?? Root).transform;
        t.localPosition = position;
        if (euler != default) t.localRotation = Euler(euler);
        return t;
    }

    public MeshRenderer Part(string name, PrimitiveShape shape, Vector3 position, Vector3 size, Material material,
        Vector3 euler = default, Transform? parent = null, bool? shadow = null)
    {
        var t = Pivot(name, position, parent, euler);
        t.localScale = size;
        return t.gameObject.AddComponent<MeshRenderer>(r =>
        {
            r.shape = shape;
            r.material = material;
            r.viewModel = viewModel;
            r.castShadow = shadow ?? castShadow;
        });
    }

    public MeshRenderer Box(string name, Vector3 position, Vector3 size, Material m, Vector3 euler = default, Transform? parent = null) =>
        Part(name, PrimitiveShape.Box, position, size, m, euler, parent);

    /// <summary>A box with rounded edges: armour plates, torsos and limbs.</summary>
    public MeshRenderer Block(string name, Vector3 position, Vector3 size, Material m, Vector3 euler = default, Transform? parent = null) =>
        Part(name, PrimitiveShape.RoundBox, position, size, m, euler, parent);

    /// <summary>A box with its four long edges bevelled, lying along Z: receivers, slides, magazines.</summary>
    public MeshRenderer Bevel(string name, Vector3 position, Vector3 size, Material m, Vector3 euler = default, Transform? parent = null) =>
        Part(name, PrimitiveShape.Bevel, position, size, m, euler, parent);

    /// <summary>A ramp, low at the front (-Z) and full height at the back: stocks, sight hoods, blade points.</summary>
    public MeshRenderer Wedge(string name, Vector3 position, Vector3 size, Material m, Vector3 euler = default, Transform? parent = null) =>
        Part(name, PrimitiveShape.Wedge, position, size, m, euler, parent);

    /// <summary>A cylinder along Z narrowing towards the front (-Z) to 0.6 of <paramref name="diameter"/>.</summary>
    public MeshRenderer TaperTube(string name, Vector3 position, float length, float diameter, Material m, Transform? parent = null) =>
        Part(name, PrimitiveShape.Taper, position, new Vector3(diameter, length, diameter), m, new Vector3(-90, 0, 0), parent);

    public MeshRenderer Sphere(string name, Vector3 position, Vector3 size, Material m, Transform? parent = null) =>
        Part(name, PrimitiveShape.Sphere, position, size, m, default, parent);

    /// <summary>A cylinder lying along Z (the way a barrel points), centred on <paramref name="position"/>.</summary>
    public MeshRenderer Tube(string name, Vector3 position, float length, float diameter, Material m, Transform? parent = null) =>
        Part(name, PrimitiveShape.Cylinder, position, new Vector3(diameter, length, diameter), m, new Vector3(90, 0, 0), parent);

    /// <summary>A cylinder standing along Y.</summary>
    public MeshRenderer Column(string name, Vector3 position, float height, float diameter, Material m, Vector3 euler = default, Transform? parent = null) =>
        Part(name, PrimitiveShape.Cylinder, position, new Vector3(diameter, height, diameter), m, euler, parent);
}

/// <summary>The shared materials of the models.</summary>
public static class ModelColors
{
    /// <summary>Blued steel; <paramref name="shade"/> lightens or darkens it for a second part of one gun.</summary>
    public static Material Gunmetal(float shade = 1f) =>
        new(new Color(0.25f * shade, 0.26f * shade, 0.28f * shade), SurfacePattern.Noise, 6f) { surface = SurfaceKind.Metal };

    public static Material Black() => new(new Color(0.13f, 0.13f, 0.14f)) { surface = SurfaceKind.Polymer };

    /// <summary>Bare steel where hands and holsters have rubbed the finish off: edges, levers, muzzles.</summary>
    public static Material Worn() => new(new Color(0.5f, 0.5f, 0.5f), SurfacePattern.Noise, 20f) { surface = SurfaceKind.Metal };

    public static Material Rubber() => new(new Color(0.07f, 0.07f, 0.075f), SurfacePattern.Grid, 90f) { surface = SurfaceKind.Polymer };

    /// <summary>A mounting rail: slots across its length.</summary>
    public static Material Rail() => new(new Color(0.11f, 0.11f, 0.12f), SurfacePattern.Stripes, 90f) { surface = SurfaceKind.Metal };
    public static Material Steel() => new(new Color(0.55f, 0.57f, 0.6f)) { surface = SurfaceKind.Metal };
    public static Material Wood() => new(new Color(0.42f, 0.25f, 0.12f), SurfacePattern.Noise, 3f) { surface = SurfaceKind.Polymer };
    public static Material Olive() => new(new Color(0.32f, 0.35f, 0.22f), SurfacePattern.Noise, 5f) { surface = SurfaceKind.Polymer };
    public static Material Tan() => new(new Color(0.62f, 0.52f, 0.36f), SurfacePattern.Noise, 5f) { surface = SurfaceKind.Polymer };
    public static Material Grip() => new(new Color(0.12f, 0.11f, 0.1f), SurfacePattern.Grid, 40f) { surface = SurfaceKind.Polymer };

    public static Material Glow(Color c) => new() { color = c, emissive = c, unlit = true };

    /// <summary>A lit surface that also glows a little by itself.</summary>
    public static Material Lit(Color c, float glow) => new() { color = c, emissive = new Color(c.r * glow, c.g * glow, c.b * glow) };
}
