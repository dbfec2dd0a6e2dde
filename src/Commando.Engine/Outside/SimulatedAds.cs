using Commando.Engine.Core;
using Commando.Engine.UI;

namespace Commando.Engine.Outside;

/// <summary>The two kinds of ad the networks offer.</summary>
public enum AdKind { Interstitial, Rewarded }

/// <summary>What a simulated network does with a kind of ad: fills it, has none (the load fails), or fails the show.</summary>
public enum AdFill { Fill, NoFill, Fail }

/// <summary>How one simulated network behaves for one kind of ad.</summary>
/// <param name="Mode">fill, no fill or failed show</param>
/// <param name="LoadSeconds">seconds of real time a load takes</param>
/// <param name="NeedsNetwork">a load fails while the network is unreachable</param>
public sealed record AdBehaviour(AdFill Mode = AdFill.Fill, float LoadSeconds = 1f, bool NeedsNetwork = true);

/// <summary>What the three simulated networks do, by network and kind.</summary>
public sealed class AdSetup
{
    public static readonly string[] Networks = ["ironsource", "admob", "third"];

    private readonly Dictionary<(string, AdKind), AdBehaviour> behaviours = new();

    /// <summary>Seconds a rewarded video runs.</summary>
    public float VideoSeconds { get; set; } = 5f;

    /// <summary>IronSource sends its reward after its close, as a slow network may: the reward is then lost.</summary>
    public bool IronSourceRewardAfterClose { get; set; }

    public AdBehaviour this[string network, AdKind kind]
    {
        get => behaviours.TryGetValue((network, kind), out var b) ? b : new AdBehaviour();
        set => behaviours[(network, kind)] = value;
    }

    /// <summary>Applies comma-separated NETWORK[.KIND]=MODE settings; "none" is all=nofill. Returns why it does not read, or null.</summary>
    public string? Apply(string modes)
    {
        if (modes.Trim() == "none") modes = "all=nofill";
        var changes = new List<(string, AdKind, AdFill)>();
        foreach (var raw in modes.Split(','))
        {
            var item = raw.Trim();
            var eq = item.IndexOf('=');
            if (eq <= 0) return $"'{item}' is not NETWORK[.KIND]=MODE";
            var target = item[..eq].Split('.');
            var modeText = item[(eq + 1)..];
            AdFill? mode = modeText switch { "fill" => AdFill.Fill, "nofill" => AdFill.NoFill, "fail" => AdFill.Fail, _ => null };
            if (mode is null) return $"mode '{modeText}' is not fill, nofill or fail";
            var network = target[0];
            if (network != "all" && Array.IndexOf(Networks, network) < 0) return $"network '{network}' is not ironsource, admob, third or all";
            AdKind[] kinds;
            if (target.Length == 1) kinds = [AdKind.Interstitial, AdKind.Rewarded];
            else if (target.Length == 2 && target[1] == "interstitial") kinds = [AdKind.Interstitial];
            else if (target.Length == 2 && target[1] == "rewarded") kinds = [AdKind.Rewarded];
            else return $"kind in '{item[..eq]}' is not interstitial or rewarded";
            foreach (var n in network == "all" ? Networks : [network])
                foreach (var k in kinds) changes.Add((n, k, mode.Value));
        }
        foreach (var (n, k, m) in changes) this[n, k] = this[n, k] with { Mode = m };
        return null;
    }
}

/// <summary>A picture or a line of text for the house advert shown inside a simulated interstitial.</summary>
public readonly record struct HouseAdvert(string Title, Picture? Picture);

/// <summary>
/// The screen the simulated networks show their ads on: a modal page above the web pages and below the toasts.
/// While it is up it takes all input and the game clock stands still, as the game does under a phone's ad.
/// </summary>
public sealed class SimulatedAds : Component
{
    /// <summary>Seconds a finished video stays up before it closes by itself.</summary>
    public const float AutoCloseSeconds = 3f;

    // Room for every network's loads at once, so an ad arriving mid-mission grows nothing.
    private readonly List<(double Due, Action Call)> timers = new(16);
    private readonly List<(double Due, Action Call)> dueNow = new(16);
    private double now;

    private GameObject? page;
    private Text? networkLabel;
    private Text? kindLabel;
    private Image? advert;
    private Text? advertTitle;
    private Image? progress;
    private Text? progressLabel;
    private Button? skip;
    private Button? close;

    private Showing? showing;

    public AdSetup Setup { get; set; } = new();

