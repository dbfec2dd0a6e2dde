using System.Diagnostics;
using Commando.Engine.Core;
using Commando.Engine.Render;
using Commando.Engine.Store;
using Commando.Game;
using Commando.Game.levels;
using Commando.Game.mission;
using Commando.Game.shell;
using Raylib_cs;

namespace Commando.Desktop.Bench;

/// <summary>The busiest mission, played by the autopilot in the window: whole-frame times, update and drawing together.</summary>
public static class MissionBench
{
    /// <summary>The level with the most enemies and structures.</summary>
    public const int BusiestLevel = 19;
    private const float WarmUpSeconds = 2f;

    public static int Run(TextWriter output, float seconds)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(RenderBench.Width, RenderBench.Height, "Commando mission benchmark");
        if (!Raylib.IsWindowReady())
        {
            output.WriteLine("mission bench: no window could be opened (is DISPLAY set?)");
            return 1;
        }
        Raylib.SetTargetFPS(0);
        var store = new MemoryStore();
        store.SetInt(StoreKeys.SelectedLevel, BusiestLevel);
        store.SetString(StoreKeys.IsGotWelcomeGift, StoreKeys.True);
        store.SetString(StoreKeys.FireHelpDone, StoreKeys.True);
        StaticSlots.ResetAll();
        var runtime = new Runtime(store, new Log(), seed: 7);
        CommandoGame.Start(runtime, new LaunchOptions
        {
            StartScene = LevelNumber.FromStored(BusiestLevel).SceneName,
            ContentDir = Path.Combine(AppContext.BaseDirectory, "content"),
            Windowed = true,
        });
        var screen = new GameScreen(runtime.Log);
        var driver = new FrameDriver(runtime);
        driver.Sources.Add(new Autopilot());
        var times = new List<double>((int)(seconds * 400) + 16);
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        long allocatedAtStart = -1;
        try
        {
            while (!Raylib.WindowShouldClose())
            {
                var start = clock.Elapsed.TotalSeconds;
                if (start >= WarmUpSeconds + seconds) break;
                driver.Width = Raylib.GetScreenWidth();
                driver.Height = Raylib.GetScreenHeight();
                driver.Advance(start - last);
                last = start;
                screen.Draw(runtime);
                Raylib.EndDrawing();
                if (start >= WarmUpSeconds)
                {
                    if (allocatedAtStart < 0) allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
                    times.Add((clock.Elapsed.TotalSeconds - start) * 1000.0);
                }
            }
            var allocated = times.Count == 0 ? 0 : (double)(GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart) / times.Count;
            times.Sort();
            var renderers = RenderRegistry.Of(runtime).Renderers.Count;
            var stats = screen.Stats;
            output.WriteLine($"mission bench: level {BusiestLevel} ({runtime.Scenes.ActiveScene?.name}), {renderers} renderers, " +
                $"{times.Count} frames, p50 {Pct(times, 0.5):0.00} ms, p99 {Pct(times, 0.99):0.00} ms, draw calls {stats.DrawCalls}, culled {stats.Culled}, allocated {allocated:0} bytes per frame");
            return 0;
        }
        finally
        {
            screen.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static double Pct(List<double> sorted, double p) =>
        sorted.Count == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
}
