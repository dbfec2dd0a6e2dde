/*
 * Checks the motions a Trackstweener plays when its panel is activated: growth from zero scale,
 * slides from four sides, and a spell in which its images take no touches. Build makes a scene
 * with one hidden panel and lets the test fill the component's lists, so the motion starts only at
 * the test's own SetActive(true). The tests then step the host and read positions, scales and
 * flags back from the same objects.
 */
using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Store;
using Commando.Engine.UI;
using Commando.Game.frontend;

namespace Commando.Game.Tests;

public class TrackstweenerTests
{
    /// <summary>
    /// The scene callback assigns panel and motion, so both are null until Boot and the first step
    /// have run it; only then can they be returned. The fill callback runs while the panel is
    /// inactive, so the lists are complete before it first shows.
    /// </summary>
    private static (Runtime Runtime, HeadlessHost Host, GameObject Panel, Trackstweener Motion) Build(Action<Transform, Trackstweener> fill)
    {
        var rt = new Runtime(new MemoryStore(), new Log());
        GameObject panel = null!;
        Trackstweener motion = null!;
        rt.Scenes.Register("Panel", r =>
        {
            var canvas = Ui.Canvas(r, "C").transform;
            panel = Ui.Element(canvas, "Panel", Place.Fill()).gameObject;
            panel.SetActive(false);
            motion = panel.AddComponent<Trackstweener>();
            fill(panel.transform, motion);
        });
        rt.Scenes.Boot(0);
        var host = new HeadlessHost(rt);
        host.Step();
        return (rt, host, panel, motion);
    }

    [Fact]
    public void Five_elements_grow_from_nothing_with_delays_of_0_1_to_0_9_s_each_time_the_panel_shows()
    {
        var items = new GameObject[5];
        var (rt, host, panel, _) = Build((p, t) =>
        {
            for (var i = 0; i < 5; i++) items[i] = Ui.Panel(p, "Item" + i, Place.Center(i * 100, 0, 50, 50), Color.white).gameObject;
            t.scalefrom_obj = items;
        });
        // The second round hides and shows the same panel, so the growth must start again from
        // zero with the same delays.
        for (var round = 0; round < 2; round++)
        {
            panel.SetActive(true);
            var began = new double[5];
            var start = rt.Clock.GameTimePrecise;
            for (var f = 0; f < 120; f++)
            {
                host.Step();
                // An entry stays 0 until its item is first seen above zero scale, so an item that
                // does not start fails the range check below.
                for (var i = 0; i < 5; i++)
                    if (began[i] == 0 && items[i].transform.localScale.X > 0f) began[i] = rt.Clock.GameTimePrecise - start;
            }
            double[] expected = [0.1, 0.3, 0.5, 0.7, 0.9];
            // Item i is due at 0.1 + 0.2 × i seconds, so item 3 must begin between 0.7 and 0.734
            // s; the margin allows for seeing it only after a step.
            for (var i = 0; i < 5; i++) Assert.InRange(began[i], expected[i], expected[i] + 0.034);
            Assert.All(items, o => Assert.Equal(Vector3.One, o.transform.localScale));
            panel.SetActive(false);
        }
    }

    [Fact]
    public void Slides_start_val_away_on_their_side_and_a_missing_entry_still_counts_for_the_delays()
    {
        GameObject top = null!, left = null!, right = null!, down = null!;
        var (rt, host, panel, motion) = Build((p, t) =>
        {
            top = Ui.Element(p, "Top", Place.Center(0, -200, 10, 10)).gameObject;
            left = Ui.Element(p, "Left", Place.Center(-300, 0, 10, 10)).gameObject;
            right = Ui.Element(p, "Right", Place.Center(300, 0, 10, 10)).gameObject;
            down = Ui.Element(p, "Down", Place.Center(0, 200, 10, 10)).gameObject;
            t.movefrom_obj = [top];
            t.fromLeft_obj = [null, left];
            t.fromRight_obj = [right];
            t.fromDown_obj = [down];
        });
        panel.SetActive(true);
        // No step has run since the panel was shown, so the offset of 700 must be applied on
        // activation itself. Y grows downwards here: the top element goes from -200 up to -900.
        Assert.Equal(-200f - 700f, top.transform.localPosition.Y);
        Assert.Equal(-300f - 700f, left.transform.localPosition.X);
        Assert.Equal(300f + 700f, right.transform.localPosition.X);
        Assert.Equal(200f + 700f, down.transform.localPosition.Y);
        host.RunFor(0.15f);
        Assert.Equal(-1000f, left.transform.localPosition.X); // its delay is 0.2 s: entry 1 of its list
        Assert.NotEqual(900f, down.transform.localPosition.Y);
        // By now 1.35 s have passed and the slides are over. The exact comparison requires them to
        // end on the laid-out positions, not merely near them.
        host.RunFor(1.2f);
        Assert.Equal(new Vector3(0, -200, 0), top.transform.localPosition);
        Assert.Equal(new Vector3(-300, 0, 0), left.transform.localPosition);
        Assert.Equal(new Vector3(300, 0, 0), right.transform.localPosition);
        Assert.Equal(new Vector3(0, 200, 0), down.transform.localPosition);
    }

    [Fact]
    public void Its_images_ignore_touches_for_0_6_s()
    {
        Image image = null!;
        var (_, host, panel, _) = Build((p, t) =>
        {
            image = Ui.Panel(p, "Btn", Place.Center(0, 0, 50, 50), Color.white);
            t.Test = [image];
        });
        panel.SetActive(true);
        // The two readings, at 0.55 s and 0.65 s, lie on either side of the 0.6 s limit.
        host.RunFor(0.55f);
        Assert.False(image.raycastTarget);
        host.RunFor(0.1f);
        Assert.True(image.raycastTarget);
    }
}
