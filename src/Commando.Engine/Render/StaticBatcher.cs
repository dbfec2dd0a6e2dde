using System.Numerics;

namespace Commando.Engine.Render;

/// <summary>What static geometry is merged by: its surface pattern, lighting mode and the chunk of ground it stands on.</summary>
/// <remarks>Colour, glow and surface kind travel in the vertices, so every colour and stuff of one pattern shares a mesh.</remarks>
public readonly record struct BatchKey(SurfacePattern pattern, float patternScale, bool unlit, int chunkX, int chunkZ);

/// <summary>Static renderers merged into one mesh, with the box around them for culling.</summary>
public sealed class StaticBatch(BatchKey key, MeshData mesh, Bounds bounds, int rendererCount)
{
    public BatchKey Key { get; } = key;
    public MeshData Mesh { get; } = mesh;
    public Bounds Bounds { get; } = bounds;
    public int RendererCount { get; } = rendererCount;
}

/// <summary>Merges the static renderers of a scene into a few meshes per material and chunk.</summary>
public static class StaticBatcher
{
    /// <summary>Side of a chunk, in metres: small enough to cull, large enough to keep draw calls few.</summary>
    public const float DefaultChunkSize = 24f;

    /// <summary>Whether a renderer may be merged: static, solid and not part of the weapon in hand.</summary>
    public static bool CanMerge(MeshRenderer r) => r.isStatic && !r.viewModel && r.material.color.a >= 0.999f;

    public static BatchKey KeyOf(MeshRenderer r, float chunkSize = DefaultChunkSize)
    {
        var p = r.transform.WorldMatrix.Translation;
        var m = r.material;
        return new BatchKey(m.pattern, m.pattern == SurfacePattern.None ? 1f : m.patternScale, m.unlit,
            (int)MathF.Floor(p.X / chunkSize), (int)MathF.Floor(p.Z / chunkSize));
    }

    /// <summary>Builds the merged meshes and marks the merged renderers, so the host draws the rest one by one.</summary>
    public static List<StaticBatch> Build(IReadOnlyList<MeshRenderer> renderers, float chunkSize = DefaultChunkSize)
    {
        var groups = new Dictionary<BatchKey, List<MeshRenderer>>();
        var order = new List<BatchKey>();
        foreach (var r in renderers)
        {
            r.IsBatched = false;
            if (!CanMerge(r)) continue;
            var key = KeyOf(r, chunkSize);
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = new List<MeshRenderer>();
                order.Add(key);
            }
            list.Add(r);
        }

        var batches = new List<StaticBatch>(order.Count);
        foreach (var key in order)
        {
            var list = groups[key];
            var start = 0;
            // A group too big for 16-bit indices becomes several meshes.
            while (start < list.Count)
            {
                var vertices = 0;
                var indexCount = 0;
                var end = start;
                while (end < list.Count)
                {
                    var g = PrimitiveGeometry.Get(list[end].shape);
                    if (end > start && vertices + g.VertexCount > MeshData.MaxVertices) break;
                    vertices += g.VertexCount;
                    indexCount += g.IndexCount;
                    end++;
                }
                var mesh = new MeshData(vertices) { Colors = new Core.Color[vertices], Emissive = new Core.Color[vertices], Surfaces = new SurfaceKind[vertices] };
                var bounds = Bounds.Empty;
                for (var i = start; i < end; i++)
                {
                    var r = list[i];
                    var world = r.transform.WorldMatrix;
                    Append(mesh, PrimitiveGeometry.Get(r.shape), world, r.material);
                    bounds = bounds.Encapsulate(PrimitiveBounds.World(r.shape, world));
                    r.IsBatched = true;
                }
                batches.Add(new StaticBatch(key, mesh, bounds, end - start));
                start = end;
            }
        }
        return batches;
    }

    private static void Append(MeshData into, MeshData src, in Matrix4x4 world, Material material)
    {
        Matrix4x4.Invert(world, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        var first = into.VertexCount;
        for (var i = 0; i < src.VertexCount; i++)
        {
            var n = Vector3.TransformNormal(src.Normals[i], normalMatrix);
            var len = n.Length();
            var v = into.Add(Vector3.Transform(src.Positions[i], world), len > 0 ? n / len : Vector3.UnitY, src.TexCoords[i]);
            into.Colors![v] = material.color;
            into.Emissive![v] = material.emissive;
            into.Surfaces![v] = material.surface;
        }
        // A mirrored transform turns triangles inside out; swap two corners to keep them facing out.
        var mirrored = world.GetDeterminant() < 0;
        for (var i = 0; i < src.IndexCount; i += 3)
        {
            into.AddIndex(first + src.Indices[i]);
            into.AddIndex(first + src.Indices[i + (mirrored ? 2 : 1)]);
            into.AddIndex(first + src.Indices[i + (mirrored ? 1 : 2)]);
        }
    }
}

