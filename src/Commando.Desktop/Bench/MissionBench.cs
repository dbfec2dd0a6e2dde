using System.Diagnostics;
using System.Globalization;
using Commando.Desktop.World;
using Commando.Engine.Core;
using Commando.Engine.Input;
using Commando.Engine.Render;
using Commando.Engine.Store;
using Commando.Game;
using Commando.Game.framework;
using Commando.Game.levels;
using Commando.Game.mission;
using Commando.Game.shell;
using Commando.Game.sound;
using Raylib_cs;

namespace Commando.Desktop.Bench;

/// <summary>
/// The busiest mission, played by the autopilot in the window from the loading scene on: whole-frame times (input,
/// update and drawing together), against a bare raylib loop issuing the same draws, in alternating rounds.
/// </summary>
/// <remarks>
/// Each round is the same run: a fresh game, the same level and seed and a fixed number of frames, with the player
/// unhurt so the fight goes on. Each frame runs the fixed steps of 1/60 s the last frame's time paid for, catch-up
/// included, as the window does. The start's first figure is a fresh process's first load, timed in a child. The bare loop replays the world's draws of the round just
/// played (merged level meshes, one call per model, shadows, particles, the weapon); it draws no heads-up display.
/// </remarks>
public static class MissionBench
{
    /// <summary>The level with the most enemies and structures.</summary>
    public const int BusiestLevel = 19;
    public const int Seed = 7;
    public const int Frames = 360;

    /// <summary>Frames at the start of the mission left out of the figures: the level's meshes are merged then.</summary>
    public const int SettleFrames = 30;

    private const float Step = 1f / 60f;

    private sealed record Round(double Mean, double P50, double P99, double MovingCalls, double Calls, double Bytes, double AllocatingShare,
        double StartSeconds, int Renderers, double StepsPerFrame, long TotalBytes, int Kills, int Shots);

