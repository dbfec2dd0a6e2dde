using System.Numerics;

namespace Commando.Engine.Physics;

/// <summary>A uniform grid hashed into a fixed set of buckets, so a query only looks at colliders near it.</summary>
/// <remarks>
/// Each collider is entered with a fattened box and only re-entered when it leaves it, so moving things cost
/// little. Colliders that would cover many cells (floors, long walls) sit in a short list that every query checks.
/// Buckets shared by far-apart cells only add candidates; the box test filters them out.
/// </remarks>
internal sealed class BroadPhase
{
    public const float CellSize = 4f;
    public const float Margin = 0.5f;
    private const int BucketCount = 4096;
    private const int MaxCellsPerCollider = 64;

    /// <summary>Cells a collider may come to cover as it moves, beyond those it covers now, that the grid keeps room for.</summary>
    private const int RoomPerCollider = 8;

    /// <summary>One collider's place in one bucket. Every bucket's places come from one shared pool, so a crowd
    /// walking into one cell mid-fight takes free places rather than growing that cell's list.</summary>
    private struct Place
    {
        public int Slot;
        public int Next;
    }

    /// <summary>What a query asks of a collider, packed by its slot: a crowd's moves look at their neighbours
    /// through these few bytes, never fetching a neighbour (or its object) from memory to be turned away.</summary>
    private struct Entry
    {
        public Aabb Bounds;
        public int Stamp;
        public int LayerBit;
        public bool Trigger;
    }

    private const int None = -1;
    private readonly int[] heads = new int[BucketCount];
    private readonly int[] tails = new int[BucketCount];
    private Place[] places = new Place[1024];
    private int firstFree = None;
    private int unused;
    private int inUse;
    private int made;
    private readonly List<int> large = new();
    private int stamp;

    // By slot: the entry, the world-space shape as of the last sync and the collider. Slots are taken as colliders
    // join the world and given back as they leave, so these stay as small as the world.
    private Entry[] entries = new Entry[256];
    private ShapeData[] shapes = new ShapeData[256];
    private Collider?[] colliders = new Collider?[256];
    private int[] freeSlots = new int[256];
    private int freeCount;
    private int slotsUsed;

    public BroadPhase() => Array.Fill(heads, None);

    /// <summary>Counts a collider made: the pool keeps room for every collider to cover a few more cells than the
    /// ones in use, so moving ones never grow it, and a slot for each.</summary>
    public void ColliderMade()
    {
        made++;
        var room = inUse + made * RoomPerCollider;
        if (places.Length < room) Array.Resize(ref places, Math.Max(room, places.Length * 2));
        if (entries.Length < made) Slots(Math.Max(made, entries.Length * 2));
    }

    private void Slots(int n)
    {
        Array.Resize(ref entries, n);
        Array.Resize(ref shapes, n);
        Array.Resize(ref colliders, n);
        Array.Resize(ref freeSlots, n);
    }

    /// <summary>The collider in a slot that a query returned.</summary>
    public Collider At(int slot) => colliders[slot]!;

    /// <summary>The world-space shape of the collider in a slot, as of the last sync.</summary>
    public ref readonly ShapeData ShapeAt(int slot) => ref shapes[slot];

    /// <summary>A collider joins the world: it takes a slot and its cells.</summary>
    public void Insert(Collider c)
    {
        var slot = freeCount > 0 ? freeSlots[--freeCount] : slotsUsed++;
        if (slot == entries.Length) Slots(slot * 2);
        c.Slot = slot;
        colliders[slot] = c;
        entries[slot] = new Entry { LayerBit = LayerMask.Of(c.gameObject.layer), Trigger = c.isTrigger };
        Copy(c);
        Enter(c);
    }

    /// <summary>A collider leaves the world.</summary>
    public void Remove(Collider c)
    {
        Leave(c);
        colliders[c.Slot] = null;
        freeSlots[freeCount++] = c.Slot;
        c.Slot = None;
    }

    /// <summary>Its layer or its being a trigger changed while in the world.</summary>
    public void Refresh(Collider c)
    {
        entries[c.Slot].LayerBit = LayerMask.Of(c.gameObject.layer);
        entries[c.Slot].Trigger = c.isTrigger;
    }

