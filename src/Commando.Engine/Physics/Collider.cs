using System.Numerics;
using Commando.Engine.Core;

namespace Commando.Engine.Physics;

/// <summary>A shape on its object's physics layer: ray casts hit it, bodies rest on it, triggers report it.</summary>
/// <remarks>
/// The layer and tag are the object's (<see cref="GameObject.layer"/>, <see cref="GameObject.tag"/>).
/// A trigger stops nothing; it reports bodies that enter, stay in and leave it.
/// </remarks>
public abstract class Collider : Component, ITransformFollower
{
    private Vector3 centre;
    internal ShapeData Shape;
    internal Aabb Fat;
    internal bool InWorld;
    internal bool Large;
    internal int Id;
    // Its place in the grid's packed arrays while it is in the world.
    internal int Slot = -1;
    // When it last joined the world: the order a walk over every collider met them in.
    internal long Joined;
    internal bool Queued;
    internal int CellMinX, CellMinY, CellMinZ, CellMaxX, CellMaxY, CellMaxZ;
    private bool shapeDirty = true;

    /// <summary>Its own shape changed (a size, a radius, its centre): the next sync builds it again.</summary>
    internal bool ShapeDirty
    {
        get => shapeDirty;
        set
        {
            shapeDirty = value;
            if (value) TransformMoved();
        }
    }
    internal PhysicsWorld? World;

    private bool trigger;

    /// <summary>Reports bodies instead of stopping them.</summary>
    public bool isTrigger
    {
        get => trigger;
        set
        {
            trigger = value;
            if (InWorld) World!.Refresh(this);
        }
    }

    /// <summary>Offset of the shape from the object's origin, in the object's local space.</summary>
    public Vector3 center { get => centre; set { centre = value; ShapeDirty = true; } }

    public int layer => gameObject.layer;

    /// <summary>The world-space box around the shape as of the last sync.</summary>
    public Aabb bounds => Shape.Bounds;

    /// <summary>A rigid body or a character moves this collider, so triggers report it.</summary>
    internal bool IsMover;

    protected internal override void OnAdded()
    {
        Runtime.Physics.ColliderMade(this);
        transform.Follow(this);
    }

    protected internal override void OnDestroy() => transform.Unfollow(this);

    internal override void LayerChanged()
    {
        if (InWorld) World!.Refresh(this);
    }

    void ITransformFollower.TransformMoved() => TransformMoved();

    private void TransformMoved()
    {
        if (InWorld) World!.Moved(this);
    }
    protected internal override void OnEnable() => Runtime.Physics.Add(this);
    protected internal override void OnDisable() => Runtime.Physics.Remove(this);

    // The transform's world matrix the shape was built from, by its version: a version, not a copy of the matrix,
    // so a sync reads a number rather than a cache line of the collider.
    private int syncedVersion = -1;

    /// <summary>Brings the world-space shape up to date with the transform; false when it already was.</summary>
    internal bool UpdateShape()
    {
        var version = transform.WorldVersion;
        if (!ShapeDirty && version == syncedVersion) return false;
        syncedVersion = version;
        ShapeDirty = false;
        Shape = BuildShape(transform.WorldMatrix);
        return true;
    }

    internal abstract ShapeData BuildShape(Matrix4x4 world);

    internal static Vector3 ScaleOf(Matrix4x4 m) =>
        new(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());

    internal static Quaternion RotationOf(Matrix4x4 m, Vector3 scale)
    {
        var r = m;
        r.M11 /= scale.X; r.M12 /= scale.X; r.M13 /= scale.X;
        r.M21 /= scale.Y; r.M22 /= scale.Y; r.M23 /= scale.Y;
        r.M31 /= scale.Z; r.M32 /= scale.Z; r.M33 /= scale.Z;
        r.M41 = r.M42 = r.M43 = 0;
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(r));
    }
}

/// <summary>A box of <see cref="size"/> metres, turned with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 extent = Vector3.One;

    public Vector3 size { get => extent; set { extent = Vector3.Abs(value); ShapeDirty = true; } }

    internal override ShapeData BuildShape(Matrix4x4 world)
    {
        var scale = ScaleOf(world);
        var rot = RotationOf(world, Vector3.Max(scale, new Vector3(1e-6f)));
        return ShapeData.Box(Vector3.Transform(center, world), rot, extent * 0.5f * scale);
    }
}

/// <summary>A ball of <see cref="radius"/> metres; a scaled object scales it by its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    private float r = 0.5f;

    public float radius { get => r; set { r = MathF.Abs(value); ShapeDirty = true; } }

    internal override ShapeData BuildShape(Matrix4x4 world)
    {
        var s = ScaleOf(world);
        var c = Vector3.Transform(center, world);
        return ShapeData.Round(c, c, r * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }
}

/// <summary>A capsule along its object's up axis: <see cref="height"/> end to end, <see cref="radius"/> round.</summary>
public sealed class CapsuleCollider : Collider
{
    private float r = 0.5f;
    private float h = 2f;

    public float radius { get => r; set { r = MathF.Abs(value); ShapeDirty = true; } }
    public float height { get => h; set { h = MathF.Abs(value); ShapeDirty = true; } }

    internal override ShapeData BuildShape(Matrix4x4 world) => CapsuleShape(world, center, r, h);

    internal static ShapeData CapsuleShape(Matrix4x4 world, Vector3 centre, float radius, float height)
    {
        var s = ScaleOf(world);
        var rr = radius * MathF.Max(s.X, s.Z);
        var half = MathF.Max(0f, height * s.Y * 0.5f - rr);
        var c = Vector3.Transform(centre, world);
        var up = Vector3.Normalize(new Vector3(world.M21, world.M22, world.M23) + new Vector3(0, 1e-9f, 0));
        return ShapeData.Round(c - up * half, c + up * half, rr);
    }
}

/// <summary>Bits of physics layers 0 to 31.</summary>
public static class LayerMask
{
    public const int All = -1;

    public static int Of(int layer) => layer is >= 0 and < 32 ? 1 << layer : 0;
    public static int Of(int a, int b) => Of(a) | Of(b);
    public static int Of(int a, int b, int c) => Of(a) | Of(b) | Of(c);
    public static bool Contains(int mask, int layer) => (mask & Of(layer)) != 0;
}

/// <summary>What a ray cast hit: the collider, the point, the surface normal there and the distance along the ray.</summary>
public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;

    public readonly Transform transform => collider.transform;
    public readonly GameObject gameObject => collider.gameObject;
}
