using Commando.Engine.Core;
using Commando.Engine.UI;

namespace Commando.Engine.Outside;

public enum ShareResult { Shared, Cancelled, Failed }

/// <summary>The share dialog: a small page that asks before a link is posted, and remembers what was shared.</summary>
/// <remarks>On the desktop nothing leaves the machine; the link is recorded in the trace and in <see cref="Shared"/>.</remarks>
public sealed class ShareDialog : Page
{
    [StaticSlot] public static ShareDialog? instance;

    /// <summary>Characters of the link the dialog shows at most; a longer one is shown as its start, "…" and its end.</summary>
    public const int LongestShownLink = 40;

    /// <summary>Shows the link about to be shared.</summary>
    public Text? LinkText;

    private readonly List<string> shared = new();
    private Action<ShareResult>? pending;
    private string pendingLink = "";

    /// <summary>Every link shared in this run, oldest first.</summary>
    public IReadOnlyList<string> Shared => shared;

    // Registered when added, as its page starts hidden and is found through the slot before it first shows.
    protected internal override void OnAdded() => Register(ref instance);

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Asks the player to share a link; the answer comes to <paramref name="done"/> when the page closes.</summary>
    public void Share(string link, string title, string description, Action<ShareResult> done)
    {
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warn($"Share dialog: '{link}' is not a web link; nothing to share");
            done(ShareResult.Failed);
            return;
        }
        Finish(ShareResult.Cancelled);
        pending = done;
        pendingLink = link;
        if (LinkText is not null) LinkText.text = title.Length > 0 ? title + "\n" + Shortened(link) : Shortened(link);
        Open();
    }

    /// <summary>A link that fits the dialog: a long one keeps its start (the site) and its end, with "…" between.</summary>
    public static string Shortened(string link)
    {
        if (link.Length <= LongestShownLink) return link;
        const int tail = 10;
        return link[..(LongestShownLink - tail - 1)] + "…" + link[^tail..];
    }

    /// <summary>The page's share button.</summary>
    public void Confirm()
    {
        if (pending is null) return;
        shared.Add(pendingLink);
        Trace.Begin("share").Str("url", pendingLink).End();
        Finish(ShareResult.Shared);
    }

    /// <summary>The page's cancel button.</summary>
    public void Cancel() => Finish(ShareResult.Cancelled);

    private void Finish(ShareResult result)
    {
        var done = pending;
        pending = null;
        if (done is null) return;
        Close();
        done(result);
    }
}
