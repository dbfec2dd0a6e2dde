/*
 * Gives callers request and show methods for interstitials and rewarded videos over three ad
 * networks, AdMob, IronSource and a third one, that share one simulated device. OnStart creates
 * the networks and hooks their events before initialising them, but asks for no AdMob advert
 * itself; until it has run, request calls find no network and do nothing. A show method tries the
 * network in its name, then the others in a fixed order. Results come back later through events
 * and callbacks, which share the public flags: some keep a second request or show from starting,
 * and one carries a video's reward from the reward event to the close event.
 */
using Commando.Engine.Core;
using Commando.Game.shell;
using Commando.Engine.Outside;

namespace Commando.Game.services;

/// <summary>The only place the game talks to ad networks: initialises them, preloads, and shows with fallbacks.</summary>
/// <remarks>
/// Every rewarded video, from whichever network, ends in one report to the service object's
/// <see cref="AdManager.VideoWatchedSuccessfully"/>; a show that finds nothing anywhere reports nothing.
/// </remarks>
public sealed class AdController : Component
{
    // Fields in declaration order.
    public AdMobInterstitial? AdmobInterstitial;
    public AdMobRewardedVideo? AdmobRewardBasedVideo;
    public string AdmobAdUnitID = "";
    public string AdmobRewardID = "";
    public string ThirdGameID = "";
    public string IronSourceID = "";
    public string ThirdPlacementId = ThirdAds.RewardedPlacement;
    [StaticSlot] public static AdController? instance;
    /// <summary>
    /// Set while a rewarded video of the third network is out and cleared by its result;
    /// IsThirdAdRequested does the same for its interstitial.
    /// </summary>
    public bool IsThirdVideoRequested;
    public bool IsThirdAdRequested;
    /// <summary>
    /// True from asking AdMob for a rewarded video until that video is rewarded, closed or fails to
    /// load; while it is set, further load requests are ignored.
    /// </summary>
    public bool IsRequestedAdmobRewardBasedVideo;
    /// <summary>
    /// Guards the rewarded show methods of all three networks: while it is set, a second press on a
    /// video button does nothing.
    /// </summary>
    public bool IsRewardVideoRequested;
    /// <summary>
    /// Set by the reward event, read by the close event and reset when the next video opens, so one
    /// video's reward does not count for the one after it.
    /// </summary>
    public bool IsVideoRewarded;
    /// <summary>
    /// This flag and the next let the third network serve as a fallback for the other two; the
    /// methods that show its adverts directly do not look at them.
    /// </summary>
    public bool IsEnableThirdInterstital;
    public bool IsEnableThirdReward;
    /// <summary>
    /// Holds back repeated loading of the AdMob video: 0 lets a failed load be tried again, 1 does
    /// not. A rewarded or closed video puts it back to 0.
    /// </summary>
    public int RequestCount;

    /// <summary>The AdMob application id given to its initialisation.</summary>
    public string AdmobAppID = "";

    public IronSourceAds? IronSource;
    public AdMobAds? AdMob;
    public ThirdAds? Third;

    protected override void OnAdded() => Register(ref instance);

