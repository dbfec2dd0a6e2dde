using Commando.Engine.Core;
using Commando.Engine.UI;
using Commando.Game.shell;

namespace Commando.Game.services;

/// <summary>The first-run welcome-gift pop-up; closing it lets start-up go on to the main menu.</summary>
public sealed class WelcomeGiftPage : Page
{
    public GameObject? PopUp;
    public Button? ClaimBtn;

    public override void Close()
    {
        base.Close();
        AdManager.instance?.LoadFirstScene();
    }

    /// <summary>The claim button: takes the gift and closes the page.</summary>
    public void claimBtnClick()
    {
        Log.Info("Welcome gift claimed");
        Close();
    }
}
