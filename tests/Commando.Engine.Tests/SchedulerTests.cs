/*
 * Checks delayed invokes and coroutine routines against the frame clock. The Timed component
 * records a name and a time whenever one of its methods or iterators gets that far, and each test
 * adds it to a rig, starts some work, runs the host for a while and compares the recorded events.
 * Changing the clock's TimeScale separates work that follows game time from work that follows real
 * time.
 */
using System.Collections;
using Commando.Engine.Core;

namespace Commando.Engine.Tests;

public class SchedulerTests
{
    private sealed class Timed : Component
    {
        public List<(string What, float At)> Events { get; } = new();
        public void Ping() => Events.Add(("ping", Clock.GameTime));
        public void Pong() => Events.Add(("pong", Clock.GameTime));

        /// <summary>
        /// Waits on game time but records unscaled time, so a test can see how long a stopped clock
        /// really delayed it.
        /// </summary>
        public IEnumerator WaitGame(float s)
        {
            yield return Wait.Seconds(s);
            Events.Add(("game", Clock.UnscaledTime));
        }

        public IEnumerator WaitReal(float s)
        {
            yield return Wait.Realtime(s);
            Events.Add(("real", Clock.UnscaledTime));
        }

        /// <summary>
        /// Yields another iterator instead of a wait, so "outer-end" may come only after Inner has
        /// finished. The times are 0 because only the order matters here.
        /// </summary>
        public IEnumerator Outer()
        {
            Events.Add(("outer-start", 0));
            yield return Inner();
            Events.Add(("outer-end", 0));
        }

        private IEnumerator Inner()
        {
            yield return null;
            Events.Add(("inner", 0));
        }
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void Invoke_runs_on_game_time(float timeScale, bool expectCalled)
    {
        var rig = new TestRig();
        var t = rig.Add<Timed>();
        rig.Runtime.Clock.TimeScale = timeScale;
        t.Invoke(nameof(Timed.Ping), 1f);
        rig.Host.RunFor(2f);
        Assert.Equal(expectCalled, t.Events.Count == 1);
    }

    [Fact]
    public void Invoke_fires_once_at_its_time_and_cancel_stops_it()
    {
        var rig = new TestRig();
        var t = rig.Add<Timed>();
        t.Invoke(nameof(Timed.Ping), 0.5f);
        t.Invoke(nameof(Timed.Pong), 0.5f);
        t.CancelInvoke(nameof(Timed.Pong));
        Assert.True(t.IsInvoking(nameof(Timed.Ping)));
        // 0.45 s falls short of the 0.5 s delay, so nothing may have fired. The further 1 s would
        // expose a second call of Ping or the cancelled Pong.
        rig.Host.RunFor(0.45f);
        Assert.Empty(t.Events);
        rig.Host.RunFor(1f);
        var (what, at) = Assert.Single(t.Events);
        Assert.Equal("ping", what);
        // An invoke fires on the first frame at or after its due time, so the upper bound allows
        // one frame of about 0.017 s.
        Assert.InRange(at, 0.5f, 0.52f);
    }

    [Fact]
    public void Invoke_of_a_missing_method_is_an_error_in_the_log()
    {
        var rig = new TestRig();
        // The error is expected at the call itself: no frame is stepped, even though the delay is
        // 0.
        rig.Add<Timed>().Invoke("Nope", 0f);
        Assert.True(rig.Runtime.Log.Contains(LogLevel.Error, "Nope"));
    }

    [Fact]
    public void A_game_time_wait_stands_still_while_the_clock_is_stopped_and_a_realtime_wait_does_not()
    {
        var rig = new TestRig();
        var t = rig.Add<Timed>();
        rig.Runtime.Clock.TimeScale = 0f;
        t.StartRoutine(t.WaitGame(1f));
        t.StartRoutine(t.WaitReal(1f));
        // Three real seconds pass with game time stopped: the realtime wait ends after one, while
        // the game wait has used up none of its second.
        rig.Host.RunFor(3f);
        Assert.Equal(["real"], t.Events.Select(l => l.What));
        rig.Runtime.Clock.TimeScale = 1f;
        rig.Host.RunFor(1.1f);
        Assert.Equal(["real", "game"], t.Events.Select(l => l.What));
        // Three stopped seconds plus one running second put the game wait's end at about 4 s of
        // unscaled time.
        Assert.InRange(t.Events[1].At, 4f, 4.1f);
    }

    [Fact]
    public void A_wait_of_zero_still_yields_to_the_next_frame()
    {
        var rig = new TestRig();
        var t = rig.Add<Timed>();
        var frame = rig.Runtime.Clock.FrameCount;
        t.StartRoutine(t.WaitGame(0f));
        // Even a zero wait must not finish inside StartRoutine; the event appears after exactly
        // one step.
        Assert.Empty(t.Events);
        rig.Host.Step();
        Assert.Single(t.Events);
        Assert.Equal(frame + 1, rig.Runtime.Clock.FrameCount);
    }

    [Fact]
    public void Nested_iterators_run_inside_their_routine()
    {
        var rig = new TestRig();
        var t = rig.Add<Timed>();
        var r = t.StartRoutine(t.Outer());
        rig.Host.Step(2);
        Assert.Equal(["outer-start", "inner", "outer-end"], t.Events.Select(l => l.What));
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_hidden_or_destroyed_but_invokes_survive_hiding()
    {
        var rig = new TestRig();
        var hidden = rig.Add<Timed>("hidden");
        var gone = rig.Add<Timed>("gone");
        hidden.StartRoutine(hidden.WaitGame(0.5f));
        hidden.Invoke(nameof(Timed.Ping), 0.5f);
        gone.Invoke(nameof(Timed.Ping), 0.5f);
        // Both objects have work pending by now. Hiding ends the routine, so "game" never appears,
        // but leaves the invoke; destroying drops the invoke as well.
        hidden.gameObject.SetActive(false);
        GameObject.Destroy(gone.gameObject);
        rig.Host.RunFor(1f);
        Assert.Equal(["ping"], hidden.Events.Select(l => l.What));
        Assert.Empty(gone.Events);
    }
}
