using System.Numerics;
using Commando.Engine.Render;
using Raylib_cs;

namespace Commando.Desktop.World;

/// <summary>One kind of model's meshes: the model alone, and repeated for crowds near by, a way off and far away.</summary>
internal sealed class ModelMesh
{
    public ModelMesh(MeshData data, MeshData coarse, Mesh single)
    {
        Single = single;
        // A way off and far away share the coarse shapes; only the surface differs. Near by, only the models nearest
        // cast their shadows with the full shapes.
        var coarseCopies = new CrowdCopies(coarse);
        Near = new CrowdBucket(new CrowdCopies(data), far: false) { CoarseCasts = coarseCopies };
        Mid = new CrowdBucket(coarseCopies, far: false);
        Far = new CrowdBucket(coarseCopies, far: true);
    }

    /// <summary>One model a draw, its parts sent as uniforms: the weapon in hand, and whatever a full crowd texture leaves.</summary>
    public Mesh Single { get; }
    public CrowdBucket Near { get; }

    /// <summary>Coarse shapes with the full surface: far enough that the shapes' segments no longer show.</summary>
    public CrowdBucket Mid { get; }
    public CrowdBucket Far { get; }

    /// <summary>Models of this kind seen so far (never fewer): the room its buckets keep.</summary>
    public int Models { get; set; }

    public void Unload()
    {
        Raylib.UnloadMesh(Single);
        Near.Copies.Unload();
        Mid.Copies.Unload();
    }
}

/// <summary>A model's mesh repeated 1, 2, 4 … times, each copy uploaded the first time a crowd needs it.</summary>
internal sealed class CrowdCopies
{
    /// <summary>Where a repeated mesh is laid out before its upload; one for all kinds, as large as the largest needs.</summary>
    private static readonly MeshData scratch = new(0);

    private readonly MeshData model;
    private readonly Mesh?[] copies = new Mesh?[BitOperations.Log2(CrowdMesh.MostCopies) + 1];

    public CrowdCopies(MeshData model)
    {
        this.model = model;
        MostCopies = CrowdMesh.MostCopiesOf(model.VertexCount);
        // Room for the largest repeat now, while the kind is new: a crowd's first draw of a size must not allocate.
        scratch.Reserve(model.VertexCount * MostCopies, model.IndexCount * MostCopies);
    }

    public int MostCopies { get; }

    /// <summary>The mesh of <paramref name="count"/> copies (a power of two).</summary>
    public Mesh Of(int count)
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

/// <summary>The models of one kind and detail drawn together this frame, one row of parts each.</summary>
internal sealed class CrowdBucket(CrowdCopies copies, bool far)
{
    public CrowdCopies Copies { get; } = copies;
    public bool IsFar { get; } = far;

    /// <summary>The same models in coarse shapes, which those beyond <see cref="CrowdDrawer.FineShadowDistance"/> cast
    /// the sun's shadow with; null where the bucket's own shapes are coarse already.</summary>
    public CrowdCopies? CoarseCasts { get; init; }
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
}

/// <summary>One draw of a crowd: <paramref name="Copies"/> models of a bucket, their parts in the rows from <paramref name="Row"/> on;
/// <paramref name="Casts"/> the shapes they cast the sun's shadow with.</summary>
internal readonly record struct Chunk(CrowdBucket Bucket, int Row, int Copies, CrowdCopies Casts);

/// <summary>Gathers the frame's models by kind and draws each kind in a few calls, every model's parts in a row of one texture.</summary>
internal sealed class CrowdDrawer
{
    private const int RowVectors = WorldPainter.CrowdRowVectors;

    /// <summary>Metres within which a model casts the sun's shadow with its full shapes. Beyond, the coarse ones
    /// make the same shadow to within the map's texels, for under half the vertices.</summary>
    public const float FineShadowDistance = 8f;

    private readonly List<CrowdBucket> listed = new();
    private Vector4[] rows = new Vector4[RowVectors * 64];
    private int total;

    private Chunk[] chunks = new Chunk[16];
    private float[] chunkDistance = new float[16];
    private int packed, planned;
    private int models;
    private int kinds;

