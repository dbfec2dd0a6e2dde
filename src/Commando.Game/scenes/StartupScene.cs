using Commando.Game.frontend;
using Commando.Engine.Core;
using Commando.Engine.Outside;
using Commando.Engine.UI;
using Commando.Game.services;
using Commando.Game.shell;

namespace Commando.Game.scenes;

/// <summary>Scene 0: the persistent service object with its loading overlay and the pages it opens over every screen.</summary>
public static class StartupScene
{
    /// <summary>Coins of the first-run welcome gift.</summary>
    public const int WelcomeGiftCoins = 1000;

    /// <summary>Coins for the extra video that the coins-added pop-up offers.</summary>
    public const int ExtraVideoCoins = 500;

    /// <summary>The parts of the start-up scene made before the content is in.</summary>
    public sealed record Pages(GameObject Root, GameObject Overlay, WelcomeGiftPage Welcome, MenuAdPage MenuAd);

    /// <summary>All that the start-up screen's first frame shows: its backdrop, filling the screen. A window may draw
    /// it before the game is up.</summary>
    public static Picture FirstFrame => Palette.Backdrop();

    /// <summary>What the first frame shows, and the pages that need no content.</summary>
    public static Pages BuildPages(Runtime rt)
    {
        // The start-up scene's own backdrop, behind the overlay and the welcome gift; it goes with the scene.
        Palette.AddBackdrop(Ui.Canvas(rt, "Backdrop").transform);

        var canvas = Ui.Canvas(rt, "AdManager", sortingOrder: 100);
        var root = canvas.gameObject;
        rt.KeepAcrossLoads(root);
        FrontEndObjects.Build(rt);
        // Shown on every screen when the options ask for it.
        ThemeScene.AddFrameRateDisplay(rt);

        // First, so that every page of the service object is drawn over it.
        MoreGamesStrip.Build(root.transform);
        var overlay = BuildOverlay(root.transform);
        var welcome = BuildWelcomeGift(root.transform);
        var menuAd = BuildMenuAd(root.transform);
        return new Pages(root, overlay, welcome, menuAd);
    }

    /// <summary>The pages that show content, then the service object with its settings; in this order, so each page is drawn over the last.</summary>
    public static void AddServices(Runtime rt, Pages pages, GameContent content)
    {
        var (root, overlay, welcome, menuAd) = pages;
        DailyRewardsPage.Build(root.transform, rt);
        PopUpPages.Build(root.transform);
        root.AddComponent<CallbacksController>();
        BuildCoinsAdded(root.transform);
        var settings = content.Services;
        var ads = settings.Ads;
        SimulatedAds.Of(rt).Setup = rt.GetService<AdSetup>() ?? ads.ToSetup();
        root.AddComponent<AdController>(a =>
        {
            a.IronSourceID = ads.IronSourceAppKey;
            a.AdmobAppID = ads.AdmobAppId;
            a.AdmobAdUnitID = ads.AdmobInterstitialUnit;
            a.AdmobRewardID = ads.AdmobRewardedUnit;
            a.ThirdGameID = ads.ThirdGameId;
        });

        root.AddComponent<AdManager>(m =>
        {
            m.Settings = content.Services;
            m.FacebookLink = content.Social.FacebookLink;
            m.YoutubeLink = content.Social.YoutubeLink;
            m.TwitterLink = content.Social.TwitterLink;
            m.InstagramLink = content.Social.InstagramLink;
            m.Loading = overlay;
            m.Game_Category = GameCategory.Action;
            m.WelcomeGiftPage = welcome;
            m.WelcomeGiftReward = WelcomeGiftCoins;
            m.RewardToWatchAnotherVideo = ExtraVideoCoins;
            m.MenuAdPage = menuAd;
        });
        // After the service object, whose settings its fetches read.
        root.AddComponent<XMLReader>();
        root.AddComponent<PlayServicesController>(p =>
        {
            p.Ids = content.Games;
            p.UnlockAchievementsInLvls = [.. content.Games.UnlockAchievementsInLvls!];
        });
        root.AddComponent<Notifynow>(n =>
        {
            // Handed over as texts: a reminder reads in the language of the run that scheduled it.
            n.Allnotificaiontexts = [.. content.Reminders.Texts!.Select(Texts.Get)];
            n.AllTimervalueinhrs = [.. content.Reminders.DelaysInHours!];
        });
    }

    /// <summary>What the start-up wait says under its spinner.</summary>
    public static string SkipText => Texts.Get("startup.skip");

    private static GameObject BuildOverlay(Transform parent)
    {
        var shade = Ui.Panel(parent, "Loading", Place.Fill(), Color.white);
        shade.sprite = Palette.Backdrop();
        // These pages are made before the content is read, so their words follow the texts once they arrive.
        var title = Localized.On(Ui.Label(shade.transform, "Title", Place.Center(0, -60, 900, 120), "", 96, Palette.Amber), "game.title");
        title.bold = true;
        Localized.On(Ui.Label(shade.transform, "Status", Place.Center(0, 40, 600, 50), "", 32, Palette.TextDim), "startup.loading");
        Localized.On(Ui.Label(shade.transform, "Skip", Place.At(0.5f, 1f, 0, -70, 600, 40), "", 24, Palette.TextDim), "startup.skip");
        shade.gameObject.AddComponent<StartWaitSkip>();
        var spinner = Ui.Panel(shade.transform, "Spinner", Place.Center(0, 120, 64, 64), Palette.PanelEdge);
        spinner.fillMethod = FillMethod.Radial360;
        spinner.fillAmount = 0.25f;
        spinner.cornerRadius = 1f;
        spinner.gameObject.AddComponent<Spin>();
        shade.gameObject.SetActive(false);
        return shade.gameObject;
    }

