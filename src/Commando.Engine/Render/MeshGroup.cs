using System.Numerics;
using Commando.Engine.Core;

namespace Commando.Engine.Render;

/// <summary>Draws the moving mesh renderers under its object together, a few calls for a whole model instead of one per part.</summary>
/// <remarks>
/// The parts keep their own transforms and may move every frame (a rig's limbs); the host sends every part's place,
/// colour and pattern with the call, so nothing is rebuilt while the model animates. Static renderers under it are
/// merged with the level as usual. A nested group takes the renderers under it.
/// </remarks>
public sealed class MeshGroup : Component
{
    internal int registryIndex = -1;

    /// <summary>Goes up whenever a renderer under the group comes or goes, so the host knows to gather its parts again.</summary>
    public int Version { get; internal set; }

    /// <summary>What the host keeps for this group between frames (its merged meshes); the engine never reads it.</summary>
    public object? HostState { get; set; }

    protected internal override void OnAdded() => RenderRegistry.Of(Runtime).GroupAdded(this);
    protected internal override void OnEnable() => RenderRegistry.Of(Runtime).AddGroup(this);
    protected internal override void OnDisable() => RenderRegistry.Of(Runtime).RemoveGroup(this);
}

/// <summary>The mesh a group is drawn with, and what each of its parts sends along with the draw.</summary>
/// <remarks>
/// Every vertex is a vertex of its part's unit primitive, with the part's number in the first texture coordinate.
/// Per part the host sends <see cref="VectorsPerPart"/> vectors: the three rows of the part's world matrix (as
/// column vectors multiply it: world = row · (x, y, z, 1)), its colour, its glow with the pattern, unlit flag and
/// surface kind packed in w (pattern + unlit × <see cref="UnlitFlag"/> + kind × <see cref="SurfaceStep"/>), and its
/// world scale with the pattern scale in w.
/// </remarks>
public static class GroupMesh
{
    /// <summary>Parts one draw carries: the vertex shader's uniform array must hold them on the smallest GL 3.3 stack.</summary>
    public const int MaxParts = 32;
    public const int VectorsPerPart = 6;

    /// <summary>Flag added to the pattern number for a surface drawn without light or fog.</summary>
    public const int UnlitFlag = 16;

    /// <summary>What one step of surface kind adds to the packed flags.</summary>
    public const int SurfaceStep = 32;

    /// <summary>Whether a part is drawn in its group's call: moving and solid. Others are drawn on their own.</summary>
    public static bool CanMerge(MeshRenderer r) => !r.isStatic && r.material.color.a >= 0.999f;

    /// <summary>The vertices of the unit primitives, one after another, each tagged with its part's number;
    /// <paramref name="coarse"/>, with the coarse shapes drawn far away.</summary>
    public static MeshData Build(ReadOnlySpan<PrimitiveShape> shapes, bool coarse = false) =>
        Build(shapes, coarse ? PrimitiveGeometry.GetCoarse : PrimitiveGeometry.Get);

    /// <summary>The same with the shapes the model casts the sun's shadow with a way off (see <see cref="PrimitiveGeometry.GetCast"/>).</summary>
    public static MeshData BuildCast(ReadOnlySpan<PrimitiveShape> shapes) => Build(shapes, PrimitiveGeometry.GetCast);

    private static MeshData Build(ReadOnlySpan<PrimitiveShape> shapes, Func<PrimitiveShape, MeshData> shape)
    {
        var vertices = 0;
        foreach (var s in shapes) vertices += shape(s).VertexCount;
        if (vertices > MeshData.MaxVertices) throw new ArgumentException($"{shapes.Length} parts need {vertices} vertices, more than one mesh holds");
        var mesh = new MeshData(vertices);
        for (var part = 0; part < shapes.Length; part++)
        {
            var src = shape(shapes[part]);
            var first = mesh.VertexCount;
            for (var i = 0; i < src.VertexCount; i++) mesh.Add(src.Positions[i], src.Normals[i], new Vector2(part, 0));
            for (var i = 0; i < src.IndexCount; i++) mesh.AddIndex(first + src.Indices[i]);
        }
        return mesh;
    }

    /// <summary>Writes what a part sends with its group's draw; a part that is not to be drawn collapses to a point.</summary>
    public static void Pack(MeshRenderer r, in Matrix4x4 world, bool visible, Span<Vector4> into)
    {
        if (!visible)
        {
            into[..VectorsPerPart].Clear();
            return;
        }
        var m = r.material;
        into[0] = new Vector4(world.M11, world.M21, world.M31, world.M41);
        into[1] = new Vector4(world.M12, world.M22, world.M32, world.M42);
        into[2] = new Vector4(world.M13, world.M23, world.M33, world.M43);
        into[3] = new Vector4(m.color.r, m.color.g, m.color.b, m.color.a);
        into[4] = new Vector4(m.emissive.r, m.emissive.g, m.emissive.b, (int)m.pattern + (m.unlit ? UnlitFlag : 0) + (int)m.surface * SurfaceStep);
        into[5] = new Vector4(
            new Vector3(world.M11, world.M12, world.M13).Length(),
            new Vector3(world.M21, world.M22, world.M23).Length(),
            new Vector3(world.M31, world.M32, world.M33).Length(),
            m.patternScale);
    }
}
