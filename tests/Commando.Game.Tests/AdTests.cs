/*
 * Runs AdController against simulated networks and checks fallbacks, rewards, pausing and the
 * parsing of ad settings. AdRig starts the game with chosen network behaviour; the tests then
 * request ads, give them time to load, show one and read the result from the trace, the simulated
 * screen or the controller's flags. AdController and AdManager are reached through static
 * instances, so AdRig.Start has to come first. The settings tests need no running game.
 */
using Commando.Engine.Core;
using Commando.Engine.Outside;
using Commando.Game.services;
using Commando.Game.shell;

namespace Commando.Game.Tests;

/// <summary>The game with the simulated networks set by an --ads list, online but with no document server (nothing is fetched).</summary>
internal static class AdRig
{
    /// <summary>
    /// Builds the rig, sets the networks' behaviour and only then runs two frames, so that the
    /// behaviour is in place before the game makes its first ad requests. A null list keeps the
    /// default behaviour.
    /// </summary>
    public static GameRig Start(string? ads = null, string scene = MenuSample.SceneName, bool online = true)
    {
        var rig = new GameRig(GameRig.Returning(), startScene: scene, online: online);
        var setup = SimulatedAds.Of(rig.Runtime).Setup;
        // Apply returns null when it accepts the list, so a mistyped list fails here and not later
        // as a puzzling ad result.
        if (ads is not null) Assert.Null(setup.Apply(ads));
        // WatchToEnd counts on this length; change the two together.
        setup.VideoSeconds = 1f;
        rig.Host.Step(2);
        return rig;
    }

    public static SimulatedAds Screen(this GameRig rig) => SimulatedAds.Of(rig.Runtime);

    /// <summary>Which network put an ad on screen last, from the trace.</summary>
    public static string? LastShown(this GameRig rig) => rig.Events("ad")
        .LastOrDefault(e => e.GetProperty("op").GetString() == "show" && e.GetProperty("result").GetString() == "shown")
        .ValueKindOrNull()?.GetProperty("network").GetString();

    /// <summary>
    /// LastOrDefault gives a default JsonElement when no event matches, and GetProperty would throw
    /// on that. Turning it into null lets LastShown return null for "no ad was shown".
    /// </summary>
    private static System.Text.Json.JsonElement? ValueKindOrNull(this System.Text.Json.JsonElement e) =>
        e.ValueKind == System.Text.Json.JsonValueKind.Undefined ? null : e;

    /// <summary>Watches the video on screen to its end and lets it close by itself.</summary>
    public static void WatchToEnd(this GameRig rig) => rig.Host.RunFor(1f + SimulatedAds.AutoCloseSeconds + 0.2f);
}

public sealed class AdControllerTests
{
    private static AdController Ads => AdController.instance!;

    /// <summary>
    /// In the third row IronSource and AdMob both have nothing, so the enabled third network shows.
    /// With "all" set to nofill nobody shows, even when the third network is enabled.
    /// </summary>
    public static TheoryData<string, string, bool, string?> InterstitialFallbacks => new()
    {
        // --ads list, the show asked for, third network enabled, who shows.
        { "admob.interstitial=nofill", "admob", false, "ironsource" },
        { "ironsource.interstitial=nofill", "ironsource", false, "admob" },
        { "ironsource.interstitial=nofill,admob.interstitial=nofill", "ironsource", true, "third" },
        { "all.interstitial=nofill", "ironsource", true, null },
        { "all.interstitial=nofill", "admob", false, null },
        { "all.interstitial=nofill", "ironsource", false, null },
        // A failed third-network show falls back to a loaded AdMob one, else a ready IronSource one.
        { "third.interstitial=fail", "third", true, "admob" },
        { "third.interstitial=fail,admob.interstitial=nofill", "third", true, "ironsource" },
    };

