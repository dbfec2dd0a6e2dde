using System.Collections;
using Commando.Engine.Core;
using Commando.Game.shell;

namespace Commando.Game.services;

/// <summary>The ad scheduler: page actions, the two rotations over network codes, the gap between interstitials, and rewarded videos.</summary>
public sealed partial class AdManager
{
    /// <summary>Most positions one advance of a rotation moves.</summary>
    public const int MaxRotationSteps = 3;

    // Scheduler fields, in declaration order.
    public int AdIndexAtRAdsList;
    public int AdIndexAtVideoRAdsList;
    public int RotationAdCheckCount;
    public int RotationVideoAdCheckCount;

    /// <summary>Restarts both rotations on their lists.</summary>
    public void SetInitialAdIndex()
    {
        Log.Info("---- SetInitialAdIndex");
        AdIndexAtRAdsList = -1;
        AdIndexAtVideoRAdsList = -1;
        RotationAdCheckCount = 0;
        setNextInterstitialAdIndex();
        RotationVideoAdCheckCount = 0;
        setNextVideoAdIndex();
    }

    public void setNextInterstitialAdIndex()
    {
        AdIndexAtRAdsList = Advance(RotationAdsList, AdIndexAtRAdsList, ref RotationAdCheckCount);
        TraceRotation("interstitial", RotationAdsList, AdIndexAtRAdsList);
    }

    public void setNextVideoAdIndex()
    {
        AdIndexAtVideoRAdsList = Advance(RotationVideoAdsList, AdIndexAtVideoRAdsList, ref RotationVideoAdCheckCount);
        TraceRotation("video", RotationVideoAdsList, AdIndexAtVideoRAdsList);
    }

    /// <summary>Moves to the next non-zero code, at most three steps counted from the caller's reset.</summary>
    public static int Advance(List<int> list, int position, ref int stepCount)
    {
        while (true)
        {
            stepCount++;
            position++;
            if (position >= list.Count) position = 0;
            if ((position < list.Count && list[position] != 0) || stepCount >= MaxRotationSteps) return position;
        }
    }

    /// <summary>The code at a position, or 0 for a position outside the list.</summary>
    private static int CodeAt(List<int> list, int position) => position >= 0 && position < list.Count ? list[position] : 0;

    private static bool On(int[] pages, int entry) => entry < pages.Length && pages[entry] == entry + 1;

    /// <summary>Runs a page's actions for the level and score, once when each screen opens.</summary>
    public void RunActions(PageType CurrentPage, int LvlNo, int score)
    {
        Trace.Begin("actions").Str("page", CurrentPage.ToString()).Int("level", LvlNo).Int("score", score).End();
        switch (CurrentPage)
        {
            case PageType.Menu:
                PlayServicesController.instance?.CheckAutoSignIn();
                if (On(AdInPages, 1) || On(AdInPages, 2)) RequestAd();
                RequestRewardVideo();
                break;
            case PageType.LvlSelection:
                RequestRewardVideo();
                if (On(AdInPages, 1)) Invoke(nameof(ShowAd), LsAdDelay);
                break;
            case PageType.Upgrade:
                RequestRewardVideo();
                if (On(AdInPages, 2)) Invoke(nameof(ShowAd), LsAdDelay);
                break;
            case PageType.InGame:
                RequestRewardVideo();
                if (On(AdInPages, 3) || On(AdInPages, 4) || On(AdInPages, 5)) RequestAd();
                break;
            case PageType.LC:
                CheckAndDisplayPopUp(LvlNo);
                if (On(AdInPages, 3)) Invoke(nameof(ShowAd), LcAdDelay);
                PlayServicesController.instance?.Check_UnlockAchievement(LvlNo);
                if (score >= 1) SubmitScore(score);
                break;
            case PageType.LF:
                if (On(AdInPages, 5)) Invoke(nameof(ShowAd), LfAdDelay);
                break;
            case PageType.PreLF:
                if (On(AdInPages, 4)) Invoke(nameof(ShowAd), PreLfAdDelay);
                break;
        }
    }

    /// <summary>Preloads an interstitial now, or after half the time the gap still holds.</summary>
    public void RequestAd()
    {
        if (!isWifi_OR_Data_Availble) return;
        CancelInvoke(nameof(RequestAdWithDelay));
        var due = LastAdShownTime + AdDelay;
        var now = Clock.GameTime;
        if (now < due) Invoke(nameof(RequestAdWithDelay), (due - now) * 0.5f);
        else RequestAdWithDelay();
    }

    /// <summary>Preloads for the current interstitial position only.</summary>
    public void RequestAdWithDelay()
    {
        if (AdController.instance is not { } ads) return;
        var list = RotationAdsList;
        var code = CodeAt(list, AdIndexAtRAdsList);
        if (list.Count >= 2 && list[1] != 0 && code == 2) ads.RequestAdmobInterstitial();
        if (list.Count >= 1 && list[0] != 0 && code == 1) ads.LoadIronSourceInterstitial();
        if (list.Contains(3)) ads.IsEnableThirdInterstital = true;
    }

