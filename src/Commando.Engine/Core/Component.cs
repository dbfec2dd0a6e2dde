using System.Collections;

namespace Commando.Engine.Core;

/// <summary>Behaviour attached to a game object, driven by the runtime's frame.</summary>
/// <remarks>
/// Hooks run in this order: OnCreate once (when the object is first active), OnEnable each time it becomes
/// active, OnStart once before its first frame, then OnFrame every frame; OnDisable and OnDestroy on the way out.
/// </remarks>
public abstract class Component
{
    private bool isEnabled = true;

    public GameObject gameObject { get; private set; } = null!;
    // Kept here as well as on the object, so a part's own update reaches its transform and the clock without
    // fetching its object from memory first.
    public Transform transform { get; private set; } = null!;
    public Runtime Runtime { get; private set; } = null!;
    public Clock Clock => Runtime.Clock;
    public Store.Store Store => Runtime.Store;
    public Log Log => Runtime.Log;
    public Trace Trace => Runtime.Trace;
    public Input.InputState Input => Runtime.Input;

    public string name => gameObject.name;
    public string tag => gameObject.tag;

    private bool started, activeAndEnabled;

    internal bool IsCreated { get; set; }
    internal bool IsStarted
    {
        get => started;
        set { started = value; Framing(); }
    }
    internal bool IsActiveAndEnabled
    {
        get => activeAndEnabled;
        set { activeAndEnabled = value; Framing(); }
    }
    internal bool IsDestroyed { get; set; }
    internal int Order { get; set; }

    /// <summary>Its place in the runtime's list of parts with their own update; -1 when it has none.</summary>
    internal int FramedAt = -1;

    private void Framing()
    {
        if (FramedAt >= 0) Runtime.FramedChanged(this);
    }

    /// <summary>Where the component's hooks run in a frame: lower first; equal ones in the order they were added.</summary>
    /// <remarks>For what must read or write another component's fields before it runs (the input mapping before the player's parts).</remarks>
    public virtual int RunOrder => 0;

    /// <summary>A disabled component keeps its state but gets no frames.</summary>
    public bool enabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value) return;
            isEnabled = value;
            if (IsCreated) Runtime.ActiveChanged(this, gameObject.activeInHierarchy);
        }
    }

    public bool isActiveAndEnabled => IsActiveAndEnabled;

    internal void Attach(GameObject owner)
    {
        gameObject = owner;
        transform = owner.transform;
        Runtime = owner.Runtime;
    }

    /// <summary>Puts this component in its class's static slot, where the game's code looks for it.</summary>
    /// <exception cref="SlotsInUseException">another live runtime holds the slots</exception>
    protected void Register<T>(ref T? slot) where T : Component
    {
        StaticSlots.Claim(Runtime);
        slot = (T)(object)this;
    }

    /// <summary>Empties the static slot if this component still holds it (a newer one may have taken it since).</summary>
    protected void Release<T>(ref T? slot) where T : Component
    {
        if (ReferenceEquals(slot, this)) slot = null;
    }

    /// <summary>Right after the component is added and set up, even to an inactive object: the place to register in a static slot.</summary>
    /// <remarks>
    /// Every slot is filled here, so a page built hidden can be found before it first shows. Only these wait, as
    /// their rules say: the cell, the input mapping and the weapon screen register when they start (the last cell to
    /// start is the one), and the social panel and more-games strip when first created active.
    /// </remarks>
    protected internal virtual void OnAdded() { }

    /// <summary>Its object's layer changed.</summary>
    internal virtual void LayerChanged() { }
    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>A body entered a trigger of this object, or this object's body entered a trigger.</summary>
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }
    /// <summary>Every physics step while the overlap lasts.</summary>
    protected internal virtual void OnTriggerStay(Physics.Collider other) { }
    protected internal virtual void OnTriggerExit(Physics.Collider other) { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    /// <summary>Calls the named method of this component after a delay of game time.</summary>
    public void Invoke(string methodName, float delay) => Runtime.Scheduler.Invoke(this, methodName, delay, -1f);

    public void InvokeRepeating(string methodName, float delay, float repeat) =>
        Runtime.Scheduler.Invoke(this, methodName, delay, repeat);

    public void CancelInvoke(string methodName) => Runtime.Scheduler.CancelInvoke(this, methodName);
    public void CancelInvoke() => Runtime.Scheduler.CancelInvoke(this, null);
    public bool IsInvoking(string methodName) => Runtime.Scheduler.IsInvoking(this, methodName);

    /// <summary>Runs an iterator as a routine owned by this component; it stops when the object is hidden or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Scheduler.Start(this, routine);
    public void StopRoutine(Routine? routine) => Runtime.Scheduler.Stop(routine);
    public void StopAllRoutines() => Runtime.Scheduler.StopAll(this);

    public GameObject? Find(string objectName) => Runtime.Find(objectName);

    public static void Destroy(Component? c) => c?.Runtime.Destroy(c);
    public static void Destroy(GameObject? obj) => GameObject.Destroy(obj);
}
