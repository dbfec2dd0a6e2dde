using System.Numerics;

namespace Commando.Engine.Render;

/// <summary>Triangles of a mesh on the CPU: vertices and 16-bit indices, three per triangle.</summary>
public sealed class MeshData
{
    /// <summary>Most vertices one mesh may hold, since its indices are 16-bit.</summary>
    public const int MaxVertices = 65535;

    private ushort[] indices = new ushort[16];

    public MeshData(int capacity)
    {
        Positions = new Vector3[capacity];
        Normals = new Vector3[capacity];
        TexCoords = new Vector2[capacity];
    }

    public Vector3[] Positions { get; private set; }
    public Vector3[] Normals { get; private set; }
    public Vector2[] TexCoords { get; private set; }

    /// <summary>Per-vertex colour and glow, filled only for merged geometry.</summary>
    public Core.Color[]? Colors { get; set; }
    public Core.Color[]? Emissive { get; set; }

    /// <summary>Per-vertex surface kind, filled only for merged geometry.</summary>
    public SurfaceKind[]? Surfaces { get; set; }

    /// <summary>Per vertex, how much of the sky it sees (0 under a roof, 1 in the open); filled when merged geometry's
    /// corners are shaded.</summary>
    public float[]? Sky { get; set; }
    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public ushort[] Indices => indices;

    /// <summary>Empties the mesh and keeps its room, so it can be filled again without new arrays.</summary>
    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
    }

    /// <summary>Makes room for at least this many vertices and indices, so filling it allocates nothing.</summary>
    public void Reserve(int vertices, int indexCount)
    {
        if (Positions.Length < vertices)
        {
            Positions = Resize(Positions, vertices);
            Normals = Resize(Normals, vertices);
            TexCoords = Resize(TexCoords, vertices);
        }
        if (indices.Length < indexCount) indices = Resize(indices, indexCount);
    }

    internal void AddIndex(int i)
    {
        if (IndexCount == indices.Length) indices = Resize(indices, indices.Length * 2);
        indices[IndexCount++] = (ushort)i;
    }

    internal int Add(Vector3 p, Vector3 n, Vector2 uv)
    {
        if (VertexCount == Positions.Length) Grow();
        Positions[VertexCount] = p;
        Normals[VertexCount] = n;
        TexCoords[VertexCount] = uv;
        return VertexCount++;
    }

    private void Grow()
    {
        var size = Math.Max(16, Positions.Length * 2);
        Positions = Resize(Positions, size);
        Normals = Resize(Normals, size);
        TexCoords = Resize(TexCoords, size);
    }

    private static T[] Resize<T>(T[] a, int size)
    {
        var b = new T[size];
        Array.Copy(a, b, a.Length);
        return b;
    }

    /// <summary>Adds a triangle, turning it to face along its vertex normals (counter-clockwise seen from outside).</summary>
    internal void Triangle(Vector3 a, Vector3 na, Vector2 ua, Vector3 b, Vector3 nb, Vector2 ub, Vector3 c, Vector3 nc, Vector2 uc)
    {
        var face = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(face, na + nb + nc) < 0)
        {
            (b, c) = (c, b);
            (nb, nc) = (nc, nb);
            (ub, uc) = (uc, ub);
        }
        AddIndex(Add(a, na, ua));
        AddIndex(Add(b, nb, ub));
        AddIndex(Add(c, nc, uc));
    }

    /// <summary>The same triangles with shared corners stored once, so the vertex shader runs less often.</summary>
    /// <remarks>A corner is its place and its normal: no shader reads a primitive's texture coordinates (a group or
    /// crowd mesh writes its part and copy numbers there), so the ones each face gave its corners keep none apart.
    /// Places a rounding apart are one, which also closes a ring's seam, where a turn of 2π lands a hair off 0.</remarks>
    internal MeshData Welded()
    {
        var map = new Dictionary<(Vector3, Vector3), int>();
        var welded = new MeshData(VertexCount);
        for (var i = 0; i < IndexCount; i++)
        {
            var v = indices[i];
            var key = (Round(Positions[v]), Round(Normals[v]));
            if (!map.TryGetValue(key, out var j))
            {
                j = welded.Add(Positions[v], Normals[v], TexCoords[v]);
                map[key] = j;
            }
            welded.AddIndex(j);
        }
        return welded;

        static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
    }

    /// <summary>Adds a triangle of corners already stored, turned to face <paramref name="outward"/>.</summary>
    internal void Facing(int a, int b, int c, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]), outward) < 0) (b, c) = (c, b);
        AddIndex(a);
        AddIndex(b);
        AddIndex(c);
    }

    internal void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
    {
        Triangle(a, n, new(0, 0), b, n, new(1, 0), c, n, new(1, 1));
        Triangle(a, n, new(0, 0), c, n, new(1, 1), d, n, new(0, 1));
    }
}