    /// <summary>Preloads rewarded videos for the networks of the video rotation.</summary>
    public void RequestRewardVideo()
    {
        if (AdController.instance is not { } ads) return;
        foreach (var code in RotationVideoAdsList)
            if (code == 2) ads.RequestAdmobRewardBasedVideo();
        if (RotationVideoAdsList.Contains(3)) ads.IsEnableThirdReward = true;
    }

    /// <summary>Shows the interstitial of the current position if the gap allows; run by name after a page's delay, never cancelled.</summary>
    public void ShowAd()
    {
        var position = AdIndexAtRAdsList;
        var now = Clock.GameTime;
        if (position < 0 || position >= RotationAdsList.Count || now < LastAdShownTime + AdDelay)
        {
            Log.Error("------- Wait for addelay or Ads Not Activated");
            TraceShow(position, CodeAt(RotationAdsList, position), "refused");
            return;
        }
        var code = RotationAdsList[position];
        var ads = AdController.instance;
        switch (code)
        {
            case 1: ads?.ShowIronSourceInterstitial(); break;
            case 2: ads?.ShowAdmobInterstitial(); break;
            case 3: ads?.ShowThirdAd(); break;
            default: Log.Error("----------- Ads Not Activated"); break;
        }
        TraceShow(position, code, code is >= 1 and <= 3 ? "asked" : "notActivated");
        // Also when nothing could be shown: the gap restarts and the rotation moves on.
        LastAdShownTime = now;
        RotationAdCheckCount = 0;
        setNextInterstitialAdIndex();
    }

    // Rewarded videos and rewards.

    /// <summary>Shows a rewarded video whose reward the reward handler grants.</summary>
    public void ShowRewardVideo(int coins, RewardType type)
    {
        VideoRewardCoins = coins;
        VideoRewardType = type;
        ShowVideoOfRotation(type.ToString());
    }

    /// <summary>Shows a rewarded video and hands its outcome to the callback.</summary>
    public void ShowRewardVideoWithCallback(RewardVideoCallback SuccessCallback)
    {
        RewardSuccessEvent = SuccessCallback;
        ShowVideoOfRotation("callback");
    }

    private void ShowVideoOfRotation(string requested)
    {
        var position = AdIndexAtVideoRAdsList;
        if (position < 0 || position >= RotationVideoAdsList.Count)
        {
            TraceReward(requested, "noPosition", 0);
            return;
        }
        var ads = AdController.instance;
        var code = RotationVideoAdsList[position];
        switch (code)
        {
            case 1: ads?.ShowIronSourceRewardVideo(); break;
            case 2: ads?.ShowAdmobRewardBasedVideo(); break;
            case 3: ads?.ShowThirdRewardedVideoAd(); break;
        }
        TraceReward(requested, code is >= 1 and <= 3 ? "asked" : "noNetwork", 0);
        RotationVideoAdCheckCount = 0;
        setNextVideoAdIndex();
    }

    /// <summary>The adapter's one report per finished rewarded video.</summary>
    public void VideoWatchedSuccessfully(bool isRewarded)
    {
        if (RewardSuccessEvent is { } callback)
        {
            // Cleared before the call, so a callback that asks for another video keeps its own.
            RewardSuccessEvent = null;
            TraceReward("callback", isRewarded ? "rewarded" : "notRewarded", 0);
            callback(isRewarded);
            return;
        }
        var granted = isRewarded && VideoRewardType == RewardType.Coins ? VideoRewardCoins : 0;
        TraceReward(VideoRewardType.ToString(), isRewarded ? "rewarded" : "notRewarded", granted);
        CallbacksController.instance?.VideoRewardCallback(isRewarded);
    }

    /// <summary>Grants coins after a wait of game time.</summary>
    /// <param name="waitTime">seconds of game time</param>
    public IEnumerator AddCoinsWithDelay(float waitTime, int coins, RewardDescType TypeofDesc)
    {
        yield return Wait.Seconds(waitTime);
        CallbacksController.instance?.AddCoins(coins, TypeofDesc, RewardType.Coins);
    }

    private void TraceRotation(string kind, List<int> list, int position) =>
        Trace.Begin("rotation").Str("kind", kind).Int("position", position).Int("code", CodeAt(list, position)).End();

    private void TraceShow(int position, int code, string outcome) =>
        Trace.Begin("adshow").Int("position", position).Int("code", code).Str("outcome", outcome).End();

    private void TraceReward(string requested, string outcome, int granted) =>
        Trace.Begin("reward").Str("requested", requested).Str("outcome", outcome).Int("granted", granted).End();
}