    /// <summary>What an interstitial advertises; the game gives one of its own or a promoted game.</summary>
    public Func<HouseAdvert>? HouseAdvert { get; set; }

    public bool IsShowing => showing is not null;

    /// <summary>The kind of the ad on screen, if any.</summary>
    public AdKind? ShowingKind => showing?.Kind;

    /// <summary>How far the video on screen has run, 0 to 1.</summary>
    public float VideoProgress => showing is { } s && s.Kind == AdKind.Rewarded ? Math.Min(1f, s.Elapsed / Math.Max(0.01f, Setup.VideoSeconds)) : 0f;

    /// <summary>The runtime's ad screen, made on first use and kept across scene loads.</summary>
    public static SimulatedAds Of(Runtime runtime)
    {
        var existing = runtime.GetService<SimulatedAds>();
        if (existing is not null && !existing.gameObject.IsDestroyed) return existing;
        var canvas = Ui.Canvas(runtime, "SimulatedAds", sortingOrder: 280);
        runtime.KeepAcrossLoads(canvas.gameObject);
        var ads = canvas.gameObject.AddComponent<SimulatedAds>();
        ads.Build(canvas.transform);
        runtime.SetService(ads);
        return ads;
    }

    private void Build(Transform parent)
    {
        var shade = Ui.Panel(parent, "SimulatedAdPage", Place.Fill(), new Color(0.03f, 0.04f, 0.06f, 1f));
        page = shade.gameObject;
        var tag = Ui.Panel(shade.transform, "Tag", Place.At(0.5f, 0f, 0, 60, 760, 70), new Color(0.85f, 0.2f, 0.2f, 1f), cornerRadius: 0.3f);
        kindLabel = Ui.Label(tag.transform, "Kind", Place.Fill(), Words.Get(Runtime, "ads.simulated", "SIMULATED AD"), 40, Color.white);
        kindLabel.bold = true;
        networkLabel = Ui.Label(shade.transform, "Network", Place.At(0.5f, 0f, 0, 130, 900, 44), "", 28, new Color(0.8f, 0.85f, 0.9f, 1f));
        advert = Ui.Panel(shade.transform, "Advert", Place.Center(0, 10, 640, 360), new Color(0.16f, 0.2f, 0.26f, 1f), cornerRadius: 0.04f);
        advert.preserveAspect = true;
        advertTitle = Ui.Label(shade.transform, "AdvertTitle", Place.Center(0, 215, 1000, 44), "", 28, new Color(1f, 0.8f, 0.3f, 1f));
        var track = Ui.Panel(shade.transform, "ProgressTrack", Place.At(0.5f, 1f, 0, -110, 720, 18), new Color(1, 1, 1, 0.15f), cornerRadius: 1f);
        progress = Ui.Panel(track.transform, "Progress", Place.Fill(), new Color(0.3f, 0.85f, 0.4f, 1f), cornerRadius: 1f);
        progress.fillMethod = FillMethod.Horizontal;
        progress.raycastTarget = false;
        progressLabel = Ui.Label(shade.transform, "ProgressText", Place.At(0.5f, 1f, 0, -75, 720, 36), "", 22, new Color(0.8f, 0.85f, 0.9f, 1f));
        skip = Ui.Button(shade.transform, "AdSkipBtn", Place.At(1f, 1f, -130, -60, 200, 64), " ", Skip, new Color(0.35f, 0.38f, 0.42f, 1f), fontSize: 26);
        Worded.On(skip.gameObject.GetComponentInChildren<Text>(includeInactive: true)!, "ads.skip", "SKIP");
        close = Ui.Button(shade.transform, "AdCloseBtn", Place.At(1f, 0f, -60, 60, 64, 64), "X", Close, new Color(0.85f, 0.2f, 0.2f, 1f), fontSize: 30);
        page.SetActive(false);
    }

    /// <summary>Calls back after seconds of real time; loads go on while the game is paused.</summary>
    internal void After(float seconds, Action call) => timers.Add((now + Math.Max(0f, seconds), call));

