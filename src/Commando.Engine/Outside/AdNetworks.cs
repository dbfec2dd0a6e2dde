/*
 * Simulates three ad networks on one device, so a game can load and show adverts through events or
 * callbacks without a real service. The base class holds the common path: a load waits out its
 * configured time and reports null or a reason, and a show asks the device to present the ad. The
 * network classes add their own readiness flags and notifications on top. A load must finish
 * before a show is accepted, and an accepted show uses the ad up. IronSource rewarded videos and
 * the third network reload by themselves, while IronSource interstitials and AdMob ads wait for
 * the caller to load again.
 */
using Commando.Engine.Core;

namespace Commando.Engine.Outside;

/// <summary>What every simulated network shares: its behaviour, its loads and its trace.</summary>
public abstract class SimulatedNetwork
{
    private protected SimulatedNetwork(SimulatedAds device, string name)
    {
        Device = device;
        Name = name;
    }

    private protected SimulatedAds Device { get; }

    /// <summary>"ironsource", "admob" or "third".</summary>
    public string Name { get; }

    private protected Runtime Runtime => Device.Runtime;

    /// <summary>
    /// Looked up by network name and ad kind at each load and show, so Name has to match a key the
    /// setup knows.
    /// </summary>
    private protected AdBehaviour Behaviour(AdKind kind) => Device.Setup[Name, kind];

    /// <summary>
    /// Writes one "ad" trace record per step. A kind other than Interstitial is written as
    /// "rewarded".
    /// </summary>
    private protected void TraceOp(AdKind kind, string op, string result) =>
        Runtime.Trace.Begin("ad").Str("network", Name).Str("kind", kind == AdKind.Interstitial ? "interstitial" : "rewarded")
            .Str("op", op).Str("result", result).End();

    /// <summary>Loads one ad: after its load time it is there, or the reason it is not.</summary>
    private protected void Load(AdKind kind, Action<string?> done)
    {
        // The behaviour is taken when the load starts, but the network is tested only when the
        // load time is over, so a connection lost in between still fails the load.
        var b = Behaviour(kind);
        TraceOp(kind, "load", "started");
        Device.After(b.LoadSeconds, () =>
        {
            // No fill wins over no network when both apply. The Fail mode is not tested here: such
            // an ad loads normally and fails only in Show.
            string? error = b.Mode == AdFill.NoFill ? "no fill"
                : b.NeedsNetwork && !Runtime.NetworkReachable ? "no network"
                : null;
            TraceOp(kind, "loaded", error ?? "ok");
            // Null means the ad is there; otherwise the text is the reason, the same one the trace
            // has just recorded.
            done(error);
        });
    }

    /// <summary>Shows one ad on the device; the reason when it cannot be shown.</summary>
    private protected string? Show(AdKind kind, AdPlayback playback)
    {
        // The configured failure is tested first, so it is the reason given even while another ad
        // is on screen.
        string? error = Behaviour(kind).Mode == AdFill.Fail ? "the simulated network failed the show"
            : Device.IsShowing ? "another ad is on screen"
            : null;
        // Present is called only when nothing has ruled the show out, because the call itself puts
        // the ad up; false from it becomes the last possible reason.
        if (error is null && !Device.Present(Name, kind, playback)) error = "the ad screen is not available";
        TraceOp(kind, "show", error ?? "shown");
        return error;
    }
}

/// <summary>The simulated IronSource network: interstitial readiness and loads, rewarded videos that load by themselves.</summary>
public sealed class IronSourceAds : SimulatedNetwork
{
    /// <summary>Seconds before a rewarded video that did not load is tried again.</summary>
    public const float RetrySeconds = 5f;

    private bool interstitialReady;
    private bool interstitialLoading;
    private bool videoAvailable;
    private bool videoLoading;
    /// <summary>
    /// Lets only the first rewarded Init start the loading cycle. Later ones would otherwise load
    /// again while a video is already available, or while a retry is waiting and videoLoading is
    /// false.
    /// </summary>
    private bool rewardedInitialised;

    public IronSourceAds(SimulatedAds device) : base(device, "ironsource") { }

    public string AppKey { get; private set; } = "";
    public bool TracksNetworkState { get; private set; }
    public bool Paused { get; private set; }

    public event Action? InterstitialReady;
    public event Action<string>? InterstitialLoadFailed;
    public event Action? InterstitialShowSucceeded;
    public event Action<string>? InterstitialShowFailed;
    public event Action? InterstitialClicked;
    public event Action? InterstitialOpened;
    public event Action? InterstitialClosed;
    public event Action? RewardedVideoOpened;
    public event Action? RewardedVideoClosed;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoStarted;
    public event Action? RewardedVideoEnded;
    public event Action<string>? RewardedVideoRewarded;
    public event Action<string>? RewardedVideoShowFailed;