    private void Copy(Collider c)
    {
        shapes[c.Slot] = c.Shape;
        entries[c.Slot].Bounds = c.Shape.Bounds;
    }

    private void Enter(Collider c)
    {
        c.Fat = c.Shape.Bounds.Inflate(Margin);
        Cells(c.Fat, out c.CellMinX, out c.CellMinY, out c.CellMinZ, out c.CellMaxX, out c.CellMaxY, out c.CellMaxZ);
        var count = (long)(c.CellMaxX - c.CellMinX + 1) * (c.CellMaxY - c.CellMinY + 1) * (c.CellMaxZ - c.CellMinZ + 1);
        c.Large = count > MaxCellsPerCollider;
        if (c.Large) { large.Add(c.Slot); return; }
        for (var x = c.CellMinX; x <= c.CellMaxX; x++)
            for (var y = c.CellMinY; y <= c.CellMaxY; y++)
                for (var z = c.CellMinZ; z <= c.CellMaxZ; z++)
                {
                    // Cells far apart may share a bucket: a collider is listed once in it.
                    var h = Hash(x, y, z);
                    if (Holds(heads[h], c.Slot)) continue;
                    // Kept in the order entered, as queries and trigger events have always seen them.
                    var p = Take();
                    places[p] = new Place { Slot = c.Slot, Next = None };
                    if (heads[h] == None) heads[h] = p;
                    else places[tails[h]].Next = p;
                    tails[h] = p;
                }
    }

    private void Leave(Collider c)
    {
        if (c.Large) { large.Remove(c.Slot); return; }
        for (var x = c.CellMinX; x <= c.CellMaxX; x++)
            for (var y = c.CellMinY; y <= c.CellMaxY; y++)
                for (var z = c.CellMinZ; z <= c.CellMaxZ; z++)
                    Unlink(Hash(x, y, z), c.Slot);
    }

    private bool Holds(int p, int slot)
    {
        for (; p != None; p = places[p].Next)
            if (places[p].Slot == slot) return true;
        return false;
    }

    private void Unlink(int h, int slot)
    {
        for (int p = heads[h], before = None; p != None; before = p, p = places[p].Next)
        {
            if (places[p].Slot != slot) continue;
            var next = places[p].Next;
            if (before == None) heads[h] = next;
            else places[before].Next = next;
            if (tails[h] == p) tails[h] = before;
            places[p] = new Place { Slot = None, Next = firstFree };
            firstFree = p;
            inUse--;
            return;
        }
    }

    private int Take()
    {
        inUse++;
        if (firstFree != None)
        {
            var p = firstFree;
            firstFree = places[p].Next;
            return p;
        }
        // Only when more places are in use than the room kept: a collider far larger than most.
        if (unused == places.Length) Array.Resize(ref places, places.Length * 2);
        return unused++;
    }

    /// <summary>Takes a synced shape, and re-enters the collider if it has left its fattened box.</summary>
    public void Update(Collider c)
    {
        Copy(c);
        if (c.Fat.Contains(c.Shape.Bounds)) return;
        Leave(c);
        Enter(c);
    }

    /// <summary>Every collider whose box overlaps the query box, once each.</summary>
    public void Query(in Aabb box, List<Collider> into)
    {
        var s = ++stamp;
        foreach (var slot in large)
            if (Meets(slot, s, box)) into.Add(colliders[slot]!);
        Cells(box, out var x0, out var y0, out var z0, out var x1, out var y1, out var z1);
        for (var x = x0; x <= x1; x++)
            for (var y = y0; y <= y1; y++)
                for (var z = z0; z <= z1; z++)
                    for (var p = heads[Hash(x, y, z)]; p != None; p = places[p].Next)
                        if (Meets(places[p].Slot, s, box)) into.Add(colliders[places[p].Slot]!);
    }

    /// <summary>The slots of the colliders that are not triggers, on a layer of the mask, whose box overlaps the
    /// query box, once each, in the order <see cref="Query"/> meets them.</summary>
    public void Solids(in Aabb box, int layerMask, List<int> into)
    {
        var s = ++stamp;
        foreach (var slot in large)
            if (Meets(slot, s, box) && Solid(slot, layerMask)) into.Add(slot);
        Cells(box, out var x0, out var y0, out var z0, out var x1, out var y1, out var z1);
        for (var x = x0; x <= x1; x++)
            for (var y = y0; y <= y1; y++)
                for (var z = z0; z <= z1; z++)
                    for (var p = heads[Hash(x, y, z)]; p != None; p = places[p].Next)
                    {
                        var slot = places[p].Slot;
                        if (Meets(slot, s, box) && Solid(slot, layerMask)) into.Add(slot);
                    }
    }

