/*
 * Starts the game's Menu scene over an in-memory store and checks two features that remember their
 * place between openings: the settings panel that offers one social page at a time, and the strip
 * that advertises one other game at a time. Each test fills the store before it builds the rig,
 * then drives the static controller instances or clicks buttons by name. Results are read back
 * from the store, the list of opened links and the logged events. The helpers at the top of each
 * class do the set-up, so the instances must be read only after they have run.
 */
using Commando.Engine.Core;
using Commando.Engine.Outside;
using Commando.Engine.Store;
using Commando.Engine.UI;
using Commando.Game.frontend;
using Commando.Game.services;
using Commando.Game.shell;

namespace Commando.Game.Tests;

public class SocialTests
{
    /// <summary>
    /// The order matters: entry i belongs to letter i of "FYTI" in Settings and to cursor value i
    /// in the store.
    /// </summary>
    private static readonly string[] Keys = [StoreKeys.FacebookUsed, StoreKeys.YoutubeUsed, StoreKeys.TwitterUsed, StoreKeys.InstagramUsed];

    /// <summary>The main menu with the settings open, over a store with the given pages opened and cursor.</summary>
    private static (GameRig Rig, SocialBtnsController Panel) Settings(string used = "", int cursor = 0, bool open = true)
    {
        // A page counts as opened only when its key is present, so "FYT" writes three keys and
        // leaves the Instagram one out.
        var strings = new Dictionary<string, string> { [StoreKeys.IsGotWelcomeGift] = "true" };
        for (var i = 0; i < 4; i++)
            if (used.Contains("FYTI"[i])) strings[Keys[i]] = "true";
        var rig = new GameRig(new MemoryStore(new Dictionary<string, int> { [StoreKeys.ScocialBtnType] = cursor }, strings), startScene: "Menu");
        rig.Host.Step(3);
        // With open false the settings stay closed, but the panel instance and the services behind
        // it can still be used.
        if (open) rig.Runtime.FindComponent<Menu>()!.ShowSettings();
        rig.Host.RunFor(1.6f);
        return (rig, SocialBtnsController.instance!);
    }

    /// <summary>
    /// Tests the buttons in cursor order and gives null when all four are off, which is the case
    /// once every page has been opened.
    /// </summary>
    private static string? Shown(SocialBtnsController p) =>
        p.FacebookBtn!.activeSelf ? "facebook" : p.YoutubeBtn!.activeSelf ? "youtube" : p.TwitterBtn!.activeSelf ? "twitter"
        : p.InstagramBtn!.activeSelf ? "instagram" : null;

    /// <summary>
    /// The search starts at the cursor, skips opened pages, wraps after index 3 and stores the
    /// found index plus one. With "Y" and 1, index 1 is already used, so Twitter at index 2 is
    /// offered and 3 is stored. With "F" and 4 it wraps to 0, skips Facebook and stores 2. When all
    /// are used the cursor stays as it was, and 9 or -3 starts again at 0.
    /// </summary>
    [Theory]
    [InlineData("Y", 1, "twitter", 3)]
    [InlineData("FYT", 0, "instagram", 4)]
    [InlineData("", 4, "facebook", 1)]
    [InlineData("F", 4, "youtube", 2)]
    [InlineData("FYTI", 2, null, 2)]
    [InlineData("", 9, "facebook", 1)]
    [InlineData("", -3, "facebook", 1)]
    public void Opening_the_panel_offers_the_next_page_not_yet_opened(string used, int cursor, string? shown, int stored)
    {
        var (rig, panel) = Settings(used, cursor);
        Assert.Equal(shown, Shown(panel));
        Assert.Equal(shown is not null, panel.IsFoundPossibility);
        Assert.Equal(stored, rig.Store.GetInt(StoreKeys.ScocialBtnType));
    }

