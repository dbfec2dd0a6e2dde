/*
 * Checks how sticks, touches, keys and pad buttons become the values the player is driven by,
 * mostly in InputControl. Nearly all tests load the real mission. Input is fed through
 * rig.Host.Feed, a function applied on each step until it is replaced or set to null, and the
 * outcome is read from InputControl.instance after a step. A press therefore needs a step to be
 * seen, and a release needs another before the next press counts.
 */
using System.Numerics;
using Commando.Engine.Input;
using Commando.Engine.UI;
using Commando.Game.framework;
using Commando.Game.input;
using Commando.Game.shell;

namespace Commando.Game.Tests;

public class InputMappingTests
{
    /// <summary>
    /// What is left outside the zone is stretched to the full range: (0.625 - 0.25) / (1 - 0.25) =
    /// 0.5. A push of exactly 0.25 still gives 0, so there is no jump at the edge.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0f)]
    [InlineData(0.625f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(0.25f, 0f)]
    public void The_stick_dead_zone_restarts_the_travel_just_outside_it(float length, float expected)
    {
        var dir = Vector2.Normalize(new Vector2(0.6f, -0.8f));
        var v = InputControl.DeadZone(dir * length, 0.25f);
        Assert.Equal(expected, v.Length(), 4);
        // The direction must survive the scaling. A zero result has none, and normalizing it would
        // give NaN, so it is skipped.
        if (expected > 0) Assert.Equal(dir.X, Vector2.Normalize(v).X, 4);
    }

    /// <summary>The real mission with the real bindings; the player is what the tests move.</summary>
    private static GameRig Mission()
    {
        var s = GameRig.Returning();
        s.SetInt(StoreKeys.SelectedLevel, 2);
        var rig = new GameRig(s, startScene: "Theme1");
        // InputControl appears only once the scene has loaded, and everything after this line
        // relies on it.
        rig.Host.RunUntil(() => InputControl.instance is not null, 2f);
        // Enemies are switched off so that none can attack the player while a test is running.
        foreach (var e in EnemyRegistry.instance!.enemies) e.gameObject.SetActive(false);
        rig.Host.Step();
        return rig;
    }

    private static (GameRig Rig, TouchJoystick Stick) StickRig()
    {
        var rig = Mission();
        // The drawn stick shows once the screen has been touched.
        rig.Host.Hold(i => i.MarkTouch(), 2);
        return (rig, rig.Runtime.TouchControls.Get("Joystick") as TouchJoystick ?? throw new InvalidOperationException("no joystick"));
    }

    [Theory]
    [InlineData(0.85f, false)]
    [InlineData(0.86f, true)]
    public void A_touch_stick_sprints_only_beyond_0_85(float push, bool sprint)
    {
        var (rig, stick) = StickRig();
        var centre = rig.Runtime.Ui.RectOf(stick.GetComponent<Image>()!)!.Value.center;
        // The radius is in interface units and the pointer in screen pixels, so the scale has to
        // be applied.
        var travel = stick.radius * rig.Runtime.Ui.Scale;
        // The first touch lands on the centre and takes hold of the stick; only the move in the
        // next frame counts as a push.
        rig.Host.Feed = i => i.SetPointer(centre, true);
        rig.Host.Step();
        // Screen y grows downwards, so moving the finger up means subtracting, and it gives a
        // positive moveY.
        rig.Host.Feed = i => i.SetPointer(centre - new Vector2(0, travel * push), true);
        rig.Host.Step();
        var ic = InputControl.instance!;
        Assert.Equal(push, ic.moveY, 3);
        Assert.Equal(sprint, ic.sprintHold);
    }

    [Theory]
    [InlineData(0.82f, false)]
    [InlineData(0.821f, true)]
    public void A_pushed_stick_value_sprints_only_beyond_0_82(float y, bool sprint)
    {
        Mission();
        // Called directly, with no step in between. This path has its own limit of 0.82, apart
        // from the 0.85 of the drawn stick, so changing one must not move the other.
        InputControl.instance!.moveMobile(new Vector2(0, y));
        Assert.Equal(sprint, InputControl.instance.sprintHold);
    }

    [Fact]
    public void A_dpad_press_is_true_only_in_the_first_frame_of_a_hold()
    {
        var rig = Mission();
        var seen = new List<bool>();
        // The button stays down for three frames, but only the first may report a press. After a
        // frame without it, holding it again counts as new, which gives the last true.
        rig.Host.Feed = i => i.SetPad(PadButton.DpadRight, true);
        for (var f = 0; f < 3; f++) { rig.Host.Step(); seen.Add(InputControl.instance!.xboxDpadRightPress); }
        rig.Host.Feed = null;
        rig.Host.Step();
        Assert.False(InputControl.instance!.xboxDpadRightHold);
        rig.Host.Feed = i => i.SetPad(PadButton.DpadRight, true);
        rig.Host.Step();
        seen.Add(InputControl.instance.xboxDpadRightPress);
        Assert.Equal([true, false, false, true], seen);
    }

    [Theory]
    [InlineData(3, 1)]
    [InlineData(2, 3)]
    [InlineData(1, 2)]
    public void Switch_weapon_cycles_one_two_three_and_back(int from, int expected)
    {
        var rig = Mission();
        var set = GameRig_WeaponSet();
        set.SelectWeapon(from, false, false);
        // Gives the first selection a second to finish before the switch is asked for.
        rig.Host.RunFor(1f);
        InputControl.instance!.SwitchWeapon();
        Assert.Equal(expected, set.currentSlot);
    }

    /// <summary>
    /// Reads the weapons from the running game, so it works only after Mission has been called.
    /// </summary>
    private static WeaponSet GameRig_WeaponSet() => mission.GameManager.instance!.Player!.GetComponentInChildren<WeaponSet>()!;

    [Fact]
    public void Zoom_toggles_and_twice_leaves_it_as_it_was()
    {
        var rig = Mission();
        var ic = InputControl.instance!;
        var before = ic.zoomHold;
        ic.Zoom();
        Assert.NotEqual(before, ic.zoomHold);
        ic.Zoom();
        // A few frames pass before the check, so an update that overwrote the toggled value would
        // be caught.
        rig.Host.Step(3);
        Assert.Equal(before, ic.zoomHold);
    }

    [Fact]
    public void With_the_toggle_options_a_press_switches_crouch_and_prone_and_one_ends_the_other()
    {
        var rig = Mission();
        var settings = HostSettings.Of(rig.Runtime);
        var ic = InputControl.instance!;
        // One frame down and three up: the release has to be seen, or the next tap of the same key
        // would look like one long hold.
        void Tap(Key key)
        {
            rig.Host.Feed = i => i.SetKey(key, true);
            rig.Host.Step();
            rig.Host.Feed = null;
            rig.Host.Step(3);
        }
        // Held by default: let go, it ends.
        Tap(Key.C);
        Assert.False(ic.crouchHold);

        // From here each tap flips a state: C crouches, Z goes prone and ends the crouch, Z again
        // stands up. The last two taps of C switch the crouch on and off.
        settings.CrouchToggle = settings.ProneToggle = true;
        Tap(Key.C);
        Assert.True(ic.crouchHold);
        Tap(Key.Z);
        Assert.True(ic.proneHold);
        Assert.False(ic.crouchHold);
        Tap(Key.Z);
        Assert.False(ic.proneHold);
        Tap(Key.C);
        Tap(Key.C);
        Assert.False(ic.crouchHold);
    }

    [Fact]
    public void While_the_player_restarts_fire_is_released_every_frame()
    {
        var rig = Mission();
        var player = mission.GameManager.instance!.Player!.GetComponent<FPSPlayer>()!;
        player.restarting = true;
        // Set on the control itself and not through a button, so only the update of the next frame
        // can clear it.
        InputControl.instance!.fireHold = true;
        rig.Host.Step();
        Assert.False(InputControl.instance.fireHold);
    }

    [Fact]
    public void Keys_walk_and_shift_sprints_through_the_named_axes()
    {
        var rig = Mission();
        rig.Host.Feed = i => i.SetKey(Key.W, true);
        rig.Host.RunFor(0.5f);
        // Walking by key stays below the push at which a stick begins to sprint, so sprinting here
        // depends on shift alone.
        Assert.InRange(InputControl.instance!.moveY, 0.6f, 0.8f);
        Assert.False(InputControl.instance.sprintHold);
        // The new function replaces the old one, so W has to be set again or the player would stop
        // walking.
        rig.Host.Feed = i => { i.SetKey(Key.W, true); i.SetKey(Key.LeftShift, true); };
        rig.Host.RunFor(0.5f);
        Assert.True(InputControl.instance.sprintHold);
    }
}

/// <summary>
/// Covers looking around by dragging a finger on the screen without a touchpad. The half where the
/// finger first lands decides whether a drag begins.
/// </summary>
public class TouchDragTests
{
    private static (GameRig Rig, InputControl Ic) Mission()
    {
        var s = GameRig.Returning();
        s.SetInt(StoreKeys.SelectedLevel, 2);
        var rig = new GameRig(s, startScene: "Theme1");
        rig.Host.RunUntil(() => InputControl.instance is not null, 2f);
        // Only the drag look: no touchpad over the right half.
        rig.Runtime.TouchControls.Get("Touchpad")!.gameObject.SetActive(false);
        rig.Host.Step();
        return (rig, InputControl.instance!);
    }

