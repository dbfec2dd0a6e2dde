using System.Diagnostics;
using Commando.Engine.Core;
using Commando.Engine.Store;
using Commando.Game;
using Commando.Game.framework;
using Commando.Game.levels;
using Commando.Game.mission;
using Commando.Game.screens;
using Commando.Game.shell;

namespace Commando.Reliability;

/// <summary>What one soak run saw.</summary>
/// <remarks>RSS is measured after a full collection: after the first mission, after a tenth of them, and at the end.</remarks>
public sealed record SoakResult(int Missions, int Won, int Lost, int Errors, int Stalls, double RssStartMb, double RssTenthMb, double RssEndMb, double GameHours, TimeSpan Time, IReadOnlyList<string> Notes);

/// <summary>The autopilot plays every level, one after another, in one runtime, the way a long session would.</summary>
/// <remarks>
/// One autopilot and one runtime serve every mission, so whatever either keeps from one mission meets the next. A
/// mission in which nothing moves on (no kill, no change of the nuclear cell, no charge) for
/// <see cref="StallSeconds"/> of game time is a stall; any error in the log, or any exception out of a frame, is an error.
/// </remarks>
public static class Soak
{
    public const float StallSeconds = 120f;

    /// <summary>Game seconds a mission may last at all before it counts as stalled, whatever moves.</summary>
    public const float LongestMission = 1800f;

