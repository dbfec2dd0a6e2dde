using System.Reflection;
using Commando.Engine.Input;

namespace Commando.Engine.Core;

/// <summary>When in the frame an engine system runs.</summary>
public enum FramePhase
{
    /// <summary>After the input snapshot, before anything moves: pointer events for the UI.</summary>
    Input,
    /// <summary>Once per step while game time runs: bodies, character motion and trigger events.</summary>
    Physics,
    /// <summary>After routines and scheduled calls: value animations.</summary>
    Late,
}

/// <summary>A part of the engine that the frame steps at its phase.</summary>
public interface IFrameSystem
{
    void Step(Runtime runtime, float deltaTime);
}

/// <summary>Everything one running game owns: clock, scenes, objects, scheduler, store, input, log and trace.</summary>
/// <remarks>
/// Hosts (the window, the headless runner, tests) create one, feed it input and call <see cref="Frame"/>.
/// Nothing here reads the wall clock; time comes only from the host.
/// </remarks>
public sealed class Runtime
{
    private readonly List<Component> components = new();
    // The components whose kind has a per-frame update, in the same order: the frame walks only these, since a walk
    // over every part of the world each step is what costs once drawing has pushed them out of the caches.
    private readonly List<Component> framed = new();
    // Whether each of those runs (on and started), beside it in the same order: the walk reads this packed array, so
    // the parts switched off (a hundred aliens' corpses and drops) are not fetched from memory at every step.
    private bool[] framedRuns = new bool[64];
    private readonly Dictionary<Type, bool> framesByKind = new();
    private readonly List<Component> toStart = new();
    private readonly List<Component> startBatch = new();
    private readonly List<GameObject> objects = new();
    private List<GameObject> destroyQueue = new();
    private List<GameObject> destroying = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly List<Component> deferredCreates = new();
    private readonly List<IFrameSystem>[] systems = [new(), new(), new()];
    private readonly Dictionary<Type, object> services = new();
    private bool building;
    private int added;
    private Scene? buildingScene;

    /// <remarks>Creating a runtime leaves the static slots alone: the host resets them with <see cref="StaticSlots.ResetAll"/>.</remarks>
    public Runtime(Store.Store store, Log? log = null, Trace? trace = null, int seed = 1)
    {
        Store = store;
        Log = log ?? new Log();
        Trace = trace ?? Trace.Off();
        Trace.Attach(Clock, Log);
        Random = new Random(seed);
        Seed = seed;
        Scenes = new SceneManager(this);
        Scheduler = new Scheduler(this);
        store.Attach(this);
        AddSystem(FramePhase.Input, Named);
        Ui = new UI.UiSystem(this);
        AddSystem(FramePhase.Input, Ui);
        AddSystem(FramePhase.Input, TouchControls);
        Physics = new Physics.PhysicsWorld(this);
        AddSystem(FramePhase.Physics, Physics);
        AddSystem(FramePhase.Late, Tweens);
        AddSystem(FramePhase.Late, Audio);
    }

    public Clock Clock { get; } = new();

    /// <summary>How a drawn frame shows the world between two steps.</summary>
    public Presentation Presentation { get; } = new();

    /// <summary>Set by <see cref="Shutdown"/>: the runtime runs no more, and its hold on the static slots is let go.</summary>
    public bool IsShutDown { get; private set; }

    /// <summary>Ends the run: the static slots are free for another runtime.</summary>
    public void Shutdown()
    {
        IsShutDown = true;
        StaticSlots.Release(this);
    }

    public SceneManager Scenes { get; }
    public Scheduler Scheduler { get; }
    public Store.Store Store { get; }
    public Log Log { get; }
    public Trace Trace { get; }
    public InputState Input { get; } = new();

    /// <summary>Named buttons and axes, from the bindings the game loads.</summary>
    public NamedInput Named { get; } = new();

    /// <summary>The on-screen controls showing in the scene, by name.</summary>
    public TouchControls TouchControls { get; } = new();
    public Random Random { get; }
    public int Seed { get; }
    public UI.UiSystem Ui { get; }
    public Physics.PhysicsWorld Physics { get; }

    /// <summary>The value-animation service: moves, scales and fades.</summary>
    public Tween.Tweens Tweens { get; } = new();

    /// <summary>The listener volume and the playing sources; the host makes them heard.</summary>
    public Audio.AudioSystem Audio { get; } = new();
    public Outside.DeviceScreen Screen { get; } = new();

    /// <summary>A file the host should save the next drawn frame to; a windowless host ignores it.</summary>
    public string? ScreenshotRequest { get; set; }

    /// <summary>Whether the network can be reached; the host sets it (false when started offline).</summary>
    public bool NetworkReachable { get; set; } = true;

