using System.Numerics;

namespace Commando.Engine.Render;

/// <summary>
/// Darkens the merged level geometry's vertices by how much of the open space in front of each the level's own boxes
/// hide: corners, seams where floor meets wall, the underside of what overhangs. Worked out once, when a level's
/// meshes are merged, and kept in the vertex colours, so drawing pays nothing for it. The same pass finds how much of
/// the sky each vertex sees (<see cref="MeshData.Sky"/>): light bounced round a room fills its shadows, while under
/// the open sky a shadow stays dark.
/// </summary>
public static class AmbientOcclusion
{
    /// <summary>Metres a ray looks for something in the way; nearer blockers darken more.</summary>
    public const float Reach = 1.6f;

    /// <summary>The darkest a vertex gets, so a vertex buried in a neighbouring box never turns a face black.</summary>
    public const float Floor = 0.4f;

    /// <summary>Faces longer than this keep their colour: their few corners cannot say how the light falls across them.</summary>
    public const float LongestFace = 4.5f;

    /// <summary>Metres a ray to the sky climbs looking for a roof: above the highest ceiling over any floor.</summary>
    public const float SkyRise = 10f;

    private const int Rays = 14;
    private const float Cell = 2f;
    private static readonly Vector3[] Directions = HemisphereDirections(Rays);
    // Steep enough that a yard between walls still counts as open; low rays would find the far walls of any base.
    private static readonly Vector3[] SkyDirections = SkyCone(12, 35f);

    /// <summary>Bakes occlusion into every batch's vertex colours, blocked by <paramref name="blockers"/> (world boxes).</summary>
    public static void Bake(IReadOnlyList<StaticBatch> batches, IReadOnlyList<Bounds> blockers)
    {
        if (blockers.Count == 0) return;
        var grid = new BlockerGrid(blockers, Reach);
        var sky = new BlockerGrid(blockers, 0f);
        // Work in runs of vertices rather than whole batches, so one big batch does not keep the rest waiting.
        var runs = new List<(MeshData Mesh, bool[] Skip, int Start)>();
        foreach (var b in batches)
        {
            // Glowing batches light themselves: nothing to darken.
            if (b.Key.unlit || b.Mesh.Colors is null) continue;
            var skip = LongFaces(b.Mesh);
            b.Mesh.Sky = new float[b.Mesh.VertexCount];
            for (var start = 0; start < b.Mesh.VertexCount; start += Run) runs.Add((b.Mesh, skip, start));
        }
        Parallel.For(0, runs.Count, i => Bake(runs[i].Mesh, runs[i].Skip, runs[i].Start, grid, sky));
    }

    private const int Run = 1024;

    /// <summary>The boxes of static, solid renderers worth casting occlusion: boxes keep their shape, rounder parts
    /// their core.</summary>
    public static List<Bounds> Blockers(IReadOnlyList<MeshRenderer> renderers)
    {
        var list = new List<Bounds>();
        foreach (var r in renderers)
        {
            if (!StaticBatcher.CanMerge(r)) continue;
            var b = PrimitiveBounds.World(r.shape, r.transform.WorldMatrix);
            if (r.shape is not (PrimitiveShape.Box or PrimitiveShape.RoundBox))
            {
                var c = b.Center;
                var e = b.Extents * 0.7f;
                b = new Bounds(c - e, c + e);
            }
            list.Add(b);
        }
        return list;
    }

    private static bool[] LongFaces(MeshData mesh)
    {
        var skip = new bool[mesh.VertexCount];
        var indices = mesh.Indices;
        var positions = mesh.Positions;
        var longest = LongestFace * LongestFace;
        for (var i = 0; i + 2 < mesh.IndexCount; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            var edge = MathF.Max(Vector3.DistanceSquared(positions[a], positions[b]),
                MathF.Max(Vector3.DistanceSquared(positions[b], positions[c]), Vector3.DistanceSquared(positions[c], positions[a])));
            if (edge > longest) skip[a] = skip[b] = skip[c] = true;
        }
        return skip;
    }

    private static void Bake(MeshData mesh, bool[] skip, int start, BlockerGrid grid, BlockerGrid sky)
    {
        var colors = mesh.Colors!;
        var end = Math.Min(mesh.VertexCount, start + Run);
        for (var v = start; v < end; v++)
        {
            // Long faces too: a slab under a roof sees none of the sky at any corner, open ground all of it.
            mesh.Sky![v] = Sky(mesh.Positions[v], mesh.Normals[v], sky);
            if (skip[v]) continue;
            var ao = Light(mesh.Positions[v], mesh.Normals[v], grid);
            var c = colors[v];
            colors[v] = new Core.Color(c.r * ao, c.g * ao, c.b * ao, c.a);
        }
    }

