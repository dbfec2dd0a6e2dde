/*
 * Follows the start-up path from the Startup scene to the Menu, with AdManager.instance holding
 * the pages, the settings and the loading screen. A rig on an empty store stops at the welcome
 * gift, while one on GameRig.Returning goes straight to the eight-second wait. Closing the gift,
 * the end of the wait, an arriving picture, a key or a click can each lead to the menu, and the
 * tests check that competing routes load it once. Time advances only when a test steps the host,
 * so delays are measured exactly in simulated seconds.
 */
using Commando.Engine.UI;
using Commando.Game.mission;
using Commando.Game.services;
using Commando.Game.shell;

namespace Commando.Game.Tests;

public class BootFlowTests
{
    [Fact]
    public void First_run_offers_the_welcome_gift_at_once_and_holds_the_menu_until_it_closes()
    {
        var rig = new GameRig();
        rig.Host.Step();
        var ad = AdManager.instance!;
        Assert.Equal("AdManager", ad.gameObject.name);
        Assert.True(ad.WelcomeGiftPage!.IsOpen);
        Assert.False(ad.Loading!.activeSelf);
        // The gift is recorded as received when its page opens, before the player claims it.
        Assert.Equal("true", rig.Store.GetString(StoreKeys.IsGotWelcomeGift));

        // Twenty seconds is well past the eight-second wait, so staying on Startup proves that the
        // wait has not begun behind the open gift page.
        rig.Host.RunFor(20f);
        Assert.Equal("Startup", rig.Scene);
        Assert.False(ad.IsMenuLoaded);

        rig.Host.Click("ClaimBtn");
        Assert.Equal(ad.WelcomeGiftReward, rig.Store.GetInt(StoreKeys.TotalMoney));
        Assert.True(ad.WelcomeGiftReward > 0);
        // Read right after the claim, because the eight seconds count from the closing of the page
        // and not from the start of the run.
        var closedAt = rig.Runtime.Clock.UnscaledTime;
        Assert.False(ad.WelcomeGiftPage.IsOpen);
        Assert.True(ad.Loading.activeSelf);
        Assert.True(rig.Host.RunUntil(() => rig.Scene == "Menu", 9f));
        // Allows for whole frames around 8 seconds: a page closed at 20.00 must give a menu loaded
        // between 27.98 and 28.03.
        Assert.InRange(rig.LoadedAt("Menu")!.Value - closedAt, 7.98, 8.03);
        Assert.False(ad.Loading.activeSelf);
    }

    [Fact]
    public void Closing_the_gift_page_with_the_picture_already_there_opens_the_menu_on_the_next_frame()
    {
        var rig = new GameRig();
        rig.Host.Step();
        var ad = AdManager.instance!;
        // The picture must be in place before Close, as its presence is what replaces the
        // eight-second wait.
        ad.menuAdImg = Picture.Generate("ad", 4, 4, (_, _) => Engine.Core.Color.white);
        ad.WelcomeGiftPage!.Close();
        rig.Host.Step(2);
        Assert.Equal("Menu", rig.Scene);
        // The page shows after the menu-ad delay of game time.
        Assert.False(ad.MenuAdPage!.IsOpen);
        rig.Host.RunFor(ad.menuAdDelay);
        Assert.True(ad.MenuAdPage.IsOpen);
    }

    [Fact]
    public void A_later_run_offline_opens_the_menu_after_eight_seconds_of_game_time_without_the_menu_ad()
    {
        var rig = new GameRig(GameRig.Returning());
        rig.Host.Step();
        var ad = AdManager.instance!;
        Assert.False(ad.WelcomeGiftPage!.IsOpen);
        Assert.True(ad.Loading!.activeSelf);
        // Brackets the wait from both sides: still on Startup at about 7.9 seconds, on the menu at
        // about 8.1.
        rig.Host.RunFor(7.9f);
        Assert.Equal("Startup", rig.Scene);
        rig.Host.RunFor(0.2f);
        Assert.Equal("Menu", rig.Scene);
        Assert.Equal(1, rig.Events("scene")[1].GetProperty("index").GetInt32());
        Assert.False(ad.MenuAdPage!.IsOpen);
        Assert.False(ad.Loading.activeSelf);
    }