/// <summary>Heights of the static tops a blob shadow can fall on, on a coarse grid.</summary>
public sealed class GroundMap
{
    private const int Layers = 4;
    private const int MaxCells = 256;
    private readonly float[] tops;
    private readonly byte[] counts;
    private readonly int width, depth;
    private readonly float cell;
    private readonly Vector2 origin;

    private GroundMap(Vector2 origin, float cell, int width, int depth)
    {
        this.origin = origin;
        this.cell = cell;
        this.width = width;
        this.depth = depth;
        tops = new float[width * depth * Layers];
        counts = new byte[width * depth];
    }

    public static GroundMap Build(IReadOnlyList<MeshRenderer> renderers)
    {
        var all = Bounds.Empty;
        foreach (var r in renderers)
            if (CanHold(r)) all = all.Encapsulate(PrimitiveBounds.World(r.shape, r.transform.WorldMatrix));
        if (all.IsEmpty) return new GroundMap(Vector2.Zero, 1f, 1, 1);
        var size = Math.Max(all.Max.X - all.Min.X, all.Max.Z - all.Min.Z);
        var cell = Math.Max(1f, size / MaxCells);
        var w = Math.Clamp((int)MathF.Ceiling((all.Max.X - all.Min.X) / cell) + 1, 1, MaxCells + 1);
        var d = Math.Clamp((int)MathF.Ceiling((all.Max.Z - all.Min.Z) / cell) + 1, 1, MaxCells + 1);
        var map = new GroundMap(new Vector2(all.Min.X, all.Min.Z), cell, w, d);
        foreach (var r in renderers)
            if (CanHold(r)) map.Insert(PrimitiveBounds.World(r.shape, r.transform.WorldMatrix));
        return map;
    }

    private static bool CanHold(MeshRenderer r) => r.isStatic && !r.viewModel;

    private void Insert(in Bounds b)
    {
        var x0 = Math.Max(0, (int)MathF.Ceiling((b.Min.X - origin.X) / cell - 0.5f));
        var x1 = Math.Min(width - 1, (int)MathF.Floor((b.Max.X - origin.X) / cell - 0.5f));
        var z0 = Math.Max(0, (int)MathF.Ceiling((b.Min.Z - origin.Y) / cell - 0.5f));
        var z1 = Math.Min(depth - 1, (int)MathF.Floor((b.Max.Z - origin.Y) / cell - 0.5f));
        // Something narrower than a cell still marks the cell it stands in.
        if (x0 > x1) x0 = x1 = Math.Clamp((int)((b.Center.X - origin.X) / cell), 0, width - 1);
        if (z0 > z1) z0 = z1 = Math.Clamp((int)((b.Center.Z - origin.Y) / cell), 0, depth - 1);
        for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
                AddTop(z * width + x, b.Max.Y);
    }

    private void AddTop(int index, float y)
    {
        var n = counts[index];
        var baseIndex = index * Layers;
        for (var i = 0; i < n; i++)
        {
            if (MathF.Abs(tops[baseIndex + i] - y) < 0.05f) { tops[baseIndex + i] = Math.Max(tops[baseIndex + i], y); return; }
        }
        if (n < Layers)
        {
            tops[baseIndex + n] = y;
            counts[index] = (byte)(n + 1);
            return;
        }
        // Full: the lowest top is the least likely to be seen under something.
        var lowest = 0;
        for (var i = 1; i < Layers; i++)
            if (tops[baseIndex + i] < tops[baseIndex + lowest]) lowest = i;
        if (y > tops[baseIndex + lowest]) tops[baseIndex + lowest] = y;
    }

    /// <summary>The highest static top at (x, z) that is not above <paramref name="belowY"/>; false if there is none.</summary>
    public bool TryGetGround(float x, float z, float belowY, out float ground)
    {
        ground = 0;
        var cx = (int)MathF.Floor((x - origin.X) / cell);
        var cz = (int)MathF.Floor((z - origin.Y) / cell);
        if (cx < 0 || cz < 0 || cx >= width || cz >= depth) return false;
        var index = cz * width + cx;
        var found = false;
        for (var i = 0; i < counts[index]; i++)
        {
            var t = tops[index * Layers + i];
            if (t <= belowY + 0.05f && (!found || t > ground)) { ground = t; found = true; }
        }
        return found;
    }
}
