using System.Diagnostics;
using Commando.Engine.Core;

namespace Commando.Engine.Outside;

/// <summary>Opens links in the desktop's browser: http and https as they are, store links as the store's web page.</summary>
/// <remarks>
/// Anything else is refused with a log line. The opener is started with the link as one argument, never through a
/// shell string. Without <see cref="Launch"/> (headless runs, tests) links are only recorded.
/// </remarks>
public sealed class LinkOpener
{
    /// <summary>The store's web page for an application, by package identifier.</summary>
    public const string StorePage = "https://play.google.com/store/apps/details?id=";

    /// <summary>Characters in the longest link opened; real addresses stay far below it, and browsers stop near it.</summary>
    public const int MaxLinkLength = 2048;

    private readonly Runtime runtime;
    private readonly List<string> opened = new();

    public LinkOpener(Runtime runtime, bool launch)
    {
        this.runtime = runtime;
        Launch = launch;
    }

    /// <summary>Whether links are handed to the desktop's opener; false records them only.</summary>
    public bool Launch { get; }

    /// <summary>The web addresses opened (or recorded) so far, in order.</summary>
    public IReadOnlyList<string> Opened => opened;

    /// <summary>The runtime's opener; one that only records is made when the host registered none.</summary>
    public static LinkOpener Of(Runtime runtime)
    {
        var o = runtime.GetService<LinkOpener>();
        if (o is not null) return o;
        o = new LinkOpener(runtime, launch: false);
        runtime.SetService(o);
        return o;
    }

    /// <summary>The web address a link stands for, or null with the reason it is refused.</summary>
    public static string? ToWebAddress(string? link, out string why)
    {
        why = "";
        var s = link?.Trim() ?? "";
        if (s.Length == 0) { why = "the link is empty"; return null; }
        if (s.Length > MaxLinkLength) { why = $"the link is {s.Length} characters long, more than {MaxLinkLength}"; return null; }
        if (s.StartsWith('-')) { why = "a link may not start with '-'"; return null; }
        foreach (var ch in s)
        {
            if (char.IsWhiteSpace(ch) || char.IsControl(ch)) { why = "the link holds spaces or control characters"; return null; }
            // Direction marks and invisible joiners make a link read as another on screen.
            if (System.Globalization.CharUnicodeInfo.GetUnicodeCategory(ch) == System.Globalization.UnicodeCategory.Format)
            { why = "the link holds invisible formatting characters"; return null; }
        }
        if (!Uri.TryCreate(s, UriKind.Absolute, out var uri)) { why = "it is not an absolute address"; return null; }
        // A name and password before the host hide where the link really goes.
        if (uri.UserInfo.Length > 0) { why = "a link may not carry a user name or password"; return null; }
        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) return s;
        if (uri.Scheme == "market")
        {
            const string prefix = "market://details?id=";
            var id = s.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) ? s[prefix.Length..] : "";
            var amp = id.IndexOf('&');
            if (amp >= 0) id = id[..amp];
            if (!IsPackageId(id)) { why = "a store link needs details?id= and a package identifier"; return null; }
            return StorePage + id;
        }
        why = $"the scheme '{uri.Scheme}' is not opened";
        return null;
    }

    private static bool IsPackageId(string id)
    {
        if (id.Length is 0 or > 200 || id[0] == '.' || id[^1] == '.') return false;
        foreach (var ch in id)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '.' or '_')) return false;
        return true;
    }

    /// <summary>Opens a link; false when it was refused or the opener could not be started.</summary>
    public bool Open(string? link)
    {
        var url = ToWebAddress(link, out var why);
        if (url is null)
        {
            runtime.Log.Warn($"Link '{link}' refused: {why}");
            return false;
        }
        opened.Add(url);
        runtime.Trace.Begin("link").Str("url", url).End();
        if (!Launch)
        {
            runtime.Log.Info($"Link recorded, not opened: {url}");
            return true;
        }
        try
        {
            using var p = Process.Start(Opener(url));
            runtime.Log.Info($"Link opened: {url}");
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            runtime.Log.Warn($"Link {url} could not be opened: {e.Message}");
            return false;
        }
    }

    private static ProcessStartInfo Opener(string url)
    {
        var psi = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            psi.FileName = "rundll32";
            psi.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else
        {
            psi.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        }
        psi.ArgumentList.Add(url);
        return psi;
    }
}
