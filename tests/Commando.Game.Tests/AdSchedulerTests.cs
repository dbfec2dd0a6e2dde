/*
 * Checks how AdManager picks, times and preloads ads. RunActions and the direct calls drive the
 * manager, the host moves the game clock on, and the tests read the outcome from traced "adshow"
 * and "ad" events, from the rotation position and from the time of the last show. Position, lists
 * and delays are public state on the static AdManager.instance, so a rig has to be started before
 * they are touched.
 */
using Commando.Engine.Core;
using Commando.Game.services;
using Commando.Game.shell;

namespace Commando.Game.Tests;

public sealed class AdSchedulerTests
{
    private static AdManager Ad => AdManager.instance!;

    /// <summary>
    /// From -1 in 0, 0, 0, 2 the steps go to 0, 1 and 2 and then run out, so the result is a
    /// position that still holds 0. From 2 a single step reaches the 2 at position 3. Stepping past
    /// the end wraps to 0, which also covers an empty list and a start of 5 in a list of two.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3 }, -1, 0)]
    [InlineData(new[] { 1, 2, 3 }, 2, 0)]
    [InlineData(new[] { 0, 0, 0, 2 }, -1, 2)]
    [InlineData(new[] { 0, 0, 0, 2 }, 2, 3)]
    [InlineData(new[] { 2, 0, 1 }, 0, 2)]
    [InlineData(new[] { 0, 0, 0 }, 0, 0)]
    [InlineData(new int[0], -1, 0)]
    [InlineData(new[] { 1, 2 }, 5, 0)]
    public void An_advance_moves_to_the_next_code_but_at_most_three_steps(int[] list, int from, int to)
    {
        var steps = 0;
        Assert.Equal(to, AdManager.Advance([.. list], from, ref steps));
        Assert.InRange(steps, 1, AdManager.MaxRotationSteps);
    }

    /// <summary>
    /// Takes the codes of shows that were not refused. A turn that falls on code 0 is included
    /// although no ad appears, so this is the list of turns used, not of ads seen.
    /// </summary>
    private static List<int> ShownCodes(GameRig rig) => rig.Events("adshow")
        .Where(e => e.GetProperty("outcome").GetString() != "refused").Select(e => e.GetProperty("code").GetInt32()).ToList();

    [Fact]
    public void With_the_defaults_interstitials_go_round_the_three_networks_on_the_result_pages_only()
    {
        var rig = AdRig.Start();
        // Without a gap between shows, only the page type can decide whether an ad appears.
        Ad.AdDelay = 0;
        foreach (var page in new[] { PageType.Menu, PageType.LvlSelection, PageType.Upgrade, PageType.InGame })
            Ad.RunActions(page, 1, 0);
        rig.Host.RunFor(1.5f);
        Assert.Empty(rig.Events("adshow"));
        // The level preloaded for the first position: IronSource.
        Assert.True(AdController.instance!.IsIronSourceInterstitialAvailable());

        var shown = new List<string?>();
        foreach (var page in new[] { PageType.LC, PageType.LF, PageType.LC, PageType.LF })
        {
            // Entering play requests the next ad, and the 1.5 s that follow give it time to load
            // before the result page asks for it.
            Ad.RunActions(PageType.InGame, 1, 0);
            rig.Host.RunFor(1.5f);
            Ad.RunActions(page, 1, 0);
            rig.Host.Step(2);
            shown.Add(rig.LastShown());
            // The ad has to be closed before the next round, because game time stands still while
            // an interstitial is on screen.
            rig.Screen().Close();
            rig.Host.Step();
        }

        // The fourth show wraps round to the first code, and the traced networks below confirm
        // which network each code reaches.
        Assert.Equal([1, 2, 3, 1], ShownCodes(rig));
        Assert.Equal(["ironsource", "admob", "third", "ironsource"], shown);
    }

    [Fact]
    public void A_second_result_page_inside_the_gap_is_refused_and_the_rotation_stays()
    {
        var rig = AdRig.Start();
        Ad.RunActions(PageType.LC, 1, 0);
        rig.Host.Step(2);
        rig.Screen().Close();
        // Read after the first show, so it already includes that show's advance; the refused one
        // must leave it alone.
        var position = Ad.AdIndexAtRAdsList;

        Ad.RunActions(PageType.LC, 2, 0);
        rig.Host.Step(2);

        Assert.True(rig.Runtime.Log.Contains(LogLevel.Error, "------- Wait for addelay or Ads Not Activated"));
        Assert.Equal(position, Ad.AdIndexAtRAdsList);
        Assert.Equal("refused", rig.Events("adshow").Last().GetProperty("outcome").GetString());
    }

    [Fact]
    public void A_zero_code_restarts_the_gap_and_advances_like_a_show()
    {
        var rig = AdRig.Start();
        Ad.RotationAdsList = [0, 0, 0, 2];
        // The search starts before the list and spends its three steps on zeros, so it stops at
        // position 2, which holds 0.
        Ad.SetInitialAdIndex();
        Ad.AdDelay = 0;
        Assert.Equal(2, Ad.AdIndexAtRAdsList);

        Ad.ShowAd();
        Assert.True(rig.Runtime.Log.Contains(LogLevel.Error, "----------- Ads Not Activated"));
        Assert.Equal(3, Ad.AdIndexAtRAdsList);
        // The turn without an ad still counts as the last show, so it would hold back the next one
        // if the delay were not 0.
        Assert.Equal(rig.Runtime.Clock.GameTime, Ad.LastAdShownTime);
        Ad.ShowAd();
        Assert.Equal([0, 2], ShownCodes(rig));
    }

