using System.Collections;
using System.Xml.Linq;
using Commando.Engine.Core;
using Commando.Engine.Net;
using Commando.Engine.Outside;
using Commando.Engine.UI;
using Commando.Game.shell;

namespace Commando.Game.services;

/// <summary>Fetches the two remote configuration documents at launch and copies their values into the service object.</summary>
/// <remarks>
/// Lives on the object kept across loads, so its downloads finish whatever screen is showing. Nothing fetched is
/// stored: a launch that never gets its documents runs on the service object's defaults.
/// </remarks>
public sealed class XMLReader : Component
{
    /// <summary>Picture links of promoted games are read for these numbers, in rising order.</summary>
    public const int MaxPromotedGames = 10;

    [StaticSlot] public static XMLReader? instance;

    // Fields in declaration order.
    public XElement? MainNode;
    public XElement? MainMenuAdNode;
    public XElement? MoreGamesNode;
    public int NextMGIndex;

    protected override void OnAdded() => Register(ref instance);

    protected override void OnStart()
    {
        StartRoutine(LoadAllCommonXML());
        StartRoutine(LoadMenuAdXML());
    }

    private static AdManager? Ad => AdManager.instance;

    public IEnumerator LoadAllCommonXML() =>
        LoadDocument("common", () => Ad?.AllCommonUrl ?? "", "GameData", root => { MainNode = root; ReadAllCommonXmlData(); });

    public IEnumerator LoadMenuAdXML() =>
        LoadDocument("menuAd", () => Ad?.MenuAdUrl ?? "", "games", root => { MainMenuAdNode = root; ReadMenuAdXmlData(); });

    // Fetches a document and hands its root to the reader, once the root is the element expected.
    private IEnumerator LoadDocument(string docName, Func<string> url, string rootName, Action<XElement> read)
    {
        XDocument? doc = null;
        yield return FetchDocument(docName, url(), d => doc = d);
        if (doc is null) yield break;
        if (doc.Root is not { } root || root.Name.LocalName != rootName)
        {
            Stopped(docName, rootName, $"root element is not {rootName}");
            yield break;
        }
        read(root);
    }

    // Steps 1 to 4 of both fetches; hands over the parsed document, or nothing.
    private IEnumerator FetchDocument(string docName, string url, Action<XDocument> parsed)
    {
        var ad = Ad;
        if (ad is null) yield break;
        // A build without a service server looks nothing up; its defaults are the whole configuration.
        if (url.Length == 0)
        {
            Log.Info($"No service server is set; the {docName} document is not fetched and its defaults stay");
            TraceConfig(docName, "noServer", null, null);
            yield break;
        }
        if (!ad.isWifi_OR_Data_Availble || Runtime.GetService<WebClient>() is not { } web)
        {
            Log.Info("No Internet Connection to get XML data");
            TraceConfig(docName, "offline", null, null);
            yield break;
        }
        // Parsed on the download's worker: a hostile document costs that thread its time, never a frame.
        var task = web.Fetch(url, FetchLimits.Documents, static r => (Response: r, Parsed: r.Ok ? SafeXml.Parse(r.Text()) : default));
        yield return Wait.For(task);
        var (response, (doc, error)) = task.Result;
        if (!response.Ok)
        {
            Log.Error("---------- error DoSomething");
            Log.Warn($"The {docName} document from {url} did not arrive: {response.Error}");
            TraceConfig(docName, "httpError", null, response.Error);
            yield break;
        }
        if (doc is null)
        {
            Log.Error("----------------Error loading :\n" + error);
            TraceConfig(docName, "parseError", null, error);
            yield break;
        }
        parsed(doc);
    }

