using Commando.Game.shell;

namespace Commando.Game.services;

public sealed partial class AdManager
{
    /// <summary>Coins for the extra video that the coins-added pop-up offers.</summary>
    public int RewardToWatchAnotherVideo;

    /// <summary>Coins of the pending video reward.</summary>
    public int VideoRewardCoins;

    /// <summary>Kind of the pending video reward.</summary>
    public RewardType VideoRewardType = RewardType.WelcomeGift;

    /// <summary>The caller's callback for the pending video, if it gave one.</summary>
    public RewardVideoCallback? RewardSuccessEvent;
}
