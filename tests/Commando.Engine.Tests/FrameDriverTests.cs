using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Input;

namespace Commando.Engine.Tests;

/// <summary>Writes down, every frame, the game time and what the input snapshot held.</summary>
internal sealed class InputRecorder : Component
{
    public readonly List<string> Frames = new();
    public int Downs;
    public Vector2 Motion;

    protected internal override void OnFrame()
    {
        if (Input.GetKeyDown(Key.W)) Downs++;
        Motion += Input.MouseDelta;
        Frames.Add($"{Clock.GameTimePrecise:F4} W={Input.GetKey(Key.W)} D={Input.GetKey(Key.D)} down={Input.GetKeyDown(Key.W)}");
    }
}

public class FrameDriverTests
{
    private static (FrameDriver Driver, InputRecorder Recorder) Driver()
    {
        var rig = new TestRig();
        var recorder = rig.Add<InputRecorder>();
        return (new FrameDriver(rig.Runtime), recorder);
    }

    [Theory]
    [InlineData(new[] { 1 / 60.0 }, 1)]
    [InlineData(new[] { 1 / 30.0 }, 2)]
    [InlineData(new[] { 1 / 144.0, 1 / 144.0, 1 / 144.0 }, 1)]
    [InlineData(new[] { 0.0, -1.0, double.NaN, double.PositiveInfinity }, 0)]
    [InlineData(new[] { 5.0 }, FrameDriver.MaxStepsPerFrame)]
    [InlineData(new[] { 5.0, 1 / 60.0 }, FrameDriver.MaxStepsPerFrame + 2)]
    public void A_window_frame_runs_the_steps_its_time_has_paid_for_and_drops_a_stall(double[] frames, int steps)
    {
        var (driver, recorder) = Driver();
        var ran = frames.Sum(f => driver.Advance(f));
        Assert.Equal(steps, ran);
        Assert.Equal(steps, recorder.Frames.Count);
        Assert.Equal(steps / 60.0, driver.Runtime.Clock.GameTimePrecise, 6);
    }

    [Fact]
    public void A_script_plays_the_same_steps_whatever_rate_the_window_draws_at()
    {
        const string script = "wait 0.2\nkey W 0.3\nwait 0.1\nkey D 0.05\nwait 0.5";
        var (headless, expected) = Driver();
        headless.Script = InputScript.Parse(script);
        for (var i = 0; i < 80; i++) headless.RunStep();

        var (window, played) = Driver();
        window.Script = InputScript.Parse(script);
        var random = new Random(3);
        while (played.Frames.Count < 80) window.Advance(0.004 + random.NextDouble() * 0.03);

        Assert.Equal(expected.Frames, played.Frames.Take(80));
        Assert.Equal(1, expected.Downs);
    }

    [Fact]
    public void A_press_read_between_steps_reaches_the_next_step_once_and_motion_is_not_counted_twice()
    {
        var (driver, recorder) = Driver();
        driver.Advance(1 / 60.0);
        // A tap inside a frame too short for a step, with the mouse moving, then a long frame of two steps.
        Assert.Equal(0, driver.Advance(0.005, i => { i.SetKey(Key.W, true); i.AddMouseDelta(new Vector2(3, 0)); }));
        Assert.Equal(0, driver.Advance(0.005, i => i.AddMouseDelta(new Vector2(2, 0))));
        Assert.Equal(2, driver.Advance(0.025, i => i.AddMouseDelta(new Vector2(1, 0))));
        Assert.Equal(1, recorder.Downs);
        Assert.Equal(new Vector2(6, 0), recorder.Motion);
        Assert.Contains("W=True", recorder.Frames[1]);

        Assert.Equal(1, driver.Advance(1 / 60.0, _ => { }));
        Assert.Contains("W=False", recorder.Frames[^1]);

        // Held over several window frames, it stays held on every step, catch-up steps too, and is pressed once.
        var before = recorder.Frames.Count;
        for (var f = 0; f < 6; f++) driver.Advance(1 / 25.0, i => i.SetKey(Key.W, true));
        Assert.Equal(2, recorder.Downs);
        Assert.All(recorder.Frames.Skip(before), line => Assert.Contains("W=True", line));
    }
}
