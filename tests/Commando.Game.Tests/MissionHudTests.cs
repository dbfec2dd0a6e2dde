/*
 * Checks the mission display through the engine's own layout and hit testing, without a window.
 * The display tests get a scene from Build and then ask the runtime which graphic lies under a
 * point, so they cover drawing order as well as visibility. The minimap test builds a bare map
 * panel with three plain objects, and the crosshair options test runs a real Theme1 mission.
 * Changes to the scene or the settings are followed by a host step before the result is read,
 * because the display catches up during a step.
 */
using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Outside;
using Commando.Engine.Store;
using Commando.Engine.UI;
using Commando.Game.mission;
using Commando.Game.mission.hud;
using Commando.Game.shell;

namespace Commando.Game.Tests;

public class MissionHudTests
{
    /// <summary>
    /// Boots a scene holding just the display. The local is filled by the scene factory, which runs
    /// inside Boot or the step after it, so the result can't be read before both are done. The step
    /// also gives the layout a frame in which to settle before rectangles are asked for.
    /// </summary>
    private static (Runtime Rt, HeadlessHost Host, MissionHud Hud) Build()
    {
        MissionHud? hud = null;
        var rt = new Runtime(new MemoryStore());
        rt.Scenes.Register("Mission", r => hud = MissionHud.Build(r));
        rt.Scenes.Boot(0);
        var host = new HeadlessHost(rt);
        host.Step();
        return (rt, host, hud!);
    }

    [Fact]
    public void The_pop_ups_start_hidden_and_the_controls_take_the_pointer_where_they_are_drawn()
    {
        var (rt, _, hud) = Build();
        GameObject[] hidden = [hud.SavePopUp, hud.PausePanel, hud.FadeImage.gameObject, hud.MissionCompleteObj, hud.RefugeeDiedObj,
            hud.Help1, hud.Help2, hud.Help3, hud.Help4, hud.FirethrowerHelp, hud.RefugeeHelpPanel, hud.RefillCircle.gameObject,
            hud.CellActivator.gameObject, hud.CellCollector.gameObject, hud.chargingHUD, hud.FireButton, hud.EnemyIndicator];
        Assert.All(hidden, o => Assert.False(o.activeSelf, o.name));

        foreach (var b in new[] { hud.PauseButton, hud.ZoomButton, hud.SwitchButton })
        {
            // Hits the middle of the drawn rectangle rather than a fixed point, so moving a button
            // in the layout keeps the test valid, while a graphic laid over it fails the test.
            var rect = rt.Ui.RectOf(b.targetGraphic!)!.Value;
            Assert.Same(b.gameObject, rt.Ui.HitTest(rect.center)!.gameObject);
        }
        Assert.Equal("Touchpad", rt.Ui.HitTest(new Vector2(900, 300))!.name);
        Assert.Equal("Joystick", rt.Ui.HitTest(new Vector2(150, 600))!.name);
    }

    [Fact]
    public void An_open_pop_up_covers_the_controls_beneath()
    {
        var (rt, host, hud) = Build();
        hud.FadeImage.gameObject.SetActive(true);
        hud.SavePopUp.SetActive(true);
        host.Step();
        // The zoom button is still there and keeps its rectangle; only the graphic on top at its
        // centre has changed. That is what stops a tap from reaching it through the pop-up.
        var zoom = rt.Ui.RectOf(hud.ZoomButton.targetGraphic!)!.Value;
        Assert.Equal("FadeImage", rt.Ui.HitTest(zoom.center)!.name);
        Assert.NotNull(rt.Ui.FindButton("REVIVE"));
    }

    [Fact]
    public void The_pause_page_covers_every_help_card()
    {
        var (rt, host, hud) = Build();
        GameObject[] cards = [hud.Help1, hud.Help2, hud.Help3, hud.Help4, hud.Level1Help, hud.FirethrowerHelp, hud.RefugeeHelpPanel];
        foreach (var card in cards) card.SetActive(true);
        hud.PausePanel.SetActive(true);
        host.Step();
        foreach (var card in cards)
        {
            var at = rt.Ui.RectOf(card.GetComponent<Image>()!)!.Value.center;
            Assert.True(rt.Ui.HitTest(at)!.transform.IsChildOf(hud.PausePanel.transform), card.name);
        }
    }

