using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Physics;
using Commando.Engine.Store;
using Commando.Game.framework;
using Commando.Game.input;
using Commando.Game.mission;


namespace Commando.Game.Tests;

/// <summary>A small built world for the framework: floor, a mission controller, the player facing -Z, and what the test adds.</summary>
internal sealed class World
{
    public static readonly string ContentDir = Path.Combine(AppContext.BaseDirectory, "content");

    public readonly Runtime Rt;
    public readonly HeadlessHost Host;
    public readonly MemoryStore Store;
    public GameObject Player = null!;
    public GameManager? Gm;

    public World(Action<Runtime, World>? build = null, bool withManager = true, int[]? weapons = null, MemoryStore? store = null, Trace? trace = null, float yaw = 0f)
    {
        Store = store ?? new MemoryStore();
        StaticSlots.ResetAll();
        Rt = new Runtime(Store, trace: trace);
        Rt.SetService(WeaponCatalogue.Load(ContentDir));
        Rt.SetService(EnemyCatalogue.Load(ContentDir));
        Rt.SetService(PlayerTuning.Load(ContentDir));
        Rt.Scenes.Register("Test", rt =>
        {
            var floor = rt.CreateObject("Floor");
            floor.transform.position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>(b => b.size = new Vector3(200, 1, 200));
            if (withManager) Gm = rt.CreateObject("GameManager").AddComponent<GameManager>();
            Player = Prefabs.Player(rt, Vector3.Zero, yaw, weapons: weapons);
            if (Gm is not null) Gm.Player = Player;
            build?.Invoke(rt, this);
        });
        Rt.Scenes.Register(shell.SceneNames.LevelFailed, _ => { });
        Rt.Scenes.Register(shell.SceneNames.LevelComplete, _ => { });
        Rt.Scenes.Boot(0);
        Host = new HeadlessHost(Rt);
        Host.Step();
        // These tests set the action fields themselves; the device mapping would overwrite them every frame.
        Input.enabled = false;
    }

    public InputControl Input => Player.GetComponent<InputControl>()!;
    public FPSPlayer Fps => Player.GetComponent<FPSPlayer>()!;
    public WeaponSet Weapons => Player.GetComponentInChildren<WeaponSet>()!;

    /// <summary>Steps frames with a one-frame press set before the first of them.</summary>
    public void Press(Action<InputControl> set, int frames = 1)
    {
        set(Input);
        Host.Step();
        Input.ClearPresses();
        if (frames > 1) Host.Step(frames - 1);
    }

    /// <summary>An alien that neither looks nor moves, in front of the player (along -Z) or to the side by x metres.</summary>
    public static EnemyAI StillAlien(Runtime rt, float distance, string name = "Alien", float x = 0f)
    {
        var ai = Prefabs.Alien(rt, new Vector3(x, 0, -distance), 180f, name: name);
        ai.stats = ai.stats with { sightRange = 0f };
        ai.huntPlayer = false;
        return ai;
    }

    public void Switch(int slot)
    {
        Press(i => { if (slot == 1) i.selectWeap1Press = true; else if (slot == 2) i.selectWeap2Press = true; else i.selectWeap3Press = true; });
        Host.RunFor(1f);
    }
}