    /// <summary>Puts an ad on screen; false when another is up.</summary>
    internal bool Present(string network, AdKind kind, AdPlayback playback)
    {
        if (showing is not null || page is null) return false;
        showing = new Showing(network, kind, playback);
        page.SetActive(true);
        Runtime.Clock.Held = true;
        Runtime.Input.Blocked = true;
        kindLabel!.text = kind == AdKind.Interstitial ? Words.Get(Runtime, "ads.simulated", "SIMULATED AD") : Words.Get(Runtime, "ads.simulatedVideo", "SIMULATED REWARDED VIDEO");
        networkLabel!.text = Words.Format(Runtime, "ads.network", "shown by the simulated {0} network", Words.Get(Runtime, "ads.network." + network, network));
        // The video shows the advert too, standing in for the film a real network would play.
        var house = HouseAdvert?.Invoke();
        advert!.sprite = house?.Picture;
        advert.color = house?.Picture is null ? new Color(0.16f, 0.2f, 0.26f, 1f) : Color.white;
        advertTitle!.text = kind == AdKind.Interstitial ? house?.Title ?? "" : Words.Get(Runtime, "ads.videoHere", "A rewarded video would play here");
        progress!.transform.parent!.gameObject.SetActive(kind == AdKind.Rewarded);
        progressLabel!.gameObject.SetActive(kind == AdKind.Rewarded);
        progress.fillAmount = 0f;
        skip!.gameObject.SetActive(kind == AdKind.Rewarded);
        close!.gameObject.SetActive(kind == AdKind.Interstitial);
        Trace.Begin("panel").Str("name", "SimulatedAdPage").Bool("shown", true).End();
        playback.Opened?.Invoke();
        playback.Started?.Invoke();
        return true;
    }

    /// <summary>The skip button: the video closes before its end and earns nothing.</summary>
    public void Skip()
    {
        if (showing is not { Kind: AdKind.Rewarded, Finished: false } s) return;
        s.Skipped = true;
        Finish();
    }

    /// <summary>The close button.</summary>
    public void Close()
    {
        if (showing is null) return;
        Finish();
    }

    private void Finish()
    {
        var s = showing!;
        showing = null;
        page!.SetActive(false);
        Runtime.Clock.Held = false;
        Runtime.Input.Blocked = false;
        Trace.Begin("panel").Str("name", "SimulatedAdPage").Bool("shown", false).End();
        var lateReward = s.Kind == AdKind.Rewarded && s.Finished && s.Playback.RewardAfterClose;
        s.Playback.Closed?.Invoke(s.Skipped);
        if (lateReward) s.Playback.Rewarded?.Invoke();
    }

    protected internal override void OnFrame()
    {
        var dt = Clock.UnscaledFrameTime;
        now += dt;
        if (timers.Count > 0)
        {
            dueNow.Clear();
            for (var i = timers.Count - 1; i >= 0; i--)
                if (timers[i].Due <= now)
                {
                    dueNow.Add(timers[i]);
                    timers.RemoveAt(i);
                }
            for (var i = dueNow.Count - 1; i >= 0; i--) dueNow[i].Call();
        }
        if (showing is not { } s) return;
        if (Runtime.Input.ModalBackPressed && (s.Kind == AdKind.Interstitial || s.Finished))
        {
            Close();
            return;
        }
        if (s.Kind != AdKind.Rewarded) return;
        s.Elapsed += dt;
        var length = Math.Max(0.01f, Setup.VideoSeconds);
        progress!.fillAmount = Math.Min(1f, s.Elapsed / length);
        if (!s.Finished)
        {
            progressLabel!.text = Words.Format(Runtime, "ads.left", "{0:0} s left; watch to the end for the reward", Math.Max(0f, length - s.Elapsed));
            if (s.Elapsed < length) return;
            s.Finished = true;
            skip!.gameObject.SetActive(false);
            close!.gameObject.SetActive(true);
            progressLabel.text = Words.Get(Runtime, "ads.earned", "Reward earned");
            s.Playback.Ended?.Invoke();
            if (!s.Playback.RewardAfterClose) s.Playback.Rewarded?.Invoke();
            return;
        }
        if (s.Elapsed >= length + AutoCloseSeconds) Close();
    }

    private sealed class Showing(string network, AdKind kind, AdPlayback playback)
    {
        public string Network { get; } = network;
        public AdKind Kind { get; } = kind;
        public AdPlayback Playback { get; } = playback;
        public float Elapsed;
        public bool Finished;
        public bool Skipped;
    }
}

/// <summary>What a network wants to hear while its ad is on screen.</summary>
internal sealed class AdPlayback
{
    public Action? Opened;
    public Action? Started;
    public Action? Ended;
    public Action? Rewarded;

    /// <summary>Called with whether the video was skipped.</summary>
    public Action<bool>? Closed;
    public bool RewardAfterClose;
}