    public static int Run(TextWriter output, int rounds, AntiAliasing? forced, GraphicsLevel? quality = null)
    {
        var aa = BenchWindow.Open("Commando mission benchmark", forced);
        if (aa is null)
        {
            output.WriteLine("mission bench: no window could be opened (is DISPLAY set?)");
            return 1;
        }
        var inv = CultureInfo.InvariantCulture;
        var scene = LevelNumber.FromStored(BusiestLevel).SceneName;
        var cold = new double[rounds];
        for (var r = 0; r < rounds; r++)
        {
            var line = BenchChild.Run(["--bench", ColdStartArgument], null, "mission start ", out _);
            cold[r] = line is not null && double.TryParse(line, NumberStyles.Float, inv, out var v) ? v : double.NaN;
        }
        var asked = quality is { } q ? ", quality " + q.ToString().ToLowerInvariant() : "";
        output.WriteLine(string.Create(inv, $"mission bench: level {BusiestLevel} ({scene}), seed {Seed}, {Frames} frames a round, each running the steps of 1/60 s its time calls for " +
            $"(the first {SettleFrames} left out), {rounds} rounds a side, multisampling {BenchWindow.Describe(aa.Value)}{asked}"));
        var recording = new DrawRecording();
        var gameTimes = new FrameTimes(Frames);
        var bareTimes = new FrameTimes(Frames);
        var results = new List<Round>();
        var ratios = new double[rounds];
        try
        {
            using var bare = new WorldPainter(new Log());
            for (var r = 0; r < rounds; r++)
            {
                var result = GameRound(scene, recording, gameTimes, out var screen, aa.Value, r == 0 ? output : null, quality: quality);
                if (result is null)
                {
                    screen.Dispose();
                    output.WriteLine("mission bench: the mission did not start");
                    return 1;
                }
                // The game's meshes stay loaded while the bare loop draws them.
                RenderBench.BareRound(recording, bare, bareTimes, screen, SettleFrames);
                screen.Dispose();
                results.Add(result);
                ratios[r] = result.Mean / bareTimes.Mean();
                output.WriteLine(string.Create(inv, $"mission round {r + 1}: game mean {result.Mean:0.00} ms, p50 {result.P50:0.00}, p99 {result.P99:0.00}; " +
                    $"bare mean {bareTimes.Mean():0.00} ms, p50 {bareTimes.Percentile(0.5):0.00}, p99 {bareTimes.Percentile(0.99):0.00}; ratio {ratios[r]:0.00}; " +
                    $"start {result.StartSeconds:0.000} s; {result.Renderers} renderers; {result.StepsPerFrame:0.00} steps a frame"));
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        double[] Of(Func<Round, double> f) => results.Select(f).ToArray();
        output.WriteLine("mission frame mean ms: " + Rounds.Summary(Of(x => x.Mean)));
        output.WriteLine("mission frame p50 ms: " + Rounds.Summary(Of(x => x.P50)) + ", p99 ms: " + Rounds.Summary(Of(x => x.P99)) +
            ", p99/p50: " + Rounds.Summary(Of(x => x.P99 / x.P50)));
        output.WriteLine("mission frame ratio game/bare: " + Rounds.Summary(ratios));
        output.WriteLine("mission moving draw calls mean: " + Rounds.Summary(Of(x => x.MovingCalls), "0.0"));
        output.WriteLine("mission steps per frame mean: " + Rounds.Summary(Of(x => x.StepsPerFrame)));
        output.WriteLine("mission draw calls mean: " + Rounds.Summary(Of(x => x.Calls), "0.0"));
        output.WriteLine("mission allocated bytes per frame: " + Rounds.Summary(Of(x => x.Bytes), "0.#"));
        // A mean is driven by a few frames (an alien spawned, a counter's new text); this says how few.
        output.WriteLine("mission frames that allocated, share: " + Rounds.Summary(Of(x => x.AllocatingShare), "0.000"));
        output.WriteLine("mission start seconds: " + Rounds.Summary(cold, "0.000") + ", the first load of a fresh process");
        output.WriteLine("mission start warm seconds: " + Rounds.Summary(Of(x => x.StartSeconds), "0.000") + ", loaded again in one process");
        return 0;
    }

    /// <summary>The <c>--bench</c> argument that plays the mission drawn, one fixed step a frame, and prints what its frames allocated.</summary>
    public const string AllocationArgument = "mission-alloc";

    /// <summary>Frames of the drawn allocation run counted after the settling ones: long enough for shots, kills and arrivals.</summary>
    public const int AllocationFrames = 420;

    /// <summary>
    /// The mission drawn twice in one process, one fixed step a frame so the same frames come whatever the machine's
    /// load: the first run pays what happens once a process (first sounds, first calls), the second is counted, and
    /// played a third time when it allocated.
    /// Prints "drawn mission allocated bytes: N over F frames; kills K, shots S" and, when N is not 0, the frames.
    /// </summary>
    public static int Allocation(TextWriter output)
    {
        var aa = BenchWindow.Open("Commando allocation run", AntiAliasing.Off);
        if (aa is null)
        {
            output.WriteLine("mission allocation: no window could be opened (is DISPLAY set?)");
            return 1;
        }
        try
        {
            var scene = LevelNumber.FromStored(BusiestLevel).SceneName;
            var frames = SettleFrames + AllocationFrames;
            Round? round = null;
            var allocating = new List<string>();
            // The game's frames repeat exactly, so what they allocate comes back in every counted run. On a loaded
            // machine one counted run once allocated in a single frame and the runs after it nothing: work that is not
            // the frames' own (the runtime's first calls, code swapped for faster code) can fall on the main thread
            // then. A counted run that allocated is played once more, and that run is the figure.
            for (var run = 0; run < 3; run++)
            {
                if (run == 2)
                {
                    if (round!.TotalBytes == 0) break;
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"first counted run allocated {round.TotalBytes} bytes (frame:bytes {string.Join(", ", allocating)}); played again"));
                }
                allocating.Clear();
                // The sounds are made on a worker from the loading screen; a player's frames never outrun it.
                if (run == 1) Sfx.Prepare().Wait();
                round = GameRound(scene, null, new FrameTimes(frames), out var screen, aa.Value, null, frames, fixedStep: true, allocating: allocating);
                screen.Dispose();
                if (round is null)
                {
                    output.WriteLine("mission allocation: the mission did not start");
                    return 1;
                }
            }
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"drawn mission allocated bytes: {round!.TotalBytes} over {AllocationFrames} frames; kills {round.Kills}, shots {round.Shots}"));
            if (allocating.Count > 0) output.WriteLine("allocating frames (frame:bytes): " + string.Join(", ", allocating));
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>The <c>--bench</c> argument of a child that loads the mission once, cold, and prints how long it took.</summary>
    public const string ColdStartArgument = "mission-start";