    /// <summary>Applies the common document in its fixed order, stopping at the first value that is missing or does not read.</summary>
    public void ReadAllCommonXmlData()
    {
        var ad = Ad;
        if (ad is null || MainNode is not { } root) return;
        var r = new ValueReader(root);

        if (!r.IntList("PopUpLvls", "RateInLvls", ad.RatingPopInLevels)) { Stopped("common", r); return; }
        if (!r.IntList("PopUpLvls", "ShareInLvls", ad.SharingPopInLevels)) { Stopped("common", r); return; }
        if (!r.Int("Coins", "RateCoins", out var rateCoins)) { Stopped("common", r); return; }
        ad.RateCoins = rateCoins;
        if (!r.Int("Coins", "ShareCoins", out var shareCoins)) { Stopped("common", r); return; }
        ad.ShareCoins = shareCoins;
        if (!r.IntList("AdType", "RotationType", ad.RotationAdsList)) { Stopped("common", r); return; }
        if (!r.IntList("AdType", "RotationRewardType", ad.RotationVideoAdsList)) { Stopped("common", r); return; }
        ad.SetInitialAdIndex();
        if (!r.Text("Desc", "RateDesc", out var rateDesc)) { Stopped("common", r); return; }
        ad.RateDesc = rateDesc;
        if (!r.Text("Desc", "ShareDesc", out var shareDesc)) { Stopped("common", r); return; }
        ad.ShareDesc = shareDesc;
        if (!r.Decimal("Addelay", "lcaddelay", out var lc)) { Stopped("common", r); return; }
        ad.LcAdDelay = lc;
        if (!r.Decimal("Addelay", "lfaddelay", out var lf)) { Stopped("common", r); return; }
        ad.LfAdDelay = lf;
        if (!r.Decimal("Addelay", "prelfdelay", out var prelf)) { Stopped("common", r); return; }
        ad.PreLfAdDelay = prelf;
        if (!r.Decimal("Addelay", "upldelay", out var upl)) { Stopped("common", r); return; }
        ad.LsAdDelay = upl;
        if (!r.Int("Addelay", "Addelay", out var gap)) { Stopped("common", r); return; }
        ad.AdDelay = gap;
        // The first interstitial after the document is not held back.
        ad.LastAdShownTime = -ad.AdDelay;
        if (!r.Text("shareLink", "urlFB", out var share)) { Stopped("common", r); return; }
        ad.ShareUrl = share;
        var pages = new List<int>();
        var pagesRead = r.IntList("AdIn", "pages", pages);
        for (var i = 0; i < pages.Count && i < ad.AdInPages.Length; i++) ad.AdInPages[i] = pages[i];
        if (!pagesRead) { Stopped("common", r); return; }

        TraceConfig("common", "applied", null, null);
        ReadMoreGames(root, ad);
    }

    private void ReadMoreGames(XElement root, AdManager ad)
    {
        if (root.Element("moregames") is not { } mg) return;
        MoreGamesNode = mg;
        ad.MgImgLinkList.Clear();
        for (var n = 1; n <= MaxPromotedGames; n++)
            if (mg.Attribute("mgImgLink" + n) is { } a) ad.MgImgLinkList.Add(a.Value);
        ad.MgLinkToList.Clear();
        for (var n = 1; n <= ad.MgImgLinkList.Count; n++)
            if (mg.Attribute("mgLinkto" + n) is { } a) ad.MgLinkToList.Add(a.Value);
        ad.MgImgList.Clear();
        for (var i = 0; i < ad.MgImgLinkList.Count; i++) ad.MgImgList.Add(null);
        if (ad.MgImgLinkList.Count > 0) StartRoutine(DownloadImg(ad.MgImgLinkList[0], 0));
    }

    /// <summary>Applies the menu-ad document: the child named by the package identifier, else "common".</summary>
    public void ReadMenuAdXmlData()
    {
        var ad = Ad;
        if (ad is null || MainMenuAdNode is not { } root) return;
        var node = root.Element(AppIdentity.identifier) ?? root.Element("common");
        if (node is null)
        {
            Stopped("menuAd", AppIdentity.identifier, "neither the package's child nor \"common\" is present");
            return;
        }
        var r = new ValueReader(root);
        if (!r.Text(node, "mimg", out var mimg) || !r.Text(node, "linkto", out var linkTo)
            || !r.Text(node, "MgLink", out var mgLink) || !r.Text(node, "exitLink", out var exitLink))
        {
            Stopped("menuAd", r);
            return;
        }
        ad.MenuAdImgLink = mimg;
        ad.MenuAdLinkTo = linkTo;
        ad.MgLink = mgLink;
        ad.ExitLink = exitLink;
        TraceConfig("menuAd", "applied", null, null);
        WebViewController.instance?.LoadDummyUrls();
        if (ad.MenuAdImgLink.Length > 0) StartRoutine(LoadMenuAd());
    }

    /// <summary>Fills slot <paramref name="Index"/> of the promoted-game pictures, then starts the next one.</summary>
    public IEnumerator DownloadImg(string url, int Index)
    {
        var ad = Ad;
        if (ad is null || Index < 0 || Index >= ad.MgImgList.Count) yield break;
        var found = IsFoundMGLink(Index);
        NextMGIndex = Index + 1;
        if (found >= 0)
        {
            ad.MgImgList[Index] = ad.MgImgList[found];
            TracePicture("promoted", Index, url, "copy");
        }
        else
        {
            Picture? picture = null;
            yield return FetchPicture("promoted", Index, url, p => picture = p);
            if (Index < ad.MgImgList.Count) ad.MgImgList[Index] = picture;
        }
        // The strip takes its pictures once the last of the chain has arrived or failed, not when it has only started,
        // and a chain that stops short (fewer store links than pictures) still hands over what it fetched.
        if (!GoOnWithPictures(ad) && LCMoreGames.instance is { IsCreatedMGList: false } strip)
            strip.CreateMGList(Math.Min(NextMGIndex, ad.MgImgList.Count));
    }

    /// <summary>Starts the next picture of the chain; false when this was the last.</summary>
    private bool GoOnWithPictures(AdManager ad)
    {
        if (NextMGIndex >= ad.MgLinkToList.Count || NextMGIndex >= ad.MgImgLinkList.Count) return false;
        StartRoutine(DownloadImg(ad.MgImgLinkList[NextMGIndex], NextMGIndex));
        return true;
    }

