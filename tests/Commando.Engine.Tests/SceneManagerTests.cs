/*
 * Checks scene loading and the clock by driving a headless runtime frame by frame. Build registers
 * three scenes, boots the first and returns the runtime, its host and a list filled by a
 * sceneLoaded handler. Tests request a load and then step the host, because the switch waits for
 * the end of a frame. They judge the result by the active scene, the objects still found, the log
 * and the trace. The broken-scene test makes its own runtime because it needs a different build
 * list.
 */
using Commando.Engine.Core;
using Commando.Engine.Store;

namespace Commando.Engine.Tests;

public class SceneManagerTests
{
    private static (Runtime Rt, HeadlessHost Host, List<string> Loaded) Build()
    {
        var rt = new Runtime(new MemoryStore(), new Log(), Trace.ToMemory());
        // Registration order gives the build index: Boot 0, Menu 1, Level 2. Each scene makes one
        // object named after it, so finding "MenuObject" shows whose content is alive.
        foreach (var name in new[] { "Boot", "Menu", "Level" })
            rt.Scenes.Register(name, r => r.CreateObject(name + "Object"));
        var loaded = new List<string>();
        // Subscribed before Boot, so the first scene is recorded too, as "Boot:0".
        rt.Scenes.sceneLoaded += (s, _) => loaded.Add($"{s.name}:{s.buildIndex}");
        rt.Scenes.Boot(0);
        return (rt, new HeadlessHost(rt), loaded);
    }

    [Fact]
    public void Loads_by_index_and_by_name_at_the_end_of_the_frame()
    {
        var (rt, host, loaded) = Build();
        rt.Scenes.Load(1);
        // Load only queues the change; Boot stays active until the frame is stepped.
        Assert.Equal("Boot", rt.Scenes.ActiveScene!.name);
        host.Step();
        Assert.Equal("Menu", rt.Scenes.ActiveScene!.name);
        rt.Scenes.Load("Level");
        host.Step();
        Assert.Equal(["Boot:0", "Menu:1", "Level:2"], loaded);
        Assert.Null(rt.Find("MenuObject"));
        Assert.NotNull(rt.Find("LevelObject"));
        // Two frames of 1/60 s have run by now, which gives 0.0333 for both times.
        Assert.Contains("{\"t\":0.0333,\"gt\":0.0333,\"event\":\"scene\",\"name\":\"Level\",\"index\":2}", rt.Trace.Lines());
    }

    [Fact]
    public void Changing_scene_lets_the_mouse_go()
    {
        var (rt, host, _) = Build();
        rt.Input.WantsCursorCaptured = true;
        rt.Scenes.Load("Menu");
        host.Step();
        Assert.False(rt.Input.WantsCursorCaptured);
    }

    [Fact]
    public void Objects_kept_across_loads_survive_and_the_rest_go()
    {
        var (rt, host, _) = Build();
        var kept = rt.CreateObject("Kept");
        rt.CreateObject("Child", kept.transform);
        // Only the parent is handed over; Child has to survive through its place in the hierarchy.
        rt.KeepAcrossLoads(kept);
        rt.Scenes.Load("Menu");
        host.Step();
        Assert.NotNull(rt.Find("Kept"));
        Assert.NotNull(rt.Find("Child"));
        Assert.Null(rt.Find("BootObject"));
    }

    [Fact]
    public void An_unknown_scene_is_an_error_in_the_log_and_nothing_changes()
    {
        var (rt, host, _) = Build();
        rt.Scenes.Load("Nowhere");
        // Three scenes are registered, so 7 lies past the last index, 2.
        rt.Scenes.Load(7);
        Assert.Null(rt.Scenes.LoadInBackground("Nowhere"));
        host.Step();
        Assert.Equal("Boot", rt.Scenes.ActiveScene!.name);
        Assert.True(rt.Log.Contains(LogLevel.Error, "'Nowhere' is not in the build list"));
    }

    [Fact]
    public void A_scene_that_fails_to_build_is_logged_and_the_menu_opens_instead()
    {
        var rt = new Runtime(new MemoryStore(), new Log(), Trace.ToMemory());
        rt.Scenes.Register("Boot", r => r.CreateObject("BootObject"));
        rt.Scenes.Register("Menu", r => r.CreateObject("MenuObject"));
        rt.Scenes.Register("Broken", r =>
        {
            // An object is made before the throw, so the test can see that a half-built scene is
            // cleared away before the menu opens.
            r.CreateObject("HalfBuilt");
            throw new InvalidOperationException("missing part");
        });
        // This listener throws on each load, so reaching Menu also shows that a bad listener is
        // logged and doesn't stop the switch.
        rt.Scenes.sceneLoaded += (_, _) => throw new InvalidOperationException("bad listener");
        rt.Scenes.Boot(0);
        var host = new HeadlessHost(rt);
        rt.Scenes.Load("Broken");
        host.Step();
        Assert.Equal("Menu", rt.Scenes.ActiveScene!.name);
        Assert.Null(rt.Find("HalfBuilt"));
        Assert.NotNull(rt.Find("MenuObject"));
        Assert.True(rt.Log.Contains(LogLevel.Error, "Scene Broken (2) could not be built"));
        Assert.True(rt.Log.Contains(LogLevel.Error, "bad listener"));
        Assert.Contains(rt.Trace.Lines(), l => l.Contains("\"scene_failed\""));
    }

    [Fact]
    public void A_background_load_reports_progress_from_0_to_1_then_switches()
    {
        var (rt, host, _) = Build();
        rt.Scenes.BackgroundLoadSeconds = 0.5f;
        // At 1/60 s a frame, 0.5 s takes about 30 steps; with the sample taken before the loop
        // that makes about 31, and the range leaves room for rounding and the switching frame.
        var load = rt.Scenes.LoadInBackground("Level")!;
        var seen = new List<float> { load.progress };
        while (!load.isDone)
        {
            host.Step();
            seen.Add(load.progress);
        }
        Assert.Equal(0f, seen[0]);
        Assert.Equal(1f, seen[^1]);
        // Comparing the samples with their sorted copy proves that progress never goes back.
        Assert.Equal(seen.Order(), seen);
        Assert.InRange(seen.Count, 30, 33);
        Assert.Equal("Level", rt.Scenes.ActiveScene!.name);
    }

    [Fact]
    public void Game_time_stops_at_time_scale_zero_while_unscaled_time_goes_on()
    {
        var (rt, host, _) = Build();
        rt.Clock.TimeScale = 0;
        host.RunFor(1f);
        Assert.Equal(0f, rt.Clock.GameTime);
        Assert.InRange(rt.Clock.UnscaledTime, 0.99f, 1.01f);
        rt.Clock.TimeScale = float.NaN;
        Assert.Equal(0f, rt.Clock.TimeScale);
    }
}
