using Commando.Engine.Core;
using Commando.Engine.UI;
using Commando.Game.shell;

namespace Commando.Game.services;

/// <summary>The first-run welcome-gift pop-up; closing it lets start-up go on to the main menu.</summary>
public sealed class WelcomeGiftPage : Page
{
    [StaticSlot] public static WelcomeGiftPage? instance;

    public GameObject? PopUp;
    public Button? ClaimBtn;
    public Text? Message;

    protected override void OnAdded() => Register(ref instance);

    protected override void OnDestroy()
    {
        Release(ref instance);
    }

    public override void Open()
    {
        if (Message is not null)
            Message.text = Texts.Format("welcome.message", AdManager.instance?.WelcomeGiftReward ?? 0);
        base.Open();
        PopUpMotion.SlideIn(PopUp);
    }

    public override void Close()
    {
        base.Close();
        AdManager.instance?.LoadFirstScene();
    }

    /// <summary>The claim button: takes the gift at once, without the coins-added pop-up, and closes the page.</summary>
    public void claimBtnClick()
    {
        if (ClaimBtn is { interactable: false }) return;
        if (AdManager.instance is { } ad)
            CallbacksController.instance?.AddCoins(ad.WelcomeGiftReward, RewardDescType.WelcomeGift, RewardType.WelcomeGift);
        if (ClaimBtn is not null) ClaimBtn.interactable = false;
        Log.Info("Welcome gift claimed");
        Close();
    }
}