    [Fact]
    public void The_crosshair_turns_red_on_an_enemy()
    {
        var (_, host, hud) = Build();
        hud.Crosshair.onEnemy = true;
        host.Step();
        Assert.Equal(Crosshair.OnTarget, hud.Crosshair.transform.GetChild(0).gameObject.GetComponent<Image>()!.color);
    }
}

public class MinimapTests
{
    [Fact]
    public void Markers_sit_where_things_are_turned_with_the_view_and_stay_on_the_rim()
    {
        Minimap? map = null;
        GameObject? player = null, ahead = null, far = null;
        var rt = new Runtime(new MemoryStore());
        rt.Scenes.Register("M", r =>
        {
            var frame = Ui.Panel(Ui.Canvas(r, "C").transform, "Map", Place.Center(0, 0, 200, 200), Color.white);
            // The expected positions follow from these sizes: half of 200 less a marker of 10
            // leaves a radius of 90, which stands for the range of 50 m.
            map = frame.gameObject.AddComponent<Minimap>(m => { m.range = 50; m.markerSize = 10; });
            player = r.CreateObject("Player");
            ahead = r.CreateObject("Ahead");
            far = r.CreateObject("Far");
        });
        rt.Scenes.Boot(0);
        var host = new HeadlessHost(rt);
        map!.player = player!.transform;
        // The player faces +x: something 25 m along +x is straight up on the map.
        player.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);
        ahead!.transform.localPosition = new Vector3(25, 0, 0);
        far!.transform.localPosition = new Vector3(0, 0, -500);
        map.AddMarker(ahead.transform, Color.white);
        map.AddMarker(far.transform, Color.white);
        // Adding the same target again must not make a second marker, hence the count of 2 below.
        map.AddMarker(far.transform, Color.white);
        host.Step();
        Assert.Equal(2, map.MarkerCount);
        var dots = map.transform.Children.Select(c => c.gameObject.GetComponent<RectTransform>()!.anchoredPosition).ToList();
        Assert.Equal(0f, dots[0].X, 3);
        // 25 m of 50 is half the radius, so 45; up is negative because y grows downwards. The far
        // object, 500 m off, is held at the rim, at length 90.
        Assert.Equal(-45f, dots[0].Y, 3);
        Assert.Equal(90f, dots[1].Length(), 3);

        GameObject.Destroy(ahead);
        // The marker of a destroyed object is dropped by the map itself during the steps, with no
        // call to remove it.
        host.Step(2);
        Assert.Equal(1, map.MarkerCount);
        map.RemoveAllMarkers();
        Assert.Equal(0, map.MarkerCount);
    }

    [Theory]
    [InlineData(CrosshairStyle.Cross, true, true)]
    [InlineData(CrosshairStyle.Dot, true, false)]
    [InlineData(CrosshairStyle.Ticks, false, true)]
    public void The_crosshair_follows_the_options_style_size_and_colour(CrosshairStyle style, bool dot, bool ticks)
    {
        var rig = new GameRig(GameRig.Returning(), startScene: "Theme1");
        Assert.True(rig.Host.RunUntil(() => GameManager.instance?.Crosshair is not null, 3f));
        var settings = HostSettings.Of(rig.Runtime);
        // Set while the mission is running: the crosshair has to pick the options up in its next
        // steps, not just when it is built.
        settings.CrosshairStyle = style;
        settings.CrosshairSize = 2f;
        settings.CrosshairColour = CrosshairColour.Green;
        rig.Host.Step(2);
        var cross = GameManager.instance!.Crosshair!.transform;
        Assert.Equal(dot, cross.Find("Dot")!.gameObject.activeSelf);
        Assert.Equal(ticks, cross.Find("Up")!.gameObject.activeSelf);
        Assert.Equal(new System.Numerics.Vector2(6, 24), cross.Find("Up")!.gameObject.GetComponent<Engine.UI.RectTransform>()!.sizeDelta);
        Assert.Equal(Crosshair.ColourOf(CrosshairColour.Green), cross.Find("Up")!.gameObject.GetComponent<Engine.UI.Image>()!.color);
    }
}