    /// <summary>How much light reaches a point with this normal: 1 in the open, down to <see cref="Floor"/>.</summary>
    public static float Light(Vector3 point, Vector3 normal, IReadOnlyList<Bounds> blockers) => Light(point, normal, new BlockerGrid(blockers, Reach));

    /// <summary>How much of the sky a point with this normal sees: 1 in the open, 0 under a roof or facing down.</summary>
    public static float Sky(Vector3 point, Vector3 normal, IReadOnlyList<Bounds> blockers) => Sky(point, normal, new BlockerGrid(blockers, 0f));

    private static float Sky(Vector3 point, Vector3 normal, BlockerGrid grid)
    {
        var n = Vector3.Normalize(normal);
        var from = point + n * 0.02f;
        float seen = 0f, counted = 0f;
        foreach (var d in SkyDirections)
        {
            // Only the sky in front of the face: a wall sees the half of it on its own side.
            var weight = Vector3.Dot(d, n);
            if (weight <= 0.05f) continue;
            counted += weight;
            if (!grid.Blocked(from, d, SkyRise / d.Y)) seen += weight;
        }
        return counted > 0f ? seen / counted : 0f;
    }

    private static float Light(Vector3 point, Vector3 normal, BlockerGrid grid)
    {
        var n = Vector3.Normalize(normal);
        var side = Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY));
        var other = Vector3.Cross(n, side);
        // Off the surface a little, so a face is not blocked by the box it belongs to.
        var from = point + n * 0.02f;
        // Only the boxes within reach of the point: a ray meets no other before it ends. The margin keeps any box a
        // ray could reach by rounding.
        var nearby = grid.Near(from);
        var found = nearby.Count <= 256 ? stackalloc int[nearby.Count] : new int[nearby.Count];
        var count = 0;
        const float Beyond = (Reach + 0.01f) * (Reach + 0.01f);
        foreach (var k in nearby)
            if (Vector3.DistanceSquared(Vector3.Clamp(from, grid.Boxes[k].Min, grid.Boxes[k].Max), from) <= Beyond) found[count++] = k;
        var near = found[..count];
        var hidden = 0f;
        foreach (var d in Directions)
        {
            var dir = side * d.X + other * d.Z + n * d.Y;
            var t = Reach;
            foreach (var k in near) t = MathF.Min(t, Hit(from, dir, grid.Boxes[k], t));
            hidden += 1f - t / Reach;
        }
        return Math.Clamp(1f - 1.1f * hidden / Directions.Length, Floor, 1f);
    }

    /// <summary>Where a ray first meets a box, 0 if it starts inside, or <paramref name="limit"/> if it misses it.</summary>
    private static float Hit(Vector3 from, Vector3 dir, in Bounds b, float limit) =>
        Span(from, dir, b, limit, out var enter, out var leave) && enter <= leave ? enter : limit;

    /// <summary>Whether a ray passes through some of a box within <paramref name="limit"/>: grazing a face, or a box as
    /// flat as the ground plane, does not count.</summary>
    private static bool Through(Vector3 from, Vector3 dir, in Bounds b, float limit) =>
        Span(from, dir, b, limit, out var enter, out var leave) && leave - enter > 0.01f;

    // The stretch of the ray within the box, clipped to 0..limit; false when it runs beside the box, never in it.
    private static bool Span(Vector3 from, Vector3 dir, in Bounds b, float limit, out float enter, out float leave)
    {
        enter = 0f;
        leave = limit;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = from[axis];
            var d = dir[axis];
            var lo = b.Min[axis];
            var hi = b.Max[axis];
            if (MathF.Abs(d) < 1e-6f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            var t0 = (lo - o) / d;
            var t1 = (hi - o) / d;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            leave = MathF.Min(leave, t1);
        }
        return true;
    }

    // Evenly round the sky overhead, from straight up down to the given height above the horizon.
    private static Vector3[] SkyCone(int count, float lowestDegrees)
    {
        var dirs = new Vector3[count];
        var golden = MathF.PI * (3f - MathF.Sqrt(5f));
        var lowest = MathF.Sin(lowestDegrees * MathF.PI / 180f);
        for (var i = 0; i < count; i++)
        {
            var y = 1f - (i + 0.5f) / count * (1f - lowest);
            var r = MathF.Sqrt(1f - y * y);
            var (sin, cos) = MathF.SinCos(i * golden);
            dirs[i] = new Vector3(r * cos, y, r * sin);
        }
        return dirs;
    }

    // Spread evenly over the half above the surface, more of them near its normal, as the light that arrives is.
    private static Vector3[] HemisphereDirections(int count)
    {
        var dirs = new Vector3[count];
        var golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (var i = 0; i < count; i++)
        {
            var r = MathF.Sqrt((i + 0.5f) / count);
            var (sin, cos) = MathF.SinCos(i * golden);
            dirs[i] = new Vector3(r * cos, MathF.Sqrt(1f - r * r), r * sin);
        }
        return dirs;
    }

    /// <summary>Blockers filed by the ground cells they come within a margin of, so a vertex tries few.</summary>
    private sealed class BlockerGrid
    {
        public readonly Bounds[] Boxes;
        private readonly List<int>[] cells;
        private readonly Vector2 origin;
        private readonly int width, depth;
        private static readonly List<int> None = new();

        public BlockerGrid(IReadOnlyList<Bounds> blockers, float margin)
        {
            Boxes = blockers.ToArray();
            var all = Bounds.Empty;
            foreach (var b in Boxes) all = all.Encapsulate(b);
            origin = new Vector2(all.Min.X - margin, all.Min.Z - margin);
            width = Math.Clamp((int)MathF.Ceiling((all.Max.X - all.Min.X + 2 * margin) / Cell) + 1, 1, 1024);
            depth = Math.Clamp((int)MathF.Ceiling((all.Max.Z - all.Min.Z + 2 * margin) / Cell) + 1, 1, 1024);
            cells = new List<int>[width * depth];
            for (var i = 0; i < Boxes.Length; i++)
            {
                var b = Boxes[i];
                var (x0, z0) = CellOf(b.Min.X - margin, b.Min.Z - margin);
                var (x1, z1) = CellOf(b.Max.X + margin, b.Max.Z + margin);
                for (var z = z0; z <= z1; z++)
                    for (var x = x0; x <= x1; x++)
                        (cells[z * width + x] ??= new List<int>()).Add(i);
            }
        }

        private (int, int) CellOf(float x, float z) =>
            (Math.Clamp((int)((x - origin.X) / Cell), 0, width - 1), Math.Clamp((int)((z - origin.Y) / Cell), 0, depth - 1));

        public List<int> Near(Vector3 p)
        {
            var (x, z) = CellOf(p.X, p.Z);
            return cells[z * width + x] ?? None;
        }

        /// <summary>Whether a box stands in the way of a climbing ray within <paramref name="length"/>, trying the
        /// boxes of each cell the ray passes over.</summary>
        public bool Blocked(Vector3 from, Vector3 dir, float length)
        {
            var across = MathF.Sqrt(dir.X * dir.X + dir.Z * dir.Z);
            // Half a cell at a time: a ray may clip a cell's corner unvisited, and a box it holds is nearly always
            // filed in the next cell the ray visits too.
            var step = across > 1e-4f ? MathF.Min(length, Cell / 2f / across) : length;
            var last = -1;
            // A long box is filed in every cell it covers; one this ray has passed beside is not tried again.
            if (tried is null || tried.Length < Boxes.Length) tried = new int[Boxes.Length];
            var ray = ++rays;
            if (ray == 0)
            {
                Array.Clear(tried);
                ray = ++rays;
            }
            for (var t = 0f; ; t = MathF.Min(length, t + step))
            {
                var p = from + dir * t;
                var (x, z) = CellOf(p.X, p.Z);
                var cell = z * width + x;
                if (cell != last && cells[cell] is { } list)
                    foreach (var k in list)
                    {
                        // A climbing ray never passes through a box wholly below where it starts.
                        if (Boxes[k].Max.Y <= from.Y || tried[k] == ray) continue;
                        tried[k] = ray;
                        if (Through(from, dir, Boxes[k], length)) return true;
                    }
                last = cell;
                if (t >= length) return false;
            }
        }

        // Each baking thread's own: the ray a box was last tried for.
        [ThreadStatic] private static int[]? tried;
        [ThreadStatic] private static int rays;
    }
}
