/*
 * Checks three small components on their own: the countdown timer, the enabler that wakes placed
 * enemies, and the frame rate display. Empty boots a bare runtime whose "Level" scene is built by
 * the test's callback, so the objects a test captures there exist when Empty returns. The test
 * then moves time on with Step or RunFor and reads the label, the flags or the log. Setting
 * Clock.TimeScale to 0 stops game time while the host goes on running frames.
 */
using Commando.Engine.Core;
using Commando.Engine.Store;
using Commando.Engine.UI;
using Commando.Game.mission.hud;
using Commando.Game.mission;
using Timer = Commando.Game.mission.Timer;

namespace Commando.Game.Tests;

public class LevelHelperTests
{
    private static (Runtime Rt, HeadlessHost Host) Empty(Action<Runtime> build)
    {
        var rt = new Runtime(new MemoryStore());
        rt.Scenes.Register("Level", build);
        // An empty second scene, there for the test that changes scenes.
        rt.Scenes.Register("Next", _ => { });
        rt.Scenes.Boot(0);
        return (rt, new HeadlessHost(rt));
    }

    /// <summary>
    /// After one frame 59.6 is about 59.58, which would round to 60; the label must say 0:59. For
    /// 90 the remaining 89.98 does round up, to 1:30.
    /// </summary>
    [Theory]
    [InlineData(90f, 0.0167f, "1:30")]
    [InlineData(59.6f, 0.0167f, "0:59")]
    [InlineData(125f, 1.0f, "2:04")]
    public void The_timer_shows_minutes_and_rounded_seconds_never_sixty(float from, float after, string shown)
    {
        Text? text = null;
        Timer? timer = null;
        var (_, host) = Empty(rt =>
        {
            text = Ui.Label(Ui.Canvas(rt, "C").transform, "T", Place.Center(0, 0, 100, 40), "", 20, Color.white);
            timer = text.gameObject.AddComponent<Timer>(t => t.text = text);
        });
        host.Step();
        timer!.startTimer(from);
        host.RunFor(after);
        Assert.Equal(shown, text!.text);
    }

    [Fact]
    public void The_timer_stops_at_zero_with_0_00_and_the_game_goes_on()
    {
        Text? text = null;
        Timer? timer = null;
        var (rt, host) = Empty(rt =>
        {
            text = Ui.Label(Ui.Canvas(rt, "C").transform, "T", Place.Center(0, 0, 100, 40), "", 20, Color.white);
            timer = text.gameObject.AddComponent<Timer>(t => t.text = text);
        });
        // A new timer stands still until startTimer is called.
        Assert.True(timer!.stop);
        host.Step();
        timer.startTimer(2f);
        // Runs a second longer than the timer was set for, so a count that went on below zero
        // would show.
        host.RunFor(3f);
        Assert.True(timer.stop);
        Assert.Equal(0f, timer.minutes);
        Assert.Equal(0f, timer.seconds);
        Assert.Equal("0:00", text!.text);
        Assert.Equal("Level", rt.Scenes.ActiveScene!.name);
    }

    [Fact]
    public void Placed_enemies_appear_one_second_of_game_time_after_the_start()
    {
        GameObject? a = null, b = null;
        var (rt, host) = Empty(rt =>
        {
            a = rt.CreateObject("Alien A");
            b = rt.CreateObject("Alien B");
            a.SetActive(false);
            b.SetActive(false);
            rt.CreateObject("Enabler").AddComponent<DummyNPCEnabler>(d => d.DefaultNPCs = [a, b]);
        });
        rt.Clock.TimeScale = 0;
        // Three seconds of frames at time scale 0 must not count towards the wait.
        host.RunFor(3f);
        Assert.False(a!.activeSelf);
        rt.Clock.TimeScale = 1;
        // 0.9 s and then 0.2 s more close in on the one second from both sides.
        host.RunFor(0.9f);
        Assert.False(a.activeSelf);
        host.RunFor(0.2f);
        Assert.True(a.activeSelf && b!.activeSelf);
    }

    private static (Runtime Rt, HeadlessHost Host, Text Label) WithFrameRate()
    {
        Text? label = null;
        var (rt, host) = Empty(rt =>
        {
            label = Ui.Label(Ui.Canvas(rt, "FPS").transform, "Label", Place.Center(0, 0, 200, 40), "", 20, Color.white);
            // The display sits on the label's own object, which is where it gets the text to write
            // to.
            label.gameObject.AddComponent<FPSHUD>();
        });
        return (rt, host, label!);
    }

    [Fact]
    public void The_frame_rate_display_keeps_one_instance_across_scenes_and_falls_while_paused()
    {
        var (rt, host, first) = WithFrameRate();
        host.RunFor(0.6f);
        Assert.Equal("60.00 FPS", first.text);
        var hud = FPSHUD.instance!;

        rt.Scenes.Load("Next");
        host.Step();
        var second = rt.CreateObject("Another").AddComponent<FPSHUD>();
        // One frame lets the second display find the first and the removal of its object take
        // effect.
        host.Step();
        Assert.Same(hud, FPSHUD.instance);
        Assert.True(second.gameObject.IsDestroyed);
        Assert.False(hud.gameObject.IsDestroyed);

        rt.Clock.TimeScale = 0;
        host.RunFor(0.6f);
        // The invariant culture keeps the decimal point readable whatever the machine's language.
        var shown = float.Parse(first.text.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(shown < 30f, first.text);
        Assert.Equal(Color.white, first.color);
    }

    [Fact]
    public void The_frame_rate_text_changes_only_when_its_number_does_and_a_new_number_allocates_nothing()
    {
        var (rt, host, label) = WithFrameRate();
        host.RunFor(0.6f);
        // Version moves on when the label is written to, so an unchanged number shows that the
        // steady rate caused no rewrite.
        var first = label.Version;
        host.RunFor(1.1f);
        Assert.Equal(first, label.Version);
        Assert.Equal("60.00 FPS", label.text);

        // A new number is written into the label's own buffer: no string is made for it (measured on the second
        // round, the first pays what formatting a number costs once a run).
        float[] rates = [50f, 45f, 40f];
        long spent = 0;
        for (var round = 0; round < 2; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var rate in rates)
            {
                // Adding the round gives 50, 45, 40 and then 51, 46, 41, so the measured round
                // also writes new numbers. The last, 41, is what the pattern below expects.
                host.FrameTime = 1f / (rate + round);
                host.RunFor(0.6f);
            }
            // Overwritten each round, so only the second round's bytes are left. The count covers
            // whole frames of the host on this thread, not just the label.
            spent = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, spent);
        Assert.NotEqual(first, label.Version);
        Assert.Matches(@"^4\d\.\d\d FPS$", label.text);

        // Under 30 the number is worked out every frame, and it comes back once the rate does.
        host.FrameTime = 1f / 60f;
        rt.Clock.TimeScale = 0;
        host.RunFor(0.6f);
        Assert.NotEqual("60.00 FPS", label.text);
        rt.Clock.TimeScale = 1;
        host.RunFor(3f);
        Assert.Equal("60.00 FPS", label.text);
    }

    [Fact]
    public void The_frame_rate_display_without_a_text_warns_and_switches_off()
    {
        var (rt, host) = Empty(rt => rt.CreateObject("Bare").AddComponent<FPSHUD>());
        host.Step(2);
        // The display still registers itself as the instance but is disabled, and the warning
        // tells why.
        Assert.False(FPSHUD.instance!.enabled);
        Assert.True(rt.Log.Contains(LogLevel.Warn, "needs a text"));
    }
}