    /// <summary>Starts the network for one ad unit; the rewarded unit begins loading videos at once.</summary>
    public void Init(string appKey, AdKind unit)
    {
        AppKey = appKey;
        TraceOp(unit, "init", "ok");
        if (unit == AdKind.Rewarded && !rewardedInitialised)
        {
            rewardedInitialised = true;
            LoadVideo();
        }
    }

    public void TrackNetworkState(bool on) => TracksNetworkState = on;

    public void OnApplicationPause(bool paused) => Paused = paused;

    /// <summary>Checks its own set-up; here, that it has a key of the right form.</summary>
    public bool ValidateIntegration()
    {
        // Exactly 8 hexadecimal digits in either case: "12ab34CD" passes, while "12ab34C" is too
        // short and "12ab34CG" has a letter outside the range.
        var ok = AppKey.Length == 8 && AppKey.All(Uri.IsHexDigit);
        Runtime.Log.Info($"Simulated IronSource integration: {(ok ? "key of 8 hexadecimal characters" : "bad key '" + AppKey + "'")}");
        return ok;
    }

    public bool IsInterstitialReady() => interstitialReady;

    public void LoadInterstitial()
    {
        // A request made during a load starts no second one; its caller hears the outcome through
        // the event of the load already running. With an ad ready, nothing happens and no event is
        // raised.
        if (interstitialLoading || interstitialReady) return;
        interstitialLoading = true;
        Load(AdKind.Interstitial, error =>
        {
            // Both flags are settled before the events, so a handler may call ShowInterstitial or,
            // after a failure, LoadInterstitial at once. With the loading flag still set, that new
            // load would be ignored.
            interstitialLoading = false;
            interstitialReady = error is null;
            if (error is null) InterstitialReady?.Invoke();
            else InterstitialLoadFailed?.Invoke(error);
        });
    }

    public void ShowInterstitial()
    {
        if (!interstitialReady)
        {
            TraceOp(AdKind.Interstitial, "show", "not ready");
            InterstitialShowFailed?.Invoke("no interstitial is ready");
            return;
        }
        var error = Show(AdKind.Interstitial, new AdPlayback
        {
            Opened = () => InterstitialOpened?.Invoke(),
            Closed = _ => InterstitialClosed?.Invoke(),
        });
        if (error is not null)
        {
            // The ready flag is left set, so the same ad can be shown later without another load,
            // for example once the other ad has left the screen.
            InterstitialShowFailed?.Invoke(error);
            return;
        }
        // The ad is spent and no new load begins here; the caller has to ask for the next one.
        interstitialReady = false;
        InterstitialShowSucceeded?.Invoke();
    }

    /// <summary>The player pressed the advert itself.</summary>
    public void ClickInterstitial() => InterstitialClicked?.Invoke();

    public bool IsRewardedVideoAvailable() => videoAvailable;

    public void ShowRewardedVideo()
    {
        if (!videoAvailable)
        {
            TraceOp(AdKind.Rewarded, "show", "not available");
            RewardedVideoShowFailed?.Invoke("no rewarded video is available");
            return;
        }
        // The handlers look up the event's subscribers when they run, so one added after the show
        // began is still told. The skipped flag given to Closed is ignored, since the reward has
        // its own event.
        var error = Show(AdKind.Rewarded, new AdPlayback
        {
            Opened = () => RewardedVideoOpened?.Invoke(),
            Started = () => RewardedVideoStarted?.Invoke(),
            Ended = () => RewardedVideoEnded?.Invoke(),
            Rewarded = () => RewardedVideoRewarded?.Invoke("DefaultRewardedVideo"),
            Closed = _ => RewardedVideoClosed?.Invoke(),
            RewardAfterClose = Device.Setup.IronSourceRewardAfterClose,
        });
        if (error is not null)
        {
            // Availability stays true after a failed show, so the video can be tried again.
            RewardedVideoShowFailed?.Invoke(error);
            return;
        }
        // Availability must drop before the reload: SetAvailable reports changes only, so without
        // this step the next loaded video would raise no event. The reload is requested as soon as
        // the show is accepted, not when the video closes.
        SetAvailable(false);
        LoadVideo();
    }

    /// <summary>
    /// Keeps trying until a video loads, with no limit on attempts. With a load time of 2 seconds
    /// and no fill, attempts start at 0, 7 and 14 seconds: 2 to fail, then 5 to wait.
    /// </summary>
    private void LoadVideo()
    {
        if (videoLoading) return;
        videoLoading = true;
        Load(AdKind.Rewarded, error =>
        {
            // Cleared before the retry is scheduled, or LoadVideo would return at its guard and
            // the cycle would stop.
            videoLoading = false;
            if (error is null) SetAvailable(true);
            else Device.After(RetrySeconds, LoadVideo);
        });
    }

