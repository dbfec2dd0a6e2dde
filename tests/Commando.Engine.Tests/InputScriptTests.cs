using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Input;
using Commando.Engine.UI;

namespace Commando.Engine.Tests;

public class InputScriptTests
{
    [Theory]
    [InlineData("jump 3", "line 1: 'jump 3': unknown step")]
    [InlineData("wait", "line 1: 'wait': expected 1 argument(s)")]
    [InlineData("# fine\n\nwait x", "line 3: 'wait x': expected a number as word 2")]
    [InlineData("wait -1", "a time cannot be negative")]
    [InlineData("tap 2 0.5", "positions are fractions from 0 to 1")]
    [InlineData("key Hyper 1", "unknown key 'Hyper'")]
    [InlineData("expect menu Menu 3", "unknown step")]
    [InlineData("quit now", "expected 0 argument(s)")]
    public void Malformed_lines_are_refused_with_their_line_number(string script, string message)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(script));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Click_presses_and_releases_over_the_button_found_by_label_in_any_case()
    {
        var clicks = 0;
        var rig = new TestRig(rt =>
        {
            var canvas = Ui.Canvas(rt, "Canvas");
            Ui.Button(canvas.transform, "PlayBtn", Place.Center(0, 0, 200, 80), "Play", () => clicks++, Color.white);
        });
        rig.Host.Step();
        rig.Host.Script = InputScript.Parse("click PLAY\nclick playbtn # by object name\nquit");
        rig.Host.Run(10f);
        Assert.Equal(2, clicks);
        Assert.True(rig.Runtime.QuitRequested);
    }

    [Fact]
    public void A_click_on_a_missing_or_disabled_button_fails_with_the_line()
    {
        var rig = new TestRig(rt =>
        {
            var canvas = Ui.Canvas(rt, "Canvas");
            Ui.Button(canvas.transform, "Locked", Place.Center(0, 0, 200, 80), "Locked", () => { }, Color.white).interactable = false;
        });
        rig.Host.Script = InputScript.Parse("wait 0.1\nclick Locked");
        Assert.Equal(3, rig.Host.Run(5f));
        Assert.Equal("script line 2: click Locked: no active, interactable button has that name or label", rig.Host.Script.Failure);
    }

    [Fact]
    public void Expect_scene_waits_for_the_scene_and_fails_after_its_time()
    {
        var rig = new TestRig();
        rig.Host.Script = InputScript.Parse("expect scene Main 0\nexpect scene Other 0.5");
        Assert.Equal(3, rig.Host.Run(5f));
        Assert.StartsWith("script line 2: expect scene Other 0.5: the scene is 'Main'", rig.Host.Script.Failure);
        Assert.InRange(rig.Runtime.Clock.UnscaledTime, 0.5f, 0.55f);
    }

    [Fact]
    public void Keys_are_held_for_their_time_and_mouse_moves_once()
    {
        var rig = new TestRig();
        var held = 0;
        var moved = Vector2.Zero;
        rig.Host.Script = InputScript.Parse("key w 0.5\nmouse 10 -4\nwait 0.2");
        rig.Host.Feed = i => { if (i.GetKey(Key.W)) held++; moved += i.MouseDelta; };
        rig.Host.RunFor(1f);
        Assert.InRange(held, 29, 31);
        Assert.Equal(new Vector2(10, -4), moved);
    }
}