    [Fact]
    public void Pressing_the_offered_page_opens_it_pays_two_seconds_later_and_moves_on()
    {
        // Youtube is used and the cursor is 1, so the panel opens on Twitter with 3 stored; the
        // click then chooses again from there.
        var (rig, panel) = Settings("Y", 1);
        var before = rig.Store.GetInt(StoreKeys.TotalMoney);
        Assert.Equal("500", panel.TwitterCoinsTxt!.text);
        rig.Host.Click("TwitterBtn");
        Assert.Equal("instagram", Shown(panel));
        Assert.Equal(4, rig.Store.GetInt(StoreKeys.ScocialBtnType));
        Assert.Equal("true", rig.Store.GetString(StoreKeys.TwitterUsed));
        Assert.Equal(AdManager.instance!.TwitterLink, LinkOpener.Of(rig.Runtime).Opened.Single());
        // The reward is checked on both sides of the two-second mark: nothing after 1.9 s, the
        // full 500 after 2.1 s.
        rig.Host.RunFor(1.9f);
        Assert.Equal(before, rig.Store.GetInt(StoreKeys.TotalMoney));
        rig.Host.RunFor(0.2f);
        Assert.Equal(before + 500, rig.Store.GetInt(StoreKeys.TotalMoney));
        Assert.Equal("sharing", rig.Events("coins").Last().GetProperty("why").GetString());

        // The next choice (the panel is showing, so one choice) reads 4, starts again at 0 and finds Facebook.
        AdManager.instance.ShowSocialBtns();
        Assert.Equal("facebook", Shown(panel));
        Assert.Equal(1, rig.Store.GetInt(StoreKeys.ScocialBtnType));
    }

    [Fact]
    public void Showing_a_hidden_panel_chooses_twice_and_leaves_the_second_choice()
    {
        var (rig, panel) = Settings();
        // Opening the settings has already made a choice, so the panel is hidden, the cursor put
        // back to 0 and the event count noted; only choices made by the next call are compared.
        AdManager.instance!.HideSocialBtns();
        rig.Store.SetInt(StoreKeys.ScocialBtnType, 0);
        var earlier = rig.Events("social").Count;
        AdManager.instance.ShowSocialBtns();
        var choices = rig.Events("social").Skip(earlier).Select(e => (e.GetProperty("shown").GetString(), e.GetProperty("cursor").GetInt32()));
        Assert.Equal([("facebook", 1), ("youtube", 2)], choices);
        Assert.Equal("youtube", Shown(panel));
    }

    [Fact]
    public void A_like_button_pays_on_every_press_and_a_follow_without_reward_still_opens_and_stores()
    {
        var (rig, _) = Settings(open: false);
        var ad = AdManager.instance!;
        // The button's own action is empty, so what a click does comes from the handler added to
        // it.
        var button = Ui.Button(Ui.Canvas(rig.Runtime, "Extra", 50).transform, "LikeBtn", Place.Center(0, 0, 200, 80), "LIKE", () => { }, Color.white);
        button.gameObject.AddComponent<FBLikeHandler>(h => h.RewardCoins = 30);
        rig.Host.Step();
        var before = rig.Store.GetInt(StoreKeys.TotalMoney);
        for (var i = 0; i < 3; i++) rig.Host.Click("LikeBtn");
        // Waits past the two-second delay so that all three rewards, 3 times 30, have been paid.
        rig.Host.RunFor(2.1f);
        Assert.Equal(before + 90, rig.Store.GetInt(StoreKeys.TotalMoney));
        Assert.Equal(3, LinkOpener.Of(rig.Runtime).Opened.Count(l => l == ad.FacebookLink));

        // A reward of 0 leaves the money alone, while the link and the stored mark are handled as
        // for a paid follow.
        ad.InstagramFollow(0);
        rig.Host.RunFor(2.1f);
        Assert.Equal(before + 90, rig.Store.GetInt(StoreKeys.TotalMoney));
        Assert.Equal("true", rig.Store.GetString(StoreKeys.InstagramUsed));
        Assert.Equal(ad.InstagramLink, LinkOpener.Of(rig.Runtime).Opened.Last());
    }

    [Fact]
    public void The_board_buttons_forward_to_the_games_service()
    {
        // The sign-in count at the end covers the whole run: two of the three events belong to the
        // two presses, and the other was logged apart from them.
        var (rig, _) = Settings(open: false);
        var canvas = Ui.Canvas(rig.Runtime, "Extra", 50).transform;
        Ui.Button(canvas, "LB", Place.Center(-200, 0, 150, 80), "LB", () => { }, Color.white).gameObject.AddComponent<ShowLBHandler>();
        Ui.Button(canvas, "ACH", Place.Center(200, 0, 150, 80), "ACH", () => { }, Color.white).gameObject.AddComponent<ShowAchHandler>();
        rig.Host.Step();
        rig.Host.Click("LB");
        rig.Host.Click("ACH");
        // Signed out, so each press asks to sign in (declined at once in tests).
        Assert.Equal(3, rig.Events("games").Count(e => e.GetProperty("op").GetString() == "auth"));
    }
}

