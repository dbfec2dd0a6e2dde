/*
 * Checks the main menu: its settings and story panels, the sounds they play, and where its buttons
 * lead. Most tests use Open, which starts a rig in the menu scene and lets it run for a second;
 * they then click buttons by name or call the Menu methods directly. The difference shows in the
 * recorded sounds, since a button click adds its own sound before that of the panel. Panels grow
 * into place over time, so tests run the clock before checking the final size.
 */
using System.Numerics;
using Commando.Engine.Store;
using Commando.Game.frontend;
using Commando.Game.services;
using Commando.Game.shell;
using Commando.Game.sound;

namespace Commando.Game.Tests;

public class MenuTests
{
    /// <summary>
    /// The second of running time gives the sliding buttons time to arrive before a test clicks
    /// them.
    /// </summary>
    private static (GameRig Rig, Menu Menu) Open(MemoryStore? store = null)
    {
        var rig = new GameRig(store ?? GameRig.Returning(), startScene: "Menu");
        rig.Host.RunFor(1f);
        return (rig, rig.Runtime.FindComponent<Menu>()!);
    }

    /// <summary>
    /// Sound numbers in the order they were played, so a test can compare the whole sequence and
    /// catch extra sounds.
    /// </summary>
    private static List<int> Sounds(GameRig rig) => rig.Events("sound").Select(e => e.GetProperty("number").GetInt32()).ToList();

    [Fact]
    public void The_story_text_is_the_game_s_own()
    {
        Assert.Equal(228, Menu.Story.Length);
        Assert.Equal(3, Menu.Story.Count(c => c == '\n'));
        Assert.Contains("lands \n", Menu.Story);
    }

    [Fact]
    public void Opening_runs_the_menu_page_actions_at_normal_speed_with_settings_hidden()
    {
        var store = GameRig.Returning();
        store.SetInt(StoreKeys.SelectedLevel, 7);
        // Started in another scene so that the clock can be stopped before the menu loads. The
        // menu must set it back to 1, or nothing that depends on game time would move.
        var rig = new GameRig(store, startScene: "LevelFailed");
        rig.Host.RunFor(0.2f);
        rig.Runtime.Clock.TimeScale = 0f; // a mission ended with the clock stopped
        rig.Runtime.Scenes.Load("Menu");
        rig.Host.Step(2);
        Assert.Equal(1f, rig.Runtime.Clock.TimeScale);
        // The last event is taken because the menu is the latest page to run its actions.
        var actions = rig.Events("actions").Last();
        Assert.Equal("Menu", actions.GetProperty("page").GetString());
        Assert.Equal(7, actions.GetProperty("level").GetInt32());
        Assert.False(rig.Runtime.FindComponent<Menu>()!.SettingsPannel!.activeSelf);
    }

    [Fact]
    public void The_first_visit_marks_the_story_shown_and_later_visits_leave_it()
    {
        var (rig, _) = Open();
        Assert.Equal("true", rig.Store.GetString(StoreKeys.StoryShown));
        // A value the menu itself would not write, so overwriting it on the second visit would
        // show.
        rig.Store.SetString(StoreKeys.StoryShown, "seen");
        rig.Runtime.Scenes.Load("Menu");
        rig.Host.Step(2);
        Assert.Equal("seen", rig.Store.GetString(StoreKeys.StoryShown));
    }

    [Fact]
    public void A_script_s_click_the_moment_the_menu_appears_waits_for_its_button_to_slide_in_and_lands()
    {
        var rig = new GameRig(GameRig.Returning());
        // The script has no wait between seeing the menu and clicking, so the click itself has to
        // hold until the button is in place.
        rig.Host.Script = Engine.Input.InputScript.Parse("expect scene Menu 15\nclick SettingsBtn\nwait 0.5\nquit");
        rig.Host.Run(30f);
        Assert.Null(rig.Host.Script.Failure);
        Assert.True(rig.Runtime.FindComponent<Menu>()!.SettingsPannel!.activeSelf);
    }

    [Fact]
    public void Settings_scale_in_with_the_open_sound_and_close_with_the_close_sound()
    {
        var (rig, menu) = Open();
        rig.Host.Click("SettingsBtn");
        Assert.True(menu.SettingsPannel!.activeSelf);
        // Checked right after the click, while the board is still small; 1.6 seconds later it must
        // be at exactly full size.
        Assert.True(menu.SettingsBoard!.transform.localScale.X < 0.6f);
        rig.Host.RunFor(1.6f);
        Assert.Equal(Vector3.One, menu.SettingsBoard.transform.localScale);
        rig.Host.Click("DoneBtn");
        Assert.False(menu.SettingsPannel.activeSelf);
        // Each button gives its click first, then the panel's sound: 2 on opening, 3 on closing.
        Assert.Equal([GameSounds.Click, 2, GameSounds.Click, 3], Sounds(rig));
        Assert.Contains(rig.Events("panel"), e => e.GetProperty("name").GetString() == "SettingsPannel" && !e.GetProperty("shown").GetBoolean());
    }

    [Fact]
    public void The_story_turns_to_its_second_page_then_closes_and_reopens_where_it_was_left()
    {
        var (rig, menu) = Open();
        menu.ShowStory();
        Assert.True(menu.StoryPannel!.activeSelf);
        Assert.True(menu.StoryTexts[0]!.activeSelf);
        menu.StoryNext();
        Assert.False(menu.StoryTexts[0]!.activeSelf);
        Assert.True(menu.StoryTexts[1]!.activeSelf);
        menu.StoryNext();
        Assert.False(menu.StoryPannel.activeSelf);
        // Opening and turning the page both play 2, closing plays 3. No click sounds appear
        // because the methods are called directly.
        Assert.Equal([2, 2, 3], Sounds(rig));

        menu.ShowStory();
        rig.Host.RunFor(1.6f);
        // The second page is still the current one after reopening, so a single StoryNext closes
        // the panel again.
        Assert.True(menu.StoryTexts[1]!.activeSelf);
        Assert.Equal(Vector3.One, menu.StoryBoard!.transform.localScale);
        menu.StoryNext();
        Assert.False(menu.StoryPannel.activeSelf);
        Assert.Equal([2, 2, 3, 2, 3], Sounds(rig));
    }

    [Fact]
    public void The_first_story_page_types_the_story()
    {
        var (rig, menu) = Open();
        menu.ShowStory();
        // The text is typed out over time, so the test allows 15 seconds and then expects the
        // whole story.
        rig.Host.RunFor(15f);
        var writer = menu.StoryTexts[0]!.GetComponent<TypeWriter>()!;
        Assert.Equal(Menu.Story, writer.TextMsg!.text);
    }

    [Fact]
    public void Play_leads_to_weapon_selection()
    {
        var (rig, _) = Open();
        rig.Host.Click("PlayBtn");
        rig.Host.Step();
        Assert.Equal("WeaponSelection", rig.Scene);
    }

    [Fact]
    public void More_games_opens_the_plugin_page_once_its_address_is_known()
    {
        var (rig, _) = Open();
        // The address has to be set before the click, since the button passes it on to the plugin
        // together with the app's identifier.
        AdManager.instance!.MgLink = "https://maker.example/games";
        rig.Host.Click("MoreGamesBtn");
        Assert.True(WebViewController.instance!.showWebView);
        var call = rig.Events("plugin").Last();
        Assert.Equal("showMoreGamesView", call.GetProperty("call").GetString());
        Assert.Equal(["https://maker.example/games", Engine.Outside.AppIdentity.identifier],
            call.GetProperty("args").EnumerateArray().Select(a => a.GetString()));
        Assert.Empty(rig.Events("toast"));
    }
}
