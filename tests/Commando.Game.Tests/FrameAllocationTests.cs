using Commando.Engine.Core;
using Commando.Engine.Input;
using Commando.Engine.Store;
using Commando.Game.framework;
using Commando.Game.levels;
using Commando.Game.mission;
using Commando.Game.shell;
using Commando.Game.sound;

namespace Commando.Game.Tests;

/// <summary>The busiest mission, fought through by the autopilot, allocates no managed memory on its frames.</summary>
/// <remarks>
/// A byte count, not a timing: the same thread, the same seed and the same frames every run. The first run of the
/// mission in the process pays what happens once a run (sounds, first calls); the second is measured, after its
/// first frames (the level's merge and the first starts). What the autopilot allocates is its own, not the game's.
/// </remarks>
public class FrameAllocationTests
{
    private const int Level = 19, Seed = 7, Settle = 5, Frames = 420;

    [Fact]
    public void A_fought_mission_allocates_nothing_a_frame_kills_arrivals_and_shots_included()
    {
        Run(out _);
        var (bytes, frames) = Run(out var fought);
        // The count must take in shots and kills (and the late aliens' arrival, where the level has them).
        Assert.True(fought.Kills > 0 && fought.Shots > 0, $"the fight did not happen: {fought}");
        Assert.True(bytes == 0, $"{bytes} bytes allocated on the mission's frames; frame:bytes {string.Join(", ", frames)}");
    }

    private sealed record Fight(int Kills, int Shots, int Arrivals);

    private static (long Bytes, List<string> Frames) Run(out Fight fight)
    {
        var store = new MemoryStore();
        store.SetInt(StoreKeys.SelectedLevel, Level);
        store.SetString(StoreKeys.IsGotWelcomeGift, StoreKeys.True);
        store.SetString(StoreKeys.FireHelpDone, StoreKeys.True);
        StaticSlots.ResetAll();
        var runtime = new Runtime(store, new Log(), seed: Seed);
        var scene = LevelNumber.FromStored(Level).SceneName;
        Loading.LevelToLoad = scene;
        CommandoGame.Start(runtime, new LaunchOptions { StartScene = SceneNames.Loading, ContentDir = GameRig.ContentDir, Windowed = true });
        var autopilot = new MeasuredSource(new Autopilot());
        var driver = new FrameDriver(runtime);
        driver.Sources.Add(autopilot);
        for (var guard = 0; runtime.Scenes.ActiveScene?.name != scene && guard < 600; guard++) driver.RunStep();
        Assert.Equal(scene, runtime.Scenes.ActiveScene?.name);
        // The sounds are made on a worker from the loading screen; a test's frames outrun it, a player's do not.
        Assert.True(Sfx.Prepare().Wait(TimeSpan.FromSeconds(60)));
        for (var i = 0; i < Settle; i++) driver.RunStep();
        var player = runtime.FindComponent<FPSPlayer>()!;
        player.invulnerable = true;
        var set = player.gameObject.GetComponentInChildren<WeaponSet>()!;
        var enemies = EnemyRegistry.instance!.enemies;
        var arrivedBefore = enemies.Count;
        var shotsBefore = ShotsFired(set);

        long total = 0;
        var frames = new List<string>();
        for (var i = 0; i < Frames; i++)
        {
            var pilot = autopilot.Bytes;
            var before = GC.GetAllocatedBytesForCurrentThread();
            driver.RunStep();
            var spent = GC.GetAllocatedBytesForCurrentThread() - before - (autopilot.Bytes - pilot);
            if (spent == 0) continue;
            total += spent;
            if (frames.Count < 40) frames.Add($"{i}:{spent}");
        }
        Assert.Equal(scene, runtime.Scenes.ActiveScene?.name);
        fight = new Fight(GameManager.instance!.EnemiesKilled, ShotsFired(set) - shotsBefore, enemies.Count - arrivedBefore);
        return (total, frames);
    }

    private static int ShotsFired(WeaponSet set)
    {
        var n = 0;
        foreach (var w in set.slots)
            if (w is not null) n += w.shotsFired;
        return n;
    }
}
