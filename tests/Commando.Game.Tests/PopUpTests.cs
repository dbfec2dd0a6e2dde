/*
 * Drives the game's pop-up pages (rating, sharing, welcome gift, menu ad) through a simulated host
 * and checks when they open, what they pay and what they save. A test builds a GameRig, usually
 * through Menu, moves time on with Step or RunFor, clicks buttons by name, and then reads the
 * store, the traced events and the opened links. The pages and AdManager are reached through
 * static instance properties, so the rig has to be built and stepped before they are used. Waits
 * are checked by stopping just short of the expected moment and then just past it.
 */
using System.Numerics;
using Commando.Engine.Outside;
using Commando.Engine.Store;
using Commando.Engine.UI;
using Commando.Game.frontend;
using Commando.Game.services;
using Commando.Game.shell;

namespace Commando.Game.Tests;

public class PopUpTests
{
    /// <summary>
    /// Starts a returning player in the Menu scene and replaces the level lists after start-up.
    /// Level 3 is in both lists, 7 only in the rating list and 5 only in the sharing list, so a
    /// test picks its case by level number.
    /// </summary>
    private static GameRig Menu(bool online = true, Dictionary<string, string>? strings = null)
    {
        // Copies the caller's dictionary before adding to it. The gift flag is set after the copy,
        // so it wins over a value passed in and the welcome gift stays out of the way.
        var s = new Dictionary<string, string>(strings ?? new()) { [StoreKeys.IsGotWelcomeGift] = "true" };
        var rig = new GameRig(new MemoryStore(null, s), startScene: "Menu", online: online);
        rig.Host.Step(3);
        var ad = AdManager.instance!;
        ad.RatingPopInLevels = [3, 7];
        ad.SharingPopInLevels = [3, 5];
        return rig;
    }

    /// <summary>
    /// Level 3 is in both lists, so rating wins until IsRated is "true", then sharing takes over,
    /// and with both flags set nothing opens. Level 7 offline and the unlisted level 4 give
    /// nothing. A stored "false" counts as not yet rated.
    /// </summary>
    [Theory]
    [InlineData(3, true, "", "", "RatePage")]
    [InlineData(3, true, "true", "", "SharePage")]
    [InlineData(5, true, "", "", "SharePage")]
    [InlineData(3, true, "true", "true", null)]
    [InlineData(7, false, "", "", null)]
    [InlineData(4, true, "", "", null)]
    [InlineData(7, true, "false", "", "RatePage")]
    public void A_level_in_a_list_opens_one_pop_up_a_second_later_the_rate_one_first(int level, bool online, string rated, string shared, string? page)
    {
        var strings = new Dictionary<string, string>();
        // An empty argument leaves the key out of the store, so the rows cover a missing key as
        // well as a stored "false".
        if (rated.Length > 0) strings[StoreKeys.IsRated] = rated;
        if (shared.Length > 0) strings[StoreKeys.IsFBShared] = shared;
        var rig = Menu(online, strings);
        // The return value tells at once whether a pop-up was scheduled; the page itself opens
        // later.
        Assert.Equal(page is not null, AdManager.instance!.CheckAndDisplayPopUp(level));
        // 0.95 s falls just short of the one-second delay, and the 0.1 s that follows brings the
        // total to 1.05 s, just past it.
        rig.Host.RunFor(0.95f);
        Assert.False(RatePage.instance!.IsOpen || SharePage.instance!.IsOpen);
        rig.Host.RunFor(0.1f);
        Assert.Equal(page == "RatePage", RatePage.instance.IsOpen);
        Assert.Equal(page == "SharePage", SharePage.instance!.IsOpen);
        if (page is not null)
        {
            var e = Assert.Single(rig.Events("popup"));
            Assert.Equal(level, e.GetProperty("level").GetInt32());
            Assert.Equal(1.0, e.GetProperty("delay").GetDouble());
        }
    }

    [Fact]
    public void The_level_complete_screen_of_a_rate_level_opens_the_rate_page_one_second_of_game_time_later()
    {
        var rig = Menu();
        // The level is stored before the scene loads, because the level-complete screen has to
        // find it there. Level 3 with no rating flag leads to the rate page.
        rig.Store.SetInt(StoreKeys.SelectedLevel, 3);
        rig.Runtime.Scenes.Load("LevelComplete");
        rig.Host.Step(2);
        var opened = rig.LoadedAt("LevelComplete")!.Value;
        Assert.True(rig.Host.RunUntil(() => RatePage.instance!.IsOpen, 2f));
        // Measured from the traced load time, not from the call to Load, with a small margin for
        // whole frames.
        Assert.InRange(rig.Runtime.Clock.UnscaledTime - opened, 0.98, 1.05);
    }

