/*
 * Gives the engine's tests a runtime that is ready to step and a component that records its
 * lifecycle. TestRig boots its first scene in the constructor, before the host is made, so the
 * build callback has already run when a test receives the rig.
 */
using Commando.Engine.Core;
using Commando.Engine.Store;

namespace Commando.Engine.Tests;

/// <summary>A runtime with one empty scene, stepped at 1/60 s.</summary>
internal sealed class TestRig
{
    public TestRig(Action<Runtime>? build = null, Store.Store? store = null)
    {
        Trace = Trace.ToMemory();
        Runtime = new Runtime(store ?? new MemoryStore(), new Log(), Trace);
        Runtime.Scenes.Register("Main", build ?? (_ => { }));
        // A second scene, for tests that need one to change to.
        Runtime.Scenes.Register("Other", _ => { });
        Runtime.Scenes.Boot(0);
        Host = new HeadlessHost(Runtime);
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public Trace Trace { get; }

    public T Add<T>(string name = "obj", Action<T>? setup = null) where T : Component, new() =>
        Runtime.CreateObject(name).AddComponent(setup);
}

/// <summary>Records its lifecycle calls in order.</summary>
internal sealed class Probe : Component
{
    public List<string> Calls { get; } = new();
    public int Frames;
    public string? Setting;
    public string? SettingAtCreate;

    /// <summary>
    /// Copies Setting at this moment, so a test can tell whether it was assigned before or after
    /// creation.
    /// </summary>
    protected internal override void OnCreate() { Calls.Add("create"); SettingAtCreate = Setting; }
    protected internal override void OnEnable() => Calls.Add("enable");
    protected internal override void OnStart() => Calls.Add("start");
    /// <summary>
    /// Only the first frame enters the list, which keeps it short; Frames counts them all.
    /// </summary>
    protected internal override void OnFrame() { if (Frames++ == 0) Calls.Add("frame"); }
    protected internal override void OnDisable() => Calls.Add("disable");
    protected internal override void OnDestroy() => Calls.Add("destroy");
}