    [Theory]
    [MemberData(nameof(InterstitialFallbacks))]
    public void An_interstitial_show_falls_back_to_the_next_network_with_one_loaded(string modes, string asked, bool third, string? shown)
    {
        var rig = AdRig.Start(modes);
        Ads.RequestAdmobInterstitial();
        Ads.LoadIronSourceInterstitial();
        Ads.IsEnableThirdInterstital = third;
        // Loads finish some time after the request. Without this wait no network would have an ad
        // ready and the rows could not tell the fallbacks apart.
        rig.Host.RunFor(1.5f);

        switch (asked)
        {
            case "admob": Ads.ShowAdmobInterstitial(); break;
            case "ironsource": Ads.ShowIronSourceInterstitial(); break;
            default: Ads.ShowThirdAd(); break;
        }

        Assert.Equal(shown, rig.LastShown());
        // Also checks the screen itself, so a traced show that put nothing up, or an ad of the
        // wrong kind, is caught.
        Assert.Equal(shown is not null, rig.Screen().ShowingKind == AdKind.Interstitial);
        if (shown is null && asked == "ironsource" && !third)
            Assert.True(rig.Runtime.Log.Contains(LogLevel.Info, "------- Interstital ads not ready to display"));
    }

    [Fact]
    public void An_interstitial_page_is_modal_and_its_close_button_ends_it()
    {
        var rig = AdRig.Start();
        Ads.LoadIronSourceInterstitial();
        rig.Host.RunFor(1.5f);
        Ads.ShowIronSourceInterstitial();
        var gameTime = rig.Runtime.Clock.GameTime;
        // The key is held down in each frame from here on, so the check below shows that the page
        // keeps it from the game.
        rig.Host.Feed = i => i.SetKey(Engine.Input.Key.W, true);
        rig.Host.RunFor(2f);

        Assert.Equal(gameTime, rig.Runtime.Clock.GameTime);
        // Game time stood still for 2 s with the time scale still at 1, so the pause does not use
        // the scale, which the game may be using for itself.
        Assert.Equal(1f, rig.Runtime.Clock.TimeScale);
        Assert.False(rig.Runtime.Input.GetKey(Engine.Input.Key.W));
        // The page covers the screen: a press on the sample's video button below it reaches nothing.
        rig.Host.Feed = null;
        rig.Host.Click("WATCH VIDEO");
        Assert.DoesNotContain(rig.Events("reward"), e => e.GetProperty("outcome").GetString() == "asked");

        rig.Host.Feed = null;
        // The ad's own button must still work while the page blocks those beneath it.
        rig.Host.Click("AdCloseBtn");
        rig.Host.Step();
        Assert.False(rig.Screen().IsShowing);
        Assert.True(rig.Runtime.Clock.GameTime > gameTime);
        // A second preload after the show loads a new one; the one shown is gone.
        Assert.False(Ads.IsIronSourceInterstitialAvailable());
    }

    /// <summary>
    /// A skipped video reports false and a watched one true, whichever network ends up showing it.
    /// When IronSource and AdMob have none, the third network takes over.
    /// </summary>
    public static TheoryData<string, string, bool, bool?> RewardedOutcomes => new()
    {
        // --ads list, how the player treats the video, the reward-after-close switch, what is reported.
        { "ironsource.rewarded=fill", "watch", false, true },
        { "ironsource.rewarded=fill", "skip", false, false },
        // The reward arrives after the close has already reported: lost for that video.
        { "ironsource.rewarded=fill", "watch", true, false },
        { "ironsource.rewarded=nofill,admob.rewarded=fill", "watch", false, true },
        { "ironsource.rewarded=nofill,admob.rewarded=fill", "skip", false, false },
        { "ironsource.rewarded=nofill,admob.rewarded=nofill", "watch", false, true },
        { "ironsource.rewarded=nofill,admob.rewarded=nofill", "skip", false, false },
    };