    [Fact]
    public void Five_then_two_stars_keep_five_lit_and_the_thanks_end_the_offer_without_store_or_coins()
    {
        var rig = Menu();
        AdManager.instance!.RateCoins = 50;
        AdManager.instance.ShowRatePopUp();
        var page = RatePage.instance!;
        rig.Host.RunFor(0.5f);
        Assert.All(page.FillStars, s => Assert.False(s.activeSelf));
        rig.Host.Click("Star5");
        // Five stars bring up the store button. The later press on two hides it again but leaves
        // all the stars lit, so the button follows the last press and the lit stars do not.
        Assert.True(page.RateBtn!.gameObject.activeSelf);
        rig.Host.Click("Star2");
        Assert.All(page.FillStars, s => Assert.True(s.activeSelf));
        Assert.False(page.RateBtn.gameObject.activeSelf);
        var coins = rig.Store.GetInt(StoreKeys.TotalMoney);
        rig.Host.Click("ThankYouBtn");
        Assert.Equal("true", rig.Store.GetString(StoreKeys.IsRated));
        Assert.False(page.IsOpen);
        // Longer than the two seconds a rating reward takes to arrive, so an unchanged balance
        // means no payment was under way.
        rig.Host.RunFor(2.5f);
        Assert.Equal(coins, rig.Store.GetInt(StoreKeys.TotalMoney));
        Assert.Empty(LinkOpener.Of(rig.Runtime).Opened);
        // Level 7 is only in the rating list, so false here shows that the saved flag ended the
        // offer.
        Assert.False(AdManager.instance.CheckAndDisplayPopUp(7));
    }

    [Fact]
    public void Four_stars_open_the_store_and_pay_the_rating_coins_two_seconds_later()
    {
        var rig = Menu();
        AdManager.instance!.RateCoins = 50;
        AdManager.instance.ShowRatePopUp();
        rig.Host.RunFor(0.5f);
        rig.Host.Click("Star4");
        // Read before the click, so the later comparisons measure only what the rating pays.
        var coins = rig.Store.GetInt(StoreKeys.TotalMoney);
        rig.Host.Click("RateBtn");
        Assert.Equal(LinkOpener.StorePage + AppIdentity.identifier, LinkOpener.Of(rig.Runtime).Opened.Single());
        Assert.Equal("true", rig.Store.GetString(StoreKeys.IsRated));
        // 1.9 s and then 0.2 s more put the two checks on either side of the two-second payment.
        rig.Host.RunFor(1.9f);
        Assert.Equal(coins, rig.Store.GetInt(StoreKeys.TotalMoney));
        rig.Host.RunFor(0.2f);
        Assert.Equal(coins + 50, rig.Store.GetInt(StoreKeys.TotalMoney));
        Assert.Equal("rating", rig.Events("coins").Last().GetProperty("why").GetString());
    }

    [Fact]
    public void The_coins_wait_while_the_game_clock_stands_still()
    {
        var rig = Menu();
        AdManager.instance!.RateCoins = 50;
        AdManager.instance.ShowRatePopUp();
        rig.Host.RunFor(0.5f);
        rig.Host.Click("Star5");
        var coins = rig.Store.GetInt(StoreKeys.TotalMoney);
        rig.Host.Click("RateBtn");
        // Stopped right after the click, while the payment is still waiting. Five seconds of host
        // time then pay nothing, and the full two seconds are still needed once the clock runs
        // again.
        rig.Runtime.Clock.TimeScale = 0f;
        rig.Host.RunFor(5f);
        Assert.Equal(coins, rig.Store.GetInt(StoreKeys.TotalMoney));
        rig.Runtime.Clock.TimeScale = 1f;
        rig.Host.RunFor(2.1f);
        Assert.Equal(coins + 50, rig.Store.GetInt(StoreKeys.TotalMoney));
    }

    [Fact]
    public void A_rate_button_is_disabled_at_once_when_the_player_rates_and_at_the_start_of_later_scenes()
    {
        var rig = Menu();
        rig.Runtime.FindComponent<Menu>()!.ShowSettings();
        rig.Host.RunFor(1.6f);
        // This reference is kept so that the check after the rating looks at the very button that
        // was on screen, with no reload in between.
        var rate = rig.Runtime.Ui.FindButton("RATE US")!;
        Assert.True(rate.interactable);
        rig.Host.Click("RATE US");
        Assert.True(RatePage.instance!.IsOpen);
        rig.Host.RunFor(0.5f);
        rig.Host.Click("Star1");
        rig.Host.Click("ThankYouBtn");
        Assert.False(rate.interactable);

        rig.Runtime.Scenes.Load("Menu");
        rig.Host.Step(2);
        rig.Runtime.FindComponent<Menu>()!.ShowSettings();
        rig.Host.RunFor(1.6f);
        // Loading the scene again builds new objects, so the button is looked up afresh through
        // its handler; the earlier reference would say nothing about the new scene.
        Assert.False(rig.Runtime.FindComponent<RateBtnHandler>()!.GetComponent<Button>()!.interactable);
    }

