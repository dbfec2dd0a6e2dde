using System.Numerics;
using Commando.Engine.Render;
using Raylib_cs;

namespace Commando.Desktop.World;

/// <summary>One kind of model's meshes: the model alone, and repeated for crowds near by, a way off and far away.</summary>
internal sealed class ModelMesh
{
    public ModelMesh(MeshData data, MeshData coarse, MeshData cast, Mesh single)
    {
        Single = single;
        // A way off and far away share the coarse shapes; only the surface differs. Near by, only the models nearest
        // cast their shadows with the full shapes, the rest with the coarse ones; a way off, with their boxes.
        var full = new CrowdCopies(data);
        var coarseCopies = new CrowdCopies(coarse);
        var boxes = new CrowdCopies(cast);
        Near = new CrowdBucket(full, coarseCopies, far: false) { FineCasts = true };
        Mid = new CrowdBucket(coarseCopies, boxes, far: false);
        Far = new CrowdBucket(coarseCopies, boxes, far: true);
        // Out of view a model may still cast into the part of the sun's map the view sees.
        NearUnseen = new CrowdBucket(full, coarseCopies, far: false) { FineCasts = true, Seen = false };
        Unseen = new CrowdBucket(coarseCopies, boxes, far: false) { Seen = false };
        Buckets = [Near, Mid, Far, NearUnseen, Unseen];
    }

    /// <summary>One model a draw, its parts sent as uniforms: the weapon in hand, and whatever a full crowd texture leaves.</summary>
    public Mesh Single { get; }
    public CrowdBucket Near { get; }

    /// <summary>Coarse shapes with the full surface: far enough that the shapes' segments no longer show.</summary>
    public CrowdBucket Mid { get; }
    public CrowdBucket Far { get; }

    /// <summary>Models out of view within <see cref="WorldRenderer.DetailDistance"/>, which cast as the near ones do.</summary>
    public CrowdBucket NearUnseen { get; }

    /// <summary>Models out of view beyond it, which cast their boxes.</summary>
    public CrowdBucket Unseen { get; }

    /// <summary>Models of this kind seen so far (never fewer): the room its buckets keep.</summary>
    public int Models { get; set; }

    /// <summary>The buckets a model of this kind may fall in, for making room in each.</summary>
    public CrowdBucket[] Buckets { get; }

    public void Unload()
    {
        Raylib.UnloadMesh(Single);
        Near.Copies.Unload();
        Mid.Copies.Unload();
        Mid.Casts.Unload();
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
internal sealed class CrowdBucket(CrowdCopies copies, CrowdCopies casts, bool far)
{
    /// <summary>The shapes the view draws.</summary>
    public CrowdCopies Copies { get; } = copies;

    /// <summary>The shapes the models cast the sun's shadow with (beyond <see cref="CrowdDrawer.FineShadowDistance"/>
    /// where <see cref="FineCasts"/>).</summary>
    public CrowdCopies Casts { get; } = casts;

    /// <summary>Whether models within <see cref="CrowdDrawer.FineShadowDistance"/> cast with the view's own shapes.</summary>
    public bool FineCasts { get; init; }

    /// <summary>False for models out of view, which only cast.</summary>
    public bool Seen { get; init; } = true;
    public bool IsFar { get; } = far;
    public Vector4[] Rows = new Vector4[WorldPainter.CrowdRowVectors * 4];
    public float[] Distance = new float[4];
    public int[] Order = new int[4];
    public bool[] Casting = new bool[4];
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
        Array.Resize(ref Casting, size);
    }
}

/// <summary>One draw of a crowd: <paramref name="Copies"/> models of a bucket in <paramref name="Shapes"/>, their
/// parts in the rows from <paramref name="Row"/> on.</summary>
internal readonly record struct Chunk(CrowdBucket Bucket, int Row, int Copies, CrowdCopies Shapes);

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

    private Chunk[] draws = new Chunk[16];
    private float[] drawDistance = new float[16];
    private Chunk[] casts = new Chunk[16];
    private int packed, planned, castsPlanned;
    private int models;
    private int kinds;