    [Theory]
    [MemberData(nameof(RewardedOutcomes))]
    public void Every_rewarded_video_reports_its_outcome_once(string modes, string play, bool rewardAfterClose, bool? reported)
    {
        var rig = AdRig.Start(modes);
        rig.Screen().Setup.IronSourceRewardAfterClose = rewardAfterClose;
        Ads.RequestAdmobRewardBasedVideo();
        // The third network is the last resort in the rows where neither of the others has a
        // video.
        Ads.IsEnableThirdReward = true;
        rig.Host.RunFor(1.5f);
        var outcomes = new List<bool>();
        // Plain assignment replaces any handler already there, so the list receives the outcomes
        // alone.
        AdManager.instance!.RewardSuccessEvent = outcomes.Add;

        Ads.ShowIronSourceRewardVideo();
        Assert.Equal(AdKind.Rewarded, rig.Screen().ShowingKind);
        if (play == "skip") rig.Host.Click("AdSkipBtn");
        else rig.WatchToEnd();

        // Comparing the whole list also catches a second report for the same video, which a check
        // of the last value would miss.
        Assert.Equal(reported is { } r ? [r] : [], outcomes);
        Assert.False(rig.Screen().IsShowing);
        // The flag has to be cleared after a skip as well as after a full view, because it marks a
        // video as still under way.
        Assert.False(Ads.IsRewardVideoRequested);
    }

    [Fact]
    public void A_second_rewarded_show_does_nothing_until_the_first_has_closed()
    {
        var rig = AdRig.Start();
        rig.Host.RunFor(1.5f);
        var outcomes = new List<bool>();
        AdManager.instance!.RewardSuccessEvent = outcomes.Add;

        Ads.ShowIronSourceRewardVideo();
        // These calls come in the same frame as the first, while its video is on screen, and must
        // neither start a video nor queue one for later.
        Ads.ShowAdmobRewardBasedVideo();
        Ads.ShowThirdRewardedVideoAd();
        rig.WatchToEnd();

        Assert.Single(rig.Events("ad"), e => e.GetProperty("op").GetString() == "show");
        Assert.Equal([true], outcomes);
    }

    [Theory]
    [InlineData("ironsource", "Video not ready to display")]
    [InlineData("admob", "--------- Video not ready to display")]
    public void With_no_video_anywhere_a_rewarded_show_only_toasts(string asked, string toast)
    {
        // "none" leaves the networks without ads and the next line switches the third network off,
        // so the fallbacks have nowhere to go.
        var rig = AdRig.Start("none");
        Ads.IsEnableThirdReward = false;
        Ads.RequestAdmobRewardBasedVideo();
        rig.Host.RunFor(3f);
        var outcomes = new List<bool>();
        AdManager.instance!.RewardSuccessEvent = outcomes.Add;

        if (asked == "ironsource") Ads.ShowIronSourceRewardVideo();
        else Ads.ShowAdmobRewardBasedVideo();
        rig.Host.Step();

        Assert.Equal(toast, Toasts.Of(rig.Runtime).Current);
        // The handler must not be called at all: false would mean that a video was shown and
        // skipped.
        Assert.Empty(outcomes);
        Assert.False(rig.Screen().IsShowing);
    }

    [Fact]
    public void A_failed_admob_video_load_is_retried_once()
    {
        var rig = AdRig.Start("admob.rewarded=nofill");
        Ads.RequestAdmobRewardBasedVideo();
        rig.Host.RunFor(5f);

        var loads = rig.Events("ad").Count(e => e.GetProperty("network").GetString() == "admob"
            && e.GetProperty("kind").GetString() == "rewarded" && e.GetProperty("op").GetString() == "load");
        // One load for the request and one for the retry. The retry fails as well, and the 5 s
        // leave room for a third attempt to show up.
        Assert.Equal(2, loads);
        Assert.Equal(1, Ads.RequestCount);
        Assert.False(Ads.IsRequestedAdmobRewardBasedVideo);
    }