    [Fact]
    public void A_position_outside_a_shortened_list_is_a_refused_show()
    {
        var rig = AdRig.Start();
        Ad.RotationAdsList = [1];
        Ad.AdIndexAtRAdsList = 2;
        var last = Ad.LastAdShownTime;

        Ad.ShowAd();
        // The preload reads the same position, so it too must cope with 2 in a list of one entry
        // and load nothing.
        Ad.RequestAdWithDelay();

        Assert.Equal((2, last), (Ad.AdIndexAtRAdsList, Ad.LastAdShownTime));
        Assert.Equal("refused", rig.Events("adshow").Single().GetProperty("outcome").GetString());
        Assert.DoesNotContain(rig.Events("ad"), e => e.GetProperty("network").GetString() != "third"
            && e.GetProperty("kind").GetString() == "interstitial" && e.GetProperty("op").GetString() == "load");
    }

    [Fact]
    public void A_preload_inside_the_gap_waits_half_the_time_left_and_a_new_request_reschedules_it()
    {
        var rig = AdRig.Start();
        rig.Host.RunFor(0.5f);
        // With the last show 60 s back, 30 s of the gap are left and the first request is set for
        // 15 s later. The second comes after 10 of those seconds, before the first has fired.
        Ad.LastAdShownTime = rig.Runtime.Clock.GameTime - 60f;

        Ad.RequestAd();
        rig.Host.RunFor(10f);
        Ad.RequestAd();
        var asked = rig.Runtime.Clock.GameTime;
        rig.Host.RunUntil(() => !Ad.IsInvoking(nameof(AdManager.RequestAdWithDelay)), 20f);

        // 20 s were left after the second request, so the preload came 10 s later, not 15 s after the first.
        Assert.InRange(rig.Runtime.Clock.GameTime - asked, 9.9, 10.1);
        // A single load shows that the second request replaced the first timer instead of adding
        // another.
        Assert.Single(rig.Events("ad"), e => e.GetProperty("network").GetString() == "ironsource"
            && e.GetProperty("kind").GetString() == "interstitial" && e.GetProperty("op").GetString() == "load");
    }

    [Fact]
    public void Without_the_network_a_request_neither_preloads_nor_schedules()
    {
        var rig = AdRig.Start(online: false);
        Ad.AdInPages[1] = 2;
        Ad.RunActions(PageType.Menu, 1, 0);

        Assert.False(Ad.IsInvoking(nameof(AdManager.RequestAdWithDelay)));
        Assert.Null(AdController.instance!.AdmobInterstitial);
        Assert.DoesNotContain(rig.Events("ad"), e => e.GetProperty("network").GetString() != "third"
            && e.GetProperty("kind").GetString() == "interstitial" && e.GetProperty("op").GetString() == "load");
    }

    [Fact]
    public void A_video_list_asks_admob_once_per_entry_and_the_third_network_flags_never_go_back()
    {
        var rig = AdRig.Start();
        Ad.RotationVideoAdsList = [2, 2, 3];
        Ad.RotationAdsList = [1, 3];
        Ad.RequestRewardVideo();
        Ad.RequestAdWithDelay();
        var controller = AdController.instance!;
        Assert.True(controller.IsRequestedAdmobRewardBasedVideo);
        // Two entries ask for code 2, yet only one load is traced. The filter does not look at the
        // kind, so an AdMob interstitial load would also break the count.
        Assert.Single(rig.Events("ad"), e => e.GetProperty("network").GetString() == "admob" && e.GetProperty("op").GetString() == "load");

        Ad.RotationVideoAdsList = [1];
        Ad.RotationAdsList = [1];
        Ad.RequestRewardVideo();
        Ad.RequestAdWithDelay();
        // Neither list holds 3 any more, but the flags set by the earlier lists stay on.
        Assert.True(controller.IsEnableThirdReward);
        Assert.True(controller.IsEnableThirdInterstital);
    }

    [Fact]
    public void A_scheduled_show_waits_on_the_game_clock_and_runs_after_its_page_has_gone()
    {
        var rig = AdRig.Start();
        Ad.LfAdDelay = 2f;
        Ad.RunActions(PageType.LF, 1, 0);
        // With the time scale at 0 the host's 5 s add no game time, so the 2 s delay does not run
        // down.
        rig.Runtime.Clock.TimeScale = 0f;
        rig.Host.RunFor(5f);
        Assert.Empty(rig.Events("adshow"));

        // The show belongs to the manager and not to the page, so loading another scene must not
        // cancel it.
        rig.Runtime.Scenes.Load(SceneNames.Menu);
        rig.Runtime.Clock.TimeScale = 1f;
        rig.Host.RunFor(2.2f);
        Assert.Single(rig.Events("adshow"));
    }
}
