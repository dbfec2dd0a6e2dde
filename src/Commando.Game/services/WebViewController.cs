using Commando.Engine.Core;
using Commando.Engine.Outside;

namespace Commando.Game.services;

/// <summary>The game's side of the maker's web-view plugin: the exit page, the more-games page and toasts.</summary>
/// <remarks>The plugin answers with messages to this object by name, so the object is called "WebViewController".</remarks>
public sealed class WebViewController : Component
{
    [StaticSlot] public static WebViewController? instance;

    /// <summary>The plugin is showing the more-games page.</summary>
    public bool showWebView;

    /// <summary>The plugin is showing the exit page.</summary>
    public bool showExitView;

    protected override void OnAdded() => Register(ref instance);

    protected override void OnDestroy()
    {
        Release(ref instance);
    }

    protected override void OnStart() => SetToastObj();

    private static string ExitLink => AdManager.instance?.ExitLink ?? "";
    private static string MgLink => AdManager.instance?.MgLink ?? "";

    /// <summary>One call of the plugin on a fresh handle; false when the call failed.</summary>
    private bool Call(string method, params string[] args)
    {
        try
        {
            WebViewPlugin.Of(Runtime).CallStatic(method, args);
            return true;
        }
        catch (Exception e) when (Runtime.Survivable(e))
        {
            Log.Warn($"Web view call {method} failed: {e.Message}");
            return false;
        }
    }

    /// <summary>The back key while the web pages are in use: hides the page showing, or shows the exit page.</summary>
    public void BackPressedAction()
    {
        if (showWebView)
        {
            if (Call("hideWebView")) showWebView = false;
        }
        else if (showExitView)
        {
            if (Call("hideWebView")) showExitView = false;
        }
        else if (Call("showExitView", ExitLink, AppIdentity.identifier))
        {
            showExitView = true;
        }
    }

    public void ShowMoreGames()
    {
        showWebView = true;
        Call("showMoreGamesView", MgLink, AppIdentity.identifier);
    }

    /// <summary>Lets the plugin prepare both pages once their addresses are known.</summary>
    public void LoadDummyUrls()
    {
        Call("LoadDummyExitView", ExitLink);
        Call("LoadDummyMoreGamesView", MgLink);
    }

    public void ShowToastMsg(string msg) => Call("ShowToastMessage", msg);

    /// <summary>The plugin's Facebook share of a link.</summary>
    public void FBShare(string link) => Call("FBShare", link);

    /// <summary>The plugin's share sheet, with the reason of the reward as its one argument.</summary>
    public void ShareIt(string reason) => Call("shareIt", reason);

    public void SetToastObj() => Call("SetToastObj");

    // Messages from the plugin, each with one string argument.

    /// <summary>The player chose a game on a plugin page: its store page opens.</summary>
    public void OpenLink(string package) => LinkOpener.Of(Runtime).Open("market://details?id=" + package);

    public void ExitApp(string ignored)
    {
        Log.Info("Quitting from the exit page");
        Runtime.Quit(0);
    }

    /// <summary>The plugin's answer to a share: "Shared", "Cancelled" or "Failed"; only logged.</summary>
    public void ShareResult(string result) => Log.Info($"Share: {result}");

    /// <summary>The plugin closed its page by itself.</summary>
    public void thirdhideWebView(string ignored)
    {
        showWebView = false;
        showExitView = false;
    }
}
