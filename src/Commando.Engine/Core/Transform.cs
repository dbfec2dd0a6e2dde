using System.Numerics;

namespace Commando.Engine.Core;

/// <summary>Something kept in step with the world pose of a transform and its ancestors, told when any of them moves.</summary>
internal interface ITransformFollower
{
    void TransformMoved();
}

/// <summary>Position, rotation and scale of an object, relative to its parent.</summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    // The fields a step's move reads and writes come first and together (the runtime lays structs out in the order
    // declared, after the references and numbers): a rig's parts posed every step then cost two cache lines each
    // rather than four.
    private Vector3 pos;
    private Quaternion rot = Quaternion.Identity;
    // Kept for drawing between steps (Presentation): the pose before the last step, taken at the step's first move of
    // this transform, and the logic's pose while a frame is drawn.
    internal Vector3 fromPosition;
    internal Quaternion fromRotation;
    // The world matrix is worked out when read, from the parent's: a move marks only the transform moved, never its
    // descendants, so moving a model whose parts were all read (as drawing reads them) costs what moving one nobody
    // looked at costs.
    private Matrix4x4 world = Matrix4x4.Identity;
    private Vector3 scale = Vector3.One;
    internal Vector3 logicPosition;
    internal Quaternion logicRotation;
    private readonly Presentation presentation;
    internal long stepFrom;
    internal bool presented;
    private int localVersion = 1;
    private int builtLocal;
    private int builtFromParent;
    private int worldVersion;

    internal Transform(GameObject owner)
    {
        gameObject = owner;
        presentation = owner.Runtime.Presentation;
        // Made during a step: drawn where it is, with nothing to glide from.
        stepFrom = presentation.Step;
    }

    public GameObject gameObject { get; }
    public Transform? parent { get; private set; }
    public ListView<Transform> Children => new(children);

    /// <summary>The topmost ancestor, or this transform when it has no parent.</summary>
    public Transform root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }
    public int childCount => children.Count;

    public Vector3 localPosition
    {
        get => pos;
        set
        {
            if (stepFrom != presentation.Step) presentation.Moving(this);
            pos = value;
            localVersion++;
            TellFollowers();
        }
    }

    public Quaternion localRotation
    {
        get => rot;
        set
        {
            if (stepFrom != presentation.Step) presentation.Moving(this);
            rot = value;
            localVersion++;
            TellFollowers();
        }
    }

    /// <summary>Sets the local pose for a drawn frame, or puts the logic's back, without counting as a move of the step.</summary>
    internal void SetPose(Vector3 localPosition, Quaternion localRotation)
    {
        pos = localPosition;
        rot = localRotation;
        localVersion++;
        TellFollowers();
    }

    public Vector3 localScale
    {
        get => scale;
        set { scale = value; localVersion++; TellFollowers(); }
    }

    /// <summary>Local-to-world matrix, cached until this transform or an ancestor moves.</summary>
    public Matrix4x4 WorldMatrix => World();

    /// <summary>Counts the builds of the world matrix: the same number, the same matrix.</summary>
    internal int WorldVersion
    {
        get
        {
            World();
            return worldVersion;
        }
    }

    private ref readonly Matrix4x4 World()
    {
        if (parent is null)
        {
            if (builtLocal != localVersion) Build(Matrix4x4.Identity, 0);
            return ref world;
        }
        ref readonly var above = ref parent.World();
        if (builtLocal != localVersion || builtFromParent != parent.worldVersion) Build(above, parent.worldVersion);
        return ref world;
    }

    private void Build(in Matrix4x4 above, int aboveVersion)
    {
        var local = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
        world = parent is null ? local : local * above;
        builtLocal = localVersion;
        builtFromParent = aboveVersion;
        worldVersion++;
    }

    public Vector3 position
    {
        get => WorldMatrix.Translation;
        set
        {
            if (parent is null) { localPosition = value; return; }
            Matrix4x4.Invert(parent.WorldMatrix, out var inv);
            localPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion rotation
    {
        get => parent is null ? localRotation : Quaternion.Normalize(parent.rotation * localRotation);
        set => localRotation = parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(parent.rotation) * value);
    }

    public Vector3 forward => Vector3.Transform(-Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public void SetParent(Transform? newParent, bool keepWorld = false)
    {
        if (newParent == parent) return;
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{gameObject.name}' cannot become a child of its own descendant");
        var worldPos = position;
        var worldRot = rotation;
        // What follows this subtree follows its new ancestors from now on.
        if (followers is { Count: > 0 })
            for (var p = parent; p is not null; p = p.parent)
                foreach (var f in followers) p.followers!.Remove(f);
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (followers is { Count: > 0 })
            for (var p = newParent; p is not null; p = p.parent) (p.followers ??= new()).AddRange(followers);
        if (keepWorld) { position = worldPos; rotation = worldRot; }
        localVersion++;
        TellFollowers();
        gameObject.ParentChanged();
    }

    public Transform GetChild(int index) => children[index];

    /// <summary>Finds a descendant by a slash-separated path of names, inactive ones included.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        // Walked as spans: models look their bones up by path when they come into play.
        foreach (var range in path.AsSpan().Split('/'))
        {
            var part = path.AsSpan(range);
            Transform? next = null;
            foreach (var c in current.children)
                if (part.SequenceEqual(c.gameObject.name)) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p.parent)
            if (p == other) return true;
        return false;
    }

    // Everything following this transform or one below it (colliders): a move tells them, so the physics step looks
    // only at what moved rather than at every collider of the world.
    private List<ITransformFollower>? followers;

    /// <summary>Tells <paramref name="follower"/> of every move of this transform and its ancestors from now on.</summary>
    internal void Follow(ITransformFollower follower)
    {
        for (var t = this; t is not null; t = t.parent) (t.followers ??= new()).Add(follower);
    }

    /// <summary>Whether <paramref name="follower"/> follows this transform: it belongs to this object or one below it.</summary>
    internal bool IsFollowedBy(ITransformFollower follower) => followers is not null && followers.Contains(follower);

    internal void Unfollow(ITransformFollower follower)
    {
        for (var t = this; t is not null; t = t.parent) t.followers?.Remove(follower);
    }

    private void TellFollowers()
    {
        if (followers is null) return;
        for (var i = 0; i < followers.Count; i++) followers[i].TransformMoved();
    }

}