    [Fact]
    public void A_five_percent_drag_on_the_right_half_looks_by_half_and_lifting_resets()
    {
        var (rig, ic) = Mission();
        var w = rig.Host.Width;
        // The first touch only sets the starting point. Moving from 0.70 to 0.75 of the width is 5
        // percent and gives 0.5, so a drag is worth ten times its share of the width.
        rig.Host.Feed = i => i.SetPointer(new Vector2(w * 0.7f, 300), true);
        rig.Host.Step();
        rig.Host.Feed = i => i.SetPointer(new Vector2(w * 0.75f, 300), true);
        rig.Host.Step();
        var drag = rig.Runtime.FindComponent<TouchDragControll>()!;
        Assert.Equal(0.5f, drag.offsetX, 1);
        rig.Host.Feed = i => i.SetPointer(new Vector2(w * 0.75f, 300), false);
        rig.Host.Step();
        Assert.False(drag.Dragging);
        // Lifting the finger clears the stored points as well as the look, so the next touch
        // starts from its own position.
        Assert.Equal(0f, drag.X1 + drag.X2 + drag.Y1 + drag.Y2);
        Assert.Equal(0f, ic.lookX);
    }

    [Fact]
    public void A_fast_swipe_is_clamped_and_the_left_half_is_ignored()
    {
        var (rig, _) = Mission();
        var w = rig.Host.Width;
        var drag = rig.Runtime.FindComponent<TouchDragControll>()!;
        rig.Host.Feed = i => i.SetPointer(new Vector2(w * 0.51f, 300), true);
        rig.Host.Step();
        // 48 percent of the width would come to 4.8 by the same measure, and is held at 4.
        rig.Host.Feed = i => i.SetPointer(new Vector2(w * 0.99f, 700), true);
        rig.Host.Step();
        Assert.Equal(4f, drag.offsetX);
        Assert.InRange(drag.offsetY, 0f, 4f);
        // The finger is lifted first, so the touch on the left is a new one and not the rest of
        // the last drag.
        rig.Host.Feed = i => i.SetPointer(new Vector2(w * 0.99f, 700), false);
        rig.Host.Step();

        rig.Host.Feed = i => i.SetPointer(new Vector2(w * 0.2f, 300), true);
        rig.Host.Step();
        rig.Host.Feed = i => i.SetPointer(new Vector2(w * 0.3f, 300), true);
        rig.Host.Step();
        Assert.False(drag.Dragging);
    }
}
