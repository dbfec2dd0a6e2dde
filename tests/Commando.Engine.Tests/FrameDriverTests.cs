/*
 * Tests how FrameDriver turns uneven window frames into fixed steps of 1/60 second, and how
 * drawing between steps leaves the game's own state alone. Advance banks the frame's time, runs
 * the steps it pays for and returns their number; Present then poses objects for drawing, and
 * Presentation.End puts them back. Small components such as InputRecorder and Mover run inside the
 * steps and record or move, so the tests can compare exact values. The last class checks that the
 * physics phase runs along with each step, by scaled time.
 */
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
        // Time and key states go into one line of text, so two runs can be compared step by step
        // as plain lists.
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

    /// <summary>
    /// A frame of 1/30 second pays for two steps; three of 1/144 add up to about 0.0208 and pay for
    /// one, with the rest kept. Zero, negative and non-finite times pay for nothing. Five seconds
    /// would owe 300 steps but run only MaxStepsPerFrame, and the normal frame after that runs two,
    /// so the backlog is dropped instead of being caught up.
    /// </summary>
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
        // Laid end to end, these times come to 1.15 seconds or 69 steps, so 80 steps cover the
        // whole script.
        const string script = "wait 0.2\nkey W 0.3\nwait 0.1\nkey D 0.05\nwait 0.5";
        var (headless, expected) = Driver();
        headless.Script = InputScript.Parse(script);
        for (var i = 0; i < 80; i++) headless.RunStep();

        var (window, played) = Driver();
        window.Script = InputScript.Parse(script);
        // Frames last between 4 and 34 milliseconds, so some run no step and others two or more;
        // the fixed seed repeats the same sequence.
        var random = new Random(3);
        while (played.Frames.Count < 80) window.Advance(0.004 + random.NextDouble() * 0.03);

        // The last window frame may run more than one step and pass 80, so the surplus is cut off.
        Assert.Equal(expected.Frames, played.Frames.Take(80));
        Assert.Equal(1, expected.Downs);
    }

    [Fact]
    public void A_press_read_between_steps_reaches_the_next_step_once_and_motion_is_not_counted_twice()
    {
        var (driver, recorder) = Driver();
        // This first step uses up its time exactly, so the sums below start from nothing: 0.005 +
        // 0.005 is short of 1/60, and another 0.025 makes 0.035, enough for two steps.
        driver.Advance(1 / 60.0);
        // A tap inside a frame too short for a step, with the mouse moving, then a long frame of two steps.
        Assert.Equal(0, driver.Advance(0.005, i => { i.SetKey(Key.W, true); i.AddMouseDelta(new Vector2(3, 0)); }));
        Assert.Equal(0, driver.Advance(0.005, i => i.AddMouseDelta(new Vector2(2, 0))));
        Assert.Equal(2, driver.Advance(0.025, i => i.AddMouseDelta(new Vector2(1, 0))));
        // Three frames moved the mouse by 3, 2 and 1, and two steps ran: the total of 6 shows that
        // no motion was lost or given to both steps.
        Assert.Equal(1, recorder.Downs);
        Assert.Equal(new Vector2(6, 0), recorder.Motion);
        // Entry 0 belongs to the opening step, so entry 1 is the first step after the tap.
        Assert.Contains("W=True", recorder.Frames[1]);

        Assert.Equal(1, driver.Advance(1 / 60.0, _ => { }));
        Assert.Contains("W=False", recorder.Frames[^1]);

        // Held over several window frames, it stays held on every step, catch-up steps too, and is pressed once.
        var before = recorder.Frames.Count;
        // Each frame is worth 2.4 steps, so steps run in groups of two or three from one key
        // reading. The count of presses goes from 1 to 2 only.
        for (var f = 0; f < 6; f++) driver.Advance(1 / 25.0, i => i.SetKey(Key.W, true));
        Assert.Equal(2, recorder.Downs);
        Assert.All(recorder.Frames.Skip(before), line => Assert.Contains("W=True", line));
    }
}

