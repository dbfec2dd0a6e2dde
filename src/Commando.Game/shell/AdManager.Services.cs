namespace Commando.Game.shell;

/// <summary>Receives whether a rewarded video was watched to the end.</summary>
public delegate void RewardVideoCallback(bool isRewarded);

public sealed partial class AdManager
{
    /// <summary>True when the network is reachable over the carrier's data network or a local network.</summary>
    public bool isWifi_OR_Data_Availble => Runtime.NetworkReachable;

    /// <summary>Runs a page's ad actions for the level and score; the ad scheduler fills this in.</summary>
    public void RunActions(PageType page, int level, int score)
    {
        Trace.Begin("actions").Str("page", page.ToString()).Int("level", level).Int("score", score).End();
        switch (page)
        {
            case PageType.Menu:
                services.PlayServicesController.instance?.CheckAutoSignIn();
                break;
            case PageType.LC:
                CheckAndDisplayPopUp(level);
                services.PlayServicesController.instance?.Check_UnlockAchievement(level);
                if (score >= 1) SubmitScore(score);
                break;
        }
    }

    /// <summary>Shows a rewarded video and hands its outcome to the callback.</summary>
    /// <remarks>Until the ad networks are in place no video is ever available, so the answer is "not watched".</remarks>
    public void ShowRewardVideoWithCallback(RewardVideoCallback SuccessCallback)
    {
        Log.Info("Rewarded video asked for; none is available");
        SuccessCallback(false);
    }
}