    /// <summary>Makes room for one more model of the kind, when it first appears: a frame that shows
    /// every model there is then allocates nothing.</summary>
    public void Reserve(ModelMesh kind)
    {
        // Every bucket of every kind may be listed in one frame.
        var buckets = kind.Buckets.Length;
        if (kind.Models++ == 0 && listed.Capacity < ++kinds * buckets) listed.Capacity = Math.Max(kinds * buckets, listed.Capacity * 2);
        foreach (var b in kind.Buckets) b.Reserve(kind.Models);
        // A frame's draws, and its casts, are never more than its models.
        var most = Math.Min(++models, WorldPainter.CrowdRows);
        if (rows.Length < most * RowVectors) rows = new Vector4[Math.Max(most * RowVectors, rows.Length * 2)];
        if (draws.Length < most)
        {
            var size = Math.Max(most, draws.Length * 2);
            Array.Resize(ref draws, size);
            Array.Resize(ref drawDistance, size);
            Array.Resize(ref casts, size);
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

    /// <summary>Keeps the row <see cref="Next"/> gave: the model is to be drawn, <paramref name="distanceSquared"/> from
    /// the eye; <paramref name="casts"/> when its shadow may fall in the sun's map.</summary>
    public void Keep(CrowdBucket bucket, float distanceSquared, bool casts = true)
    {
        bucket.Distance[bucket.Count] = distanceSquared;
        bucket.Order[bucket.Count] = bucket.Count;
        bucket.Casting[bucket.Count] = casts;
        bucket.Count++;
        total++;
    }

    /// <summary>Sends every kept row in one upload, for the crowd draws of this frame's passes.</summary>
    public void Upload(WorldPainter painter)
    {
        if (Plan() > 0) painter.CrowdData(PackedRows);
    }

    /// <summary>Draws the uploaded rows in copies of powers of two: the view's nearest first, or with
    /// <paramref name="casting"/> the sun's pass's; returns the draws. Both may be issued in one frame.</summary>
    public int Issue(WorldPainter painter, bool casting = false)
    {
        foreach (var c in casting ? Casts : Draws) painter.Crowd(c.Shapes.Of(c.Copies), c.Bucket.IsFar, c.Row);
        return casting ? castsPlanned : planned;
    }

    /// <summary>The rows of the last plan, each kind's models nearest first.</summary>
    internal ReadOnlySpan<Vector4> PackedRows => rows.AsSpan(0, packed * RowVectors);

    /// <summary>The view's draws of the last plan, in the order they are made.</summary>
    internal ReadOnlySpan<Chunk> Draws => draws.AsSpan(0, planned);

    /// <summary>The sun's pass's draws of the last plan.</summary>
    internal ReadOnlySpan<Chunk> Casts => casts.AsSpan(0, castsPlanned);

    /// <summary>Lays the kept rows out kind by kind, nearest first, and splits them into the view's draws and the
    /// sun's; returns how many rows.</summary>
    internal int Plan()
    {
        packed = planned = castsPlanned = 0;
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
            if (b.Seen) PlanDraws(view: true, b, 0, b.Count, b.Copies);
            // The sun's draws take runs of casters of one shape, so no draw mixes shapes or takes a model that casts nothing.
            for (var i = 0; i < b.Count;)
            {
                if (!b.Casting[b.Order[i]]) { i++; continue; }
                var fine = FineCast(b, i);
                var end = i + 1;
                while (end < b.Count && b.Casting[b.Order[end]] && FineCast(b, end) == fine) end++;
                PlanDraws(view: false, b, i, end - i, fine ? b.Copies : b.Casts);
                i = end;
            }
        }
        // Every kind's draws nearest first too, so one kind's near models hide another's far ones before they are shaded.
        Array.Sort(drawDistance, draws, 0, planned);
        return packed;
    }

    private static bool FineCast(CrowdBucket b, int i) => b.FineCasts && b.Distance[i] <= FineShadowDistance * FineShadowDistance;

    /// <summary>Adds the view's or the sun's draws of <paramref name="count"/> models of the bucket from its <paramref name="first"/> on.</summary>
    private void PlanDraws(bool view, CrowdBucket b, int first, int count, CrowdCopies shapes)
    {
        var row = b.FirstRow + first;
        for (var left = count; left > 0;)
        {
            var copies = CrowdMesh.NextDraw(left, shapes.MostCopies);
            var chunk = new Chunk(b, row, copies, shapes);
            if (view)
            {
                if (planned == draws.Length)
                {
                    Array.Resize(ref draws, planned * 2);
                    Array.Resize(ref drawDistance, planned * 2);
                }
                drawDistance[planned] = b.Distance[first];
                draws[planned++] = chunk;
            }
            else
            {
                if (castsPlanned == casts.Length) Array.Resize(ref casts, castsPlanned * 2);
                casts[castsPlanned++] = chunk;
            }
            row += copies;
            first += copies;
            left -= copies;
        }
    }

    /// <summary>Forgets this frame's models, for the next frame to gather its own.</summary>
    public void Reset()
    {
        // The plan must not keep this frame's buckets alive.
        Array.Clear(draws, 0, planned);
        Array.Clear(casts, 0, castsPlanned);
        packed = planned = castsPlanned = 0;
        foreach (var b in listed)
        {
            b.Count = 0;
            b.Listed = false;
        }
        listed.Clear();
        total = 0;
    }
}
