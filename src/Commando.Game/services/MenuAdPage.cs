using Commando.Engine.UI;

namespace Commando.Game.services;

/// <summary>The menu-ad page shown over the main menu once per run, when the menu-ad picture has arrived.</summary>
public sealed class MenuAdPage : Page
{
    public Image? MenuAdImg;
    public Button? CloseBtn;

    /// <summary>Shows the downloaded picture on the page.</summary>
    public void SetMenuAdTexture(Picture picture)
    {
        if (MenuAdImg is not null) MenuAdImg.sprite = picture;
    }

    /// <summary>Pressing the ad; the link it opens comes with the menu-ad document.</summary>
    public void MenuAdClick() => Close();
}
