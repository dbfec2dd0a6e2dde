/*
 * Drives the game's menu, and a mission's pause panel, with simulated pad input and checks which
 * button the PadNavigator has focused. Pad replaces the host's input feed and steps two frames,
 * one for the press and one for the release, and Focused then reads the result from the runtime.
 * The tests run the host for a while after building a rig or opening a panel, because the buttons
 * they expect have to be in place before the pad is used.
 */
using Commando.Engine.Input;
using Commando.Engine.UI;
using Commando.Game.shell;

namespace Commando.Game.Tests;

public class PadMenuTests
{
    private static void Pad(GameRig rig, PadButton button)
    {
        rig.Host.Feed = i => i.SetPad(button, true);
        rig.Host.Step();
        // This feed no longer sets the button, so the second frame counts as its release and the
        // next Pad call is a new press. It stays installed after the return, so later steps keep
        // sending a centred stick until the feed is replaced.
        rig.Host.Feed = i => i.SetPadAxis(PadAxis.LeftX, 0f);
        rig.Host.Step();
    }

    private static Button? Focused(GameRig rig) => rig.Runtime.Service<PadNavigator>().Focused;

    [Fact]
    public void The_pad_moves_between_the_menu_s_buttons_presses_with_A_and_goes_back_with_B()
    {
        var rig = new GameRig(GameRig.Returning(), startScene: "Menu");
        rig.Host.RunFor(1.5f);

        // The first press of a direction picks the button nearest the middle: PLAY.
        Pad(rig, PadButton.DpadDown);
        Assert.Equal("PlayBtn", Focused(rig)?.name);
        Pad(rig, PadButton.DpadDown);
        Assert.Contains(Focused(rig)?.name, new[] { "SettingsBtn", "StoryBtn" });
        // Down from PLAY may land on either button, so this brings both outcomes to SettingsBtn
        // before the left and right checks.
        if (Focused(rig)?.name == "StoryBtn") Pad(rig, PadButton.DpadLeft);
        Assert.Equal("SettingsBtn", Focused(rig)?.name);
        Pad(rig, PadButton.DpadRight);
        Assert.Equal("StoryBtn", Focused(rig)?.name);
        Pad(rig, PadButton.DpadLeft);
        Assert.Equal("SettingsBtn", Focused(rig)?.name);

        Pad(rig, PadButton.South);
        rig.Host.RunFor(1.6f);
        Assert.NotNull(rig.Runtime.Find("SettingsPannel"));
        // Buttons under the open panel are out of reach.
        Pad(rig, PadButton.DpadUp);
        Assert.True(Focused(rig)?.gameObject.transform.IsChildOf(rig.Runtime.Find("SettingsPannel")!.transform));

        Pad(rig, PadButton.East);
        rig.Host.Step();
        Assert.Null(rig.Runtime.Find("SettingsPannel"));
        // B must close only the panel; the same press must not also open the exit prompt.
        Assert.False(services.ExitPopUp.instance!.isNativeExtiOpened);
    }

    [Fact]
    public void A_held_direction_repeats_after_a_pause()
    {
        var rig = new GameRig(GameRig.Returning(), startScene: "Menu");
        rig.Host.RunFor(1.5f);
        rig.Host.Click("SettingsBtn");
        rig.Host.RunFor(1.6f);
        rig.Host.Click("MORE OPTIONS");
        rig.Host.Step(2);
        Pad(rig, PadButton.DpadDown);
        var first = Focused(rig);
        Assert.NotNull(first);
        // A set counts distinct buttons, so coming back to one already visited does not raise the
        // count.
        var seen = new HashSet<Button>();
        rig.Host.Feed = i => i.SetPad(PadButton.DpadDown, true);
        for (var f = 0; f < 60; f++)
        {
            rig.Host.Step();
            if (Focused(rig) is { } b) seen.Add(b);
        }
        rig.Host.Feed = null;
        // One second held: the first step, then one after the pause and a few more.
        Assert.InRange(seen.Count, 3, 7);
    }

    [Fact]
    public void While_a_mission_holds_the_mouse_the_pad_plays_and_nothing_is_focused()
    {
        var store = GameRig.Returning();
        // The level has to be in the store before the rig is built, as the rig boots straight into
        // the mission scene.
        store.SetInt(StoreKeys.SelectedLevel, 2);
        var rig = new GameRig(store, startScene: "Theme1");
        rig.Host.RunFor(2f);
        Assert.True(rig.Runtime.Input.WantsCursorCaptured);
        Pad(rig, PadButton.DpadDown);
        Assert.Null(Focused(rig));
        mission.GameManager.instance!.PauseGame(true);
        // The navigator gets a frame to see the pause before the next press.
        rig.Host.Step();
        Pad(rig, PadButton.DpadDown);
        Assert.NotNull(Focused(rig));
        Assert.True(Focused(rig)!.transform.IsChildOf(mission.GameManager.instance.PausePanel!.transform));
    }
}