    [Theory]
    [InlineData("key")]
    [InlineData("click")]
    public void A_key_or_a_click_skips_the_start_up_wait_and_the_screen_says_so(string how)
    {
        var rig = new GameRig(GameRig.Returning());
        rig.Host.Step();
        var ad = AdManager.instance!;
        Assert.True(ad.Loading!.activeSelf);
        Assert.Equal(scenes.StartupScene.SkipText, ad.Loading.transform.Find("Skip")!.gameObject.GetComponent<Engine.UI.Text>()!.text);
        rig.Host.RunFor(0.5f);
        // Feeds either the space key or a pointer press at a fixed position. The feed is removed
        // after one step, so the input does not stay held into the menu.
        rig.Host.Feed = how == "key" ? i => i.SetKey(Engine.Input.Key.Space, true) : i => i.SetPointer(new System.Numerics.Vector2(640, 360), true);
        rig.Host.Step();
        rig.Host.Feed = null;
        rig.Host.Step(3);
        Assert.Equal("Menu", rig.Scene);
        Assert.False(ad.Loading.activeSelf);
        // The wait that was skipped does not load the menu a second time.
        rig.Host.RunFor(8.5f);
        // By now more than eight seconds have passed since the start, so a wait that was still
        // alive would have added a second Menu event and made Single fail.
        Assert.Single(rig.Events("scene"), e => e.GetProperty("name").GetString() == "Menu");
    }

    [Fact]
    public void The_eight_second_wait_is_game_time_and_stands_still_while_paused()
    {
        var rig = new GameRig(GameRig.Returning());
        rig.Host.Step();
        rig.Runtime.Clock.TimeScale = 0f;
        // Twelve seconds would be enough for the wait if it ran on unscaled time. With the time
        // scale at zero it makes no progress, and nearly the full eight seconds are still needed
        // afterwards.
        rig.Host.RunFor(12f);
        Assert.Equal("Startup", rig.Scene);
        rig.Runtime.Clock.TimeScale = 1f;
        rig.Host.RunFor(8.1f);
        Assert.Equal("Menu", rig.Scene);
    }

    [Fact]
    public void The_picture_arriving_first_opens_the_menu_at_once_and_the_later_routine_does_nothing()
    {
        var rig = new GameRig(GameRig.Returning());
        rig.Host.Step(10);
        var ad = AdManager.instance!;
        ad.menuAdImg = Picture.Generate("ad", 4, 4, (_, _) => Engine.Core.Color.white);
        // Stands in for the picture's arrival by starting the opening routine with no delay, while
        // the ordinary wait is still running.
        ad.StartRoutine(ad.OpenMenuScene(0f, IsFromXml: true));
        rig.Host.Step(2);
        Assert.Equal("Menu", rig.Scene);
        rig.Host.RunFor(ad.menuAdDelay);
        Assert.True(ad.MenuAdPage!.IsOpen);
        Assert.True(ad.IsMenuAdOpened);
        // Runs past the end of the original wait to show that the routine finds the menu already
        // opened and loads nothing.
        rig.Host.RunFor(10f);
        Assert.Single(rig.Events("scene"), e => e.GetProperty("name").GetString() == "Menu");
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(4, false)]
    public void The_menu_ad_page_opens_only_when_the_first_page_setting_is_one(int setting, bool opens)
    {
        var rig = new GameRig(GameRig.Returning());
        rig.Host.Step();
        var ad = AdManager.instance!;
        // Set before the menu opens, since the setting decides whether the page follows. The case
        // of 4 shows that the value must equal one and not merely differ from zero.
        ad.AdInPages[0] = setting;
        ad.menuAdImg = Picture.Generate("ad", 4, 4, (_, _) => Engine.Core.Color.white);
        rig.Host.RunFor(8.1f + ad.menuAdDelay);
        Assert.Equal("Menu", rig.Scene);
        Assert.Equal(opens, ad.MenuAdPage!.IsOpen);
    }

    [Fact]
    public void A_picture_arriving_late_opens_the_menu_ad_at_the_next_menu_load_once_per_run()
    {
        var rig = new GameRig(GameRig.Returning());
        rig.Host.RunFor(8.1f);
        var ad = AdManager.instance!;
        Assert.False(ad.MenuAdPage!.IsOpen);
        ad.menuAdImg = Picture.Generate("ad", 4, 4, (_, _) => Engine.Core.Color.white);

        // Loading another scene must not open the page even though the picture is ready; only a
        // menu load does.
        rig.Runtime.Scenes.Load("WeaponSelection");
        rig.Host.Step();
        Assert.False(ad.MenuAdPage.IsOpen);
        rig.Runtime.Scenes.Load("Menu");
        rig.Host.RunFor(ad.menuAdDelay + 0.05f);
        Assert.True(ad.MenuAdPage.IsOpen);
        // Closed by hand so that the check after the next menu load can tell a page that reopened
        // from one that was never closed.
        ad.MenuAdPage.Close();

        rig.Runtime.Scenes.Load("Menu");
        rig.Host.Step();
        Assert.False(ad.MenuAdPage.IsOpen);
        Assert.False(ad.Loading!.activeSelf);
    }