    protected override void OnStart()
    {
        var device = SimulatedAds.Of(Runtime);
        // The method itself is handed over, not one advert, so each call can move on to the next
        // picture.
        device.HouseAdvert = NextHouseAdvert;
        // A network already assigned before the start is kept; only a missing one is created on
        // the device.
        IronSource ??= new IronSourceAds(device);
        AdMob ??= new AdMobAds(device);
        Third ??= new ThirdAds(device);

        IsRequestedAdmobRewardBasedVideo = false;
        IsRewardVideoRequested = false;
        // With no application id set, the interstitial's ad unit id is used in its place.
        AdMob.Initialize(AdmobAppID.Length > 0 ? AdmobAppID : AdmobAdUnitID);
        AdmobRewardBasedVideo = AdMob.RewardBasedVideo;
        AdmobRewardBasedVideo.OnAdLoaded += () => Log.Info("AdMob rewarded video loaded");
        AdmobRewardBasedVideo.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
        AdmobRewardBasedVideo.OnAdOpening += () => IsVideoRewarded = false;
        AdmobRewardBasedVideo.OnAdStarted += () => IsVideoRewarded = false;
        AdmobRewardBasedVideo.OnAdRewarded += (_, _) => HandleRewardBasedVideoRewarded();
        AdmobRewardBasedVideo.OnAdClosed += HandleRewardBasedVideoClosed;
        AdmobRewardBasedVideo.OnAdLeavingApplication += () => Log.Info("AdMob rewarded video: leaving the app");

        IronSource.InterstitialReady += () => Log.Info("IronSource interstitial ready");
        IronSource.InterstitialLoadFailed += e => Log.Info("IronSource interstitial load failed: " + e);
        IronSource.InterstitialShowSucceeded += () => Log.Info("IronSource interstitial shown");
        IronSource.InterstitialShowFailed += e => Log.Info("IronSource interstitial show failed: " + e);
        IronSource.InterstitialClicked += () => Log.Info("IronSource interstitial clicked");
        IronSource.InterstitialOpened += () => Log.Info("IronSource interstitial opened");
        IronSource.InterstitialClosed += () => Log.Info("IronSource interstitial closed");
        IronSource.RewardedVideoOpened += () => IsVideoRewarded = false;
        IronSource.RewardedVideoRewarded += _ =>
        {
            IsRewardVideoRequested = false;
            IsVideoRewarded = true;
        };
        // The reward must have arrived by now: a video closed without one is reported as not
        // rewarded.
        IronSource.RewardedVideoClosed += () =>
        {
            IsRewardVideoRequested = false;
            Report(IsVideoRewarded);
        };
        IronSource.RewardedVideoAvailabilityChanged += a => Log.Info(a ? "IronSource rewarded video available: True" : "IronSource rewarded video available: False");
        IronSource.RewardedVideoStarted += () => Log.Info("IronSource rewarded video started");
        IronSource.RewardedVideoEnded += () => Log.Info("IronSource rewarded video ended");
        IronSource.RewardedVideoShowFailed += e => Log.Info("IronSource rewarded video show failed: " + e);

        if (Third.IsSupported()) Third.Initialize(ThirdGameID);
        // IronSource is initialised once for each kind of advert, after its events are hooked, so
        // that nothing it raises during initialisation is missed.
        IronSource.Init(IronSourceID, AdKind.Rewarded);
        IronSource.Init(IronSourceID, AdKind.Interstitial);
        IronSource.TrackNetworkState(true);
    }

    private int houseAdverts;

    // A promoted game from the configuration when one has its picture, else the game's own advert.
    private HouseAdvert NextHouseAdvert()
    {
        // Counts calls, not pictures, so the starting point moves on even when the own advert is
        // returned.
        var n = houseAdverts++;
        if (AdManager.instance is { } ad)
        {
            var count = ad.MgImgList.Count;
            // Walks the list once as a ring from n and takes the first entry that has a picture.
            // With 3 entries and n = 4 it looks at index 1, then 2, then 0; if index 1 is empty
            // and 2 is not, the caption is given 3 of 3. An empty list, or one with no pictures,
            // falls through to the own advert.
            for (var i = 0; i < count; i++)
                if (ad.MgImgList[(n + i) % count] is { } picture)
                    return new HouseAdvert(Texts.Format("ads.promoted", (n + i) % count + 1, count), picture);
        }
        return new HouseAdvert(Texts.Get("ads.ownAdvert"), ownAdvert.Value);
    }

    // Made once for the whole process; a picture never changes after it is made.
    private static readonly Lazy<Engine.UI.Picture> ownAdvert = new(() => Engine.UI.Picture.Generate("house-advert", 320, 180, static (x, y) =>
    {
        // Slanted stripes: the sum's fraction picks the colour, so at y = 0 an x of 0 gives 0 and
        // the bright band, and an x of 0.1 gives 0.6 and the dark one. The factor k dims the
        // colours from 1 at y = 0 to 0.55 at y = 1.
        var band = (x * 6f + y * 3f) % 1f < 0.5f;
        var k = 0.55f + 0.45f * (1f - y);
        return band ? new Color(0.95f * k, 0.65f * k, 0.1f * k, 1f) : new Color(0.1f, 0.16f * k, 0.22f * k, 1f);
    }));

    private bool paused;

