using System.Collections;
using Commando.Engine.Core;
using Commando.Engine.UI;
using Commando.Game.levels;
using Commando.Game.shell;

namespace Commando.Game.services;

/// <summary>The persistent service object: start-up, the loading overlay, the pages over every screen, and the services.</summary>
/// <remarks>One for the whole run, kept across scene loads; screens reach it through <see cref="instance"/> and skip their calls when it is absent.</remarks>
public sealed partial class AdManager : Component
{
    /// <summary>Seconds the main menu waits for the menu-ad picture at most.</summary>
    public const float MenuAdWaitSeconds = 8f;

    [StaticSlot] public static AdManager? instance;

    // Start-up fields, in declaration order.
    public GameObject? Loading;
    public GameCategory Game_Category = GameCategory.Action;
    public int[] AdInPages = [1, 0, 0, 4, 0, 6];
    public int AdDelay = 90;
    public float LastAdShownTime;
    public Picture? menuAdImg;
    public bool IsMenuLoaded;
    public bool IsMenuAdOpened;
    public string MenuAdUrl = "";

    // Defaults of fields that the services fill in.
    public float menuAdDelay = 1f;
    public float PopUpDelayTime = 1f;
    public List<int> RatingPopInLevels = new();
    public List<int> SharingPopInLevels = new();
    public List<int> RotationAdsList = [1, 2, 3];
    public List<int> RotationVideoAdsList = [1, 2, 3];
    public List<Picture?> MgImgList = new();
    public List<string> MgImgLinkList = new();
    public List<string> MgLinkToList = new();
    public string AllCommonUrl = "";
    public string ShareUrl = "";
    public int RateCoins;
    public int ShareCoins;
    public string RateDesc = "";
    public string ShareDesc = "";
    public float LcAdDelay;
    public float LfAdDelay;
    public float PreLfAdDelay;
    public float LsAdDelay;
    public string MenuAdImgLink = "";
    public string MenuAdLinkTo = "";
    public string MgLink = "";
    public string ExitLink = "";
    public int WelcomeGiftReward;

    public WelcomeGiftPage? WelcomeGiftPage;
    public MenuAdPage? MenuAdPage;

    /// <summary>The service addresses this build ships with.</summary>
    public ServiceSettings Settings = new();

    protected override void OnAdded() => Register(ref instance);

    protected override void OnCreate()
    {
        Runtime.Screen.KeepScreenOn = true;
        LastAdShownTime = -AdDelay;
        AllCommonUrl = Settings.AllCommonUrl;
        ShareUrl = Settings.ShareUrl;
        if (Settings.MenuAdUrlFor(Game_Category) is { } url) MenuAdUrl = url;
    }

    protected override void OnEnable() => Runtime.Scenes.sceneLoaded += OnSceneLoaded;

    protected override void OnDisable() => Runtime.Scenes.sceneLoaded -= OnSceneLoaded;

    protected override void OnStart()
    {
        var startScene = Runtime.GetService<LaunchOptions>()?.StartScene;
        if (startScene is not null)
        {
            // Development start: straight into the asked-for scene, with no menu to come after it.
            IsMenuLoaded = true;
            gameObject.name = "AdManager";
            ChooseLevelOf(startScene);
            Runtime.Scenes.Load(startScene);
            SetInitialAdIndex();
            return;
        }
        ShowOverlay(true);
        LoadFirstScene();
        gameObject.name = "AdManager";
        SetInitialAdIndex();
    }

    /// <summary>A mission opened by name stores the level it plays, so the level screens after it pay for and unlock
    /// that level rather than whatever number was stored (none, on a fresh data folder).</summary>
    private void ChooseLevelOf(string scene)
    {
        var theme = 1;
        while (theme <= ThemeSet.ThemeCount && LevelNumber.SceneOfTheme(theme) != scene) theme++;
        if (theme > ThemeSet.ThemeCount) return;
        var stored = Store.GetInt(StoreKeys.SelectedLevel);
        var played = LevelNumber.PlayedIn(theme, stored);
        if (played.Global != stored) Store.SetInt(StoreKeys.SelectedLevel, played.Global);
    }

    /// <summary>Offers the first-run welcome gift, or opens the main menu once the menu ad has had its chance.</summary>
    public void LoadFirstScene()
    {
        ShowOverlay(false);
        if (!Store.HasKey(StoreKeys.IsGotWelcomeGift))
        {
            // Stored before the page shows, so leaving the game now still counts as offered.
            Store.SetString(StoreKeys.IsGotWelcomeGift, StoreKeys.True);
            WelcomeGiftPage?.Open();
            return;
        }
        if (IsMenuLoaded) return;
        ShowOverlay(true);
        StartRoutine(OpenMenuScene(menuAdImg is not null ? 0f : MenuAdWaitSeconds, IsFromXml: false));
    }

    /// <summary>The player does not want to wait: the main menu opens now, unless it is open or opening already.</summary>
    public void SkipStartWait()
    {
        if (IsMenuLoaded || skipping) return;
        skipping = true;
        Log.Info("The start-up wait was skipped");
        StartRoutine(OpenMenuScene(0f, IsFromXml: false));
    }

    private bool skipping;

    /// <summary>Waits, then loads the main menu unless that was done already.</summary>
    /// <param name="waitTime">seconds of game time</param>
    /// <param name="IsFromXml">true when the menu-ad download started it; it changes nothing</param>
    public IEnumerator OpenMenuScene(float waitTime, bool IsFromXml)
    {
        yield return Wait.Seconds(waitTime);
        if (IsMenuLoaded) yield break;
        Log.Info($"Opening the main menu ({(IsFromXml ? "menu ad arrived" : "start-up")})");
        Runtime.Scenes.Load(1);
        IsMenuLoaded = true;
    }

    public void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.buildIndex != 1) return;
        ShowOverlay(false);
        if (AdInPages[0] == 1 && menuAdImg is not null && !IsMenuAdOpened)
        {
            MenuAdPage?.Open();
            IsMenuAdOpened = true;
        }
    }

    private void ShowOverlay(bool shown)
    {
        if (Loading is not null) Page.Show(Loading, shown);
    }
}