    [Fact]
    public void The_share_page_hides_its_close_button_for_two_and_a_half_seconds_and_sharing_pays_and_records_the_link()
    {
        var rig = Menu();
        var ad = AdManager.instance!;
        ad.ShareCoins = 70;
        ad.ShowSharePopUp();
        var page = SharePage.instance!;
        rig.Host.RunFor(2.4f);
        // Only X and Y are compared, so the test makes no demand on Z while the button is hidden.
        // After 3.1 s in total the whole scale must be one.
        Assert.Equal(Vector2.Zero, new Vector2(page.CloseBtn!.transform.localScale.X, page.CloseBtn.transform.localScale.Y));
        rig.Host.RunFor(0.7f);
        Assert.Equal(Vector3.One, page.CloseBtn.transform.localScale);

        var coins = rig.Store.GetInt(StoreKeys.TotalMoney);
        rig.Host.Click("ShareBtn");
        // The flag is saved and the page closes on the first click, before the share dialog is
        // confirmed. Confirming is what records the link.
        Assert.Equal("true", rig.Store.GetString(StoreKeys.IsFBShared));
        Assert.False(page.IsOpen);
        Assert.Equal("FBShare", rig.Events("plugin").Last().GetProperty("call").GetString());
        rig.Host.Click("ShareConfirm");
        Assert.Equal([ad.ShareUrl], ShareDialog.Of(rig.Runtime).Shared);
        rig.Host.RunFor(2.1f);
        Assert.Equal(coins + 70, rig.Store.GetInt(StoreKeys.TotalMoney));
        Assert.Empty(rig.Events("toast"));
    }

    [Fact]
    public void A_facebook_share_pays_its_amount_but_does_not_mark_the_game_shared()
    {
        var rig = Menu();
        var coins = rig.Store.GetInt(StoreKeys.TotalMoney);
        AdManager.instance!.FacebookShare(25);
        AdManager.instance.ShareIT();
        rig.Host.RunFor(2.1f);
        Assert.Equal(coins + 25, rig.Store.GetInt(StoreKeys.TotalMoney));
        // The key must be missing altogether, not merely hold another value, so the share page can
        // still be offered later.
        Assert.False(rig.Store.HasKey(StoreKeys.IsFBShared));
        var share = rig.Events("plugin").Last();
        Assert.Equal("shareIt", share.GetProperty("call").GetString());
        Assert.Equal(["2"], share.GetProperty("args").EnumerateArray().Select(a => a.GetString()));
    }

    [Fact]
    public void The_welcome_gift_pays_at_once_without_the_coins_pop_up_and_its_button_takes_one_press()
    {
        // Without a prepared store the player counts as new, so the welcome gift page opens. The
        // balance starts at zero and must afterwards equal the reward exactly.
        var rig = new GameRig();
        rig.Host.Step();
        var page = WelcomeGiftPage.instance!;
        // It slides in from above first.
        Assert.NotEqual(Vector3.Zero, page.PopUp!.transform.localPosition);
        rig.Host.RunFor(0.5f);
        Assert.Equal(Vector3.Zero, page.PopUp.transform.localPosition);
        rig.Host.Click("ClaimBtn");
        Assert.Equal(AdManager.instance!.WelcomeGiftReward, rig.Store.GetInt(StoreKeys.TotalMoney));
        Assert.Equal("welcome gift", Assert.Single(rig.Events("coins")).GetProperty("why").GetString());
        Assert.False(page.ClaimBtn!.interactable);
        // The coins pop-up may not exist yet, and a missing one counts as closed.
        Assert.False(CoinsAddedPopUp.instance?.IsOpen ?? false);
        // Calls the handler directly, past the disabled button, so the handler itself must refuse
        // a second claim.
        page.claimBtnClick();
        Assert.Single(rig.Events("coins"));
    }

    [Fact]
    public void The_menu_ad_shows_after_its_delay_its_close_button_late_and_a_press_opens_its_link()
    {
        var rig = Menu();
        var ad = AdManager.instance!;
        ad.MenuAdLinkTo = "https://maker.example/promo";
        var page = MenuAdPage.instance!;
        page.Open();
        // 0.9 s and then 0.15 s more lie on either side of a one-second delay. The close button is
        // still at scale zero when the page opens and reaches full size within the next three
        // seconds.
        rig.Host.RunFor(0.9f);
        Assert.False(page.IsOpen);
        rig.Host.RunFor(0.15f);
        Assert.True(page.IsOpen);
        Assert.Equal(0f, page.CloseBtn!.transform.localScale.X);
        rig.Host.RunFor(3f);
        Assert.Equal(1f, page.CloseBtn.transform.localScale.X);
        Assert.Equal(1f, page.MenuAdImg!.tint.a, 3);
        rig.Host.Click("MenuAdImg");
        Assert.Equal("https://maker.example/promo", LinkOpener.Of(rig.Runtime).Opened.Single());
        Assert.False(page.IsOpen);
    }
}