    // The desktop's pause and resume of the app is the window losing and regaining focus.
    protected override void OnFrame()
    {
        // Passes only a change of focus on, not every frame. As paused starts out false, a window
        // without focus on the first frame counts as a pause.
        if (Input.WindowFocused == !paused) return;
        paused = !Input.WindowFocused;
        OnApplicationPause(paused);
    }

    /// <summary>The app was paused or resumed.</summary>
    public void OnApplicationPause(bool isPaused)
    {
        Log.Info(isPaused ? "App paused; the ad networks are told" : "App resumed; the ad networks are told");
        IronSource?.OnApplicationPause(isPaused);
    }

    public bool IsIronSourceInterstitialAvailable() => IronSource?.IsInterstitialReady() ?? false;

    public bool IsIronSourceRewardVideoAvailable() => IronSource?.IsRewardedVideoAvailable() ?? false;

    /// <summary>A plain ad request, with no targeting.</summary>
    public static AdRequest CreateAdRequest() => new();

    public void ValidateIntegration() => IronSource?.ValidateIntegration();

    private bool AdmobInterstitialLoaded => AdmobInterstitial?.IsLoaded() ?? false;

    private bool AdmobVideoLoaded => AdmobRewardBasedVideo?.IsLoaded() ?? false;

    // Interstitials.

    public void RequestAdmobInterstitial()
    {
        // One AdMob interstitial is held at a time: a new one can be requested only after the last
        // has closed or failed to load.
        if (AdmobInterstitial is not null || AdMob is null) return;
        var ad = AdMob.CreateInterstitial(AdmobAdUnitID);
        // The handlers below capture the local ad, not the field, so each drops the advert it was
        // hooked to.
        AdmobInterstitial = ad;
        ad.OnAdLoaded += () => Log.Info("AdMob interstitial loaded");
        ad.OnAdFailedToLoad += e =>
        {
            Log.Info("AdMob interstitial failed to load: " + e);
            DropAdmobInterstitial(ad);
        };
        ad.OnAdOpening += () => Log.Info("AdMob interstitial opening");
        ad.OnAdClosed += () => DropAdmobInterstitial(ad);
        ad.OnAdLeavingApplication += () => Log.Info("AdMob interstitial: leaving the app");
        ad.LoadAd(CreateAdRequest());
    }

    private void DropAdmobInterstitial(AdMobInterstitial ad)
    {
        ad.Destroy();
        // The field is cleared only if it still holds this advert; a late event from an old one
        // must not throw away its successor.
        if (AdmobInterstitial == ad) AdmobInterstitial = null;
    }

    public void LoadIronSourceInterstitial()
    {
        if (IronSource is { } iron && !iron.IsInterstitialReady()) iron.LoadInterstitial();
    }

    public void ShowAdmobInterstitial()
    {
        if (AdmobInterstitialLoaded) AdmobInterstitial!.Show();
        else if (IsIronSourceInterstitialAvailable()) ShowIronSourceInterstitial();
        else if (IsEnableThirdInterstital) ShowThirdAd();
    }

    public void ShowIronSourceInterstitial()
    {
        if (IsIronSourceInterstitialAvailable()) IronSource!.ShowInterstitial();
        else if (AdmobInterstitialLoaded) AdmobInterstitial!.Show();
        else if (IsEnableThirdInterstital) ShowThirdAd();
        else Log.Info("------- Interstital ads not ready to display");
    }

    public void ShowThirdAd()
    {
        // Unlike the rewarded video, this one is tested for readiness first and is given up
        // silently when not ready.
        if (IsThirdAdRequested || Third is not { } third || !third.IsReady()) return;
        IsThirdAdRequested = true;
        third.Show(HandleThirdInterstitialResult);
    }

    private void HandleThirdInterstitialResult(ShowResult result)
    {
        // Cleared before the fallback, so the third network can be asked again. Only a failed show
        // moves on to another network; a finished or skipped one ends here.
        IsThirdAdRequested = false;
        if (result != ShowResult.Failed) return;
        if (AdmobInterstitialLoaded) AdmobInterstitial!.Show();
        else if (IsIronSourceInterstitialAvailable()) ShowIronSourceInterstitial();
    }

    // Rewarded videos.