    private static WelcomeGiftPage BuildWelcomeGift(Transform parent)
    {
        var page = Ui.Panel(parent, "WelcomeGiftPage", Place.Fill(), Palette.Shade);
        var popUp = Ui.Panel(page.transform, "PopUp", Place.Center(0, 0, 640, 400), Palette.Panel, cornerRadius: 0.08f);
        popUp.outlineColor = Palette.PanelEdge;
        popUp.outlineWidth = 3;
        var title = Localized.On(Ui.Label(popUp.transform, "Title", Place.At(0.5f, 0f, 0, 64, 520, 70), "", 40, Palette.Amber), "welcome.title");
        title.bold = true;
        // One line clear of the close button, drawn smaller when the language's greeting is long.
        title.wrap = false;
        var message = Ui.Label(popUp.transform, "Message", Place.Center(0, -10, 540, 120), "", 30, Palette.TextLight);
        var component = page.gameObject.AddComponent<WelcomeGiftPage>(w => w.Message = message);
        var claim = Ui.Button(popUp.transform, "ClaimBtn", Place.At(0.5f, 1f, 0, -70, 260, 76), Texts.Get("welcome.claim"), component.claimBtnClick, Palette.Amber,
            labelColor: Palette.Night);
        BackTarget.ForButton(Ui.Button(popUp.transform, "CloseBtn", Place.At(1f, 0f, -30, 30, 44, 44), "X", component.Close, Palette.Danger, fontSize: 24));
        Localized.On(claim.gameObject.GetComponentInChildren<Text>(includeInactive: true)!, "welcome.claim");
        component.PopUp = popUp.gameObject;
        component.ClaimBtn = claim;
        page.gameObject.SetActive(false);
        return component;
    }

    private static CoinsAddedPopUp BuildCoinsAdded(Transform parent)
    {
        var page = Ui.Panel(parent, "CoinsAddedPopUp", Place.Fill(), Palette.Shade);
        var popUp = Ui.Panel(page.transform, "PopUp", Place.Center(0, 0, 620, 380), Palette.Panel, cornerRadius: 0.08f);
        popUp.outlineColor = Palette.PanelEdge;
        popUp.outlineWidth = 3;
        var coin = Ui.Panel(popUp.transform, "Coin", Place.At(0.5f, 0f, 0, 70, 72, 72), Color.white);
        coin.sprite = ScreenKit.Coin();
        var desc = Localized.On(Ui.Label(popUp.transform, "Desc", Place.At(0.5f, 0f, 0, 150, 560, 56), "", 36, Palette.Amber), "reward.coinsAdded");
        desc.bold = true;
        var reward = Ui.Label(popUp.transform, "RewardDesc", Place.At(0.5f, 0f, 0, 210, 560, 44), "", 30, Palette.TextLight);
        var component = page.gameObject.AddComponent<CoinsAddedPopUp>(c =>
        {
            c.PopUp = popUp.gameObject;
            c.Desc = desc;
            c.RewardDesc = reward;
        });
        var video = Ui.Button(popUp.transform, "WatchVideoBtn", Place.At(0.5f, 1f, 0, -60, 380, 72), " ", component.WatchVideoClick,
            Palette.Amber, fontSize: 26, labelColor: Palette.Night);
        Localized.On(video.gameObject.GetComponentInChildren<Text>(includeInactive: true)!, "reward.watchVideo", ExtraVideoCoins);
        var close = Ui.Button(popUp.transform, "CloseBtn", Place.At(1f, 0f, -30, 30, 44, 44), "X", component.Close, Palette.Danger, fontSize: 24);
        component.CloseBtn = close.gameObject;
        return component;
    }

    private static MenuAdPage BuildMenuAd(Transform parent)
    {
        var page = Ui.Panel(parent, "MenuAdPage", Place.Fill(), Palette.Shade);
        var component = page.gameObject.AddComponent<MenuAdPage>();
        var ad = Ui.Panel(page.transform, "MenuAdImg", Place.Center(0, 0, 960, 540), Color.white, cornerRadius: 0.03f);
        ad.preserveAspect = true;
        ad.gameObject.AddComponent<Button>().AddListener(component.MenuAdClick);
        var close = Ui.Button(page.transform, "CloseBtn", Place.Center(470, -260, 56, 56), "X", component.Close, Palette.Danger, fontSize: 28);
        BackTarget.ForButton(close);
        component.MenuAdImg = ad;
        component.CloseBtn = close;
        page.gameObject.SetActive(false);
        return component;
    }
}

/// <summary>Turns a radial fill round and round, unaffected by the game clock.</summary>
public sealed class Spin : Component
{
    public float turnsPerSecond = 0.8f;
    private float phase;

    protected override void OnFrame()
    {
        phase = (phase + Clock.UnscaledFrameTime * turnsPerSecond) % 1f;
        var image = GetComponent<Image>();
        if (image is not null) image.fillOrigin = (int)(phase * 360f);
    }
}

/// <summary>A click or any key on the start-up wait opens the main menu at once.</summary>
public sealed class StartWaitSkip : Component
{
    protected override void OnFrame()
    {
        var i = Input;
        if (i.PointerPressed || i.AnyKeyDown() || i.GetPadDown(Engine.Input.PadButton.South) || i.GetPadDown(Engine.Input.PadButton.Start))
            AdManager.instance?.SkipStartWait();
    }
}