/// <summary>Moves its object one metre along x every step, and turns it 10 degrees.</summary>
internal sealed class Mover : Component
{
    public float Jump;

    protected internal override void OnFrame()
    {
        transform.localPosition += new Vector3(1f + Jump, 0, 0);
        transform.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 10f * MathF.PI / 180f);
        // A jump is spent in the step that uses it, so the next one moves a single metre again.
        Jump = 0f;
    }
}

public class PresentationTests
{
    private const double Step = 1 / 60.0;

    [Theory]
    [InlineData(0.25, 0.25f)]
    [InlineData(0.5, 0.5f)]
    [InlineData(0.0, 0f)]
    public void A_drawn_frame_shows_the_world_between_the_last_two_steps_and_the_logic_keeps_its_own(double shareOfNextStep, float drawnShare)
    {
        var rig = new TestRig();
        var mover = rig.Add<Mover>();
        var driver = new FrameDriver(rig.Runtime);
        driver.Advance(Step);
        driver.Advance(Step);
        // Two steps have put the mover at 2, and this share of a step is too short to run a third.
        driver.Advance(Step * shareOfNextStep);

        driver.Present();
        var drawn = mover.transform.position.X;
        rig.Runtime.Presentation.End();

        // Drawing runs one step behind: a quarter of a step shows 1.25, between 1 and 2. After End
        // the logic reads 2 again.
        Assert.Equal(1f + drawnShare, drawn, 4);
        Assert.Equal(2f, mover.transform.position.X);
        // A quaternion's W is the cosine of half the angle, so this recovers the 20 degrees of two
        // turns.
        Assert.Equal(20f * MathF.PI / 180f, 2 * MathF.Acos(mover.transform.localRotation.W), 4);
    }

    [Fact]
    public void Drawing_between_steps_changes_nothing_the_next_steps_compute()
    {
        static List<Vector3> Run(bool draw)
        {
            var rig = new TestRig();
            var mover = rig.Add<Mover>();
            var driver = new FrameDriver(rig.Runtime);
            var seen = new List<Vector3>();
            var random = new Random(7);
            while (seen.Count < 50)
            {
                // The position is read right after Advance, so a pose left over from the previous
                // drawing would show up here as a difference.
                if (driver.Advance(0.004 + random.NextDouble() * 0.02) > 0) seen.Add(mover.transform.position);
                // A frame left posed for drawing is put back by the next step itself.
                if (draw) driver.Present();
            }
            return seen;
        }
        Assert.Equal(Run(draw: false), Run(draw: true));
    }

    [Fact]
    public void A_teleport_and_an_object_made_in_the_last_step_are_drawn_where_they_are()
    {
        var rig = new TestRig();
        var mover = rig.Add<Mover>();
        var driver = new FrameDriver(rig.Runtime);
        driver.Advance(Step);
        // The second step goes from 1 to 52. Gliding would draw the mover at 26.5 half a step
        // later, so 52 shows that such a leap is not blended.
        mover.Jump = 50f;
        GameObject? late = null;
        rig.Add<Probe>().gameObject.name = "early";
        driver.Advance(Step);
        // Made after the last step has run, so there is no earlier position to glide from.
        late = rig.Runtime.CreateObject("late");
        late.transform.localPosition = new Vector3(0, 5, 0);
        driver.Advance(Step / 2);

        driver.Present();
        Assert.Equal(52f, mover.transform.position.X, 4);
        Assert.Equal(5f, late.transform.position.Y);
        rig.Runtime.Presentation.End();
    }

    [Fact]
    public void A_thing_moved_twice_in_a_step_glides_from_where_the_step_found_it_and_one_the_step_made_stands_where_it_is()
    {
        var rig = new TestRig();
        var walker = rig.Add<Restless>();
        var driver = new FrameDriver(rig.Runtime);
        // One step runs and a quarter of one is left over, which is still the share after the full
        // step further down.
        driver.Advance(Step * 1.25);
        driver.Present();
        // Gliding up from the origin would draw the marker at 0.5 here.
        Assert.Equal(2f, walker.Made!.transform.position.Y);
        rig.Runtime.Presentation.End();

        driver.Advance(Step);
        driver.Present();
        // From 0 (the step's first move went to 5 and then back) towards 1, a quarter of the way.
        Assert.Equal(0.25f, walker.transform.position.X, 4);
        rig.Runtime.Presentation.End();
        Assert.Equal(1f, walker.transform.position.X);
    }