    /// <summary>Makes room for one more model of the kind, when it first appears: a frame that shows
    /// every model there is then allocates nothing.</summary>
    public void Reserve(ModelMesh kind)
    {
        // Every bucket of every kind may be listed in one frame.
        if (kind.Models++ == 0 && listed.Capacity < ++kinds * 3) listed.Capacity = Math.Max(kinds * 3, listed.Capacity * 2);
        kind.Near.Reserve(kind.Models);
        kind.Mid.Reserve(kind.Models);
        kind.Far.Reserve(kind.Models);
        // A frame's draws are never more than its models.
        var most = Math.Min(++models, WorldPainter.CrowdRows);
        if (rows.Length < most * RowVectors) rows = new Vector4[Math.Max(most * RowVectors, rows.Length * 2)];
        if (chunks.Length < most)
        {
            Array.Resize(ref chunks, Math.Max(most, chunks.Length * 2));
            Array.Resize(ref chunkDistance, chunks.Length);
        }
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
        if (Plan() > 0) painter.CrowdData(PackedRows);
    }

    /// <summary>Draws the uploaded rows in copies of powers of two, nearest first; returns the draws. May be called
    /// again in the same frame (the sun's pass, <paramref name="casting"/>, then the view's).</summary>
    public int Issue(WorldPainter painter, bool casting = false)
    {
        foreach (var c in Chunks)
            painter.Crowd((casting ? c.Casts : c.Bucket.Copies).Of(c.Copies), c.Bucket.IsFar, c.Row);
        return planned;
    }

    /// <summary>The rows of the last plan, each kind's models nearest first.</summary>
    internal ReadOnlySpan<Vector4> PackedRows => rows.AsSpan(0, packed * RowVectors);

    /// <summary>The draws of the last plan, in the order they are made.</summary>
    internal ReadOnlySpan<Chunk> Chunks => chunks.AsSpan(0, planned);

    /// <summary>Lays the kept rows out kind by kind, nearest first, and splits each kind into draws; returns how many.</summary>
    internal int Plan()
    {
        packed = planned = 0;
        if (total == 0) return 0;
        if (rows.Length < total * RowVectors) rows = new Vector4[Math.Max(total * RowVectors, rows.Length * 2)];
        foreach (var b in listed)
        {
            b.FirstRow = packed;
            // Near models first, so the depth test spares the shader the pixels of those behind them.
            Array.Sort(b.Distance, b.Order, 0, b.Count);
            for (var i = 0; i < b.Count; i++)
                b.Rows.AsSpan(b.Order[i] * RowVectors, RowVectors).CopyTo(rows.AsSpan((packed + i) * RowVectors));
            packed += b.Count;
        }
        foreach (var b in listed)
        {
            // The models that cast coarse shapes get draws of their own, so no draw mixes the two.
            var fine = b.Count;
            if (b.CoarseCasts is not null)
            {
                fine = 0;
                while (fine < b.Count && b.Distance[fine] <= FineShadowDistance * FineShadowDistance) fine++;
            }
            PlanDraws(b, b.FirstRow, fine, b.Copies);
            PlanDraws(b, b.FirstRow + fine, b.Count - fine, b.CoarseCasts ?? b.Copies);
        }
        // Every kind's draws nearest first too, so one kind's near models hide another's far ones before they are shaded.
        Array.Sort(chunkDistance, chunks, 0, planned);
        return planned;
    }

    private void PlanDraws(CrowdBucket b, int row, int count, CrowdCopies casts)
    {
        for (var left = count; left > 0; planned++)
        {
            var copies = CrowdMesh.NextDraw(left, b.Copies.MostCopies);
            if (planned == chunks.Length)
            {
                Array.Resize(ref chunks, planned * 2);
                Array.Resize(ref chunkDistance, planned * 2);
            }
            chunks[planned] = new Chunk(b, row, copies, casts);
            chunkDistance[planned] = b.Distance[row - b.FirstRow];
            row += copies;
            left -= copies;
        }
    }

    /// <summary>Forgets this frame's models, for the next frame to gather its own.</summary>
    public void Reset()
    {
        // The plan must not keep this frame's buckets alive.
        Array.Clear(chunks, 0, planned);
        packed = planned = 0;
        foreach (var b in listed)
        {
            b.Count = 0;
            b.Listed = false;
        }
        listed.Clear();
        total = 0;
    }
}