    // Met for the first time in this query, and overlapping.
    private bool Meets(int slot, int s, in Aabb box)
    {
        ref var e = ref entries[slot];
        if (e.Stamp == s) return false;
        e.Stamp = s;
        return e.Bounds.Overlaps(box);
    }

    private bool Solid(int slot, int layerMask) => !entries[slot].Trigger && (entries[slot].LayerBit & layerMask) != 0;

    /// <summary>Whether the collider in a slot is a trigger, or on none of the mask's layers.</summary>
    public bool Passes(int slot, int layerMask, bool triggers) =>
        (triggers || !entries[slot].Trigger) && (entries[slot].LayerBit & layerMask) != 0;

    /// <summary>Walks the cells a ray passes through, nearest first; the visitor returns the best distance so far.</summary>
    public float Ray<TVisitor>(Vector3 o, Vector3 d, float max, ref TVisitor visitor) where TVisitor : struct, IRayVisitor
    {
        var s = ++stamp;
        var best = max;
        var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        foreach (var slot in large)
        {
            entries[slot].Stamp = s;
            if (entries[slot].Bounds.Ray(o, inv, best, out _)) best = visitor.Visit(this, slot, best);
        }

        var cx = Cell(o.X); var cy = Cell(o.Y); var cz = Cell(o.Z);
        var stepX = d.X >= 0 ? 1 : -1; var stepY = d.Y >= 0 ? 1 : -1; var stepZ = d.Z >= 0 ? 1 : -1;
        var tMaxX = Boundary(o.X, d.X, cx); var tMaxY = Boundary(o.Y, d.Y, cy); var tMaxZ = Boundary(o.Z, d.Z, cz);
        var tDx = MathF.Abs(CellSize * inv.X); var tDy = MathF.Abs(CellSize * inv.Y); var tDz = MathF.Abs(CellSize * inv.Z);
        var tCell = 0f;
        for (var guard = 0; guard < 4096; guard++)
        {
            for (var p = heads[Hash(cx, cy, cz)]; p != None; p = places[p].Next)
            {
                var slot = places[p].Slot;
                ref var e = ref entries[slot];
                if (e.Stamp == s) continue;
                if (!e.Bounds.Ray(o, inv, best, out _)) continue;
                e.Stamp = s;
                best = visitor.Visit(this, slot, best);
            }
            // Anything beyond the current best hit is no longer of interest.
            if (tCell > best) break;
            if (tMaxX < tMaxY && tMaxX < tMaxZ) { cx += stepX; tCell = tMaxX; tMaxX += tDx; }
            else if (tMaxY < tMaxZ) { cy += stepY; tCell = tMaxY; tMaxY += tDy; }
            else { cz += stepZ; tCell = tMaxZ; tMaxZ += tDz; }
            if (tCell > best) break;
        }
        return best;
    }

    private static float Boundary(float o, float d, int cell)
    {
        if (MathF.Abs(d) < 1e-12f) return float.PositiveInfinity;
        var edge = (d > 0 ? cell + 1 : cell) * CellSize;
        return (edge - o) / d;
    }

    private static int Cell(float v) => (int)MathF.Floor(Math.Clamp(v, -1e6f, 1e6f) / CellSize);

    private static void Cells(in Aabb b, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1)
    {
        x0 = Cell(b.Min.X); y0 = Cell(b.Min.Y); z0 = Cell(b.Min.Z);
        x1 = Cell(b.Max.X); y1 = Cell(b.Max.Y); z1 = Cell(b.Max.Z);
    }

    private static int Hash(int x, int y, int z) => (int)(((uint)x * 73856093u ^ (uint)y * 19349663u ^ (uint)z * 83492791u) % BucketCount);
}

/// <summary>Looks at one candidate of a ray cast and returns the nearest distance found so far.</summary>
internal interface IRayVisitor
{
    float Visit(BroadPhase broad, int slot, float best);
}
