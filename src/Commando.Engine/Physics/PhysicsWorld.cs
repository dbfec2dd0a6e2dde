using System.Numerics;
using Commando.Engine.Core;

namespace Commando.Engine.Physics;

/// <summary>The colliders of a runtime: ray casts and overlap queries, rigid bodies and trigger events.</summary>
/// <remarks>
/// Runs once per fixed physics step: moved colliders are re-synced, bodies integrated and pushed out of what they
/// hit, then trigger pairs are compared with the step before to send enter, stay and exit. A trigger reports a
/// collider whose own object has a <see cref="Rigidbody"/> or is a <see cref="CharacterController"/>.
/// Nothing here allocates once the lists have grown to the scene's size.
/// </remarks>
public sealed class PhysicsWorld : IFrameSystem
{
    private readonly Runtime runtime;
    private readonly BroadPhase broad = new();
    private readonly List<Collider> colliders = new();
    private readonly List<Collider> triggers = new();
    // The colliders whose transform, an ancestor's or their own shape changed since the last sync.
    private readonly List<Collider> moved = new();
    private long joins;
    private int collidersMade, triggersMade;
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> scratch = new(256);
    private readonly List<Collider> stepScratch = new(256);
    // Room for a busy mission's overlaps from the start, so the first ones to happen grow nothing mid-fight.
    private Dictionary<long, (Collider Trigger, Collider Other)> pairs = new(64);
    private Dictionary<long, (Collider Trigger, Collider Other)> previousPairs = new(64);
    private readonly List<(Collider Trigger, Collider Other, int Kind)> events = new(64);
    private long syncedFrame = -1;
    private int nextId = 1;

    public PhysicsWorld(Runtime runtime) => this.runtime = runtime;

    /// <summary>Acceleration of falling bodies, in metres per second squared.</summary>
    public Vector3 gravity = new(0, -9.81f, 0);

    public int ColliderCount => colliders.Count;

    /// <summary>Keeps room for every collider made, shown or not, so one switched on mid-fight (a dropped weapon's trigger) grows no list.</summary>
    internal void ColliderMade(Collider c)
    {
        broad.ColliderMade();
        collidersMade++;
        if (colliders.Capacity < collidersMade) colliders.Capacity = Math.Max(collidersMade, colliders.Capacity * 2);
        if (moved.Capacity < collidersMade) moved.Capacity = colliders.Capacity;
        if (!c.isTrigger) return;
        triggersMade++;
        if (triggers.Capacity < triggersMade) triggers.Capacity = Math.Max(triggersMade, triggers.Capacity * 2);
    }

    internal void Add(Collider c)
    {
        if (c.InWorld) return;
        c.InWorld = true;
        c.World = this;
        c.Joined = ++joins;
        if (c.Id == 0) c.Id = nextId++;
        c.ShapeDirty = true;
        c.IsMover = c is CharacterController || c.GetComponent<Rigidbody>() is { isActiveAndEnabled: true };
        c.UpdateShape();
        colliders.Add(c);
        if (c.isTrigger) triggers.Add(c);
        broad.Insert(c);
    }

    internal void Remove(Collider c)
    {
        if (!c.InWorld) return;
        c.InWorld = false;
        broad.Remove(c);
        colliders.Remove(c);
        if (c.isTrigger) triggers.Remove(c);
    }

    internal void Refresh(Collider c) => broad.Refresh(c);

    internal void AddBody(Rigidbody b) { if (!bodies.Contains(b)) bodies.Add(b); }
    internal void RemoveBody(Rigidbody b) => bodies.Remove(b);

    internal void Moved(Collider c)
    {
        if (c.Queued) return;
        c.Queued = true;
        moved.Add(c);
    }

    /// <summary>Brings every collider's shape and grid place up to date with its transform.</summary>
    /// <remarks>Only those that moved can have changed. They are synced in the order they joined the world, the
    /// order of a walk over all of them, since re-entering the grid in another order would change which collider a
    /// query meets first.</remarks>
    public void SyncTransforms()
    {
        syncedFrame = runtime.Clock.FrameCount;
        if (moved.Count > 1) moved.Sort(static (a, b) => a.Joined.CompareTo(b.Joined));
        for (var i = 0; i < moved.Count; i++)
        {
            var c = moved[i];
            c.Queued = false;
            // A shape as it was is already in the grid: a character synced at the end of its move is left alone.
            if (c.InWorld && c.UpdateShape()) broad.Update(c);
        }
        moved.Clear();
    }

    internal void SyncOne(Collider c)
    {
        if (c.UpdateShape() && c.InWorld) broad.Update(c);
    }

    // Queries sync at most once a frame (and each physics step): a transform moved since is seen at the next frame
    // or after SyncTransforms. Characters and bodies keep their own shapes current as they move.
    internal void EnsureSynced()
    {
        if (syncedFrame != runtime.Clock.FrameCount) SyncTransforms();
    }

    public void Step(Runtime rt, float deltaTime)
    {
        SyncTransforms();
        for (var i = 0; i < bodies.Count; i++) bodies[i].Integrate(this, deltaTime);
        UpdateTriggers();
    }

    // -------- queries --------

