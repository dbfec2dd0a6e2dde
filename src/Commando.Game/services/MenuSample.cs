using Commando.Engine.Core;
using Commando.Engine.UI;
using Commando.Game.shell;

namespace Commando.Game.services;

/// <summary>A demonstration page of the services: a sample coin balance and one button per service call.</summary>
/// <remarks>No game screen opens it; it is reached with <c>--scene MenuSample</c>.</remarks>
public sealed class MenuSample : Component
{
    public const string SceneName = "MenuSample";

    /// <summary>Store key of the sample balance, apart from the player's real coins.</summary>
    public const string MyCoinsKey = "MyCoins";
    public const int MyCoinsDefault = 100;

    /// <summary>Coins the sample's rewarded video adds to the sample balance.</summary>
    public const int SampleVideoCoins = 1000;

    public Text? CoinsText;

    protected override void OnStart()
    {
        ShowCoins();
        AdManager.instance?.RunActions(PageType.Menu, 1, 0);
    }

    private void ShowCoins()
    {
        if (CoinsText is not null)
            CoinsText.text = Texts.Format("sample.coins", Store.GetInt(MyCoinsKey, MyCoinsDefault));
    }

    public void Play() => Runtime.Scenes.Load(SceneNames.LevelSelectionSample);

    /// <summary>Preloads the interstitial of the current rotation position and shows it once it has had time to load.</summary>
    public void ShowInterstitial()
    {
        if (AdManager.instance is not { } ad) return;
        ad.RequestAdWithDelay();
        ad.Invoke(nameof(AdManager.ShowAd), InterstitialWaitSeconds);
    }

    /// <summary>Seconds between the sample's interstitial preload and its show.</summary>
    public const float InterstitialWaitSeconds = 1.5f;

    /// <summary>A rewarded video whose callback pays the sample balance.</summary>
    public void WatchVideo() => AdManager.instance?.ShowRewardVideoWithCallback(OnVideo);

    /// <summary>A rewarded video that the reward handler pays in real coins.</summary>
    public void WatchVideoForCoins() => AdManager.instance?.ShowRewardVideo(500, RewardType.Coins);

    public void ShowLeaderboard() => AdManager.instance?.ShowLeaderBoards();

    public void MoreGames() => AdManager.instance?.ShowMoreGames();

    private void OnVideo(bool rewarded)
    {
        if (!rewarded) return;
        Store.SetInt(MyCoinsKey, (int)Math.Min(int.MaxValue, (long)Store.GetInt(MyCoinsKey, MyCoinsDefault) + SampleVideoCoins));
        ShowCoins();
        CoinsAddedPopUp.instance?.Open(SampleVideoCoins, RewardDescType.WatchVideo);
    }
}
