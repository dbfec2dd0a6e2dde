/*
 * Checks the easing curves and the motions that move, scale and fade objects. A test starts a
 * motion on rig.Runtime.Tweens, lets the host run for part of its time and reads the object's
 * values. The From motions jump to the given start at once and return to the value the object had,
 * while MoveTo travels from the object's present place to a given one. Most time spans run a
 * little past the end, so that whole frames surely cover it.
 */
using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Tween;
using Commando.Engine.UI;

namespace Commando.Engine.Tests;

public class TweenTests
{
    private static (TestRig Rig, GameObject Obj) One(Vector3? position = null)
    {
        var rig = new TestRig();
        var obj = rig.Runtime.CreateObject("Board");
        obj.transform.localPosition = position ?? Vector3.Zero;
        return (rig, obj);
    }

    [Theory]
    [InlineData(Ease.Default)]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.Spring)]
    [InlineData(Ease.EaseInCubic)]
    [InlineData(Ease.EaseOutCubic)]
    [InlineData(Ease.EaseOutBack)]
    [InlineData(Ease.EaseInOutSine)]
    public void Every_curve_starts_at_0_and_ends_exactly_at_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        // The end is compared exactly, unlike the start, because a motion must leave its object
        // precisely at the target. Times past the end hold the value at 1.
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(1f, Easing.Evaluate(ease, 7f));
        Assert.True(float.IsFinite(Easing.Evaluate(ease, 0.5f)));
    }

    [Fact]
    public void Spring_and_back_overshoot_while_cubic_in_starts_slowly()
    {
        var peak = 0f;
        for (var t = 0f; t <= 1f; t += 0.01f) peak = Math.Max(peak, Easing.Evaluate(Ease.Spring, t));
        Assert.True(peak > 1.05f, $"spring peaked at {peak}");
        Assert.True(Easing.Evaluate(Ease.EaseOutBack, 0.7f) > 1f);
        // Half the time cubed: 0.5 * 0.5 * 0.5 = 0.125.
        Assert.Equal(0.125f, Easing.Evaluate(Ease.EaseInCubic, 0.5f), 4);
    }

    [Fact]
    public void Scale_from_holds_the_start_through_the_delay_then_returns_to_the_scale_it_had()
    {
        var (rig, obj) = One();
        obj.transform.localScale = new Vector3(2, 2, 1);
        rig.Runtime.Tweens.ScaleFrom(obj, Vector3.Zero, 0.5f, new TweenArgs { Delay = 0.3f, Ease = Ease.Linear });
        Assert.Equal(Vector3.Zero, obj.transform.localScale);
        rig.Host.RunFor(0.25f);
        Assert.Equal(Vector3.Zero, obj.transform.localScale);
        rig.Host.RunFor(0.3f); // 0.25 s into the 0.5 s motion
        // By now 0.55 s have passed, 0.3 of them in the delay, so the motion is half done: halfway
        // from 0 to 2 is 1. The range allows for a frame either way.
        Assert.InRange(obj.transform.localScale.X, 0.9f, 1.1f);
        rig.Host.RunFor(0.3f);
        Assert.Equal(new Vector3(2, 2, 1), obj.transform.localScale);
        // A finished motion must leave the list, or it would go on writing to the object.
        Assert.Equal(0, rig.Runtime.Tweens.Count);
    }

    [Fact]
    public void Game_time_motions_stand_still_while_the_clock_is_stopped_and_unscaled_ones_go_on()
    {
        var (rig, game) = One();
        var real = rig.Runtime.CreateObject("Real");
        rig.Runtime.Tweens.MoveFrom(game, new Vector3(0, 100, 0), 1f, new TweenArgs { Local = true });
        rig.Runtime.Tweens.MoveFrom(real, new Vector3(0, 100, 0), 1f, new TweenArgs { Local = true, IgnoreTimeScale = true });
        // Stopped only after both motions have begun, so the 1.2 s that follow count for the
        // unscaled one alone. The other still has its full second to run once the clock goes on.
        rig.Runtime.Clock.TimeScale = 0f;
        rig.Host.RunFor(1.2f);
        Assert.Equal(new Vector3(0, 100, 0), game.transform.localPosition);
        Assert.Equal(Vector3.Zero, real.transform.localPosition);
        rig.Runtime.Clock.TimeScale = 1f;
        rig.Host.RunFor(1.1f);
        Assert.Equal(Vector3.Zero, game.transform.localPosition);
    }

    [Fact]
    public void World_moves_follow_world_space_under_a_scaled_parent_and_local_moves_the_parents_space()
    {
        var rig = new TestRig();
        var parent = rig.Runtime.CreateObject("Parent");
        parent.transform.localScale = new Vector3(2, 2, 2);
        var world = rig.Runtime.CreateObject("World", parent.transform);
        var local = rig.Runtime.CreateObject("Local", parent.transform);
        rig.Runtime.Tweens.MoveFrom(world, new Vector3(0, 700, 0), 0.8f, new TweenArgs { Ease = Ease.Spring });
        rig.Runtime.Tweens.MoveFrom(local, new Vector3(0, 700, 0), 0.8f, new TweenArgs { Local = true });
        Assert.Equal(700f, world.transform.position.Y, 3);
        // The parent doubles everything, so 700 in world space is 350 in its own space. The local
        // motion goes the other way: 700 in the parent's space is 1400 in the world.
        Assert.Equal(350f, world.transform.localPosition.Y, 3);
        Assert.Equal(1400f, local.transform.position.Y, 3);
        rig.Host.RunFor(0.9f);
        Assert.Equal(Vector3.Zero, world.transform.localPosition);
        Assert.Equal(Vector3.Zero, local.transform.localPosition);
    }

    [Fact]
    public void Move_to_starts_from_where_the_object_is_when_its_delay_ends()
    {
        var (rig, obj) = One();
        rig.Runtime.Tweens.MoveTo(obj, new Vector3(10, 0, 0), 0.5f, new TweenArgs { Delay = 0.2f, Local = true, Ease = Ease.Linear });
        rig.Host.RunFor(0.1f);
        // Moves the object while the delay still runs. Halfway from -10 to 10 is 0; had the start
        // been taken at the call, the object would be near 5 and outside the range.
        obj.transform.localPosition = new Vector3(-10, 0, 0);
        rig.Host.RunFor(0.35f); // half way
        Assert.InRange(obj.transform.localPosition.X, -1.5f, 1.5f);
        rig.Host.RunFor(0.3f);
        Assert.Equal(new Vector3(10, 0, 0), obj.transform.localPosition);
    }

    [Fact]
    public void Stop_leaves_the_object_where_it_is_and_spares_other_objects()
    {
        var (rig, obj) = One();
        var other = rig.Runtime.CreateObject("Other");
        rig.Runtime.Tweens.ScaleFrom(obj, Vector3.Zero, 1f, new TweenArgs { Ease = Ease.Linear });
        rig.Runtime.Tweens.ScaleFrom(other, Vector3.Zero, 1f);
        rig.Host.RunFor(0.5f);
        var mid = obj.transform.localScale;
        rig.Runtime.Tweens.Stop(obj);
        Assert.False(rig.Runtime.Tweens.IsRunning(obj));
        rig.Host.RunFor(1f);
        // Stopping neither finishes the motion nor puts the object back. The other object's motion
        // gets its full time and reaches its resting scale.
        Assert.Equal(mid, obj.transform.localScale);
        Assert.Equal(Vector3.One, other.transform.localScale);
    }

    [Fact]
    public void Starting_again_mid_motion_keeps_the_resting_value_instead_of_the_half_way_one()
    {
        var (rig, obj) = One();
        rig.Runtime.Tweens.ScaleFrom(obj, Vector3.Zero, 1.5f);
        rig.Host.RunFor(0.1f);
        Assert.True(obj.transform.localScale.X < 1f);
        // The object is now partly scaled. Taking that scale as the one to return to would leave
        // it too small for good, so the restart must keep the resting value of the motion it
        // replaces.
        rig.Runtime.Tweens.ScaleFrom(obj, Vector3.Zero, 1.5f);
        rig.Host.RunFor(1.6f);
        Assert.Equal(Vector3.One, obj.transform.localScale);
        Assert.Equal(0, rig.Runtime.Tweens.Count);
    }

    [Fact]
    public void Fade_from_brings_every_graphic_below_back_to_its_own_alpha()
    {
        Image? tint = null, child = null;
        var rig = new TestRig(rt =>
        {
            tint = Ui.Panel(Ui.Canvas(rt, "C").transform, "Tint", Place.Fill(), new Color(0, 0, 0, 0.6f));
            child = Ui.Panel(tint.transform, "Child", Place.Fill(), Color.white);
        });
        rig.Runtime.Tweens.FadeFrom(tint!.gameObject, 0f, 5f, new TweenArgs { Ease = Ease.Linear });
        Assert.Equal(0f, tint.color.a);
        // The fade is started on the parent alone, yet it reaches the child's graphic too.
        Assert.Equal(0f, child!.color.a);
        rig.Host.RunFor(2.5f);
        // Half of the 5 s has passed, so each graphic is at half of its own alpha: 0.3 of 0.6 and
        // 0.5 of 1.
        Assert.Equal(0.3f, tint.color.a, 2);
        Assert.Equal(0.5f, child.color.a, 2);
        rig.Runtime.Tweens.FadeFrom(tint.gameObject, 0f, 1f); // a restart keeps the own alphas
        rig.Host.RunFor(1.1f);
        // The restart came when the alphas were 0.3 and 0.5, so reaching 0.6 and 1 shows that
        // those passing values were not taken as the goal.
        Assert.Equal(0.6f, tint.color.a, 4);
        Assert.Equal(1f, child.color.a, 4);
    }

    [Fact]
    public void A_destroyed_object_drops_its_motions()
    {
        var (rig, obj) = One();
        rig.Runtime.Tweens.ScaleFrom(obj, Vector3.Zero, 1f);
        GameObject.Destroy(obj);
        rig.Host.Step(2);
        // Two steps are far less than the motion's one second, so it can only be gone because its
        // object was destroyed.
        Assert.Equal(0, rig.Runtime.Tweens.Count);
    }
}
