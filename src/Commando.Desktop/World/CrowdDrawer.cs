using System.Numerics;
using Commando.Engine.Render;
using Raylib_cs;

namespace Commando.Desktop.World;

/// <summary>One kind of model's meshes: the model alone, and repeated for crowds near by and far away.</summary>
internal sealed class ModelMesh
{
    public ModelMesh(MeshData data, MeshData coarse, Mesh single)
    {
        Single = single;
        Near = new CrowdBucket(data, far: false);
        Far = new CrowdBucket(coarse, far: true);
    }

    /// <summary>One model a draw, its parts sent as uniforms: the weapon in hand, and whatever a full crowd texture leaves.</summary>
    public Mesh Single { get; }
    public CrowdBucket Near { get; }
    public CrowdBucket Far { get; }

    public void Unload()
    {
        Raylib.UnloadMesh(Single);
        Near.Unload();
        Far.Unload();
    }
}

/// <summary>The models of one kind drawn together this frame, one row of parts each, and the repeated meshes they are drawn with.</summary>
internal sealed class CrowdBucket(MeshData model, bool far)
{
    private readonly Mesh?[] copies = new Mesh?[BitOperations.Log2(CrowdMesh.MostCopies) + 1];

    public bool IsFar { get; } = far;
    public int MostCopies { get; } = CrowdMesh.MostCopiesOf(model.VertexCount);
    public Vector4[] Rows = new Vector4[WorldPainter.CrowdRowVectors * 4];
    public float[] Distance = new float[4];
    public int[] Order = new int[4];
    public int Count;
    public bool Listed;
    public int FirstRow;

    /// <summary>The mesh of <paramref name="count"/> copies (a power of two), uploaded the first time a crowd needs it.</summary>
    public Mesh Copies(int count)
    {
        ref var mesh = ref copies[BitOperations.Log2((uint)count)];
        mesh ??= WorldRenderer.Upload(CrowdMesh.Repeat(model, count));
        return mesh.Value;
    }

    public void Unload()
    {
        foreach (var m in copies)
            if (m is { } mesh) Raylib.UnloadMesh(mesh);
        Array.Clear(copies);
    }
}

/// <summary>Gathers the frame's models by kind and draws each kind in a few calls, every model's parts in a row of one texture.</summary>
internal sealed class CrowdDrawer
{
    private const int RowVectors = WorldPainter.CrowdRowVectors;

    private readonly List<CrowdBucket> listed = new();
    private Vector4[] rows = new Vector4[RowVectors * 64];
    private int total;

    /// <summary>Where the next model of <paramref name="bucket"/> writes its parts; empty when the texture is full this frame.</summary>
    public Span<Vector4> Next(CrowdBucket bucket)
    {
        if (total >= WorldPainter.CrowdRows) return default;
        if (!bucket.Listed)
        {
            bucket.Listed = true;
            listed.Add(bucket);
        }
        var end = (bucket.Count + 1) * RowVectors;
        if (bucket.Rows.Length < end) Array.Resize(ref bucket.Rows, Math.Max(end, bucket.Rows.Length * 2));
        return bucket.Rows.AsSpan(bucket.Count * RowVectors, RowVectors);
    }

    /// <summary>Keeps the row <see cref="Next"/> gave: the model is to be drawn, <paramref name="distanceSquared"/> from the eye.</summary>
    public void Keep(CrowdBucket bucket, float distanceSquared)
    {
        if (bucket.Distance.Length == bucket.Count)
        {
            Array.Resize(ref bucket.Distance, bucket.Count * 2);
            Array.Resize(ref bucket.Order, bucket.Count * 2);
        }
        bucket.Distance[bucket.Count] = distanceSquared;
        bucket.Order[bucket.Count] = bucket.Count;
        bucket.Count++;
        total++;
    }

    /// <summary>Sends every kept row in one upload, for the crowd draws of this frame's passes.</summary>
    public void Upload(WorldPainter painter)
    {
        if (total == 0) return;
        if (rows.Length < total * RowVectors) rows = new Vector4[Math.Max(total * RowVectors, rows.Length * 2)];
        var used = 0;
        foreach (var b in listed)
        {
            b.FirstRow = used;
            // Near models first, so the depth test spares the shader the pixels of those behind them.
            Array.Sort(b.Distance, b.Order, 0, b.Count);
            for (var i = 0; i < b.Count; i++)
                b.Rows.AsSpan(b.Order[i] * RowVectors, RowVectors).CopyTo(rows.AsSpan((used + i) * RowVectors));
            used += b.Count;
        }
        painter.CrowdData(rows.AsSpan(0, used * RowVectors));
    }

    /// <summary>Draws each kind in copies of powers of two from the uploaded rows; returns the draws. May be called
    /// again in the same frame (the sun's pass, then the view's).</summary>
    public int Issue(WorldPainter painter)
    {
        var draws = 0;
        foreach (var b in listed)
        {
            var row = b.FirstRow;
            for (var left = b.Count; left > 0; draws++)
            {
                var copies = CrowdMesh.NextDraw(left, b.MostCopies);
                painter.Crowd(b.Copies(copies), b.IsFar, row);
                row += copies;
                left -= copies;
            }
        }
        return draws;
    }

    /// <summary>Forgets this frame's models, for the next frame to gather its own.</summary>
    public void Reset()
    {
        foreach (var b in listed)
        {
            b.Count = 0;
            b.Listed = false;
        }
        listed.Clear();
        total = 0;
    }
}