    [Fact]
    public void The_service_object_and_its_pages_survive_every_scene_load()
    {
        var rig = new GameRig(GameRig.Returning());
        rig.Host.RunFor(8.1f);
        var ad = AdManager.instance!;
        // Visits menus, a mission and a result screen in turn. The same instance must remain,
        // undestroyed and still found by name, after each load.
        foreach (var scene in new[] { "WeaponSelection", "LevelSelection", "Theme2", "LevelFailed", "Menu" })
        {
            rig.Runtime.Scenes.Load(scene);
            rig.Host.Step();
            Assert.Equal(scene, rig.Scene);
            Assert.Same(ad, AdManager.instance);
            Assert.False(ad.gameObject.IsDestroyed);
            Assert.NotNull(rig.Runtime.Find("AdManager"));
        }
    }

    [Fact]
    public void Start_up_defaults_are_in_place_when_the_service_object_is_created()
    {
        // No step is taken, so these values must be set while the object is created and not in its
        // first frame.
        var rig = new GameRig(GameRig.Returning());
        var ad = AdManager.instance!;
        Assert.Equal([1, 0, 0, 4, 0, 6], ad.AdInPages);
        Assert.Equal(90, ad.AdDelay);
        // Starts at minus the ad delay, so at time zero 90 seconds already count as elapsed since
        // the last ad.
        Assert.Equal(-90f, ad.LastAdShownTime);
        Assert.Equal([1, 2, 3], ad.RotationAdsList);
        Assert.Equal([1, 2, 3], ad.RotationVideoAdsList);
        Assert.Equal(1f, ad.menuAdDelay);
        Assert.Equal(1f, ad.PopUpDelayTime);
        // The shipped build names no service server: nothing is looked up.
        Assert.Equal("", ad.MenuAdUrl);
        Assert.Equal("", ad.AllCommonUrl);
        Assert.True(rig.Runtime.Screen.KeepScreenOn);
        Assert.False(ad.IsMenuLoaded);
    }

    [Theory]
    [InlineData(GameCategory.Driving, "Driving.xml")]
    [InlineData(GameCategory.Match3, "Match3.xml")]
    [InlineData(GameCategory.Other, "Innovative.xml")]
    [InlineData((GameCategory)42, null)]
    public void The_menu_ad_document_follows_the_category(GameCategory category, string? file)
    {
        // Without a server there is no address for any of these categories. With one, the category
        // picks the file name, and a number outside the known categories gives null instead of a
        // default document.
        Assert.Null(new ServiceSettings().MenuAdUrlFor(category));
        var url = new ServiceSettings().OnServer("http://127.0.0.1:9").MenuAdUrlFor(category);
        if (file is null) Assert.Null(url);
        else Assert.EndsWith("/catergoryxmls/" + file, url);
    }

    [Fact]
    public void A_development_start_scene_skips_the_menu_flow()
    {
        var rig = new GameRig(startScene: "Theme3");
        rig.Host.RunFor(10f);
        Assert.Equal("Theme3", rig.Scene);
        Assert.False(AdManager.instance!.Loading!.activeSelf);
        Assert.Null(rig.LoadedAt("Menu"));
    }

    // A mission opened by name stores the level it plays, or the level screens after it pay for no level.
    [Theory]
    [InlineData("Theme1", null, 5)]
    [InlineData("Theme1", 3, 3)]
    [InlineData("Theme2", 3, 8)]
    [InlineData("Theme4", 20, 20)]
    [InlineData("Theme3", 21, 11)]
    [InlineData("Theme1", -3, 2)]
    public void A_development_start_plays_a_real_level_of_its_theme(string scene, int? stored, int played)
    {
        var store = GameRig.Returning();
        if (stored is { } s) store.SetInt(StoreKeys.SelectedLevel, s);
        var rig = new GameRig(store, startScene: scene);
        // The static instance may still hold a destroyed manager from an earlier rig, so the wait
        // asks for a live one.
        Assert.True(rig.Host.RunUntil(() => GameManager.instance is { } gm && !gm.gameObject.IsDestroyed, 10f));
        // The stored level keeps its place within a block of five and moves to the scene's own
        // block: 3 in Theme2 becomes 8, and 21 in Theme3 becomes 11. A negative level wraps
        // upwards, so -3 in Theme1 becomes 2. With null the test stores no level of its own.
        Assert.Equal(played, rig.Store.GetInt(StoreKeys.SelectedLevel));
        // The manager counts levels within the theme from 1 to 5, so stored level 8 is its level
        // 3.
        Assert.Equal((played - 1) % 5 + 1, GameManager.instance!.SelectedLevel);
    }
}
