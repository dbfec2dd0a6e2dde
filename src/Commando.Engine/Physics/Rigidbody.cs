using System.Numerics;
using Commando.Engine.Core;

namespace Commando.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> treats its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the next physics step.</summary>
    Force,
    /// <summary>Metres per second squared, applied over the next step whatever the mass.</summary>
    Acceleration,
    /// <summary>Newton-seconds, applied at once.</summary>
    Impulse,
    /// <summary>Metres per second, added at once whatever the mass.</summary>
    VelocityChange,
}

/// <summary>Moves its object by velocity, gravity and forces each physics step, and keeps it out of solid colliders.</summary>
/// <remarks>Bodies slide and come to rest; they do not spin (rotation is left to the object's own code).</remarks>
public sealed class Rigidbody : Component
{
    private Vector3 pendingAcceleration;
    private readonly List<Collider> candidates = new(64);

    /// <summary>Kilograms.</summary>
    public float mass = 1f;

    /// <summary>Velocity lost per second, as a fraction (0 keeps it all).</summary>
    public float drag;

    public bool useGravity = true;

    /// <summary>Moved only by code: gravity and forces do nothing.</summary>
    public bool isKinematic;

    /// <summary>Metres per second.</summary>
    public Vector3 velocity;

    /// <summary>Layers whose colliders stop this body.</summary>
    public int collisionMask = LayerMask.All;

    /// <summary>The body touched ground (a surface facing up) in the last step.</summary>
    public bool isGrounded { get; private set; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y) || !float.IsFinite(force.Z)) return;
        var m = MathF.Max(mass, 1e-4f);
        switch (mode)
        {
            case ForceMode.Force: pendingAcceleration += force / m; break;
            case ForceMode.Acceleration: pendingAcceleration += force; break;
            case ForceMode.Impulse: velocity += force / m; break;
            default: velocity += force; break;
        }
    }

    protected internal override void OnEnable()
    {
        Runtime.Physics.AddBody(this);
        MarkColliders(true);
    }

    protected internal override void OnDisable()
    {
        Runtime.Physics.RemoveBody(this);
        MarkColliders(false);
    }

    private void MarkColliders(bool moving)
    {
        var list = gameObject.Components;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is Collider c) c.IsMover = moving;
    }

    internal void Integrate(PhysicsWorld world, float dt)
    {
        var acceleration = pendingAcceleration;
        pendingAcceleration = Vector3.Zero;
        if (isKinematic) return;
        if (useGravity) acceleration += world.gravity;
        velocity += acceleration * dt;
        if (drag > 0f) velocity *= 1f / (1f + drag * dt);
        if (velocity == Vector3.Zero) return;
        transform.position += velocity * dt;

        var own = GetComponent<Collider>();
        isGrounded = false;
        if (own is null || own.isTrigger) return;
        world.SyncOne(own);
        candidates.Clear();
        world.Candidates(own.Shape.Bounds, candidates);
        for (var iteration = 0; iteration < 3; iteration++)
        {
            var pushed = false;
            for (var i = 0; i < candidates.Count; i++)
            {
                var c = candidates[i];
                if (c.isTrigger || !c.InWorld || !LayerMask.Contains(collisionMask, c.layer) || c.transform.IsChildOf(transform)) continue;
                if (!Geometry.Penetration(own.Shape, c.Shape, out var n, out var depth) || depth < 1e-5f) continue;
                transform.position += n * depth;
                var into = Vector3.Dot(velocity, n);
                if (into < 0f) velocity -= n * into;
                if (n.Y > 0.7f) isGrounded = true;
                world.SyncOne(own);
                pushed = true;
            }
            if (!pushed) break;
        }
        candidates.Clear();
    }
}
