using Commando.Engine.Core;
using Commando.Engine.UI;

namespace Commando.Engine.Outside;

public enum ShareResult { Shared, Cancelled, Failed }

/// <summary>The share dialog: a small page that asks before a link is posted, and remembers what was shared.</summary>
/// <remarks>
/// On the desktop nothing leaves the machine; the link is recorded in the trace and in <see cref="Shared"/>. There is
/// one dialog for the whole run, kept across scene loads, so a share started on one screen finishes on the next.
/// </remarks>
public sealed class ShareDialog : Page
{
    [StaticSlot] public static ShareDialog? instance;

    /// <summary>Characters of the link the dialog shows at most; a longer one is shown as its start, "…" and its end.</summary>
    public const int LongestShownLink = 40;

    /// <summary>The runtime's dialog, made on first use with its page.</summary>
    public static ShareDialog Of(Runtime runtime)
    {
        var d = runtime.GetService<ShareDialog>();
        if (d is not null && !d.gameObject.IsDestroyed) return d;
        var canvas = Ui.Canvas(runtime, "ShareDialogCanvas", sortingOrder: 260);
        runtime.KeepAcrossLoads(canvas.gameObject);
        var page = Ui.Panel(canvas.transform, "ShareDialog", Place.Fill(), new Color(0, 0, 0, 0.7f));
        d = page.gameObject.AddComponent<ShareDialog>();
        // The page starts hidden, so it is registered here rather than when it first shows.
        instance = d;
        var ink = new Color(0.92f, 0.95f, 0.96f);
        var blue = new Color(0.23f, 0.36f, 0.6f);
        var box = Ui.Panel(page.transform, "Box", Place.Center(0, 0, 640, 340), new Color(0.09f, 0.12f, 0.2f, 0.98f), cornerRadius: 0.08f);
        box.outlineColor = new Color(0.36f, 0.48f, 0.75f);
        box.outlineWidth = 3;
        var heading = Ui.Label(box.transform, "Title", Place.At(0.5f, 0, 0, 50, 580, 60), Words.Get(runtime, "share.dialogTitle", "SHARE WITH FRIENDS"), 38, ink);
        heading.bold = true;
        Ui.Label(box.transform, "Message", Place.At(0.5f, 0, 0, 105, 580, 40), Words.Get(runtime, "share.question", "Post this link? Nothing leaves this computer: the link is only recorded."), 20,
            new Color(0.62f, 0.7f, 0.74f));
        d.LinkText = Ui.Label(box.transform, "Link", Place.At(0.5f, 0, 0, 170, 580, 60), "", 24, new Color(0.95f, 0.66f, 0f));
        BackTarget.ForButton(Ui.Button(box.transform, "ShareCancel", Place.At(0.5f, 1, -130, -60, 220, 66), Words.Get(runtime, "common.cancel", "CANCEL"), d.Cancel, new Color(0.25f, 0.3f, 0.36f)));
        Ui.Button(box.transform, "ShareConfirm", Place.At(0.5f, 1, 130, -60, 220, 66), Words.Get(runtime, "result.share", "SHARE"), d.Confirm, blue);
        page.gameObject.SetActive(false);
        runtime.SetService(d);
        return d;
    }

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
        Release(ref instance);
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
