using System.Diagnostics;
using System.Globalization;
using Commando.Engine.Core;
using Commando.Engine.Store;
using Commando.Game;
using Commando.Game.framework;
using Commando.Game.mission;
using Commando.Game.shell;

namespace Commando.Desktop.Bench;

/// <summary>
/// How hard the fight is, headless: how long a player who stands still without firing lasts once the enemies know
/// where they are, and how the autopilot fares on every level.
/// </summary>
/// <remarks>Each run is a whole game on its own memory store; the levels of one figure run side by side as child processes.</remarks>
public static class CombatBench
{
    /// <summary>Seconds of game time an idle player is given before the run counts as survived.</summary>
    public const float IdleLimit = 120f;
    /// <summary>Seconds of game time the autopilot is given per level.</summary>
    public const float AutopilotLimit = 300f;
    public const int IdleSeeds = 3;

    /// <summary>All the figures: idle runs on the chosen levels, then the autopilot on all twenty.</summary>
    public static int Run(TextWriter output, Difficulty difficulty)
    {
        var clock = Stopwatch.StartNew();
        output.WriteLine($"combat bench, difficulty {difficulty}");
        var jobs = new List<(string What, int Level, int Seed)>();
        for (var level = 1; level <= 20; level++)
            for (var seed = 1; seed <= IdleSeeds; seed++) jobs.Add(("idle", level, seed));
        for (var level = 1; level <= 20; level++) jobs.Add(("autopilot", level, level));
        var results = new string[jobs.Count];
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 3) }, i =>
        {
            var (what, level, seed) = jobs[i];
            results[i] = Child(what, level, seed, difficulty);
        });
        for (var level = 1; level <= 20; level++)
        {
            var hits = new List<float>();
            var downs = new List<float>();
            for (var i = 0; i < jobs.Count; i++)
            {
                if (jobs[i].What != "idle" || jobs[i].Level != level) continue;
                var fields = Fields(results[i]);
                hits.Add(Seconds(fields, "hit"));
                downs.Add(Seconds(fields, "down"));
            }
            output.WriteLine($"level {level}: idle first hit {Median(hits)}, idle down {Median(downs)}");
        }
        var won = 0;
        var revived = 0;
        for (var i = 0; i < jobs.Count; i++)
        {
            if (jobs[i].What != "autopilot") continue;
            var f = Fields(results[i]);
            if (f.GetValueOrDefault("result") == "completed") won++;
            if (f.GetValueOrDefault("revive") == "offered") revived++;
            output.WriteLine($"autopilot level {jobs[i].Level,2}: {f.GetValueOrDefault("result", "?")} after {f.GetValueOrDefault("time", "?")} s, lowest health {f.GetValueOrDefault("lowest", "?")}, revive {f.GetValueOrDefault("revive", "not needed")}");
        }
        output.WriteLine($"autopilot: won {won} of 20, brought to the revive offer on {revived}; {clock.Elapsed.TotalSeconds:0} s in all");
        return won == 20 ? 0 : 1;
    }

    // Not hit, or not down, within the limit counts as the limit itself.
    private static float Seconds(Dictionary<string, string> fields, string key) =>
        fields.TryGetValue(key, out var text) && float.TryParse(text, CultureInfo.InvariantCulture, out var t) ? t : IdleLimit;

    /// <summary>The median of the seeds' figures, with the range; "over N s" where the median reached the limit.</summary>
    private static string Median(List<float> values)
    {
        values.Sort();
        var m = values[values.Count / 2];
        var range = string.Create(CultureInfo.InvariantCulture, $"[{values[0]:0.0}–{values[^1]:0.0}]");
        return m >= IdleLimit ? $"over {IdleLimit:0} s {range}" : string.Create(CultureInfo.InvariantCulture, $"{m:0.0} s {range}");
    }

    private static Dictionary<string, string> Fields(string line)
    {
        var d = new Dictionary<string, string>();
        foreach (var part in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            if (part.Split('=', 2) is [var k, var v]) d[k] = v;
        return d;
    }

    private static string Child(string what, int level, int seed, Difficulty difficulty)
    {
        var start = SelfStart.Info();
        foreach (var a in new[] { "--bench", "combat-run", what, level.ToString(CultureInfo.InvariantCulture), seed.ToString(CultureInfo.InvariantCulture), difficulty.ToString() })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return stdout.Result.Trim();
    }

    /// <summary>One run in this process; prints one line of key=value figures.</summary>
    public static int RunOne(TextWriter output, string what, int level, int seed, Difficulty difficulty)
    {
        var store = new MemoryStore();
        store.SetInt(StoreKeys.SelectedLevel, level);
        store.SetInt(StoreKeys.LevelsUnlocked, 20);
        store.SetString(StoreKeys.IsGotWelcomeGift, StoreKeys.True);
        store.SetString(StoreKeys.FireHelpDone, StoreKeys.True);
        var runtime = new Runtime(store, new Log(), Engine.Core.Trace.Off(), seed);
        var idle = what == "idle";
        // Standing still without firing: no aim-triggered fire either.
        runtime.SetService(new HostSettings { Difficulty = difficulty, AimTriggeredFire = !idle });
        var theme = (level - 1) / 5 + 1;
        CommandoGame.Start(runtime, new LaunchOptions { StartScene = "Theme" + theme, ContentDir = Path.Combine(AppContext.BaseDirectory, "content") });
        var host = new HeadlessHost(runtime);
        if (!idle) host.Sources.Add(new Autopilot());
        var lowest = float.MaxValue;
        var revive = "not-needed";
        string? result = null;
        var alerted = false;
        float? firstHit = null;
        while (runtime.Clock.GameTime < (idle ? IdleLimit : AutopilotLimit) && runtime.Clock.UnscaledTime < AutopilotLimit * 3)
        {
            host.Step();
            var gm = GameManager.instance;
            var player = gm?.Player?.GetComponent<FPSPlayer>();
            var scene = runtime.Scenes.ActiveScene?.name;
            if (scene == SceneNames.LevelComplete) { result = "completed"; break; }
            if (scene == SceneNames.LevelFailed) { result = "failed"; break; }
            if (gm is null || player is null || gm.gameObject.IsDestroyed) continue;
            if (idle && !alerted && EnemyRegistry.instance is { enemies.Count: > 0 } registry && runtime.Clock.GameTime > 0.5f)
            {
                // The enemies learn where the player stands; they still need sight of them to shoot.
                foreach (var e in registry.enemies) if (!e.attackRefugee) e.Alert();
                alerted = true;
            }
            if (firstHit is null && player.damageCount > 0) firstHit = runtime.Clock.GameTime;
            if (gm.SavePopUp is { activeSelf: true } && idle)
            {
                output.WriteLine($"what=idle level={level} seed={seed} hit={firstHit?.ToString("0.0", CultureInfo.InvariantCulture) ?? "none"} down={runtime.Clock.GameTime.ToString("0.0", CultureInfo.InvariantCulture)}");
                return 0;
            }
            if (gm.SavePopUp is { activeSelf: true }) revive = "offered";
            if (player.hitPoints < lowest) lowest = player.hitPoints;
        }
        var time = runtime.Clock.GameTime.ToString("0", CultureInfo.InvariantCulture);
        output.WriteLine(idle
            ? $"what=idle level={level} seed={seed} hit={firstHit?.ToString("0.0", CultureInfo.InvariantCulture) ?? "none"} survived={time}"
            : $"what=autopilot level={level} seed={seed} result={result ?? "timeout"} time={time} lowest={Math.Max(0, lowest):0} revive={revive}");
        return 0;
    }
}