public class MoreGamesStripTests
{
    /// <summary>
    /// Fills the ad manager's two parallel lists, so picture i and link i describe the same game;
    /// the strip's entries are built separately by CreateMGList or on showing.
    /// </summary>
    private static GameRig Menu(MemoryStore? store = null, int games = 3)
    {
        var rig = new GameRig(store ?? GameRig.Returning(), startScene: "Menu");
        rig.Host.Step(2);
        var ad = AdManager.instance!;
        for (var i = 0; i < games; i++)
        {
            ad.MgImgList.Add(Picture.Generate("g" + i, 4, 4, (_, _) => Color.white));
            ad.MgLinkToList.Add("https://games.example/" + i);
        }
        return rig;
    }

    /// <summary>
    /// Gives null both when the strip itself is off and when it is on without an active entry.
    /// </summary>
    private static int? ShownEntry()
    {
        var strip = LCMoreGames.instance!;
        if (!strip.gameObject.activeSelf) return null;
        var shown = strip.MGList.FindIndex(e => e.activeSelf);
        return shown < 0 ? null : shown;
    }

    /// <summary>
    /// The next entry is the last one plus one, wrapping at the picture count: 2 of 3 gives 0, and
    /// 0 gives 1. Values outside the list, such as 57 or -9, start at 0. In the row with 0 pictures
    /// the test builds no list beforehand, and showing the strip still gives entry 0 of the three
    /// configured games.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 0)]
    [InlineData(0, 3, 1)]
    [InlineData(-1, 3, 0)]
    [InlineData(57, 3, 0)]
    [InlineData(-9, 3, 0)]
    [InlineData(-1, 0, 0)]
    public void Each_opening_shows_the_next_game_in_turn(int last, int pictures, int shown)
    {
        var rig = Menu(new MemoryStore(new Dictionary<string, int> { [StoreKeys.LastShownMGIndex] = last },
            new Dictionary<string, string> { [StoreKeys.IsGotWelcomeGift] = "true" }));
        if (pictures > 0) LCMoreGames.instance!.CreateMGList(pictures);
        AdManager.instance!.ShowLCMoreGames();
        Assert.Equal(shown, ShownEntry());
        Assert.Equal(shown, rig.Store.GetInt(StoreKeys.LastShownMGIndex));
    }

    [Fact]
    public void Nothing_shows_before_the_configuration_names_any_game()
    {
        var rig = Menu(games: 0);
        AdManager.instance!.ShowLCMoreGames();
        Assert.Null(ShownEntry());
        // The turn must not be used up by a showing that had nothing to show.
        Assert.False(rig.Store.HasKey(StoreKeys.LastShownMGIndex));
    }

    [Fact]
    public void The_turn_carries_across_runs_and_the_strip_shows_over_the_level_complete_screen_only()
    {
        var rig = Menu();
        LCMoreGames.instance!.CreateMGList(3);
        rig.Store.SetInt(StoreKeys.SelectedLevel, 1);
        rig.Runtime.Scenes.Load("LevelComplete");
        rig.Host.Step(3);
        Assert.Equal(0, ShownEntry());
        Assert.Same(AdManager.instance!.MgImgList[0], LCMoreGames.instance.MGList[0].GetComponent<Image>()!.sprite);
        // Button names count from one, so MGEntry1 is entry 0 and opens link 0.
        rig.Host.Click("MGEntry1");
        Assert.Equal("https://games.example/0", LinkOpener.Of(rig.Runtime).Opened.Last());
        rig.Runtime.Scenes.Load("Menu");
        rig.Host.Step(2);
        Assert.Null(ShownEntry());

        // The second run starts from the first run's stored values, where the last index is 0, so
        // its strip shows entry 1.
        var next = Menu(new MemoryStore(rig.Store.Ints, rig.Store.Strings));
        LCMoreGames.instance!.CreateMGList(3);
        next.Runtime.Scenes.Load("LevelComplete");
        next.Host.Step(3);
        Assert.Equal(1, ShownEntry());
        Assert.Equal(["created", "shown"], next.Events("moregames").Select(e => e.GetProperty("op").GetString()));
    }

    [Fact]
    public void An_entry_without_a_link_opens_nothing()
    {
        var rig = Menu(games: 1);
        // One game is configured, so 5 lies past the end of the links and -1 before it; both must
        // be ignored without an exception.
        LCMoreGames.instance!.MGBtnClick(5);
        LCMoreGames.instance.MGBtnClick(-1);
        Assert.Empty(LinkOpener.Of(rig.Runtime).Opened);
    }
}
