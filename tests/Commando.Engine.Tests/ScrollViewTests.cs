/*
 * Checks a horizontal scroll view, its scrollbar and a button inside the content, using simulated
 * pointer input. Fixture builds the three on one canvas and runs a frame before tests read
 * positions; its Drag method feeds a press, a series of moves and a release through the host. The
 * expected numbers follow from the layout: the screen centre is at (640, 360), so the 400-wide
 * window spans x 440 to 840, and 1200 units of content leave 800 units of travel.
 */
using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.UI;

namespace Commando.Engine.Tests;

public class ScrollViewTests
{
    /// <summary>A 400-wide window at the screen's centre onto 1200 units of content with a button at its far end, and a bar.</summary>
    private sealed class Fixture
    {
        public readonly TestRig Rig;
        public ScrollRect View = null!;
        public Scrollbar Bar = null!;
        public Button Far = null!;
        public int FarClicks;

        public Fixture()
        {
            Rig = new TestRig(rt =>
            {
                // The bar is made before the view because the view takes it as an argument, which
                // links the two positions.
                var c = Ui.Canvas(rt, "C").transform;
                Bar = Ui.HorizontalScrollbar(c, "Bar", Place.Center(0, 150, 400, 20), Color.black, Color.white, handleSize: 0.25f);
                View = Ui.ScrollView(c, "View", Place.Center(0, 0, 400, 200), new Vector2(1200, 200), Bar);
                Far = Ui.Button(View.content!.transform, "Far", new Place(new(0, 0.5f), new(0, 0.5f), new(0.5f, 0.5f), new(1100, 0), new(100, 100)),
                    "FAR", () => FarClicks++, Color.white);
            });
            Rig.Host.Step();
        }

        public HeadlessHost Host => Rig.Host;
        public float ContentX => View.content!.screenRect.x;

        public void Drag(Vector2 from, Vector2 to, int steps = 6)
        {
            // The press gets a frame of its own at the starting point, so movement is measured
            // from there. The moves are then spread over several frames: 300 units in 6 steps is
            // 50 a frame.
            Host.Feed = i => i.SetPointer(from, true);
            Host.Step();
            for (var k = 1; k <= steps; k++)
            {
                var p = Vector2.Lerp(from, to, k / (float)steps);
                Host.Feed = i => i.SetPointer(p, true);
                Host.Step();
            }
            Host.Hold(i => i.SetPointer(to, false));
        }
    }

    [Fact]
    public void Dragging_moves_the_content_and_stops_at_both_ends()
    {
        var f = new Fixture();
        Assert.Equal(440f, f.ContentX);
        f.Drag(new Vector2(600, 360), new Vector2(300, 360));
        // The content follows the pointer one to one: 440 - 300 = 140, and 300 of the 800 units of
        // travel is 0.375.
        Assert.Equal(140f, f.ContentX, 2);
        Assert.Equal(0.375f, f.View.horizontalNormalizedPosition, 3);
        Assert.Equal(0.375f, f.Bar.value, 3);
        f.Drag(new Vector2(800, 360), new Vector2(100, 360));
        Assert.Equal(440f - 800f, f.ContentX, 2); // the far end rests at the window's right edge
        // Three drags of 300 ask for 900 units, more than the 800 of travel, so the content must
        // stop at its start.
        f.Drag(new Vector2(500, 360), new Vector2(800, 360));
        f.Drag(new Vector2(500, 360), new Vector2(800, 360));
        f.Drag(new Vector2(500, 360), new Vector2(800, 360));
        Assert.Equal(440f, f.ContentX, 2);
    }

    [Fact]
    public void The_wheel_scrolls_and_the_bar_moves_the_content()
    {
        var f = new Fixture();
        f.Host.Hold(i => { i.SetPointer(new Vector2(640, 360), false); i.AddMouseWheel(-2); });
        // Two notches move the content 120 units, which is 60 a notch; a negative wheel value
        // scrolls towards the far end.
        Assert.Equal(440f - 120f, f.ContentX, 2);
        f.Bar.value = 1f;
        f.Host.Step();
        Assert.Equal(1f, f.View.horizontalNormalizedPosition, 3);
        var handle = f.Bar.handleRect!.screenRect;
        // The handle is a quarter of the 400-wide track, so 100 wide; at value 1 its right edge
        // meets the track's end at 840.
        Assert.Equal(840f - 100f, handle.x, 2);
        Assert.Equal(100f, handle.width, 2);
    }

    [Fact]
    public void The_bar_follows_the_pointer_along_its_track_and_clamps()
    {
        var f = new Fixture();
        // The bar sits 150 above the centre, at y 510, and x 490 is the middle of the handle at
        // value 0. The handle can travel 400 - 100 = 300, so moving 150 gives 0.5.
        f.Drag(new Vector2(490, 510), new Vector2(640, 510));
        Assert.Equal(0.5f, f.Bar.value, 3);
        f.Drag(new Vector2(640, 510), new Vector2(1200, 510));
        Assert.Equal(1f, f.Bar.value);
        Assert.Equal(1f, f.View.horizontalNormalizedPosition, 3);
    }

    [Fact]
    public void Content_outside_the_window_is_clipped_from_touches_and_a_drag_is_not_a_click()
    {
        var f = new Fixture();
        // The far button lies at x 1540..1640 of the window's pixels: drawn clipped, and not there to touch.
        var farRect = f.Rig.Runtime.Ui.RectOf(f.Far.targetGraphic!)!.Value;
        Assert.True(farRect.x > 840);
        Assert.NotEqual("Far", f.Rig.Runtime.Ui.HitTest(farRect.center)?.name);
        // Scrolling to the end brings the button into the window, so the same hit test that missed
        // it must now find it.
        f.View.horizontalNormalizedPosition = 1f;
        f.Host.Step();
        var shown = f.Rig.Runtime.Ui.RectOf(f.Far.targetGraphic!)!.Value.center;
        Assert.Equal("Far", f.Rig.Runtime.Ui.HitTest(shown)?.name);
        f.Drag(shown, shown - new Vector2(60, 0));
        Assert.Equal(0, f.FarClicks);
        // A plain click is counted, which shows that the zero above came from the drag and not
        // from a dead button.
        f.Host.Click("Far");
        Assert.Equal(1, f.FarClicks);
    }

    [Fact]
    public void Shorter_content_stays_at_the_start()
    {
        ScrollRect? view = null;
        var rig = new TestRig(rt => view = Ui.ScrollView(Ui.Canvas(rt, "C").transform, "V", Place.Center(0, 0, 400, 200), new Vector2(300, 200)));
        rig.Host.Step();
        // Content of 300 in a window of 400 has no travel, so neither a set position nor the wheel
        // may move it from the window's left edge at 440.
        view!.horizontalNormalizedPosition = 1f;
        rig.Host.Feed = i => { i.SetPointer(new Vector2(640, 360), false); i.AddMouseWheel(-3); };
        rig.Host.Step(2);
        Assert.Equal(440f, view.content!.screenRect.x);
    }
}
