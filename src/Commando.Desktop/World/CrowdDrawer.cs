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

    /// <summary>Models of this kind seen so far (never fewer): the room its buckets keep.</summary>
    public int Models { get; set; }

    public void Unload()
    {
        Raylib.UnloadMesh(Single);
        Near.Unload();
        Far.Unload();
    }
}

/// <summary>The models of one kind drawn together this frame, one row of parts each, and the repeated meshes they are drawn with.</summary>
internal sealed class CrowdBucket
{
    /// <summary>Where a repeated mesh is laid out before its upload; one for all kinds, as large as the largest needs.</summary>
    private static readonly MeshData scratch = new(0);

    private readonly MeshData model;
    private readonly Mesh?[] copies = new Mesh?[BitOperations.Log2(CrowdMesh.MostCopies) + 1];

    public CrowdBucket(MeshData model, bool far)
    {
        this.model = model;
        IsFar = far;
        MostCopies = CrowdMesh.MostCopiesOf(model.VertexCount);
        // Room for the largest repeat now, while the kind is new: a crowd's first draw of a size must not allocate.
        scratch.Reserve(model.VertexCount * MostCopies, model.IndexCount * MostCopies);
    }

    public bool IsFar { get; }
    public int MostCopies { get; }
    public Vector4[] Rows = new Vector4[WorldPainter.CrowdRowVectors * 4];
    public float[] Distance = new float[4];
    public int[] Order = new int[4];
    public int Count;
    public bool Listed;
    public int FirstRow;

    /// <summary>Makes room for <paramref name="models"/> models in one frame.</summary>
    public void Reserve(int models)
    {
        if (Distance.Length >= models) return;
        var size = Math.Max(models, Distance.Length * 2);
        Array.Resize(ref Rows, size * WorldPainter.CrowdRowVectors);
        Array.Resize(ref Distance, size);
        Array.Resize(ref Order, size);
    }

    /// <summary>The mesh of <paramref name="count"/> copies (a power of two), uploaded the first time a crowd needs it.</summary>
    public Mesh Copies(int count)
    {
        ref var mesh = ref copies[BitOperations.Log2((uint)count)];
        mesh ??= WorldRenderer.Upload(CrowdMesh.Repeat(model, count, scratch));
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
    private int models;
    private int kinds;

    /// <summary>Makes room for one more model of the kind, when it first appears: a frame that shows
    /// every model there is then allocates nothing.</summary>
    public void Reserve(ModelMesh kind)
    {
        // Both buckets of every kind may be listed in one frame.
        if (kind.Models++ == 0 && listed.Capacity < ++kinds * 2) listed.Capacity = Math.Max(kinds * 2, listed.Capacity * 2);
        kind.Near.Reserve(kind.Models);
        kind.Far.Reserve(kind.Models);
        models++;
        var most = Math.Min(models, WorldPainter.CrowdRows) * RowVectors;
        if (rows.Length < most) rows = new Vector4[Math.Max(most, rows.Length * 2)];
    }

    /// <summary>Where the next model of <paramref name="bucket"/> writes its parts; empty when the texture is full this frame.</summary>
    public Span<Vector4> Next(CrowdBucket bucket)
    {
        if (total >= WorldPainter.CrowdRows) return default;
        if (!bucket.Listed)
        {
            bucket.Listed = true;
            listed.Add(bucket);
        }
        bucket.Reserve(bucket.Count + 1);
        return bucket.Rows.AsSpan(bucket.Count * RowVectors, RowVectors);
    }

    /// <summary>Keeps the row <see cref="Next"/> gave: the model is to be drawn, <paramref name="distanceSquared"/> from the eye.</summary>
    public void Keep(CrowdBucket bucket, float distanceSquared)
    {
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
