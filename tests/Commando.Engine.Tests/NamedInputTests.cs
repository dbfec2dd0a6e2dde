/*
 * Drives keys, pad, pointer and mouse through a test host and checks what named buttons, named
 * axes and on-screen touch controls make of them. A test sets Feed to describe the raw input, then
 * steps the host, and reads the result by name. A key or button that the feed does not set in a
 * step counts as released, so feeds state everything that is held. Touch controls are looked up by
 * the name of the panel they sit on.
 */
using System.Numerics;
using Commando.Engine.Input;
using Commando.Engine.UI;

namespace Commando.Engine.Tests;

public class NamedInputTests
{
    /// <summary>
    /// Covers the kinds of source: a key or pad button, a trigger read as a button, keys with a
    /// stick, and a pair of pad buttons read as an axis.
    /// </summary>
    private static TestRig Rig()
    {
        var rig = new TestRig();
        rig.Runtime.Named.Bind(new ButtonBinding { Name = "Jump", Keys = [Key.Space], Pad = [PadButton.South] });
        rig.Runtime.Named.Bind(new ButtonBinding { Name = "Fire", Triggers = [PadAxis.RightTrigger] });
        // Invert turns the stick round but not the keys: W still gives a positive value. Keys
        // reach 0.8, or 1 with the boost key held.
        rig.Runtime.Named.Bind(new AxisBinding { Name = "Move Y", Positive = Key.W, Negative = Key.S, Pad = PadAxis.LeftY, Invert = true, KeyValue = 0.8f, Boost = Key.LeftShift });
        rig.Runtime.Named.Bind(new AxisBinding { Name = "Dpad X", PadPositive = PadButton.DpadRight, PadNegative = PadButton.DpadLeft });
        return rig;
    }

    [Fact]
    public void Buttons_report_held_down_and_up_from_any_of_their_sources()
    {
        var rig = Rig();
        var named = rig.Runtime.Named;
        var seen = new List<string>();
        void Frame(Action<InputState> feed)
        {
            rig.Host.Feed = feed;
            rig.Host.Step();
            seen.Add($"{named.GetButton("Jump")}/{named.GetButtonDown("Jump")}/{named.GetButtonUp("Jump")}");
        }
        Frame(i => i.SetKey(Key.Space, true));
        // Space is let go in the same frame as the pad button goes down. The binding as a whole
        // stays held, so neither an up nor a second down is reported.
        Frame(i => i.SetPad(PadButton.South, true));
        Frame(_ => { });
        Assert.Equal(["True/True/False", "True/False/False", "False/False/True"], seen);

        rig.Host.Feed = i => i.SetPadAxis(PadAxis.RightTrigger, 0.7f);
        rig.Host.Step();
        Assert.True(named.GetButtonDown("Fire"));
    }

    [Fact]
    public void Keys_ease_in_at_their_value_and_the_boost_key_gives_full_travel()
    {
        var rig = Rig();
        var named = rig.Runtime.Named;
        rig.Host.Feed = i => i.SetKey(Key.W, true);
        rig.Host.Step();
        // One step covers about 0.05 of the way, while the raw axis is at its target immediately.
        Assert.InRange(named.GetAxis("Move Y"), 0.04f, 0.06f);
        Assert.Equal(0.8f, named.GetAxisRaw("Move Y"));
        rig.Host.RunFor(0.5f);
        // The comparison is exact: easing has to land on the target, not just approach it.
        Assert.Equal(0.8f, named.GetAxis("Move Y"));
        rig.Host.Feed = i => { i.SetKey(Key.W, true); i.SetKey(Key.LeftShift, true); };
        rig.Host.RunFor(0.2f);
        Assert.Equal(1f, named.GetAxis("Move Y"));
        rig.Host.Feed = i => i.SetKey(Key.S, true);
        rig.Host.Step();
        // The axis stood at +1. Easing down from there would take many steps, so a negative value
        // after one step means that it restarted from zero.
        Assert.True(named.GetAxis("Move Y") < 0, "reversing snaps through zero");
    }

    [Fact]
    public void Sticks_and_pad_buttons_pass_straight_and_an_inverted_stick_turns_round()
    {
        var rig = Rig();
        var named = rig.Runtime.Named;
        rig.Host.Feed = i => { i.SetPadAxis(PadAxis.LeftY, -0.6f); i.SetPad(PadButton.DpadLeft, true); };
        // A single step is enough because pad input is not eased as keys are.
        rig.Host.Step();
        Assert.Equal(0.6f, named.GetAxis("Move Y"), 4);
        Assert.Equal(-1f, named.GetAxis("Dpad X"));
    }