    /// <summary>Wanders off and back within a step, then a metre on; makes a marker in its first step.</summary>
    private sealed class Restless : Component
    {
        private int steps;
        public GameObject? Made;

        protected internal override void OnFrame()
        {
            // The first step only makes the marker, so the walker is still at 0 when the second
            // step begins.
            if (steps++ == 0)
            {
                Made = Runtime.CreateObject("marker");
                Made.transform.localPosition = new Vector3(0, 2, 0);
                return;
            }
            var at = transform.localPosition;
            // The detour to 5 is overwritten at once. Were it taken as the starting point, the
            // glide would run from 5 to 1 and be drawn at 4.
            transform.localPosition = at + new Vector3(5, 0, 0);
            transform.localPosition = at + new Vector3(1, 0, 0);
        }
    }

    [Fact]
    public void Presenters_pose_ahead_with_the_motion_no_step_has_taken_and_the_pose_goes_back()
    {
        var rig = new TestRig();
        var obj = rig.Runtime.CreateObject("view");
        var presenter = new TurnPresenter(obj.transform);
        rig.Runtime.Presentation.Add(presenter);
        var driver = new FrameDriver(rig.Runtime);
        driver.Advance(Step);
        // A third of a step runs nothing, so the 30 units of motion are still waiting when the
        // frame is drawn.
        driver.Advance(Step / 3, i => i.AddMouseDelta(new Vector2(30, 0)));

        driver.Present();
        Assert.Equal(30f, presenter.Seen.X);
        Assert.Equal(30f, obj.transform.localPosition.X);
        rig.Runtime.Presentation.End();
        Assert.Equal(0f, obj.transform.localPosition.X);

        // Once a step has taken the motion, there is none left to show ahead.
        driver.Advance(Step);
        driver.Present();
        Assert.Equal(Vector2.Zero, presenter.Seen);
        rig.Runtime.Presentation.End();
    }

    private sealed class TurnPresenter(Transform view) : IPresenter
    {
        public Vector2 Seen;

        public void Present(Presentation presentation, Vector2 mouseDelta)
        {
            // Keeps what the driver passed in, so the test can tell the motion handed over from
            // the pose made of it.
            Seen = mouseDelta;
            presentation.Pose(view, new Vector3(mouseDelta.X, 0, 0), Quaternion.Identity);
        }
    }
}

public class OneStepTests
{
    private sealed class PhysicsCounter : IFrameSystem
    {
        public readonly List<float> Steps = new();
        public void Step(Runtime runtime, float deltaTime) => Steps.Add(deltaTime);
    }

    /// <summary>
    /// A time scale of 0.4 still gives one physics step per step, each 0.4/60 second long. At scale
    /// 0 none runs, and since a check over an empty list passes by itself, the count is what proves
    /// that case.
    /// </summary>
    [Theory]
    [InlineData(1f, 3, 1f / 60f)]
    [InlineData(0.4f, 3, 0.4f / 60f)]
    [InlineData(0f, 0, 0f)]
    public void Physics_steps_once_with_each_step_by_the_game_time_it_covers(float timeScale, int expected, float each)
    {
        var rig = new TestRig();
        var counter = new PhysicsCounter();
        rig.Runtime.AddSystem(FramePhase.Physics, counter);
        rig.Host.Step();
        // The step at normal speed is dropped from the record, so only those at the tested scale
        // are counted.
        counter.Steps.Clear();
        rig.Runtime.Clock.TimeScale = timeScale;
        rig.Host.Step(3);
        Assert.Equal(expected, counter.Steps.Count);
        Assert.All(counter.Steps, dt => Assert.Equal(each, dt, 6));
    }
}
