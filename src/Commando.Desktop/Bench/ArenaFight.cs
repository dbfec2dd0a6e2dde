using Commando.Engine.Core;
using Commando.Engine.Store;
using Commando.Game.framework;
using Commando.Game.input;
using Commando.Game.scenes;
using Commando.Game.sound;

namespace Commando.Desktop.Bench;

/// <summary>The arena with any number of aliens fighting a player who cannot be hurt, for the benchmarks.</summary>
/// <remarks>
/// The player turns and walks in a circle with the gun up, so the aim rule, shots and the aliens' sight and
/// fighting all run at every count; nobody dies (the aliens have endless hit points).
/// </remarks>
public sealed class ArenaFight
{
    private readonly InputControl input;
    private int frame;

    public Runtime Runtime { get; }
    public FrameDriver Driver { get; }

    public ArenaFight(int aliens)
    {
        StaticSlots.ResetAll();
        Runtime = new Runtime(new MemoryStore(), seed: 7);
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        Runtime.SetService(WeaponCatalogue.Load(content));
        Runtime.SetService(EnemyCatalogue.Load(content));
        Runtime.Scenes.Register("Bench", r => ArenaScene.Build(r, aliens, withHud: false));
        Runtime.Scenes.Boot(0);
        // The scene starts making the sounds on a worker; a fight measured must not make one on a step.
        Sfx.Prepare().Wait();
        Driver = new FrameDriver(Runtime);
        Driver.RunStep();
        Runtime.FindComponent<FPSPlayer>()!.invulnerable = true;
        var list = new List<EnemyAI>();
        Runtime.FindComponents(list);
        foreach (var e in list) e.hitPoints = float.MaxValue;
        input = InputControl.instance!;
        // The arena's keys are not pressed here; the bench writes the input mapping itself.
        Runtime.FindComponent<ArenaInput>()!.enabled = false;
        // The gun stays in hand throughout: the walk must not pick up the flamethrower.
        Runtime.FindComponent<WeaponPickup>()?.gameObject.SetActive(false);
    }

    /// <summary>One step of the fight with the player's walk written into the input mapping.</summary>
    public void Step()
    {
        input.moveY = 0.6f;
        input.lookX = 0.8f;
        input.lookY = MathF.Sin(frame++ * 0.01f) * 0.2f;
        Driver.RunStep();
    }
}