    private void SetAvailable(bool available)
    {
        // Raises the event only on a real change, so listeners do not get the same value twice in
        // a row.
        if (videoAvailable == available) return;
        videoAvailable = available;
        RewardedVideoAvailabilityChanged?.Invoke(available);
    }
}

/// <summary>A plain ad request of the simulated AdMob network.</summary>
public sealed record AdRequest;

/// <summary>The simulated AdMob network: its initialisation, interstitial objects and its single rewarded-video service.</summary>
public sealed class AdMobAds : SimulatedNetwork
{
    public AdMobAds(SimulatedAds device) : base(device, "admob") => RewardBasedVideo = new AdMobRewardedVideo(this);

    public string AppId { get; private set; } = "";

    /// <summary>The network's one rewarded-video service.</summary>
    public AdMobRewardedVideo RewardBasedVideo { get; }

    /// <summary>
    /// Records the id and traces the start under the interstitial kind, for the network as a whole.
    /// No ad is loaded here; each ad object loads on request.
    /// </summary>
    public void Initialize(string appId)
    {
        AppId = appId;
        TraceOp(AdKind.Interstitial, "init", "ok");
    }

    /// <summary>
    /// Each call gives a separate ad with its own loaded state and subscribers; the network keeps
    /// no list of them.
    /// </summary>
    public AdMobInterstitial CreateInterstitial(string unitId) => new(this, unitId);

    /// <summary>
    /// This and the next two methods pass the base class's steps on to the interstitial and
    /// rewarded-video classes, which do not derive from it and so cannot call them directly.
    /// </summary>
    internal void LoadKind(AdKind kind, Action<string?> done) => Load(kind, done);

    internal string? ShowKind(AdKind kind, AdPlayback playback) => Show(kind, playback);

    internal void TraceKind(AdKind kind, string op, string result) => TraceOp(kind, op, result);
}

/// <summary>One simulated AdMob interstitial: loaded once, shown once, then destroyed.</summary>
public sealed class AdMobInterstitial
{
    private readonly AdMobAds network;
    private bool loaded;
    /// <summary>
    /// Never set back, so a destroyed interstitial cannot become loaded again.
    /// </summary>
    private bool destroyed;

    internal AdMobInterstitial(AdMobAds network, string unitId)
    {
        this.network = network;
        UnitId = unitId;
    }

    public string UnitId { get; }

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication;

    public void LoadAd(AdRequest request) => network.LoadKind(AdKind.Interstitial, error =>
    {
        // A load cannot be cancelled, so one that ends after Destroy is dropped here: no event is
        // raised and the ad stays unloaded.
        if (destroyed) return;
        loaded = error is null;
        if (error is null) OnAdLoaded?.Invoke();
        else OnAdFailedToLoad?.Invoke(error);
    });

    public bool IsLoaded() => loaded && !destroyed;

    public void Show()
    {
        if (!IsLoaded())
        {
            // Only the trace shows this refusal; no event is raised, so callers should check
            // IsLoaded first.
            network.TraceKind(AdKind.Interstitial, "show", "not loaded");
            return;
        }
        // AdMob reports no failed show: a failed one closes at once.
        var error = network.ShowKind(AdKind.Interstitial, new AdPlayback
        {
            Opened = () => OnAdOpening?.Invoke(),
            Closed = _ => OnAdClosed?.Invoke(),
        });
        // Cleared whether or not the show worked, so here a failed show also uses the ad up,
        // unlike IronSource. It comes before the close event below, whose handler then sees
        // IsLoaded as false.
        loaded = false;
        if (error is not null) OnAdClosed?.Invoke();
    }

    /// <summary>The player pressed the advert and left for its page.</summary>
    public void Click() => OnAdLeavingApplication?.Invoke();

    /// <summary>
    /// Changes the flags only. An ad already on screen is not taken down, and its closing still
    /// raises OnAdClosed.
    /// </summary>
    public void Destroy()
    {
        destroyed = true;
        loaded = false;
    }
}

/// <summary>The simulated AdMob rewarded-video service: one video loaded at a time.</summary>
public sealed class AdMobRewardedVideo
{
    private readonly AdMobAds network;
    private bool loaded;
    private bool loading;

    internal AdMobRewardedVideo(AdMobAds network) => this.network = network;

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdStarted;
    public event Action<string, int>? OnAdRewarded;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication;

    public void LoadAd(AdRequest request, string unitId)
    {
        // A request made during a load is dropped; the running load's event answers both callers.
        if (loading) return;
        loading = true;
        network.LoadKind(AdKind.Rewarded, error =>
        {
            // Cleared before the events, so a handler of the failure may call LoadAd again
            // straight away.
            loading = false;
            loaded = error is null;
            if (error is null) OnAdLoaded?.Invoke();
            else OnAdFailedToLoad?.Invoke(error);
        });
    }

