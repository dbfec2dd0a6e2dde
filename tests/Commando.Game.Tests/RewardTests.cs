/*
 * Checks how rewards reach the player's coins: directly, after a wait in game time, or by watching
 * a video. AdRig starts the game with a simulated ad screen, a test asks AdManager or a page for a
 * reward, and WatchToEnd or a click on the skip button settles the video. The balance, the coins
 * pop-up, the toasts and the traced events then show what was paid. AdManager also carries state
 * between requests, namely the rotation index and a waiting callback, and some tests set or
 * inspect these directly.
 */
using Commando.Engine.Outside;
using Commando.Engine.Store;
using Commando.Game.screens;
using Commando.Game.services;
using Commando.Game.shell;

namespace Commando.Game.Tests;

public sealed class RewardTests
{
    private static AdManager Ad => AdManager.instance!;
    private static CoinsAddedPopUp PopUp => CoinsAddedPopUp.instance!;

    [Theory]
    [InlineData(100, 1000, 1100)]
    [InlineData(int.MaxValue - 5, 1000, int.MaxValue)]
    public void AddCoins_adds_to_the_stored_balance_and_saturates(int before, int coins, int after)
    {
        var rig = new GameRig(new MemoryStore(new Dictionary<string, int> { [StoreKeys.TotalMoney] = before },
            new Dictionary<string, string> { [StoreKeys.IsGotWelcomeGift] = "true" }));
        rig.Host.Step(2);

        CallbacksController.instance!.AddCoins(coins, RewardDescType.WelcomeGift, RewardType.WelcomeGift);

        Assert.Equal(after, rig.Store.GetInt(StoreKeys.TotalMoney));
        Assert.Equal("welcome gift", rig.Events("coins").Last().GetProperty("why").GetString());
        Assert.False(PopUp.IsOpen);
    }

    /// <summary>
    /// Only the Coins type adds the amount to the wallet and opens the pop-up. The other types
    /// finish the same video with the balance still at 0.
    /// </summary>
    [Theory]
    [InlineData(RewardType.Coins, 1000, true)]
    [InlineData(RewardType.DoubleCoins, 0, false)]
    [InlineData(RewardType.Resume, 0, false)]
    [InlineData(RewardType.WelcomeGift, 0, false)]
    public void A_watched_video_pays_only_a_coin_reward_and_thanks_for_it(RewardType type, int paid, bool popUp)
    {
        var rig = AdRig.Start();
        rig.Host.RunFor(1.5f);

        Ad.ShowRewardVideo(1000, type);
        rig.WatchToEnd();

        Assert.Equal(paid, Wallet.Balance(rig.Runtime));
        Assert.Equal(popUp, PopUp.IsOpen);
        if (popUp)
        {
            Assert.Equal("Thank you for Watching!", PopUp.Desc!.text);
            Assert.Equal("Your reward 1000 Coins", PopUp.RewardDesc!.text);
        }
    }

