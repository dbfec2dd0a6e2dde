using System.Numerics;
using Commando.Engine.Core;

namespace Commando.Engine.Physics;

/// <summary>Which sides of a character touched something during its last move.</summary>
[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>An upright capsule moved by code: it slides along walls, steps up low ledges and lands on the ground.</summary>
/// <remarks>
/// The capsule stays upright whatever the object's rotation; with the default centre the object's origin is at the
/// feet. Gravity is the caller's: it passes the fall in the motion, as a walker does.
/// </remarks>
public sealed class CharacterController : Collider
{
    // The grid's slots of what may stop this move: their shapes are read from the grid's packed arrays.
    private readonly List<int> candidates = new(64);
    private float r = 0.4f;
    private float h = 1.8f;

    public CharacterController() => center = new Vector3(0, 0.9f, 0);

    /// <summary>Metres.</summary>
    public float radius { get => r; set { r = MathF.Max(0.01f, value); ShapeDirty = true; } }

    /// <summary>Metres, end to end.</summary>
    public float height { get => h; set { h = MathF.Max(2 * r, value); ShapeDirty = true; } }

    /// <summary>Highest ledge the character walks up without jumping, in metres.</summary>
    public float stepOffset = 0.35f;

    /// <summary>Steepest ground it stands on, in degrees from level.</summary>
    public float slopeLimit = 50f;

    /// <summary>Layers whose colliders stop the character.</summary>
    public int collisionMask = LayerMask.All;

    public bool isGrounded { get; private set; }
    private float? floorY;
    public CollisionFlags collisionFlags { get; private set; }

    /// <summary>The last move divided by the frame time, in metres per second.</summary>
    public Vector3 velocity { get; private set; }

    internal override ShapeData BuildShape(Matrix4x4 world) => At(world.Translation);

    private ShapeData At(Vector3 feet)
    {
        var c = feet + center;
        var half = MathF.Max(0f, h * 0.5f - r);
        return ShapeData.Round(c - new Vector3(0, half, 0), c + new Vector3(0, half, 0), r);
    }

    /// <summary>Moves by the motion (metres), stopped and deflected by what it meets; returns what it touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z)) return CollisionFlags.None;
        var world = Runtime.Physics;
        var start = transform.position;
        var p = start;
        var flags = CollisionFlags.None;
        var wasGrounded = isGrounded;

        var reach = new Vector3(r + stepOffset + 0.1f);
        var end = start + motion;
        var area = new Aabb(Vector3.Min(start, end) + center - new Vector3(0, h * 0.5f, 0) - reach,
            Vector3.Max(start, end) + center + new Vector3(0, h * 0.5f, 0) + reach);
        candidates.Clear();
        world.EnsureSynced();
        world.Solids(area, collisionMask, candidates);
        KeepSolid(world);

        var horizontal = new Vector3(motion.X, 0, motion.Z);
        var hLen = horizontal.Length();
        if (hLen > 1e-6f)
        {
            var steps = Math.Clamp((int)MathF.Ceiling(hLen / (r * 0.5f)), 1, 16);
            var delta = horizontal / steps;
            // Every step up is measured from the floor the feet last stood on, so steps onto an edge do not add up to a climb.
            var ground = wasGrounded && floorY is { } floor ? MathF.Min(floor, start.Y) : start.Y;
            for (var i = 0; i < steps; i++) p = HorizontalStep(p, delta, wasGrounded, ground, ref flags);
        }

        var vSteps = Math.Clamp((int)MathF.Ceiling(MathF.Abs(motion.Y) / (r * 0.5f)), 1, 16);
        var dy = motion.Y / vSteps;
        for (var i = 0; i < vSteps; i++)
        {
            p.Y += dy;
            var f = Resolve(ref p);
            flags |= f;
            if ((f & (CollisionFlags.Below | CollisionFlags.Above)) != 0) break;
        }

        // Walking off a low ledge keeps the feet on the ground instead of a hop into the air.
        if ((flags & CollisionFlags.Below) == 0 && wasGrounded && motion.Y <= 0f && stepOffset > 0f)
        {
            var probe = p;
            probe.Y -= stepOffset;
            if ((Resolve(ref probe) & CollisionFlags.Below) != 0)
            {
                p = probe;
                flags |= CollisionFlags.Below;
            }
        }

        transform.position = p;
        world.SyncOne(this);
        // Hanging on an edge is touching the ground, but it is not a floor to step up from.
        floorY = (flags & CollisionFlags.Below) == 0 ? null : StandsAt(p) ? p.Y : floorY ?? p.Y;
        candidates.Clear();
        isGrounded = (flags & CollisionFlags.Below) != 0;
        collisionFlags = flags;
        var dt = Clock.FrameTime;
        velocity = dt > 0f ? (p - start) / dt : Vector3.Zero;
        return flags;
    }

    private Vector3 HorizontalStep(Vector3 p, Vector3 delta, bool wasGrounded, float ground, ref CollisionFlags flags)
    {
        var slid = p + delta;
        var f = Resolve(ref slid);
        flags |= f & ~CollisionFlags.Below;
        // The round bottom rides up an edge it is pushed against; higher than a step, that is a climb, not a walk.
        if (wasGrounded && slid.Y > ground + stepOffset + 0.01f && slid.Y > p.Y) slid.Y = MathF.Max(p.Y, ground + stepOffset);
        if ((f & CollisionFlags.Sides) == 0 || stepOffset <= 0f || !(wasGrounded || (flags & CollisionFlags.Below) != 0)) return slid;

        // Blocked: try going up, across and down again, and keep that if it got further.
        var up = p + new Vector3(0, stepOffset, 0);
        if ((Resolve(ref up) & CollisionFlags.Above) != 0) return slid;
        var across = up + delta;
        Resolve(ref across);
        var down = across;
        if (!Drop(ref down, stepOffset + 0.01f)) return slid;
        var dir = Vector3.Normalize(delta);
        // No higher than a step above the floor the feet last stood on.
        if (down.Y > ground + stepOffset + 0.01f) return slid;
        // Hanging on the edge: a step only if the feet find its top a little further on.
        if (!StandsAt(down))
        {
            var further = up + dir * r;
            Resolve(ref further);
            if (!Drop(ref further, stepOffset + 0.01f) || !StandsAt(further) || further.Y > ground + stepOffset + 0.01f) return slid;
        }
        if (Vector3.Dot(down - p, dir) > Vector3.Dot(slid - p, dir) + 1e-4f)
        {
            flags |= CollisionFlags.Below;
            return down;
        }
        return slid;
    }

    /// <summary>Keeps the candidates that can stop this character: the grid has left out triggers and other
    /// layers, and its own parts (itself included) are what follows its transform. That is the same for the whole
    /// move, so it is sorted out once here, not again at every probe of the move.</summary>
    private void KeepSolid(PhysicsWorld world)
    {
        var kept = 0;
        for (var i = 0; i < candidates.Count; i++)
        {
            var slot = candidates[i];
            if (transform.IsFollowedBy(world.ColliderAt(slot))) continue;
            candidates[kept++] = slot;
        }
        candidates.RemoveRange(kept, candidates.Count - kept);
    }

    /// <summary>Lowers the capsule until it rests on something, at most the distance; false if nothing was met.</summary>
    private bool Drop(ref Vector3 p, float distance)
    {
        if (RestsOnSomething(p)) return false;
        var steps = Math.Max(1, (int)MathF.Ceiling(distance / (r * 0.25f)));
        var free = p;
        for (var i = 1; i <= steps; i++)
        {
            var q = p - new Vector3(0, distance * i / steps, 0);
            if (RestsOnSomething(q))
            {
                for (var k = 0; k < 8; k++)
                {
                    var mid = (free + q) * 0.5f;
                    if (RestsOnSomething(mid)) q = mid; else free = mid;
                }
                p = free;
                return true;
            }
            free = q;
        }
        p = free;
        return false;
    }

    /// <summary>Ground (no steeper than the slope limit) just under the feet at this position.</summary>
    private bool StandsAt(Vector3 p)
    {
        var world = Runtime.Physics;
        var shape = At(p - new Vector3(0, 0.02f, 0));
        var groundCos = MathF.Cos(slopeLimit * MathF.PI / 180f);
        for (var i = 0; i < candidates.Count; i++)
            if (Geometry.Penetration(shape, world.ShapeAt(candidates[i]), out var n, out var depth) && depth > 1e-4f && n.Y >= groundCos) return true;
        return false;
    }

    private bool RestsOnSomething(Vector3 p)
    {
        var world = Runtime.Physics;
        var shape = At(p);
        // Only what is underneath stops the drop; a wall beside the feet does not.
        for (var i = 0; i < candidates.Count; i++)
            if (Geometry.Penetration(shape, world.ShapeAt(candidates[i]), out var n, out var depth) && depth > 1e-4f && n.Y > 0.05f) return true;
        return false;
    }

    private CollisionFlags Resolve(ref Vector3 p)
    {
        var world = Runtime.Physics;
        var flags = CollisionFlags.None;
        var groundCos = MathF.Cos(slopeLimit * MathF.PI / 180f);
        for (var iteration = 0; iteration < 4; iteration++)
        {
            var pushed = false;
            for (var i = 0; i < candidates.Count; i++)
            {
                var shape = At(p);
                if (!Geometry.Penetration(shape, world.ShapeAt(candidates[i]), out var n, out var depth) || depth < 1e-5f) continue;
                if (n.Y >= groundCos)
                {
                    // Ground holds the feet straight up, so standing on a slope or an edge does not slide off it.
                    flags |= CollisionFlags.Below;
                    depth /= n.Y;
                    n = Vector3.UnitY;
                }
                else if (n.Y < -0.5f) flags |= CollisionFlags.Above;
                else
                {
                    flags |= CollisionFlags.Sides;
                    // Walls push sideways only, so a steep face is not climbed by pushing into it.
                    var flat = new Vector3(n.X, 0, n.Z);
                    var len = flat.Length();
                    if (len > 1e-4f)
                    {
                        depth /= len;
                        n = flat / len;
                    }
                }
                p += n * depth;
                pushed = true;
            }
            if (!pushed) break;
        }
        return flags;
    }
}