/// <summary>The unit primitives as triangles; built once and shared.</summary>
public static class PrimitiveGeometry
{
    private const int Segments = 12;

    /// <summary>Segments round the coarse shapes drawn far away, where a few pixels show no roundness.</summary>
    private const int CoarseSegments = 6;

    private static readonly MeshData?[] cache = new MeshData?[Enum.GetValues<PrimitiveShape>().Length];
    private static readonly MeshData?[] coarseCache = new MeshData?[Enum.GetValues<PrimitiveShape>().Length];
    private static readonly MeshData?[] castCache = new MeshData?[Enum.GetValues<PrimitiveShape>().Length];

    public static MeshData Get(PrimitiveShape shape)
    {
        var i = (int)shape;
        return cache[i] ??= Build(shape, Segments).Welded();
    }

    /// <summary>The shape with fewer segments round it, for models a way off: the same size and the same flat faces.</summary>
    /// <remarks>A rounded box keeps its full ring, whose corners give its edges their light, and loses the rings
    /// between its flat top and sides; with fewer segments round, its edges catch the light across whole faces.</remarks>
    public static MeshData GetCoarse(PrimitiveShape shape)
    {
        var i = (int)shape;
        return coarseCache[i] ??= (shape == PrimitiveShape.RoundBox ? RoundBox(6f, Segments, 3) : Build(shape, CoarseSegments)).Welded();
    }

    /// <summary>What the shape casts into the sun's map a way off: its box as eight shared corners, twelve triangles.</summary>
    /// <remarks>There a map texel is as wide as a limb, so a round part and its box leave the same shadow. Each corner's
    /// normal points out along its diagonal, so a caster swollen along its normals grows as a closed box. A wedge
    /// keeps its slope, which is as cheap.</remarks>
    public static MeshData GetCast(PrimitiveShape shape)
    {
        var i = (int)shape;
        return castCache[i] ??= shape == PrimitiveShape.Wedge ? GetCoarse(shape) : CornerBox(PrimitiveBounds.LocalExtents(shape));
    }