    public void RequestAdmobRewardBasedVideo()
    {
        if (IsRequestedAdmobRewardBasedVideo || AdmobRewardBasedVideo is null) return;
        IsRequestedAdmobRewardBasedVideo = true;
        AdmobRewardBasedVideo.LoadAd(CreateAdRequest(), AdmobRewardID);
    }

    public void ShowAdmobRewardBasedVideo()
    {
        // The flag is set only in the branches that show a video directly.
        // ShowThirdRewardedVideoAd tests the same flag and sets it itself, so setting it before
        // that call would make the call return without showing anything.
        if (IsRewardVideoRequested) return;
        if (AdmobVideoLoaded)
        {
            IsRewardVideoRequested = true;
            AdmobRewardBasedVideo!.Show();
        }
        else if (IsIronSourceRewardVideoAvailable())
        {
            IsRewardVideoRequested = true;
            IronSource!.ShowRewardedVideo();
        }
        else if (IsEnableThirdReward) ShowThirdRewardedVideoAd();
        else AdManager.instance?.ShowToast(Texts.Get("ads.notReadyAdmob"));
    }

    public void ShowIronSourceRewardVideo()
    {
        if (IsRewardVideoRequested) return;
        if (IsIronSourceRewardVideoAvailable())
        {
            IsRewardVideoRequested = true;
            IronSource!.ShowRewardedVideo();
        }
        else if (AdmobVideoLoaded)
        {
            IsRewardVideoRequested = true;
            AdmobRewardBasedVideo!.Show();
        }
        else if (IsEnableThirdReward) ShowThirdRewardedVideoAd();
        else AdManager.instance?.ShowToast(Texts.Get("ads.notReady"));
    }

    public void ShowThirdRewardedVideoAd()
    {
        if (IsRewardVideoRequested || IsThirdVideoRequested || Third is not { } third) return;
        // No readiness test: an unready placement answers with a failed result.
        IsThirdVideoRequested = true;
        IsRewardVideoRequested = true;
        third.Show(ThirdPlacementId, HandleThirdRewardedResult);
    }

    private void HandleThirdRewardedResult(ShowResult result)
    {
        IsThirdVideoRequested = false;
        IsRewardVideoRequested = false;
        // Finished and skipped are answers and are reported at once. Any other result showed no
        // full video, so IronSource and then AdMob are tried, and a video shown there reports
        // through its own close event.
        switch (result)
        {
            case ShowResult.Finished:
                Report(true);
                break;
            case ShowResult.Skipped:
                Report(false);
                break;
            default:
                if (IsIronSourceRewardVideoAvailable()) IronSource!.ShowRewardedVideo();
                else if (AdmobVideoLoaded) AdmobRewardBasedVideo!.Show();
                else AdManager.instance?.ShowToast(Texts.Get("ads.notReady"));
                break;
        }
    }

    private void HandleRewardBasedVideoRewarded()
    {
        // Only notes the reward; the report waits for HandleRewardBasedVideoClosed, so a video is
        // reported once.
        IsVideoRewarded = true;
        RequestCount = 0;
        RequestAdmobRewardBasedVideo();
        IsRequestedAdmobRewardBasedVideo = false;
        IsRewardVideoRequested = false;
    }

    private void HandleRewardBasedVideoClosed()
    {
        Report(IsVideoRewarded);
        RequestCount = 0;
        // Must be cleared before the request at the end, which returns at once while the flag is
        // set; that request loads the next video.
        IsRequestedAdmobRewardBasedVideo = false;
        IsRewardVideoRequested = false;
        RequestAdmobRewardBasedVideo();
    }

    private void HandleRewardBasedVideoFailedToLoad(string error)
    {
        Log.Info("AdMob rewarded video failed to load: " + error);
        // Cleared first, or the retry below would be ignored. The first failure asks again and
        // sets the count to 1; the next failure finds 1 and stops, so a lasting fault does not
        // cause endless loading.
        IsRequestedAdmobRewardBasedVideo = false;
        if (RequestCount != 0) return;
        RequestAdmobRewardBasedVideo();
        RequestCount = 1;
    }

    /// <summary>
    /// With no service object registered the result is dropped.
    /// </summary>
    private static void Report(bool rewarded) => AdManager.instance?.VideoWatchedSuccessfully(rewarded);
}
