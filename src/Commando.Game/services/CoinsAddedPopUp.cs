using System.Globalization;
using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Tween;
using Commando.Engine.UI;
using Commando.Game.shell;

namespace Commando.Game.services;

/// <summary>The pop-up that thanks the player for coins just added, and offers another video for more.</summary>
public sealed class CoinsAddedPopUp : Page
{
    [StaticSlot] public static CoinsAddedPopUp? instance;

    // Fields in declaration order.
    public GameObject? PopUp;
    public GameObject? CloseBtn;
    public Text? Desc;
    public Text? RewardDesc;

    protected override void OnAdded() => Register(ref instance);

    protected override void OnCreate()
    {
        gameObject.SetActive(false);
    }

    /// <summary>Shows the pop-up with the amount and the thank-you line of the reward's kind; the close button grows in 2.5 s later.</summary>
    public void Open(int Coins, RewardDescType rewardType)
    {
        Open();
        if (Desc is not null)
        {
            Desc.text = rewardType switch
            {
                RewardDescType.WelcomeGift => Desc.text,
                RewardDescType.WatchVideo => Texts.Get("reward.watched"),
                RewardDescType.Sharing => Texts.Get("reward.shared"),
                RewardDescType.Rating => Texts.Get("reward.rated"),
                _ => "",
            };
        }
        if (RewardDesc is not null) RewardDesc.text = Texts.Format("reward.coins", Coins);
        var tweens = Runtime.Tweens;
        if (PopUp is not null)
        {
            PopUp.transform.localPosition = Vector3.Zero;
            tweens.MoveFrom(PopUp, new Vector3(0, 1000, 0), 0.4f, new TweenArgs { Ease = Ease.Spring, Local = true });
        }
        if (CloseBtn is not null)
        {
            tweens.Stop(CloseBtn);
            CloseBtn.transform.localScale = Vector3.One;
            tweens.ScaleFrom(CloseBtn, new Vector3(0, 0, 1), 0.5f, new TweenArgs { Delay = 2.5f, Ease = Ease.Spring });
        }
    }

    /// <summary>The watch-video button: another video for <see cref="AdManager.RewardToWatchAnotherVideo"/> coins.</summary>
    public void WatchVideoClick() => AdManager.instance?.ShowRewardVideoWithCallback(OnExtraVideo);

    private void OnExtraVideo(bool rewarded)
    {
        if (!rewarded || AdManager.instance is not { } ad) return;
        var coins = ad.RewardToWatchAnotherVideo;
        CallbacksController.instance?.AddCoins(coins, RewardDescType.WatchVideo, RewardType.WatchVideoAgain);
        var amount = coins.ToString(CultureInfo.InvariantCulture);
        ad.ShowToast(amount + " coins added successfully");
        Close();
        ad.ShowToast(amount + " Coins added successfully");
    }
}
