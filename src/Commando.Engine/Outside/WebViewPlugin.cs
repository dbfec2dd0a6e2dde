using System.Reflection;
using Commando.Engine.Core;
using Commando.Engine.UI;

namespace Commando.Engine.Outside;

/// <summary>The desktop's stand-in for the maker's web-view plugin: the exit and more-games pages as overlays, and toasts.</summary>
/// <remarks>
/// Calls arrive by the plugin's method names; answers go back as messages with one string argument to the object
/// named <see cref="ReceiverName"/>, as the plugin would send them. Every call is traced as <c>plugin</c>.
/// </remarks>
public sealed class WebViewPlugin : Component
{
    /// <summary>The plugin's class, which the game's bridge names in every call.</summary>
    public const string ClassName = "com.vexel.webviewhandler.WebViewActivity";

    /// <summary>The object the plugin's messages go to.</summary>
    public string ReceiverName = "WebViewController";

    /// <summary>Set to make every call fail, as on a device without the plugin.</summary>
    public bool Unavailable;

    private GameObject? exitPage, gamesPage;
    private Text? exitLink, gamesLink;
    private string pageLink = "", pagePackage = "";

    public string PreparedExitLink { get; private set; } = "";
    public string PreparedMoreGamesLink { get; private set; } = "";

    /// <summary>"exit", "moregames" or null: the page showing.</summary>
    public string? Showing => exitPage?.activeSelf == true ? "exit" : gamesPage?.activeSelf == true ? "moregames" : null;

    /// <summary>The runtime's plugin, made on first use with its pages, kept across scene loads.</summary>
    public static WebViewPlugin Of(Runtime runtime)
    {
        var p = runtime.GetService<WebViewPlugin>();
        if (p is not null && !p.gameObject.IsDestroyed) return p;
        var canvas = Ui.Canvas(runtime, "WebViewPlugin", sortingOrder: 250);
        runtime.KeepAcrossLoads(canvas.gameObject);
        p = canvas.gameObject.AddComponent<WebViewPlugin>();
        (p.exitPage, p.exitLink) = p.BuildPage(canvas.transform, "ExitWebPage", ("web.exitHeading", "Before you go"), ("web.quitGame", "QUIT GAME"), p.Quit, new Color(0.84f, 0.29f, 0.2f));
        (p.gamesPage, p.gamesLink) = p.BuildPage(canvas.transform, "MoreGamesWebPage", ("web.moreGamesHeading", "More games from the makers"), ("web.getGame", "GET THE GAME"), p.GetGame,
            new Color(0.95f, 0.66f, 0f));
        runtime.SetService(p);
        return p;
    }

    /// <summary>One static call of the plugin class; throws when the plugin is unavailable.</summary>
    public void CallStatic(string method, params string[] args)
    {
        Trace.Begin("plugin").Str("call", method).Strs("args", args).End();
        if (Unavailable) throw new InvalidOperationException($"{ClassName} is not available");
        string Arg(int i) => i < args.Length ? args[i] ?? "" : "";
        switch (method)
        {
            case "SetToastObj": break;
            case "ShowToastMessage": Toasts.Of(Runtime).Show(Arg(0)); break;
            case "LoadDummyExitView": PreparedExitLink = Arg(0); break;
            case "LoadDummyMoreGamesView": PreparedMoreGamesLink = Arg(0); break;
            case "showExitView": ShowPage(exitPage, exitLink, Arg(0), Arg(1)); break;
            case "showMoreGamesView": ShowPage(gamesPage, gamesLink, Arg(0), Arg(1)); break;
            case "hideWebView": HidePages(); break;
            case "FBShare": Share(Arg(0), ""); break;
            // The share sheet offers the asking application's own store page.
            case "shareIt": Share(LinkOpener.StorePage + AppIdentity.identifier, Arg(0)); break;
            default:
                Log.Warn($"{ClassName} has no method {method}");
                break;
        }
    }

