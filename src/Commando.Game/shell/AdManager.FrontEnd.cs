using Commando.Engine.Outside;
using Commando.Game.frontend;

namespace Commando.Game.shell;

public sealed partial class AdManager
{
    /// <summary>What the player is told while the online games service is out of reach.</summary>
    public const string GamesServiceUnavailable = "The online games service is not available right now.";
    public const string MoreGamesUnavailable = "More games are not available right now.";

    /// <summary>Opens the online leaderboard; the online games service fills this in.</summary>
    public void ShowLeaderBoards() => ShowToast(GamesServiceUnavailable);

    /// <summary>Opens the online achievements; the online games service fills this in.</summary>
    public void ShowAchievements() => ShowToast(GamesServiceUnavailable);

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