    public static SoakResult Run(IReadOnlyList<int> levels, int seed, string contentDir, TextWriter? progress = null)
    {
        var clock = Stopwatch.StartNew();
        var notes = new List<string>();
        var store = new MemoryStore(
            new Dictionary<string, int> { [StoreKeys.LevelsUnlocked] = LevelNumber.Count, [StoreKeys.SelectedLevel] = 1 },
            new Dictionary<string, string> { [StoreKeys.IsGotWelcomeGift] = StoreKeys.True, [StoreKeys.StoryShown] = StoreKeys.True });
        var log = new Log();
        // The ported platform log's diagnostic lines start with dashes and some are errors by name ("Wait for
        // addelay ..."); they say how the ad scheduler answered, not that anything failed.
        var diagnostics = 0;
        var faults = 0;
        log.Reported += (level, text) =>
        {
            if (level != LogLevel.Error) return;
            if (text.StartsWith("---", StringComparison.Ordinal)) diagnostics++;
            else faults++;
        };
        var runtime = new Runtime(store, log, seed: seed) { NetworkReachable = false };
        CommandoGame.Start(runtime, new LaunchOptions { ContentDir = contentDir, Windowed = true });
        var host = new HeadlessHost(runtime);
        var autopilot = new Autopilot();
        host.Sources.Add(autopilot);
        // As a player does: the start-up scene opens the menu, and the missions start from there.
        if (!host.RunUntil(() => runtime.Scenes.ActiveScene?.name == SceneNames.Menu, 30f))
            notes.Add("the menu did not open after start-up");

        int won = 0, lost = 0, stalls = 0, exceptions = 0;
        double rssStart = 0, rssTenth = 0;
        double gameSeconds = 0;
        for (var m = 0; m < levels.Count; m++)
        {
            var level = levels[m];
            var errorsBefore = faults;
            var outcome = PlayOne(runtime, host, level, out var seconds, out var why);
            gameSeconds += seconds;
            switch (outcome)
            {
                case Outcome.Won: won++; break;
                case Outcome.Lost: lost++; break;
                case Outcome.Stalled:
                    stalls++;
                    notes.Add($"mission {m + 1}, level {level}: stalled ({why})");
                    break;
                case Outcome.Threw:
                    exceptions++;
                    notes.Add($"mission {m + 1}, level {level}: {why}");
                    break;
            }
            if (faults > errorsBefore)
                foreach (var (l, t) in log.Recent)
                    if (l == LogLevel.Error && !t.StartsWith("---", StringComparison.Ordinal) && notes.Count < 50) notes.Add($"mission {m + 1}, level {level}: error: {FirstLine(t)}");
            if (m == 0 || m == levels.Count / 10)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                var rss = Environment.WorkingSet / 1048576.0;
                if (m == 0) rssStart = rss;
                if (m == levels.Count / 10) rssTenth = rss;
            }
            progress?.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"  mission {m + 1} level {level}: {outcome} in {seconds:0} game s; {won} won, {lost} lost, {stalls} stalls, {faults + exceptions} errors, {clock.Elapsed.TotalSeconds:0} s"));
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var rssEnd = Environment.WorkingSet / 1048576.0;
        if (diagnostics > 0) notes.Add($"{diagnostics} diagnostic error lines of the ad scheduler (\"------- ...\"), not counted as errors");
        return new SoakResult(levels.Count, won, lost, faults + exceptions, stalls, rssStart, rssTenth, rssEnd, gameSeconds / 3600, clock.Elapsed, notes);
    }

    private enum Outcome { Won, Lost, Stalled, Threw }

    private static string FirstLine(string s) => s.Split('\n')[0];

    private static Outcome PlayOne(Runtime runtime, HeadlessHost host, int level, out double seconds, out string why)
    {
        why = "";
        var start = runtime.Clock.GameTimePrecise;
        seconds = 0;
        try
        {
            LevelScenes.Start(runtime, level);
            if (!host.RunUntil(() => runtime.Scenes.ActiveScene?.name?.StartsWith("Theme", StringComparison.Ordinal) == true && GameManager.instance is { } g && !g.gameObject.IsDestroyed, 60f))
            {
                why = "the mission scene did not open";
                return Outcome.Stalled;
            }
            var gm = GameManager.instance!;
            var kills = -1;
            var cellState = CellState.Static;
            var cellLeft = float.NaN;
            var lastProgress = runtime.Clock.GameTimePrecise;
            var lastProgressUnscaled = runtime.Clock.UnscaledTimePrecise;
            while (true)
            {
                host.Step(30);
                var scene = runtime.Scenes.ActiveScene?.name;
                if (scene == SceneNames.LevelComplete) return Outcome.Won;
                if (scene == SceneNames.LevelFailed) return Outcome.Lost;
                var now = runtime.Clock.GameTimePrecise;
                seconds = now - start;
                var cell = Cell.instance;
                if (gm.EnemiesKilled != kills || (cell is not null && (cell.State != cellState || Math.Abs(cell.timeleft - cellLeft) > 0.01f)))
                {
                    kills = gm.EnemiesKilled;
                    if (cell is not null) { cellState = cell.State; cellLeft = cell.timeleft; }
                    lastProgress = now;
                    lastProgressUnscaled = runtime.Clock.UnscaledTimePrecise;
                }
                // A game clock that stands still (a pause nobody closes) is a stall too.
                if (now - lastProgress > StallSeconds || seconds > LongestMission || runtime.Clock.UnscaledTimePrecise - lastProgressUnscaled > 2 * StallSeconds)
                {
                    why = Describe(gm, now - lastProgress);
                    return Outcome.Stalled;
                }
            }
        }
        catch (Exception e)
        {
            why = $"{e.GetType().Name}: {e.Message} at {FirstLine(e.StackTrace ?? "")}";
            return Outcome.Threw;
        }
    }

    /// <summary>What the player had and saw when nothing moved on, to find why.</summary>
    private static string Describe(GameManager gm, double idle)
    {
        var set = gm.Player?.GetComponentInChildren<WeaponSet>(true);
        var weapon = set?.current is { } w ? $"{w.data.name} {w.bulletsLeft}/{w.ammo}" : "no weapon";
        var alive = 0;
        var enemies = new List<string>();
        var at = gm.Player?.transform.position;
        if (EnemyRegistry.instance is { } r)
            foreach (var e in r.enemies)
                if (e.isAlive)
                {
                    alive++;
                    if (enemies.Count < 6 && at is { } p)
                        enemies.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                            $"{(e.attackRefugee ? "refugee-attacker" : "hunter")} {e.state} {(e.gameObject.activeInHierarchy ? "" : "inactive ")}at {e.transform.position.X:0.0},{e.transform.position.Y:0.0},{e.transform.position.Z:0.0} ({System.Numerics.Vector3.Distance(e.transform.position, p):0} m)"));
                }
        return $"[{string.Join("; ", enemies)}] {idle:0} s without progress in {gm.Runtime.Scenes.ActiveScene?.name}, time scale {gm.Runtime.Clock.TimeScale}, kills {gm.EnemiesKilled}/{gm.KillTarget}, {alive} alive, {weapon}, at {at}";
    }
}