    /// <summary>Sends one of the plugin's messages to the receiving object, as the plugin does.</summary>
    public void Send(string message, string argument)
    {
        var target = Runtime.Find(ReceiverName);
        if (target is null)
        {
            Log.Warn($"Web view: no object '{ReceiverName}' to take {message}");
            return;
        }
        foreach (var c in target.Components)
        {
            var m = c.GetType().GetMethod(message, BindingFlags.Instance | BindingFlags.Public, [typeof(string)]);
            if (m is null) continue;
            try { m.Invoke(c, [argument]); }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                Log.Error($"{c.GetType().Name}.{message} failed: {e.InnerException}");
            }
            return;
        }
        Log.Warn($"Web view: '{ReceiverName}' takes no message {message}");
    }

    private void Share(string link, string reason)
    {
        ShareDialog.Of(Runtime).Share(link, "", reason, result =>
        {
            Log.Info($"Share of {link}: {result}");
            Send("ShareResult", result.ToString());
        });
    }

    private void ShowPage(GameObject? page, Text? linkText, string link, string package)
    {
        HidePages();
        if (page is null) return;
        pageLink = link;
        pagePackage = package;
        if (linkText is not null) linkText.text = link.Length > 0 ? link : Words.Get(Runtime, "web.noAddress", "(no address was given)");
        Page.Show(page, true);
    }

    private void HidePages()
    {
        if (exitPage is not null) Page.Show(exitPage, false);
        if (gamesPage is not null) Page.Show(gamesPage, false);
    }

    // The page's own buttons: what a player can do on the web page.
    private void OpenInBrowser() => LinkOpener.Of(Runtime).Open(pageLink);
    private void Quit() => Send("ExitApp", "");

    private void GetGame()
    {
        // The page offers the game its address names, or the asking application's own.
        var id = pagePackage;
        var at = pageLink.IndexOf("id=", StringComparison.Ordinal);
        if (at >= 0)
        {
            var rest = pageLink[(at + 3)..];
            var end = rest.IndexOfAny(['&', '#']);
            id = end >= 0 ? rest[..end] : rest;
        }
        Send("OpenLink", id);
    }

    private void ClosePage()
    {
        HidePages();
        Send("thirdhideWebView", "");
    }

    // The pages are made at start-up, before the game's texts may be there: their words are taken each time they show.
    private (GameObject, Text) BuildPage(Transform canvas, string name, (string Key, string English) heading, (string Key, string English) action, Action onAction, Color actionColor)
    {
        var ink = new Color(0.13f, 0.16f, 0.2f);
        var shade = Ui.Panel(canvas, name, Place.Fill(), new Color(0, 0, 0, 0.7f));
        var page = Ui.Panel(shade.transform, "Page", Place.Center(0, 0, 880, 500), new Color(0.97f, 0.97f, 0.96f), cornerRadius: 0.04f);
        Ui.AddShadow(page, 10, 0.45f);
        var bar = Ui.Panel(page.transform, "AddressBar", new Place(new(0, 0), new(1, 0), new(0.5f, 0), new(0, 0), new(0, 64)), new Color(0.86f, 0.88f, 0.9f), cornerRadius: 0.3f);
        var link = Ui.Label(bar.transform, "Link", Place.Fill(24, 6, 90, 6), "", 20, ink, TextAnchor.MiddleLeft);
        link.wrap = false;
        // The back key closes the page, as its X does, before it reaches the screen under it.
        BackTarget.ForButton(Ui.Button(bar.transform, "CloseBtn", Place.At(1f, 0.5f, -38, 0, 48, 44), "X", ClosePage, new Color(0.45f, 0.5f, 0.56f), fontSize: 22));
        var title = Worded.On(Ui.Label(page.transform, "Heading", Place.At(0.5f, 0f, 0, 130, 780, 60), "", 40, ink), heading.Key, heading.English);
        title.bold = true;
        Worded.On(Ui.Label(page.transform, "Note", Place.At(0.5f, 0f, 0, 210, 760, 80), "", 24, new Color(0.35f, 0.4f, 0.45f)),
            "web.note", "This page lives on the makers' web site. Open it in your browser to see it.");
        var open = Ui.Button(page.transform, "OpenInBrowserBtn", Place.At(0.5f, 1f, -150, -80, 280, 70), " ", OpenInBrowser,
            new Color(0.18f, 0.61f, 0.58f), fontSize: 24);
        Worded.On(open.gameObject.GetComponentInChildren<Text>(includeInactive: true)!, "web.openInBrowser", "OPEN IN BROWSER");
        var go = Ui.Button(page.transform, name == "ExitWebPage" ? "QuitGameBtn" : "GetGameBtn", Place.At(0.5f, 1f, 150, -80, 280, 70), " ", onAction,
            actionColor, fontSize: 24);
        Worded.On(go.gameObject.GetComponentInChildren<Text>(includeInactive: true)!, action.Key, action.English);
        shade.gameObject.SetActive(false);
        return (shade.gameObject, link);
    }
}
