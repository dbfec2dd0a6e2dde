/*
 * Checks where the UI puts elements on screen, what it draws and which element the pointer
 * reaches. A test builds its canvases in the callback given to TestRig, runs frames through the
 * host so that layout happens, then compares rectangles, drawn names or click counts with values
 * worked out by hand. Window size and pointer input have to be set before the frame that is to use
 * them.
 */
using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.UI;

namespace Commando.Engine.Tests;

public class UiLayoutTests
{
    /// <summary>
    /// The panel starts at half the space left over: (1280 - 100) / 2 = 590 and (720 - 80) / 2 =
    /// 320. At 1920 by 1080 it grows to 150 by 120, which gives 885 and 480. Doubling the width
    /// alone leaves the scale at 1.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 590, 320)]
    [InlineData(1920, 1080, 1.5f, 885, 480)]
    [InlineData(2560, 720, 1f, 1230, 320)]
    public void A_centred_element_stays_centred_and_scales_with_the_window(int w, int h, float scale, float x, float y)
    {
        Image? img = null;
        var rig = new TestRig(rt => img = Ui.Panel(Ui.Canvas(rt, "C").transform, "P", Place.Center(0, 0, 100, 80), Color.white));
        rig.Host.Width = w;
        rig.Host.Height = h;
        rig.Host.Step();
        var r = rig.Runtime.Ui.RectOf(img!)!.Value;
        Assert.Equal(new Rect(x, y, 100 * scale, 80 * scale), r);
    }

    [Fact]
    public void Anchors_pin_to_corners_and_stretch_fills_with_insets()
    {
        Image? corner = null, fill = null;
        var rig = new TestRig(rt =>
        {
            var c = Ui.Canvas(rt, "C").transform;
            corner = Ui.Panel(c, "Corner", Place.At(1, 1, -60, -40, 100, 50), Color.white);
            fill = Ui.Panel(c, "Fill", Place.Fill(10, 20, 30, 40), Color.white);
        });
        rig.Host.Width = 1600;
        rig.Host.Height = 720;
        rig.Host.Step();
        // The anchor lies at (1600, 720) and the offset moves the panel's centre to (1540, 680);
        // taking off half of 100 by 50 gives 1490 and 655.
        Assert.Equal(new Rect(1490, 655, 100, 50), rig.Runtime.Ui.RectOf(corner!));
        // The first two insets set the starting corner, and the size is what remains: 1600 - 10 -
        // 30 = 1560 and 720 - 20 - 40 = 660.
        Assert.Equal(new Rect(10, 20, 1560, 660), rig.Runtime.Ui.RectOf(fill!));
    }

    [Fact]
    public void Scale_shrinks_a_subtree_about_its_pivot()
    {
        Image? child = null;
        var rig = new TestRig(rt =>
        {
            var panel = Ui.Panel(Ui.Canvas(rt, "C").transform, "P", Place.Center(0, 0, 400, 200), Color.white);
            panel.transform.localScale = new Vector3(0.5f, 0.5f, 1);
            child = Ui.Panel(panel.transform, "Child", Place.Fill(), Color.white);
        });
        rig.Host.Step();
        // Half of 400 by 200 about the centre (640, 360) runs from (540, 310). The child has no
        // scale of its own, so it gets this size only by inheriting its parent's.
        Assert.Equal(new Rect(540, 310, 200, 100), rig.Runtime.Ui.RectOf(child!));
    }

    [Fact]
    public void Canvases_made_hidden_or_destroyed_during_play_are_laid_out_as_they_stand()
    {
        GameObject? first = null;
        var rig = new TestRig(rt => first = Ui.Panel(Ui.Canvas(rt, "First").transform, "A", Place.Fill(), Color.white).gameObject);
        rig.Host.Step();
        var late = Ui.Canvas(rig.Runtime, "Late");
        Ui.Panel(late.transform, "B", Place.Fill(), Color.white);
        string Drawn() => string.Join(",", rig.Runtime.Ui.Items.Select(i => i.Graphic.name));
        rig.Host.Step();
        Assert.Equal("A,B", Drawn());
        late.gameObject.SetActive(false);
        rig.Host.Step();
        Assert.Equal("A", Drawn());
        // The parent of "A" is its canvas, so this removes the whole canvas and the panel has to
        // go with it.
        GameObject.Destroy(first!.transform.parent!.gameObject);
        late.gameObject.SetActive(true);
        rig.Host.Step();
        rig.Host.Step();
        Assert.Equal("B", Drawn());
    }

    [Fact]
    public void The_topmost_element_takes_the_pointer_and_pass_through_images_do_not()
    {
        var clicks = new List<string>();
        var rig = new TestRig(rt =>
        {
            var low = Ui.Canvas(rt, "Low").transform;
            Ui.Button(low, "Under", Place.Center(0, 0, 300, 300), "", () => clicks.Add("under"), Color.white);
            var high = Ui.Canvas(rt, "High", sortingOrder: 5).transform;
            Ui.Panel(high, "Glass", Place.Fill(), Color.clear).raycastTarget = false;
            Ui.Button(high, "Over", Place.Center(100, 0, 100, 100), "", () => clicks.Add("over"), Color.white);
        });
        rig.Host.Step();
        // "Over" spans 690 to 790 across and "Under" 490 to 790, so both lie at 740 and the higher
        // sorting order wins. At 560 only "Under" is left beneath the glass.
        Assert.Equal("Over", rig.Runtime.Ui.HitTest(new Vector2(740, 360))!.name);
        Assert.Equal("Under", rig.Runtime.Ui.HitTest(new Vector2(560, 360))!.name);
        Assert.Null(rig.Runtime.Ui.HitTest(new Vector2(10, 10)));
    }

    [Fact]
    public void A_press_that_leaves_the_button_before_release_is_not_a_click()
    {
        var clicks = 0;
        var rig = new TestRig(rt => Ui.Button(Ui.Canvas(rt, "C").transform, "B", Place.Center(0, 0, 100, 100), "", () => clicks++, Color.white));
        rig.Host.Step();
        rig.Host.Feed = i => i.SetPointer(new Vector2(640, 360), true);
        rig.Host.Step();
        rig.Host.Feed = i => i.SetPointer(new Vector2(10, 10), false);
        rig.Host.Step();
        Assert.Equal(0, clicks);
        // A full click must still count, or the zero above could come from a button that never
        // responds.
        rig.Host.Click("B");
        Assert.Equal(1, clicks);
    }
}
