/*
 * Holds one scene object's components and active flag, and passes changes in either on to the
 * runtime, which calls the component hooks. Activity is computed up the parent chain on each read,
 * while changes are pushed down the subtree through SyncActive. Destruction is only requested
 * here: the runtime queues it and carries it out late in the frame, setting IsDestroyed after the
 * components' OnDestroy hooks.
 */
namespace Commando.Engine.Core;

/// <summary>A named object in a scene: a transform, an active flag and its components.</summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool selfActive = true;

    internal GameObject(Runtime runtime, string name, Scene? scene)
    {
        Runtime = runtime;
        this.name = name;
        Scene = scene;
        transform = new Transform(this);
    }

    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    private int onLayer;

    public int layer
    {
        get => onLayer;
        set
        {
            if (onLayer == value) return;
            onLayer = value;
            // Colliders keep their layer where the physics grid reads it.
            for (var i = 0; i < components.Count; i++) components[i].LayerChanged();
        }
    }
    public Transform transform { get; }
    public Runtime Runtime { get; }

    /// <summary>The scene that owns this object; null once it is kept across loads.</summary>
    public Scene? Scene { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    /// <summary>
    /// Set as soon as destruction is requested, so a second request is ignored and Runtime.Find
    /// skips the object while it still exists.
    /// </summary>
    internal bool DestroyQueued { get; set; }
    public ListView<Component> Components => new(components);

    public bool activeSelf => selfActive;
    /// <summary>
    /// A root has no parent to ask, so the missing answer counts as true.
    /// </summary>
    public bool activeInHierarchy => selfActive && !IsDestroyed && (transform.parent?.gameObject.activeInHierarchy ?? true);

    public T AddComponent<T>(Action<T>? setup = null) where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        components.Add(c);
        // Setup runs before ComponentAdded, which may call OnCreate and OnEnable at once, so those
        // hooks see the configured values.
        setup?.Invoke(c);
        c.OnAdded();
        Runtime.ComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole subtree, so the search stops here; otherwise it goes
        // depth first, own components before children.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.Children)
        {
            var c = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (c is T t) into.Add(t);
        foreach (var child in transform.Children)
            child.gameObject.GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>Shows or hides the object; its components get OnEnable or OnDisable as their effective state changes.</summary>
    public void SetActive(bool value)
    {
        // Under an inactive parent the flag still changes, but no hook runs until the parent is
        // activated and its SyncActive reaches this object.
        if (selfActive == value || IsDestroyed) return;
        selfActive = value;
        SyncActive();
    }

    internal void ParentChanged() => SyncActive();

    /// <summary>Brings every component of the subtree in line with its effective activity.</summary>
    internal void SyncActive()
    {
        var isActive = activeInHierarchy;
        // Hooks run inside this loop and may add components, which would break a foreach;
        // ActiveChanged calls none for a component already in the right state.
        for (var i = 0; i < components.Count; i++) Runtime.ActiveChanged(components[i], isActive);
        for (var i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.SyncActive();
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public static void Destroy(GameObject? obj)
    {
        obj?.Runtime.Destroy(obj);
    }

    public override string ToString() => name;
}