    [Theory]
    [InlineData(RewardDescType.Sharing, "Thank you for Sharing!")]
    [InlineData(RewardDescType.Rating, "Thank you for Rating!")]
    [InlineData(RewardDescType.Notification, "")]
    public void Granted_coins_arrive_after_their_game_time_wait_with_their_thanks(RewardDescType kind, string thanks)
    {
        var rig = AdRig.Start();
        // Started as a routine, so the two-second wait runs on the game clock. With the clock
        // stopped, three seconds of host time pay nothing; after it starts again, 2.1 s are
        // enough.
        Ad.StartRoutine(Ad.AddCoinsWithDelay(2f, 300, kind));
        rig.Runtime.Clock.TimeScale = 0f;
        rig.Host.RunFor(3f);
        Assert.Equal(0, Wallet.Balance(rig.Runtime));

        rig.Runtime.Clock.TimeScale = 1f;
        rig.Host.RunFor(2.1f);
        Assert.Equal(300, Wallet.Balance(rig.Runtime));
        Assert.Equal(thanks, PopUp.Desc!.text);
        // The close button grows in only after 2.5 s.
        Assert.Equal(0f, PopUp.CloseBtn!.transform.localScale.X, 2);
        // The pop-up has been open for about 0.1 s, so this reaches about 3.3 s, past the 2.5 s
        // wait and the growth that follows.
        rig.Host.RunFor(3.2f);
        Assert.Equal(1f, PopUp.CloseBtn!.transform.localScale.X, 2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_pop_ups_extra_video_pays_without_a_second_pop_up_or_leaves_it_open(bool watched)
    {
        var rig = AdRig.Start();
        Ad.RewardToWatchAnotherVideo = 250;
        rig.Host.RunFor(1.5f);
        PopUp.Open(100, RewardDescType.Rating);

        // Watching to the end pays 250 and closes the pop-up, while skipping pays nothing and
        // leaves it open.
        PopUp.WatchVideoClick();
        if (watched) rig.WatchToEnd();
        else rig.Host.Click("AdSkipBtn");
        rig.Host.Step();

        Assert.Equal(watched ? 250 : 0, Wallet.Balance(rig.Runtime));
        Assert.Equal(!watched, PopUp.IsOpen);
        var toasts = rig.Events("toast").Select(e => e.GetProperty("text").GetString()).ToList();
        // A watched video gives two toasts that differ only in the capital C, and both are
        // expected in this order.
        Assert.Equal(watched ? ["250 coins added successfully", "250 Coins added successfully"] : [], toasts);
    }

    [Fact]
    public void A_callback_left_by_a_failed_show_takes_the_next_videos_outcome()
    {
        var rig = AdRig.Start("none");
        var first = new List<bool>();
        Ad.ShowRewardVideoWithCallback(first.Add);
        rig.Host.Step();
        Assert.Equal("Video not ready to display", Toasts.Of(rig.Runtime).Current);
        // The failed show reports itself by toast but leaves the callback registered, which is
        // what the second half depends on.
        Assert.NotNull(Ad.RewardSuccessEvent);

        rig.Screen().Setup.Apply("all=fill");
        rig.Host.RunFor(6f);
        // One entry and index 0 fix which position the next request uses, wherever the rotation
        // stood before.
        Ad.RotationVideoAdsList = [1];
        Ad.AdIndexAtVideoRAdsList = 0;
        Ad.ShowRewardVideo(1000, RewardType.Coins);
        rig.WatchToEnd();

        // The old callback receives the second video's success in place of the coin payment, so
        // the wallet stays at 0. The callback is cleared once it has been used.
        Assert.Equal([true], first);
        Assert.Equal(0, Wallet.Balance(rig.Runtime));
        Assert.Null(Ad.RewardSuccessEvent);
    }

    [Fact]
    public void A_zero_position_shows_nothing_and_still_advances_the_video_rotation()
    {
        var rig = AdRig.Start();
        // The request meets the 0 at index 0 and shows nothing, yet the index moves on to 1, so
        // the next request reaches a usable position.
        Ad.RotationVideoAdsList = [0, 1];
        Ad.AdIndexAtVideoRAdsList = 0;

        Ad.ShowRewardVideo(10, RewardType.Coins);

        Assert.Equal(1, Ad.AdIndexAtVideoRAdsList);
        Assert.False(rig.Screen().IsShowing);
    }

    [Theory]
    [InlineData(null, 5000, null)]
    [InlineData("none", 0, "Video not ready to display")]
    public void The_level_complete_video_pays_its_coins_when_it_really_plays(string? ads, int paid, string? toast)
    {
        var rig = AdRig.Start(ads, scene: SceneNames.LevelComplete);
        rig.Host.RunFor(1.5f);
        var before = Wallet.Balance(rig.Runtime);

        rig.Runtime.FindComponent<LevelComplete>()!.WatchVideoForCoins();
        rig.Host.Step();
        if (toast is not null) Assert.Equal(toast, Toasts.Of(rig.Runtime).Current);
        // Also called in the row without ads, where nothing is playing and the balance must stay
        // as it was.
        rig.WatchToEnd();

        Assert.Equal(before + paid, Wallet.Balance(rig.Runtime));
    }

    [Fact]
    public void The_sample_menu_shows_its_own_balance_and_pays_its_video_into_it()
    {
        var rig = AdRig.Start();
        Assert.Equal("Coins:100", rig.Runtime.FindComponent<MenuSample>()!.CoinsText!.text);
        Assert.Contains(rig.Events("actions"), e => e.GetProperty("page").GetString() == "Menu" && e.GetProperty("level").GetInt32() == 1);
        rig.Host.RunFor(1.5f);

        rig.Host.Click("WATCH VIDEO");
        rig.WatchToEnd();

        // The sample menu keeps its coins under its own key: 100 + 1000 = 1100. The wallet stays
        // at 0, so the reward was not paid twice.
        Assert.Equal(1100, rig.Store.GetInt(MenuSample.MyCoinsKey));
        Assert.Equal("Coins:1100", rig.Runtime.FindComponent<MenuSample>()!.CoinsText!.text);
        Assert.Equal("Your reward 1000 Coins", PopUp.RewardDesc!.text);
        Assert.Equal(0, Wallet.Balance(rig.Runtime));
    }
}