    /// <summary>The position of an already downloaded picture with the same link as <paramref name="Index"/>, or -1.</summary>
    public int IsFoundMGLink(int Index)
    {
        var ad = Ad;
        if (ad is null || Index < 0 || Index >= ad.MgImgLinkList.Count) return -1;
        for (var i = 0; i < ad.MgImgLinkList.Count && i < ad.MgImgList.Count; i++)
            if (i != Index && ad.MgImgLinkList[i] == ad.MgImgLinkList[Index] && ad.MgImgList[i] is not null) return i;
        return -1;
    }

    /// <summary>Downloads the menu-ad picture and, for a returning player, opens the menu as soon as it is there.</summary>
    public IEnumerator LoadMenuAd()
    {
        var ad = Ad;
        if (ad is null) yield break;
        string? error = null;
        Picture? picture = null;
        yield return FetchPicture("menuAd", 0, ad.MenuAdImgLink, p => picture = p, e => error = e);
        if (picture is null)
        {
            Log.Warn("menuAd not loaded=" + error);
            yield break;
        }
        ad.menuAdImg = picture;
        ad.MenuAdPage?.SetMenuAdTexture(picture);
        if (ad.WelcomeGiftPage is not { IsOpen: true } && Store.GetString(StoreKeys.IsGotWelcomeGift, "false") == StoreKeys.True)
            ad.StartRoutine(ad.OpenMenuScene(0f, IsFromXml: true));
    }

    // One picture download: refused or broken pictures give nothing, with a log line, never a half picture.
    private IEnumerator FetchPicture(string kind, int index, string url, Action<Picture> got, Action<string>? failed = null)
    {
        if (Runtime.GetService<WebClient>() is not { } web)
        {
            failed?.Invoke("no network client");
            yield break;
        }
        var name = kind + index;
        var task = web.Fetch(url, FetchLimits.Pictures, r => r.Ok ? PictureDecoder.Decode(name, r.Bytes, web.Pictures) : (null, r.Error));
        yield return Wait.For(task);
        var (picture, error) = task.Result;
        if (picture is null)
        {
            if (kind != "menuAd") Log.Warn($"Promoted-game picture {index} from {url} left empty: {error}");
            TracePicture(kind, index, url, "failed");
            failed?.Invoke(error ?? "no picture");
            yield break;
        }
        TracePicture(kind, index, url, "loaded");
        got(picture);
    }

    private void Stopped(string docName, ValueReader r) => Stopped(docName, r.At, r.Error);

    private void Stopped(string docName, string at, string error)
    {
        Log.Error($"Applying the {docName} document stopped at {at}: {error}");
        TraceConfig(docName, "stopped", at, error);
    }

    private void TraceConfig(string docName, string outcome, string? at, string? error)
    {
        var e = Trace.Begin("config").Str("doc", docName).Str("outcome", outcome);
        if (at is not null) e = e.Str("at", at);
        if (error is not null) e = e.Str("error", error);
        e.End();
    }

    private void TracePicture(string kind, int index, string url, string outcome) =>
        Trace.Begin("picture").Str("kind", kind).Int("index", index).Str("url", url).Str("outcome", outcome).End();

    /// <summary>Reads attributes of the first child of a name under the root, remembering where it stopped and why.</summary>
    private sealed class ValueReader(XElement root)
    {
        public string At { get; private set; } = "";
        public string Error { get; private set; } = "";

        private string? Raw(string element, string attribute)
        {
            At = element + "/" + attribute;
            if (root.Element(element) is not { } e)
            {
                Error = $"element {element} is missing";
                return null;
            }
            return Raw(e, attribute);
        }

        private string? Raw(XElement e, string attribute)
        {
            At = e.Name.LocalName + "/" + attribute;
            if (e.Attribute(attribute) is { } a) return a.Value;
            Error = $"attribute {attribute} is missing";
            return null;
        }

        public bool Text(string element, string attribute, out string value) => (value = Raw(element, attribute)!) is not null;

        public bool Text(XElement e, string attribute, out string value) => (value = Raw(e, attribute)!) is not null;

        public bool Int(string element, string attribute, out int value)
        {
            value = 0;
            if (Raw(element, attribute) is not { } s) return false;
            if (SafeXml.TryInt(s, out value)) return true;
            Error = $"'{s}' is not an integer";
            return false;
        }

        public bool Decimal(string element, string attribute, out float value)
        {
            value = 0;
            if (Raw(element, attribute) is not { } s) return false;
            if (SafeXml.TryDecimal(s, out value)) return true;
            Error = $"'{s}' is not a decimal number";
            return false;
        }

        /// <summary>Clears the list, then fills it; a bad piece leaves what was read before it.</summary>
        public bool IntList(string element, string attribute, List<int> into)
        {
            if (Raw(element, attribute) is not { } s) return false;
            into.Clear();
            if (SafeXml.TryIntList(s, into)) return true;
            Error = $"'{s}' is not a list of integers joined by '_'";
            return false;
        }
    }
}