    /// <summary>Set when the game asked to quit; the host ends its loop.</summary>
    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }

    public IReadOnlyList<GameObject> Objects => objects;

    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    public void AddSystem(FramePhase phase, IFrameSystem system) => systems[(int)phase].Add(system);

    /// <summary>Registers a service (an outside stand-in, a content set) for lookup by type.</summary>
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public void RemoveService<T>() where T : class => services.Remove(typeof(T));
    public T Service<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} is registered with the runtime");

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var scene = parent is not null ? parent.gameObject.Scene : buildingScene ?? Scenes.ActiveScene;
        var obj = new GameObject(this, name, scene);
        objects.Add(obj);
        if (parent is not null) obj.transform.SetParent(parent);
        return obj;
    }

    /// <summary>Keeps a root object and its children when scenes change.</summary>
    public void KeepAcrossLoads(GameObject obj)
    {
        if (obj.transform.parent is not null)
        {
            Log.Warn($"KeepAcrossLoads: '{obj.name}' is not a root object");
            return;
        }
        MarkScene(obj, null);
    }

    private static void MarkScene(GameObject obj, Scene? scene)
    {
        obj.Scene = scene;
        foreach (var child in obj.transform.Children) MarkScene(child.gameObject, scene);
    }

    /// <summary>First active object with this name, in creation order.</summary>
    public GameObject? Find(string name)
    {
        foreach (var o in objects)
            if (o.name == name && !o.DestroyQueued && o.activeInHierarchy) return o;
        return null;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed && c.gameObject.activeInHierarchy) return t;
        return null;
    }

    public void FindComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed && c.gameObject.activeInHierarchy) into.Add(t);
    }

    public void Destroy(GameObject obj)
    {
        if (obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        destroyQueue.Add(obj);
    }

    public void Destroy(Component c)
    {
        if (c.IsDestroyed) return;
        componentDestroyQueue.Add(c);
    }

    /// <summary>Runs one frame of the given unscaled length: the engine's fixed order of work.</summary>
    public void Frame(float unscaledDelta)
    {
        Clock.Advance(unscaledDelta);
        Scenes.AdvanceBackground(Clock.UnscaledFrameTime);
        RunSystems(FramePhase.Input, Clock.UnscaledFrameTime);

        // The frame is one step of the frame driver, so physics steps with it, by the game time it covers.
        if (Clock.FrameTime > 0f) RunSystems(FramePhase.Physics, Clock.FrameTime);

        StartPending();

        // A part switched on, off or added by another's update is seen as the walk reaches it, as before.
        for (var i = 0; i < framed.Count; i++)
            if (framedRuns[i]) Guard(framed[i], nameof(Component.OnFrame), static x => x.OnFrame());

        Scheduler.Step();
        RunSystems(FramePhase.Late, Clock.FrameTime);

        ProcessDestroys();
        Scenes.ApplyPending();
        Store.FlushIfDirty();
    }

    private void RunSystems(FramePhase phase, float dt)
    {
        var list = systems[(int)phase];
        for (var i = 0; i < list.Count; i++) list[i].Step(this, dt);
    }

    private void StartPending()
    {
        if (toStart.Count == 0) return;
        startBatch.AddRange(toStart);
        toStart.Clear();
        foreach (var c in startBatch)
        {
            if (c.IsStarted || c.IsDestroyed) continue;
            if (!c.IsActiveAndEnabled) continue;
            c.IsStarted = true;
            Guard(c, nameof(Component.OnStart), static x => x.OnStart());
        }
        startBatch.Clear();
    }

    /// <summary>
    /// Runs a piece of a component's work: a fault is logged with the component and <paramref name="where"/>, and the
    /// frame goes on, as a player would want. False when it failed.
    /// </summary>
    /// <remarks>Every phase that calls into components (hooks, triggers, pointer events, scheduled calls, routines, buttons) goes through here.</remarks>
    public bool Guard(Component c, string where, Action<Component> action)
    {
        try { action(c); return true; }
        catch (Exception e) when (Survivable(e))
        {
            Failed(c, where, e);
            return false;
        }
    }

    /// <summary><see cref="Guard(Component, string, Action{Component})"/> with an argument, so the hot paths need no closure.</summary>
    public bool Guard<TState>(Component c, string where, TState state, Action<Component, TState> action)
    {
        try { action(c, state); return true; }
        catch (Exception e) when (Survivable(e))
        {
            Failed(c, where, e);
            return false;
        }
    }

    /// <summary>
    /// A fault the game lives through. Running out of memory is not one part's fault, and slots in use mean two games
    /// share one set of statics: both go up to the host.
    /// </summary>
    public static bool Survivable(Exception e) => e is not (OutOfMemoryException or SlotsInUseException);

    private void Failed(Component c, string where, Exception e) =>
        Log.Error($"{c.GetType().Name} on '{c.name}' failed in {where}: {e}");

    internal void ComponentAdded(Component c)
    {
        c.Order = ++added;
        // Kept in run order; most components have the default and simply go last.
        InRunOrder(components, c);
        if (HasFrame(c)) Framed(c);
        if (building) { deferredCreates.Add(c); return; }
        ActiveChanged(c, c.gameObject.activeInHierarchy);
    }

    private static int InRunOrder(List<Component> list, Component c)
    {
        var at = list.Count;
        var order = c.RunOrder;
        while (at > 0 && list[at - 1].RunOrder > order) at--;
        list.Insert(at, c);
        return at;
    }

    private void Framed(Component c)
    {
        var at = InRunOrder(framed, c);
        if (framedRuns.Length < framed.Capacity) Array.Resize(ref framedRuns, framed.Capacity);
        Array.Copy(framedRuns, at, framedRuns, at + 1, framed.Count - 1 - at);
        for (var i = at; i < framed.Count; i++) framed[i].FramedAt = i;
        FramedChanged(c);
    }

    internal void FramedChanged(Component c) => framedRuns[c.FramedAt] = c.IsActiveAndEnabled && c.IsStarted;

    private void PruneFramed()
    {
        var kept = 0;
        for (var i = 0; i < framed.Count; i++)
        {
            var c = framed[i];
            if (c.IsDestroyed)
            {
                c.FramedAt = -1;
                continue;
            }
            framed[kept] = c;
            framedRuns[kept] = framedRuns[i];
            c.FramedAt = kept++;
        }
        framed.RemoveRange(kept, framed.Count - kept);
    }

    /// <summary>Whether the component's kind has its own per-frame update; asked once a kind.</summary>
    private bool HasFrame(Component c)
    {
        var kind = c.GetType();
        if (!framesByKind.TryGetValue(kind, out var has))
        {
            var method = kind.GetMethod(nameof(Component.OnFrame), BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            framesByKind[kind] = has = method is not null && method.DeclaringType != typeof(Component);
        }
        return has;
    }

    internal void ActiveChanged(Component c, bool objectActive)
    {
        if (c.IsDestroyed) return;
        if (building && !c.IsCreated) return;
        if (objectActive && !c.IsCreated)
        {
            c.IsCreated = true;
            Guard(c, nameof(Component.OnCreate), static x => x.OnCreate());
            objectActive = c.gameObject.activeInHierarchy;
        }
        var should = objectActive && c.enabled && !c.IsDestroyed;
        if (should && !c.IsActiveAndEnabled)
        {
            c.IsActiveAndEnabled = true;
            Guard(c, nameof(Component.OnEnable), static x => x.OnEnable());
            if (!c.IsStarted) toStart.Add(c);
        }
        else if (!should && c.IsActiveAndEnabled)
        {
            c.IsActiveAndEnabled = false;
            if (!objectActive) Scheduler.StopAll(c);
            Guard(c, nameof(Component.OnDisable), static x => x.OnDisable());
        }
    }

    /// <summary>Builds a scene; a builder that fails leaves no half-built objects behind and returns false.</summary>
    internal bool Build(Scene scene, Action<Runtime> build)
    {
        building = true;
        buildingScene = scene;
        try
        {
            build(this);
        }
        catch (Exception e) when (Survivable(e))
        {
            Log.Error($"Scene {scene} could not be built: {e}");
            deferredCreates.Clear();
            building = false;
            buildingScene = null;
            UnloadSceneObjects();
            return false;
        }
        finally
        {
            building = false;
            buildingScene = null;
        }
        // Every object of the scene exists and is set up before any of them is created.
        var created = deferredCreates.ToArray();
        deferredCreates.Clear();
        foreach (var c in created) ActiveChanged(c, c.gameObject.activeInHierarchy);
        return true;
    }

    internal void UnloadSceneObjects()
    {
        foreach (var o in objects)
            if (o.transform.parent is null && o.Scene is not null) Destroy(o);
        ProcessDestroys();
    }

    private void ProcessDestroys()
    {
        if (componentDestroyQueue.Count > 0)
        {
            foreach (var c in componentDestroyQueue)
            {
                DestroyNow(c);
                c.gameObject.RemoveComponent(c);
            }
            componentDestroyQueue.Clear();
            components.RemoveAll(static c => c.IsDestroyed);
            PruneFramed();
        }
        if (destroyQueue.Count == 0) return;
        // Destroying may queue more (OnDestroy hooks); keep going until the queue is empty.
        while (destroyQueue.Count > 0)
        {
            // The two lists trade places, so what the hooks queue lands in the empty one, and nothing is copied.
            (destroying, destroyQueue) = (destroyQueue, destroying);
            foreach (var o in destroying) DestroyTree(o);
            destroying.Clear();
        }
        objects.RemoveAll(static o => o.IsDestroyed);
        components.RemoveAll(static c => c.IsDestroyed);
        PruneFramed();
    }

    private void DestroyTree(GameObject o)
    {
        if (o.IsDestroyed) return;
        for (var i = o.transform.childCount - 1; i >= 0; i--) DestroyTree(o.transform.GetChild(i).gameObject);
        var list = o.Components;
        for (var i = list.Count - 1; i >= 0; i--) DestroyNow(list[i]);
        o.IsDestroyed = true;
        o.DestroyQueued = true;
        if (o.transform.parent is { } p && !p.gameObject.IsDestroyed) o.transform.SetParent(null);
    }

    private void DestroyNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.IsActiveAndEnabled)
        {
            c.IsActiveAndEnabled = false;
            Guard(c, nameof(Component.OnDisable), static x => x.OnDisable());
        }
        if (c.IsCreated) Guard(c, nameof(Component.OnDestroy), static x => x.OnDestroy());
        c.IsDestroyed = true;
        Scheduler.Forget(c);
    }
}