    /// <summary>The nearest non-trigger collider on the ray within the distance, on a layer in the mask.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.All, bool hitTriggers = false)
    {
        hit = default;
        var len = direction.Length();
        if (len < 1e-9f || !float.IsFinite(len) || !(maxDistance > 0f)) return false;
        EnsureSynced();
        var d = direction / len;
        var max = MathF.Min(maxDistance, 1e5f);
        var v = new RayVisitor { Origin = origin, Dir = d, Mask = layerMask, Triggers = hitTriggers };
        broad.Ray(origin, d, max, ref v);
        if (v.Best is null) return false;
        hit = new RaycastHit { collider = v.Best, distance = v.T, point = origin + d * v.T, normal = v.Normal };
        return true;
    }

    private struct RayVisitor : IRayVisitor
    {
        public Vector3 Origin, Dir, Normal;
        public int Mask;
        public bool Triggers;
        public Collider? Best;
        public float T;

        public float Visit(BroadPhase broad, int slot, float best)
        {
            if (!broad.Passes(slot, Mask, Triggers)) return best;
            if (!Geometry.Ray(broad.ShapeAt(slot), Origin, Dir, best, out var t, out var n)) return best;
            Best = broad.At(slot); T = t; Normal = n;
            return t;
        }
    }

    /// <summary>Adds to the list every collider whose shape overlaps the ball (triggers only when asked).</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> into, int layerMask = LayerMask.All, bool hitTriggers = false)
    {
        var probe = ShapeData.Round(center, center, radius);
        return Overlap(probe, into, layerMask, hitTriggers, null);
    }

    /// <summary>Adds to the list every collider whose shape overlaps the box (world axes, half sizes in metres).</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> into, int layerMask = LayerMask.All, bool hitTriggers = false)
    {
        var probe = ShapeData.Box(center, rotation, Vector3.Abs(halfExtents));
        return Overlap(probe, into, layerMask, hitTriggers, null);
    }

    internal int Overlap(in ShapeData probe, List<Collider> into, int layerMask, bool hitTriggers, GameObject? ignoreRoot)
    {
        EnsureSynced();
        scratch.Clear();
        broad.Query(probe.Bounds, scratch);
        var n = 0;
        for (var i = 0; i < scratch.Count; i++)
        {
            var c = scratch[i];
            if ((c.isTrigger && !hitTriggers) || !LayerMask.Contains(layerMask, c.layer)) continue;
            if (ignoreRoot is not null && c.transform.IsChildOf(ignoreRoot.transform)) continue;
            if (!Geometry.Penetration(probe, c.Shape, out _, out _)) continue;
            into.Add(c);
            n++;
        }
        scratch.Clear();
        return n;
    }

    /// <summary>Solid colliders near a box, for movers; the caller filters and tests them.</summary>
    internal void Candidates(in Aabb box, List<Collider> into) => broad.Query(box, into);

    /// <summary>The grid's slots of the colliders near a box that stop what moves on the mask's layers.</summary>
    internal void Solids(in Aabb box, int layerMask, List<int> into) => broad.Solids(box, layerMask, into);

    /// <summary>The collider in a slot <see cref="Solids"/> gave.</summary>
    internal Collider ColliderAt(int slot) => broad.At(slot);

    /// <summary>The shape, as of the last sync, of the collider in a slot <see cref="Solids"/> gave.</summary>
    internal ref readonly ShapeData ShapeAt(int slot) => ref broad.ShapeAt(slot);

    // -------- triggers --------

    private void UpdateTriggers()
    {
        (pairs, previousPairs) = (previousPairs, pairs);
        pairs.Clear();
        for (var i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            stepScratch.Clear();
            broad.Query(t.Shape.Bounds, stepScratch);
            for (var j = 0; j < stepScratch.Count; j++)
            {
                var o = stepScratch[j];
                if (o == t || o.isTrigger || o.gameObject == t.gameObject || !o.IsMover) continue;
                if (!Geometry.Penetration(o.Shape, t.Shape, out _, out _)) continue;
                pairs[Key(t, o)] = (t, o);
            }
        }
        stepScratch.Clear();

        events.Clear();
        foreach (var (key, p) in pairs)
            events.Add((p.Trigger, p.Other, previousPairs.ContainsKey(key) ? 1 : 0));
        // A pair whose collider was switched off or destroyed ends without an exit, as players of such engines expect.
        foreach (var (key, p) in previousPairs)
            if (!pairs.ContainsKey(key) && p.Trigger.InWorld && p.Other.InWorld) events.Add((p.Trigger, p.Other, 2));
        for (var i = 0; i < events.Count; i++)
        {
            var (t, o, kind) = events[i];
            Deliver(t.gameObject, o, kind);
            Deliver(o.gameObject, t, kind);
        }
        events.Clear();
    }

    private static long Key(Collider trigger, Collider other) => ((long)trigger.Id << 32) | (uint)other.Id;

    private void Deliver(GameObject target, Collider other, int kind)
    {
        if (target.IsDestroyed) return;
        var list = target.Components;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.isActiveAndEnabled) continue;
            if (kind == 0) runtime.Guard(c, nameof(Component.OnTriggerEnter), other, static (c, o) => c.OnTriggerEnter(o));
            else if (kind == 1) runtime.Guard(c, nameof(Component.OnTriggerStay), other, static (c, o) => c.OnTriggerStay(o));
            else runtime.Guard(c, nameof(Component.OnTriggerExit), other, static (c, o) => c.OnTriggerExit(o));
        }
    }
}
