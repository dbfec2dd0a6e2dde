using Commando.Engine.Outside;

namespace Commando.Game.services;

public sealed partial class AdManager
{
    /// <summary>Shows the maker's other games: the web-view plugin shows the page at <see cref="MgLink"/>.</summary>
    public void ShowMoreGames() => WebViewController.instance?.ShowMoreGames();

    /// <summary>A short message near the bottom of the screen, through the web-view bridge where it is running.</summary>
    public void ShowToast(string msg)
    {
        if (WebViewController.instance is { } web) web.ShowToastMsg(msg);
        else Toasts.Of(Runtime).Show(msg);
    }
}