    [Fact]
    public void An_unbound_name_reads_as_nothing_and_is_warned_about_once()
    {
        var rig = Rig();
        rig.Host.Step();
        Assert.False(rig.Runtime.Named.GetButton("Teleport"));
        Assert.Equal(0f, rig.Runtime.Named.GetAxis("Warp"));
        // Read twice on purpose: the second read must not add another log line. The check below
        // matches 'Warp', so whatever 'Teleport' logs is not counted.
        Assert.Equal(0f, rig.Runtime.Named.GetAxis("Warp"));
        Assert.Single(rig.Runtime.Log.Recent, l => l.Text.Contains("'Warp' has no binding"));
    }
}

public class TouchControlTests
{
    /// <summary>
    /// The controls are created inside the rig's setup callback and captured in locals, which must
    /// be filled by the time they are returned as non-null. One step is run before the test gets
    /// the rig.
    /// </summary>
    private static (TestRig Rig, TouchJoystick Stick, TouchPad Pad) Build()
    {
        TouchJoystick? stick = null;
        TouchPad? pad = null;
        var rig = new TestRig(rt =>
        {
            var c = Ui.Canvas(rt, "HUD").transform;
            var area = Ui.Panel(c, "Joystick", Place.At(0, 1, 200, -200, 400, 400), Core.Color.clear);
            stick = area.gameObject.AddComponent<TouchJoystick>(j => j.radius = 80);
            var padArea = Ui.Panel(c, "Touchpad", Place.At(1, 0.5f, -300, 0, 600, 720), Core.Color.clear);
            pad = padArea.gameObject.AddComponent<TouchPad>(p => p.sensitivity = 0.1f);
        });
        rig.Host.Step();
        return (rig, stick!, pad!);
    }

    [Fact]
    public void The_joystick_recentres_where_the_finger_lands_and_clamps_to_full_deflection()
    {
        var (rig, _, _) = Build();
        var controls = rig.Runtime.TouchControls;
        // The stick's centre moves to the touch, so touching alone gives no deflection.
        rig.Host.Feed = i => i.SetPointer(new Vector2(150, 500), true);
        rig.Host.Step();
        Assert.Equal(0f, controls.GetAxis("Joystick", "Horizontal"));
        // 40 pixels right and 40 up against a radius of 80 give 0.5 on both axes. Pointer y grows
        // downwards, so moving up is positive.
        rig.Host.Feed = i => i.SetPointer(new Vector2(190, 460), true);
        rig.Host.Step();
        Assert.Equal(0.5f, controls.GetAxis("Joystick", "Horizontal"), 4);
        Assert.Equal(0.5f, controls.GetAxis("Joystick", "Vertical"), 4);
        // 400 pixels up would be five radii; the value stops at 1.
        rig.Host.Feed = i => i.SetPointer(new Vector2(150, 100), true);
        rig.Host.Step();
        Assert.Equal(1f, controls.GetAxis("Joystick", "Vertical"), 4);
        rig.Host.Feed = i => i.SetPointer(new Vector2(150, 100), false);
        rig.Host.Step();
        Assert.Equal(0f, controls.GetAxis("Joystick", "Vertical"));
    }

    [Fact]
    public void The_touchpad_reports_this_frames_drag_and_the_captured_mouse()
    {
        var (rig, _, _) = Build();
        var controls = rig.Runtime.TouchControls;
        rig.Host.Feed = i => i.SetPointer(new Vector2(1000, 300), true);
        rig.Host.Step();
        // 10 pixels at the pad's sensitivity of 0.1 make 1.
        rig.Host.Feed = i => i.SetPointer(new Vector2(1010, 300), true);
        rig.Host.Step();
        Assert.Equal(1f, controls.GetAxis("Touchpad", "Horizontal"), 4);
        // The same feed runs again with the finger at the same spot, so there is no drag to
        // report.
        rig.Host.Step();
        Assert.Equal(0f, controls.GetAxis("Touchpad", "Horizontal"));

        rig.Runtime.Input.WantsCursorCaptured = true;
        controls.MouseSensitivity = 0.05f;
        // The captured mouse uses MouseSensitivity, not the pad's own: 20 × 0.05 = 1, and -10 ×
        // 0.05 with the sign turned is 0.5.
        rig.Host.Feed = i => i.AddMouseDelta(new Vector2(20, -10));
        rig.Host.Step();
        Assert.Equal(1f, controls.GetAxis("Touchpad", "Horizontal"), 4);
        Assert.Equal(0.5f, controls.GetAxis("Touchpad", "Vertical"), 4);
    }

    [Fact]
    public void A_hidden_control_reads_as_zero()
    {
        var (rig, stick, _) = Build();
        // Takes effect without a step: the lookup gives null straight away and the axis falls back
        // to zero.
        stick.gameObject.SetActive(false);
        Assert.Null(rig.Runtime.TouchControls.Get("Joystick"));
        Assert.Equal(0f, rig.Runtime.TouchControls.GetAxis("Joystick", "Vertical"));
    }
}
