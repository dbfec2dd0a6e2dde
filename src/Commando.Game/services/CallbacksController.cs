using Commando.Engine.Core;
using Commando.Game.shell;

namespace Commando.Game.services;

/// <summary>The reward handler: the one place where rewards add coins, and where a finished video's reward is paid.</summary>
public sealed class CallbacksController : Component
{
    [StaticSlot] public static CallbacksController? instance;

    protected override void OnAdded() => Register(ref instance);

    /// <summary>Adds coins to the balance and, for most kinds of reward, opens the coins-added pop-up.</summary>
    public void AddCoins(int coins, RewardDescType rewardDescType, RewardType rewardType)
    {
        Wallet.Add(Runtime, coins, WhyOf(rewardDescType));
        if (rewardType is RewardType.WelcomeGift or RewardType.WatchVideoAgain) return;
        CoinsAddedPopUp.instance?.Open(coins, rewardDescType);
    }

    /// <summary>Grants the pending video reward of the service object when the video earned it.</summary>
    public void VideoRewardCallback(bool isRewarded)
    {
        if (!isRewarded || AdManager.instance is not { } ad) return;
        switch (ad.VideoRewardType)
        {
            case RewardType.Coins:
                Log.Info("------ Give coins as reward");
                AddCoins(ad.VideoRewardCoins, RewardDescType.WatchVideo, RewardType.Coins);
                break;
            case RewardType.DoubleCoins:
                Log.Info("----- Give Double coins as reward");
                break;
            case RewardType.Resume:
                Log.Info("----- Resume Game play");
                break;
        }
    }

    private static string WhyOf(RewardDescType type) => type switch
    {
        RewardDescType.WelcomeGift => "welcome gift",
        RewardDescType.WatchVideo => "reward video",
        RewardDescType.Sharing => "sharing",
        RewardDescType.Rating => "rating",
        RewardDescType.Notification => "notification",
        _ => "reward",
    };
}