    public bool IsLoaded() => loaded;

    public void Show()
    {
        if (!loaded)
        {
            network.TraceKind(AdKind.Rewarded, "show", "not loaded");
            return;
        }
        // Cleared before the show, so handlers that run during it see the video as spent and a
        // failed show uses it up too.
        loaded = false;
        var error = network.ShowKind(AdKind.Rewarded, new AdPlayback
        {
            Opened = () => OnAdOpening?.Invoke(),
            Started = () => OnAdStarted?.Invoke(),
            Rewarded = () => OnAdRewarded?.Invoke("coins", 1),
            Closed = _ => OnAdClosed?.Invoke(),
        });
        if (error is null) return;
        // No failed-show notification here either: the video opens and closes with no reward.
        OnAdOpening?.Invoke();
        // The close lets a game that waits for the end of the video carry on. Started and rewarded
        // are not raised, so it can tell that nothing was earned.
        OnAdClosed?.Invoke();
    }

    public void Leave() => OnAdLeavingApplication?.Invoke();
}

/// <summary>How a third-network show ended.</summary>
public enum ShowResult { Failed, Skipped, Finished }

/// <summary>The simulated third ad network: supported or not, a default placement (interstitial) and named placements.</summary>
public sealed class ThirdAds : SimulatedNetwork
{
    /// <summary>The placement that shows rewarded videos; every other placement shows interstitials.</summary>
    public const string RewardedPlacement = "rewardedVideo";

    /// <summary>
    /// Both kinds KindOf can return are entered from the start, so lookups in this table and the
    /// next need no check for a missing key.
    /// </summary>
    private readonly Dictionary<AdKind, bool> ready = new() { [AdKind.Interstitial] = false, [AdKind.Rewarded] = false };
    private readonly Dictionary<AdKind, bool> loading = new() { [AdKind.Interstitial] = false, [AdKind.Rewarded] = false };

    public ThirdAds(SimulatedAds device) : base(device, "third") { }

    public string GameId { get; private set; } = "";
    public bool IsInitialized { get; private set; }

    public bool IsSupported() => true;

    /// <summary>
    /// Starts the first load of both kinds; from then on each kind reloads after a show or a
    /// failure without being asked.
    /// </summary>
    public void Initialize(string gameId)
    {
        GameId = gameId;
        IsInitialized = true;
        TraceOp(AdKind.Interstitial, "init", "ok");
        Load(AdKind.Interstitial);
        Load(AdKind.Rewarded);
    }

    /// <summary>Whether the default placement has an ad.</summary>
    public bool IsReady() => ready[AdKind.Interstitial];

    /// <summary>
    /// An unknown placement name is not an error: it answers for the interstitial.
    /// </summary>
    public bool IsReady(string placementId) => ready[KindOf(placementId)];

    /// <summary>Shows the default placement.</summary>
    public void Show(Action<ShowResult> resultCallback) => Show("video", resultCallback);

    public void Show(string placementId, Action<ShowResult> resultCallback)
    {
        var kind = KindOf(placementId);
        // Refusals reach the caller as Failed, through the same callback as a finished show, and
        // before this method returns.
        if (!IsInitialized || !ready[kind])
        {
            TraceOp(kind, "show", "not ready");
            resultCallback(ShowResult.Failed);
            return;
        }
        var error = base.Show(kind, new AdPlayback
        {
            Closed = skipped =>
            {
                // The skipped flag decides the result, and there is no separate reward callback,
                // so Finished is the caller's sign that the ad was watched to its end.
                resultCallback(skipped ? ShowResult.Skipped : ShowResult.Finished);
            },
        });
        if (error is not null)
        {
            // The ad stays ready after a failed show and can be shown again without a load.
            resultCallback(ShowResult.Failed);
            return;
        }
        // Marked as spent before the next load is requested, so IsReady stays false until that
        // load succeeds.
        ready[kind] = false;
        Load(kind);
    }

    /// <summary>
    /// The match is exact and case-sensitive, so the default "video" and any misspelt name count as
    /// interstitial.
    /// </summary>
    private static AdKind KindOf(string placementId) => placementId == RewardedPlacement ? AdKind.Rewarded : AdKind.Interstitial;

    /// <summary>
    /// Loads one kind until it succeeds, waiting IronSource's retry time after each failure. The
    /// two kinds have separate flags, so one failing does not hold up the other.
    /// </summary>
    private void Load(AdKind kind)
    {
        if (loading[kind]) return;
        loading[kind] = true;
        Load(kind, error =>
        {
            // Cleared first, or the scheduled retry would return at the guard above.
            loading[kind] = false;
            if (error is null) ready[kind] = true;
            else Device.After(IronSourceAds.RetrySeconds, () => Load(kind));
        });
    }
}