    /// <summary>The child's side: one load from a fresh process, printed as "mission start S".</summary>
    public static int ColdStart(TextWriter output)
    {
        var aa = BenchWindow.Open("Commando mission start", null);
        if (aa is null) return 1;
        try
        {
            var round = GameRound(LevelNumber.FromStored(BusiestLevel).SceneName, new DrawRecording(), new FrameTimes(Frames), out var screen, aa.Value, null, frames: 1);
            screen.Dispose();
            if (round is null) return 1;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"mission start {round.StartSeconds:0.000}"));
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>One run from the loading scene through <see cref="Frames"/> frames of the mission, recording its draws.</summary>
    /// <remarks>With <paramref name="fixedStep"/> each frame runs exactly one step, as the headless runner does; without a
    /// recording every frame's allocation counts; <paramref name="allocating"/> collects the frames that allocated.</remarks>
    private static Round? GameRound(string scene, DrawRecording? recording, FrameTimes times, out GameScreen screen, AntiAliasing aa, TextWriter? output,
        int frames = Frames, GraphicsLevel? quality = null, bool fixedStep = false, List<string>? allocating = null)
    {
        var store = new MemoryStore();
        store.SetInt(StoreKeys.SelectedLevel, BusiestLevel);
        store.SetString(StoreKeys.IsGotWelcomeGift, StoreKeys.True);
        store.SetString(StoreKeys.FireHelpDone, StoreKeys.True);
        StaticSlots.ResetAll();
        var runtime = new Runtime(store, new Log(), seed: Seed);
        Loading.LevelToLoad = scene;
        CommandoGame.Start(runtime, new LaunchOptions
        {
            StartScene = SceneNames.Loading,
            ContentDir = Path.Combine(AppContext.BaseDirectory, "content"),
            Windowed = true,
        });
        // The quality asked for, else the one the game would choose here.
        screen = new GameScreen(runtime.Log)
        {
            Quality = quality ?? GameScreen.LevelOf(HostSettings.Of(runtime).ResolveQuality(GlRenderer.IsSoftware(GlRenderer.Name()))),
        };
        BenchWindow.Multisample(screen, aa, output);
        var autopilot = new MeasuredSource(new Autopilot());
        var driver = new FrameDriver(runtime) { Step = Step, Width = WindowHost.Width, Height = WindowHost.Height };
        driver.Sources.Add(autopilot);
        recording?.Clear();
        times.Clear();
        var clock = Stopwatch.StartNew();
        double? loadingShown = null, missionShown = null;
        var frame = 0;
        double lastFrame = Step;
        long steps = 0;
        long moving = 0, calls = 0, bytes = 0, allocatingFrames = 0;
        WeaponSet? weapons = null;
        var shotsBefore = 0;
        // A fresh game needs a few frames to reach the loading scene; it gets a generous bound.
        for (var guard = 0; frame < frames && guard < frames + 600; guard++)
        {
            var inMission = missionShown is not null;
            if (inMission && recording is not null)
            {
                recording.BeginFrame();
                screen.Painter.Recording = recording;
            }
            var growths = recording?.Growths ?? 0;
            var start = clock.Elapsed.TotalMilliseconds;
            var before = GC.GetAllocatedBytesForCurrentThread();
            // The autopilot stands in for the player's hands: what it allocates is not the game's.
            var autopilotBefore = autopilot.Bytes;
            // As the window does: the time the last frame took pays for the steps, catch-up included.
            var ran = 1;
            if (fixedStep) driver.RunStep();
            else ran = driver.Advance(lastFrame);
            driver.Present();
            screen.Draw(runtime);
            runtime.Presentation.End();
            Raylib.EndDrawing();
            var end = clock.Elapsed.TotalMilliseconds;
            lastFrame = (end - start) / 1000.0;
            var after = GC.GetAllocatedBytesForCurrentThread() - (autopilot.Bytes - autopilotBefore);
            var name = runtime.Scenes.ActiveScene?.name;
            if (!inMission)
            {
                if (name == SceneNames.Loading) loadingShown ??= end;
                else if (name == scene && loadingShown is not null)
                {
                    missionShown = end;
                    // Unhurt, the player keeps the fight going for the whole round.
                    if (runtime.FindComponent<FPSPlayer>() is { } player)
                    {
                        player.invulnerable = true;
                        weapons = player.gameObject.GetComponentInChildren<WeaponSet>();
                        shotsBefore = ShotsFired(weapons);
                    }
                }
                continue;
            }
            if (name != scene) break;
            if (frame++ < Math.Min(SettleFrames, frames - 1)) continue;
            times.Add(end - start);
            steps += ran;
            moving += screen.Stats.MovingDrawCalls;
            calls += screen.Stats.DrawCalls;
            // A frame in which the recording grew allocated for the benchmark, not for the game.
            if ((recording?.Growths ?? 0) == growths)
            {
                bytes += after - before;
                if (after > before)
                {
                    allocatingFrames++;
                    if (allocating is { Count: < 40 }) allocating.Add(string.Create(CultureInfo.InvariantCulture, $"{frame - 1}:{after - before}"));
                }
            }
        }
        screen.Painter.Recording = null;
        if (missionShown is null || times.Count == 0) return null;
        var n = (double)times.Count;
        var kills = GameManager.instance?.EnemiesKilled ?? 0;
        return new Round(times.Mean(), times.Percentile(0.5), times.Percentile(0.99), moving / n, calls / n, bytes / n, allocatingFrames / n,
            (missionShown.Value - loadingShown!.Value) / 1000.0, RenderRegistry.Of(runtime).Renderers.Count, steps / n, bytes, kills,
            ShotsFired(weapons) - shotsBefore);
    }

    private static int ShotsFired(WeaponSet? set)
    {
        var n = 0;
        if (set is null) return n;
        foreach (var w in set.slots)
            if (w is not null) n += w.shotsFired;
        return n;
    }
}
