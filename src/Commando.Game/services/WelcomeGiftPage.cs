using Commando.Engine.Core;
using Commando.Engine.UI;
using Commando.Game.screens;
using Commando.Game.shell;

namespace Commando.Game.services;

/// <summary>The first-run welcome-gift pop-up; closing it lets start-up go on to the main menu.</summary>
public sealed class WelcomeGiftPage : Page
{
    public GameObject? PopUp;
    public Button? ClaimBtn;
    public Text? Message;

    public override void Open()
    {
        if (Message is not null)
            Message.text = $"Headquarters sends {AdManager.instance?.WelcomeGiftReward ?? 0} coins for your first weapons.";
        base.Open();
    }

    public override void Close()
    {
        base.Close();
        AdManager.instance?.LoadFirstScene();
    }

    /// <summary>The claim button: takes the gift and closes the page.</summary>
    public void claimBtnClick()
    {
        if (AdManager.instance is { WelcomeGiftReward: > 0 } ad)
            CallbacksController.instance?.AddCoins(ad.WelcomeGiftReward, RewardDescType.WelcomeGift, RewardType.WelcomeGift);
        Log.Info("Welcome gift claimed");
        Close();
    }
}
