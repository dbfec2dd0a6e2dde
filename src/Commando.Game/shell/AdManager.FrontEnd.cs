using Commando.Engine.Outside;
using Commando.Game.frontend;

namespace Commando.Game.shell;

public sealed partial class AdManager
{
    public const string MoreGamesUnavailable = "More games are not available right now.";

    /// <summary>Shows the maker's other games through the web-view bridge, once the more-games address is known.</summary>
    public void ShowMoreGames()
    {
        if (WebViewController.instance is { } web && MgLink.Length > 0) web.ShowMoreGames();
        else ShowToast(MoreGamesUnavailable);
    }

    /// <summary>A short message near the bottom of the screen, through the web-view bridge where it is running.</summary>
    public void ShowToast(string msg)
    {
        if (WebViewController.instance is { } web) web.ShowToastMsg(msg);
        else Toasts.Of(Runtime).Show(msg);
    }
}