    [Fact]
    public void A_failed_third_network_video_falls_back_and_only_toasts_when_nothing_is_left()
    {
        var rig = AdRig.Start("third.rewarded=fail,ironsource.rewarded=nofill,admob.rewarded=nofill");
        rig.Host.RunFor(1.5f);
        var outcomes = new List<bool>();
        AdManager.instance!.RewardSuccessEvent = outcomes.Add;

        Ads.ShowThirdRewardedVideoAd();
        rig.Host.Step();

        Assert.Equal("Video not ready to display", Toasts.Of(rig.Runtime).Current);
        Assert.Empty(outcomes);
        // Both flags must be cleared after the failure, or a later request would look like a
        // second show during a running video.
        Assert.False(Ads.IsRewardVideoRequested);
        Assert.False(Ads.IsThirdVideoRequested);
    }

    [Fact]
    public void Losing_the_windows_focus_pauses_the_network_and_regaining_it_resumes()
    {
        var rig = AdRig.Start();
        // The feed runs again in each frame, so the window stays without focus until the feed is
        // removed.
        rig.Host.Feed = i => i.WindowFocused = false;
        rig.Host.Step(2);
        Assert.True(Ads.IronSource!.Paused);
        rig.Host.Feed = null;
        rig.Host.Step(2);
        Assert.False(Ads.IronSource.Paused);
    }

    [Fact]
    public void Without_the_network_no_ad_loads()
    {
        var rig = AdRig.Start(online: false);
        Ads.RequestAdmobInterstitial();
        Ads.LoadIronSourceInterstitial();
        rig.Host.RunFor(2f);

        Assert.False(Ads.IsIronSourceInterstitialAvailable());
        Assert.False(Ads.IsIronSourceRewardVideoAvailable());
        // Offline, the request does not even create an AdMob interstitial, so there is no object
        // waiting to load.
        Assert.Null(Ads.AdmobInterstitial);
    }
}

public sealed class AdSettingsTests
{
    /// <summary>
    /// One field is broken per row while the others keep valid values. The first key has the wrong
    /// length; the second has the right length but a letter that is not hexadecimal.
    /// </summary>
    [Theory]
    [InlineData("ironSourceAppKey", "the-real-key", "8 hexadecimal characters")]
    [InlineData("ironSourceAppKey", "5151ad0g", "8 hexadecimal characters")]
    [InlineData("network", "unity", "networks are ironsource, admob and third")]
    [InlineData("kind", "banner", "kinds are interstitial and rewarded")]
    [InlineData("mode", "sometimes", "modes are fill, nofill and fail")]
    public void Broken_ad_settings_are_named(string field, string value, string problem)
    {
        var b = new AdBehaviourSetting { Mode = field == "mode" ? value : "fill" };
        var settings = new AdSettings
        {
            IronSourceAppKey = field == "ironSourceAppKey" ? value : "5151ad00",
            Networks = new() { [field == "network" ? value : "admob"] = new() { [field == "kind" ? value : "rewarded"] = b } },
        };
        var problems = new List<string>();
        settings.Check(problems);
        // Looks for part of a message in the list, so the full wording may change and other
        // problems may be listed beside it.
        Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
    }

    /// <summary>
    /// A network named without a kind is set for both kinds, as the last two rows show.
    /// "all.interstitial" changes interstitials only, so rewarded videos stay at Fill.
    /// </summary>
    [Theory]
    [InlineData("none", "admob", AdKind.Rewarded, AdFill.NoFill)]
    [InlineData("all.interstitial=nofill", "third", AdKind.Interstitial, AdFill.NoFill)]
    [InlineData("all.interstitial=nofill", "third", AdKind.Rewarded, AdFill.Fill)]
    [InlineData("ironsource=nofill,admob=fill,third=fail", "third", AdKind.Rewarded, AdFill.Fail)]
    [InlineData("ironsource=nofill,admob=fill,third=fail", "ironsource", AdKind.Interstitial, AdFill.NoFill)]
    public void An_ads_list_sets_the_networks_and_kinds_it_names(string modes, string network, AdKind kind, AdFill mode)
    {
        var setup = new AdSettings().ToSetup();
        Assert.Null(setup.Apply(modes));
        Assert.Equal(mode, setup[network, kind].Mode);
    }
}