    private static MeshData CornerBox(Vector3 half)
    {
        var m = new MeshData(8);
        for (var k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? -1 : 1, (k & 2) == 0 ? -1 : 1, (k & 4) == 0 ? -1 : 1);
            m.Add(corner * half, Vector3.Normalize(corner), Vector2.Zero);
        }
        // A face is the four corners whose bit for its axis is the same, taken round the face.
        for (var axis = 0; axis < 3; axis++)
            for (var side = 0; side < 2; side++)
            {
                int bit = 1 << axis, u = 1 << ((axis + 1) % 3), v = 1 << ((axis + 2) % 3), at = side * bit;
                var outward = Axis(axis) * (side * 2 - 1);
                m.Facing(at, at + u, at + u + v, outward);
                m.Facing(at, at + u + v, at + v, outward);
            }
        return m;
    }

    private static MeshData Build(PrimitiveShape shape, int segments) => shape switch
    {
        PrimitiveShape.Box => Box(),
        PrimitiveShape.Sphere => Sphere(0.5f, segments, segments * 2 / 3),
        PrimitiveShape.Cylinder => Cylinder(segments),
        PrimitiveShape.Capsule => Capsule(segments),
        PrimitiveShape.Plane => Plane(),
        PrimitiveShape.Cone => Cone(segments),
        PrimitiveShape.RoundBox => RoundBox(6f, segments, segments / 2),
        PrimitiveShape.Bevel => Bevel(0.22f),
        PrimitiveShape.Wedge => Wedge(),
        PrimitiveShape.Taper => Taper(segments, 0.6f),
        _ => Box(),
    };

    private static MeshData Box()
    {
        var m = new MeshData(36);
        for (var axis = 0; axis < 3; axis++)
            for (var sign = -1; sign <= 1; sign += 2)
            {
                var n = Axis(axis) * sign;
                var u = Axis((axis + 1) % 3) * 0.5f;
                var v = Axis((axis + 2) % 3) * 0.5f;
                var c = n * 0.5f;
                m.Quad(c - u - v, c + u - v, c + u + v, c - u + v, n);
            }
        return m;
    }

    /// <summary>A box whose four edges along Z are cut off at 45°, <paramref name="cut"/> of the side each way.</summary>
    private static MeshData Bevel(float cut)
    {
        const float h = 0.5f;
        var c = h - cut;
        Vector2[] outline = [new(h, -c), new(h, c), new(c, h), new(-c, h), new(-h, c), new(-h, -c), new(-c, -h), new(c, -h)];
        var m = new MeshData(outline.Length * 10);
        for (var i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Length];
            var n = Vector3.Normalize(new Vector3(b.Y - a.Y, a.X - b.X, 0));
            m.Quad(new(a, -h), new(b, -h), new(b, h), new(a, h), n);
            // The flat ends, as fans from their centres.
            for (var z = -h; z <= h; z += 2 * h)
            {
                var nz = new Vector3(0, 0, MathF.Sign(z));
                m.Triangle(new(0, 0, z), nz, new(0.5f, 0.5f), new(a, z), nz, a + new Vector2(h), new(b, z), nz, b + new Vector2(h));
            }
        }
        return m;
    }

    /// <summary>A ramp: the box cut on the diagonal from its bottom front edge (-Z) to its top back edge (+Z).</summary>
    private static MeshData Wedge()
    {
        const float h = 0.5f;
        var m = new MeshData(18);
        m.Quad(new(-h, -h, -h), new(h, -h, -h), new(h, -h, h), new(-h, -h, h), -Vector3.UnitY);
        m.Quad(new(-h, -h, h), new(h, -h, h), new(h, h, h), new(-h, h, h), Vector3.UnitZ);
        m.Quad(new(-h, -h, -h), new(h, -h, -h), new(h, h, h), new(-h, h, h), Vector3.Normalize(new Vector3(0, 1, -1)));
        for (var x = -h; x <= h; x += 2 * h)
        {
            var n = new Vector3(MathF.Sign(x), 0, 0);
            m.Triangle(new(x, -h, -h), n, new(0, 0), new(x, -h, h), n, new(1, 0), new(x, h, h), n, new(1, 1));
        }
        return m;
    }

    /// <summary>A cylinder narrowing upwards to <paramref name="top"/> of its width (1 for a plain cylinder): limbs, muzzles.</summary>
    private static MeshData Taper(int segments, float top)
    {
        var m = new MeshData(segments * 12);
        // The side leans in by (1 - top) / 2 over the height of 1, so its normal leans up by as much.
        var lean = (1f - top) * 0.5f;
        for (var i = 0; i < segments; i++)
        {
            var a0 = Ring(i, segments, 0.5f, -0.5f);
            var a1 = Ring(i + 1, segments, 0.5f, -0.5f);
            var b0 = Ring(i, segments, 0.5f * top, 0.5f);
            var b1 = Ring(i + 1, segments, 0.5f * top, 0.5f);
            var n0 = Vector3.Normalize(Vector3.Normalize(a0 with { Y = 0 }) + new Vector3(0, lean, 0));
            var n1 = Vector3.Normalize(Vector3.Normalize(a1 with { Y = 0 }) + new Vector3(0, lean, 0));
            float u0 = (float)i / segments, u1 = (float)(i + 1) / segments;
            m.Triangle(a0, n0, new(u0, 0), a1, n1, new(u1, 0), b1, n1, new(u1, 1));
            m.Triangle(a0, n0, new(u0, 0), b1, n1, new(u1, 1), b0, n0, new(u0, 1));
            m.Triangle(new(0, 0.5f, 0), Vector3.UnitY, new(0.5f, 0.5f), b0, Vector3.UnitY, new(0, 0), b1, Vector3.UnitY, new(1, 0));
            m.Triangle(new(0, -0.5f, 0), -Vector3.UnitY, new(0.5f, 0.5f), a0, -Vector3.UnitY, new(0, 0), a1, -Vector3.UnitY, new(1, 0));
        }
        return m;
    }

    private static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    private static MeshData Plane()
    {
        var m = new MeshData(6);
        m.Quad(new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f), Vector3.UnitY);
        return m;
    }

    private static Vector3 Ring(int i, int segments, float radius, float y)
    {
        var a = MathF.Tau * i / segments;
        return new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius);
    }

    /// <summary>A sphere's directions pushed out to the surface |x|^p + |y|^p + |z|^p = 1: flat faces, rounded edges.</summary>
    private static MeshData RoundBox(float power, int segments, int stacks)
    {
        var m = new MeshData(segments * stacks * 6);
        for (var s = 0; s < stacks; s++)
        {
            float lat0 = MathF.PI * s / stacks - MathF.PI / 2, lat1 = MathF.PI * (s + 1) / stacks - MathF.PI / 2;
            for (var i = 0; i < segments; i++)
            {
                var (a, na) = Rounded(Point(lat0, i, segments), power);
                var (b, nb) = Rounded(Point(lat0, i + 1, segments), power);
                var (c, nc) = Rounded(Point(lat1, i + 1, segments), power);
                var (d, nd) = Rounded(Point(lat1, i, segments), power);
                var ua = new Vector2((float)i / segments, (float)s / stacks);
                var uc = new Vector2((float)(i + 1) / segments, (float)(s + 1) / stacks);
                if (s > 0) m.Triangle(a, na, ua, b, nb, new(uc.X, ua.Y), c, nc, uc);
                if (s < stacks - 1) m.Triangle(a, na, ua, c, nc, uc, d, nd, new(ua.X, uc.Y));
            }
        }
        return m;

        static Vector3 Point(float lat, int i, int segments)
        {
            // Turned by half a segment, so the rounded corners fall between rings rather than on a seam.
            var a = MathF.Tau * (i + 0.5f) / segments;
            return new Vector3(MathF.Cos(lat) * MathF.Cos(a), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(a));
        }

        static (Vector3, Vector3) Rounded(Vector3 dir, float power)
        {
            var norm = MathF.Pow(MathF.Pow(MathF.Abs(dir.X), power) + MathF.Pow(MathF.Abs(dir.Y), power) + MathF.Pow(MathF.Abs(dir.Z), power), 1f / power);
            var q = dir / norm;
            var n = new Vector3(MathF.Sign(q.X) * MathF.Pow(MathF.Abs(q.X), power - 1f), MathF.Sign(q.Y) * MathF.Pow(MathF.Abs(q.Y), power - 1f),
                MathF.Sign(q.Z) * MathF.Pow(MathF.Abs(q.Z), power - 1f));
            return (q * 0.5f, Vector3.Normalize(n));
        }
    }

    private static MeshData Sphere(float r, int segments, int stacks)
    {
        var m = new MeshData(segments * stacks * 6);
        for (var s = 0; s < stacks; s++)
        {
            float lat0 = MathF.PI * s / stacks - MathF.PI / 2, lat1 = MathF.PI * (s + 1) / stacks - MathF.PI / 2;
            for (var i = 0; i < segments; i++)
            {
                var a = Point(lat0, i, segments);
                var b = Point(lat0, i + 1, segments);
                var c = Point(lat1, i + 1, segments);
                var d = Point(lat1, i, segments);
                var ua = new Vector2((float)i / segments, (float)s / stacks);
                var uc = new Vector2((float)(i + 1) / segments, (float)(s + 1) / stacks);
                if (s > 0) m.Triangle(a * r, a, ua, b * r, b, new(uc.X, ua.Y), c * r, c, uc);
                if (s < stacks - 1) m.Triangle(a * r, a, ua, c * r, c, uc, d * r, d, new(ua.X, uc.Y));
            }
        }
        return m;

        static Vector3 Point(float lat, int i, int segments)
        {
            var a = MathF.Tau * i / segments;
            return new Vector3(MathF.Cos(lat) * MathF.Cos(a), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(a));
        }
    }

    private static MeshData Cylinder(int segments) => Taper(segments, 1f);

    private static MeshData Capsule(int segments)
    {
        const float r = 0.25f;
        var cap = Math.Max(2, segments / 3);
        var m = new MeshData(segments * (cap * 12 + 6));
        for (var half = 0; half < 2; half++)
        {
            var off = new Vector3(0, half == 0 ? -r : r, 0);
            for (var s = 0; s < cap; s++)
            {
                var lat0 = (half == 0 ? -MathF.PI / 2 : 0f) + MathF.PI / 2 * s / cap;
                var lat1 = lat0 + MathF.PI / 2 / cap;
                for (var i = 0; i < segments; i++)
                {
                    var a = Dir(lat0, i, segments);
                    var b = Dir(lat0, i + 1, segments);
                    var c = Dir(lat1, i + 1, segments);
                    var d = Dir(lat1, i, segments);
                    // The ring at a pole has shrunk to a point: skip the triangle that would be flat there.
                    if (half == 1 || s > 0) m.Triangle(a * r + off, a, new(0, 0), b * r + off, b, new(1, 0), c * r + off, c, new(1, 1));
                    if (half == 0 || s < cap - 1) m.Triangle(a * r + off, a, new(0, 0), c * r + off, c, new(1, 1), d * r + off, d, new(0, 1));
                }
            }
        }
        for (var i = 0; i < segments; i++)
        {
            var lo0 = Ring(i, segments, r, -r);
            var lo1 = Ring(i + 1, segments, r, -r);
            var hi0 = Ring(i, segments, r, r);
            var hi1 = Ring(i + 1, segments, r, r);
            var n0 = Vector3.Normalize(lo0 with { Y = 0 });
            var n1 = Vector3.Normalize(lo1 with { Y = 0 });
            m.Triangle(lo0, n0, new(0, 0), lo1, n1, new(1, 0), hi1, n1, new(1, 1));
            m.Triangle(lo0, n0, new(0, 0), hi1, n1, new(1, 1), hi0, n0, new(0, 1));
        }
        return m;

        static Vector3 Dir(float lat, int i, int segments)
        {
            var a = MathF.Tau * i / segments;
            return new Vector3(MathF.Cos(lat) * MathF.Cos(a), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(a));
        }
    }

    private static MeshData Cone(int segments)
    {
        var m = new MeshData(segments * 6);
        var tip = new Vector3(0, 0.5f, 0);
        for (var i = 0; i < segments; i++)
        {
            var a = Ring(i, segments, 0.5f, -0.5f);
            var b = Ring(i + 1, segments, 0.5f, -0.5f);
            // The side leans at 1 up for 0.5 out, so its normal leans 0.5 up for 1 out.
            var na = Vector3.Normalize(Vector3.Normalize(a with { Y = 0 }) + new Vector3(0, 0.5f, 0));
            var nb = Vector3.Normalize(Vector3.Normalize(b with { Y = 0 }) + new Vector3(0, 0.5f, 0));
            m.Triangle(a, na, new(0, 0), b, nb, new(1, 0), tip, Vector3.Normalize(na + nb), new(0.5f, 1));
            m.Triangle(new(0, -0.5f, 0), -Vector3.UnitY, new(0.5f, 0.5f), a, -Vector3.UnitY, new(0, 0), b, -Vector3.UnitY, new(1, 0));
        }
        return m;
    }
}
