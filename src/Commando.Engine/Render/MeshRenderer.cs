using Commando.Engine.Core;

namespace Commando.Engine.Render;

/// <summary>The primitive meshes everything in the world is built from; unit size, centred on the origin.</summary>
/// <remarks>
/// Each fits the cube from -0.5 to 0.5 on every axis: Box 1×1×1; Sphere of diameter 1; Cylinder of diameter 1 and
/// height 1 along Y; Capsule of diameter 0.5 and height 1 along Y; Plane 1×1 in XZ facing up; Cone with a base of
/// diameter 1 at y = -0.5 and its tip at y = 0.5; RoundBox 1×1×1 with its edges and corners rounded off, for bodies
/// that should not look built from crates; Bevel 1×1×1 with its four edges along Z cut off (a machined receiver or
/// slide); Wedge 1×1×1 cut on the diagonal, low at -Z and full height at +Z; Taper a cylinder like Cylinder whose top
/// is 0.6 as wide as its base. Scale the transform for other sizes.
/// </remarks>
public enum PrimitiveShape { Box, Sphere, Cylinder, Capsule, Plane, Cone, RoundBox, Bevel, Wedge, Taper }

/// <summary>A procedural surface pattern, drawn by the host; no downloaded textures.</summary>
public enum SurfacePattern { None, Grid, Panels, Noise, Stripes, Hex }

/// <summary>What a surface is made of, so the host can give it the matching generated texture and impact effect.</summary>
public enum SurfaceKind { Plain, Metal, Concrete, Ice, Moss, Rust, Hull, Glass, Polymer, Flesh }

/// <summary>How a surface looks: colour, glow and pattern.</summary>
public sealed class Material
{
    public Color color = Color.white;

    /// <summary>Light the surface gives off by itself, added after lighting.</summary>
    public Color emissive = Color.black;
    public SurfacePattern pattern = SurfacePattern.None;

    /// <summary>The stuff the surface is made of; Plain keeps the colour and pattern alone.</summary>
    public SurfaceKind surface = SurfaceKind.Plain;

    /// <summary>Pattern repeats per metre.</summary>
    public float patternScale = 1f;

    /// <summary>Drawn at full colour, without light or fog (sky, glows).</summary>
    public bool unlit;

    public Material() { }

    public Material(Color color, SurfacePattern pattern = SurfacePattern.None, float patternScale = 1f)
    {
        this.color = color;
        this.pattern = pattern;
        this.patternScale = patternScale;
    }
}

/// <summary>Draws a primitive with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveShape shape = PrimitiveShape.Box;
    public Material material = new();

    /// <summary>Never moves after the scene is built, so the host may merge it with its neighbours.</summary>
    public bool isStatic;

    /// <summary>Drops a soft blob shadow on the ground beneath it.</summary>
    public bool castShadow;

    /// <summary>Part of the first-person weapon: drawn after the world, so it never sinks into a wall.</summary>
    public bool viewModel;

    /// <summary>Drawn as part of merged static geometry, not on its own.</summary>
    public bool IsBatched { get; internal set; }

    /// <summary>The group it is drawn with while shown, if any; the host draws it alone while that group is disabled.</summary>
    public MeshGroup? Group { get; internal set; }

    /// <summary>Place in the registry's list, or -1 while not drawn.</summary>
    internal int registryIndex = -1;

    protected internal override void OnAdded() => RenderRegistry.Of(Runtime).RendererMade();
    protected internal override void OnEnable() => RenderRegistry.Of(Runtime).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(Runtime).Remove(this);
}
