/*
 * Assembles the main menu in code and leaves the running of it to components. Build creates the
 * Menu object before the panels so that buttons can bind to its methods, has private builders make
 * the main panel and the hidden settings and story panels, then hands the finished objects to
 * Menu's fields. The panels share one canvas, while the exit pop-up gets a canvas of its own and a
 * handler that Build ties to the back key. Two small components rewrite their labels each frame
 * from the live state.
 */
using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.UI;
using Commando.Game.frontend;
using Commando.Game.services;
using Commando.Game.shell;
using Commando.Game.sound;

namespace Commando.Game.scenes;

/// <summary>Scene 1, the main menu: title, play, settings and story panels, the online and more-games buttons, and the exit pop-up.</summary>
public static class MenuScene
{
    public static void Build(Runtime rt)
    {
        // The menu carries its own audio manager so it also runs on its own; after start-up this one goes at once.
        AudioManager.Create(rt);
        rt.CreateObject("Music").AddComponent<SceneMusic>(m => m.piece = GameSounds.MenuPiece);

        var canvas = Ui.Canvas(rt, "Canvas").transform;
        Palette.AddBackdrop(canvas);
        // Both anchors sit at y = 1, the bottom edge, and span the full width, so the strip stays
        // 300 units high along the foot however wide the canvas is. It is made before the panels
        // so that it lies behind them.
        var skyline = Ui.Panel(canvas, "Skyline", new Place(new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 300)), Color.white);
        skyline.sprite = MenuArt.Skyline;
        skyline.raycastTarget = false;

        var menu = rt.CreateObject("Menu").AddComponent<Menu>();
        var panel = Ui.Element(canvas, "MenuPanel", Place.Fill());
        BuildMainPanel(panel.transform, menu);
        var settings = BuildSettings(canvas, out var settingsBoard);
        SettingsServicesCard.Build(settingsBoard.transform);
        var story = BuildStory(canvas, menu, out var storyBoard, out var pages);
        story.AddComponent<BackTarget>(t => t.onBack = menu.HideStory);
        var exit = AddExitPopUp(canvas);
        // With nothing over the menu, the back key asks whether to quit.
        menu.gameObject.AddComponent<BackTarget>(t =>
        {
            t.onBack = exit.BackPressed;
            // Nothing here switches the Menu object off when a panel opens, so its target is
            // ranked below those of the panels, which keep the default priority.
            t.priority = -100;
        });

        // Menu's methods are already bound to buttons, but these fields stay unset until here, so
        // nothing may call those methods before Build has finished.
        menu.menuPanel = panel.gameObject;
        menu.SettingsPannel = settings;
        menu.SettingsBoard = settingsBoard;
        menu.StoryPannel = story;
        menu.StoryBoard = storyBoard;
        menu.StoryTexts = pages;
    }

    /// <summary>
    /// Goes through Ui.Button and then adds the click sound and the shadow; a button made straight
    /// from Ui.Button would lack both. A null labelColor is passed on, which leaves the choice to
    /// Ui.Button.
    /// </summary>
    private static Button MenuButton(Transform parent, string name, Place place, string label, Action onClick, Color color,
        float fontSize, Color? labelColor = null)
    {
        var b = Ui.Button(parent, name, place, label, onClick, color, fontSize, labelColor);
        b.gameObject.AddComponent<ButtonSound>(s => s.sound = GameSounds.Click);
        Ui.AddShadow(b.GetComponent<Image>()!, 5, 0.45f);
        return b;
    }

    /// <summary>A wide button with an icon at its left and its label beside it.</summary>
    private static Button IconButton(Transform parent, string name, Place place, string label, Picture icon, Action onClick, Color color, Color ink)
    {
        // The built-in label is left empty because it would not keep clear of the icon; a
        // left-aligned one is added below instead. The icon covers 18 to 58 units from the left
        // edge, so the text's margin of 66 leaves a gap of 8.
        var b = MenuButton(parent, name, place, "", onClick, color, 24);
        var image = b.GetComponent<Image>()!;
        image.outlineColor = Palette.PanelEdge.WithAlpha(0.8f);
        image.outlineWidth = 2;
        var iconImage = Ui.Panel(b.transform, "Icon", new Place(new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(18, 0), new(40, 40)), ink);
        iconImage.sprite = icon;
        iconImage.raycastTarget = false;
        var text = Ui.Label(b.transform, "Text", Place.Fill(66, 4, 12, 4), label, 24, ink, TextAnchor.MiddleLeft);
        text.bold = true;
        return b;
    }

    private static void BuildMainPanel(Transform panel, Menu menu)
    {
        // Offsets grow to the right and downwards: -220 from the centre puts the title above the
        // play button at -10, and -62 from the bottom anchor lifts a button off the lower edge.
        var title = Ui.Label(panel, "Title", Place.Center(0, -220, 1100, 150), Texts.Get("game.title"), 128, Palette.Amber);
        title.bold = true;
        Ui.AddShadow(title, 6, 0.6f);
        var subtitle = Ui.Label(panel, "Subtitle", Place.Center(0, -132, 1000, 44), Texts.Get("menu.subtitle"), 28, Palette.PanelEdge);
        subtitle.bold = true;

        var play = MenuButton(panel, "PlayBtn", Place.Center(0, -10, 380, 112), Texts.Get("menu.play"), menu.GotoWeaponSel, Palette.Amber, 58, Palette.Night);
        var settings = IconButton(panel, "SettingsBtn", Place.Center(-135, 110, 250, 70), Texts.Get("menu.settings"), MenuArt.SettingsIcon, menu.ShowSettings,
            Palette.Deep, Palette.TextLight);
        var story = IconButton(panel, "StoryBtn", Place.Center(135, 110, 250, 70), Texts.Get("menu.story"), MenuArt.StoryIcon, menu.ShowStory,
            Palette.Deep, Palette.TextLight);

        var lb = IconButton(panel, "LeaderboardBtn", Place.At(0.5f, 1f, -290, -62, 270, 62), Texts.Get("menu.leaderboard"), MenuArt.Leaderboard,
            menu.ShowLeadeBoard, Palette.Panel, Palette.TextLight);
        var ach = IconButton(panel, "AchievementsBtn", Place.At(0.5f, 1f, 0, -62, 270, 62), Texts.Get("menu.achievements"), MenuArt.Achievements,
            menu.ShowAchievements, Palette.Panel, Palette.TextLight);
        var more = IconButton(panel, "MoreGamesBtn", Place.At(0.5f, 1f, 290, -62, 270, 62), Texts.Get("menu.moreGames"), MenuArt.MoreGames,
            menu.mGames, Palette.Panel, Palette.TextLight);
        var hint = Ui.Label(panel, "Hint", Place.At(0f, 0f, 150, 100, 260, 30), Texts.Get("menu.exitHint"), 20, Palette.TextDim, TextAnchor.MiddleLeft);
        var coins = ScreenKit.Coins(panel);
        // ScreenKit.Coins hands back the text, and its parent is the pill drawn round it. The pill
        // is what gets moved, or the number would leave its background behind.
        var pill = coins.transform.parent!;
        Ui.Apply(pill.gameObject.GetComponent<RectTransform>()!, Place.At(0f, 0f, 150, 48, 230, 56));
        coins.gameObject.AddComponent<services.WalletText>(w => w.text = coins);
        // The instance is looked up at the press, not while building, so the menu can be built
        // before the service exists. With no instance the press does nothing.
        var daily = MenuButton(panel, "DailyRewardBtn", Place.At(1f, 0f, -150, 50, 240, 60), Texts.Get("menu.dailyReward"),
            () => Engine.Outside.DailyRewards.instance?.Open(), Palette.Teal, 24, Palette.Night);

        // Added last because it takes references to the objects made above. The coin entry is the
        // pill rather than its text, so background and number are animated together.
        panel.gameObject.AddComponent<Trackstweener>(t =>
        {
            t.movefrom_obj = [title.gameObject, subtitle.gameObject];
            t.scalefrom_obj = [play.gameObject];
            t.fromRight_obj = [story.gameObject, daily.gameObject];
            t.fromDown_obj = [lb.gameObject, ach.gameObject, more.gameObject, hint.gameObject];
            t.fromLeft_obj = [settings.gameObject, pill.gameObject];
            t.Test = [play.GetComponent<Image>()!, settings.GetComponent<Image>()!, story.GetComponent<Image>()!];
        });
    }

    /// <summary>
    /// Makes a full-screen shade with the board as its child and gives back both: callers hide the
    /// shade, which takes the board with it, and add their contents to the board. The child's name
    /// is derived, "SettingsPannel" giving "SettingsBoard", so a name without "Pannel" would leave
    /// the two with the same one.
    /// </summary>
    private static Image Board(Transform parent, string name, float width, float height, string heading, out Image shade)
    {
        shade = Ui.Panel(parent, name, Place.Fill(), Palette.Shade);
        var board = Ui.Panel(shade.transform, name.Replace("Pannel", "Board"), Place.Center(0, 0, width, height), Palette.Panel, cornerRadius: 0.08f);
        board.outlineColor = Palette.PanelEdge;
        board.outlineWidth = 3;
        Ui.AddShadow(board, 12, 0.5f);
        var title = Ui.Label(board.transform, "Title", Place.At(0.5f, 0f, 0, 56, width - 120, 64), heading, 46, Palette.Amber);
        title.bold = true;
        Ui.Panel(board.transform, "Rule", Place.At(0.5f, 0f, 0, 96, width - 120, 2), Palette.PanelEdge.WithAlpha(0.5f)).raycastTarget = false;
        return board;
    }

    private static GameObject BuildSettings(Transform canvas, out GameObject boardObject)
    {
        var board = Board(canvas, "SettingsPannel", 620, 460, Texts.Get("menu.settings"), out var shade);
        var settings = shade.gameObject.AddComponent<Settings>();

        Ui.Label(board.transform, "SoundLabel", Place.Center(-120, -90, 300, 60), Texts.Get("settings.sound"), 32, Palette.TextLight, TextAnchor.MiddleLeft).bold = true;
        var soundBtn = MenuButton(board.transform, "SoundBtn", Place.Center(160, -90, 96, 80), "", settings.ToggleSound, Palette.Teal, 24);
        var icon = soundBtn.GetComponent<Image>()!;
        // The button's own picture is cleared to leave a plain coloured face, and a child glyph
        // carries the picture. Settings receives that glyph as SoundButton, with the "on" picture
        // at index 0 and "off" at index 1, so keep that order.
        icon.sprite = null;
        var glyph = Ui.Panel(soundBtn.transform, "Glyph", Place.Fill(14, 6, 14, 6), Palette.Night);
        glyph.sprite = MenuArt.SoundOn;
        glyph.raycastTarget = false;
        settings.SoundButton = glyph;
        settings.SoundSprites = [MenuArt.SoundOn, MenuArt.SoundOff];

        Ui.Label(board.transform, "FullScreenLabel", Place.Center(-120, 0, 300, 60), Texts.Get("settings.fullScreen"), 32, Palette.TextLight, TextAnchor.MiddleLeft).bold = true;
        // The click handler needs the switch, yet the switch is added to the very button the
        // handler is passed to. The lambda captures the variable, not its value, so it sees the
        // component once assigned; before that a press does nothing.
        FullScreenSwitch? toggle = null;
        var fullBtn = MenuButton(board.transform, "FullScreenBtn", Place.Center(160, 0, 96, 64), Texts.Get("common.on"), () => toggle?.Toggle(), Palette.Teal, 26, Palette.Night);
        toggle = fullBtn.gameObject.AddComponent<FullScreenSwitch>(f => f.label = fullBtn.gameObject.GetComponentInChildren<Text>(includeInactive: true));

        MenuButton(board.transform, "CloseBtn", Place.At(1f, 0f, -40, 40, 52, 52), "X", settings.Close, Palette.Danger, 26);
        MenuButton(board.transform, "DoneBtn", Place.At(0.5f, 1f, 0, -58, 220, 64), Texts.Get("common.done"), settings.Close, Palette.Amber, 28, Palette.Night);
        // Parented to the shade rather than the board, so the page can cover the whole screen and
        // still vanish with the settings. It has to exist before its button, which binds
        // options.Open.
        var options = OptionsPageBuilder.Build(shade.transform, canvas.gameObject.Runtime);
        MenuButton(board.transform, "OptionsBtn", Place.Center(0, 90, 380, 64), Texts.Get("settings.moreOptions"), options.Open, Palette.Deep, 28, Palette.TextLight)
            .GetComponent<Image>()!.outlineColor = Palette.PanelEdge;
        shade.gameObject.AddComponent<BackTarget>(t => t.onBack = settings.Close);
        // Switched off once the contents are in place, so the panel starts closed. Its BackTarget
        // sits on the same object and therefore goes off and on with it.
        shade.gameObject.SetActive(false);
        boardObject = board.gameObject;
        return shade.gameObject;
    }

    private static GameObject BuildStory(Transform canvas, Menu menu, out GameObject boardObject, out GameObject?[] pages)
    {
        var board = Board(canvas, "StoryPannel", 960, 580, Texts.Get("story.title"), out var shade);

        // Both pages fill the same rectangle, leaving 120 units above for the heading and 110
        // below for the Next button: on the 960 by 580 board a page is 840 by 350. They would
        // overprint each other if both were active.
        var first = Ui.Element(board.transform, "StoryPage1", Place.Fill(60, 120, 60, 110));
        // Negative margins stretch the tint 16 units past the page at the sides and 12 above and
        // below. It is created before the text so that it lies behind it.
        var glow = Ui.Panel(first.transform, "Tint", Place.Fill(-16, -12, -16, -12), Palette.Deep.WithAlpha(0.8f), cornerRadius: 0.06f);
        glow.raycastTarget = false;
        var typed = Ui.Label(first.transform, "StoryText", Place.Fill(8, 8, 8, 8), "", 28, Palette.TextLight, TextAnchor.UpperLeft);
        first.gameObject.AddComponent<TypeWriter>(w =>
        {
            w.TextMsg = typed;
            // The inner assignment gives Menu the same string that the typewriter gets as its
            // single message, so the two start out equal.
            w.AllMessages = [menu.StoryTextMessge = Texts.Get("story.text")];
            w.letterPause = 0.015f;
            w.Tint = glow.gameObject;
        });
        // An offset of +60 from the bottom anchor drops the number below the page into the board's
        // foot: 110 - 60 = 50 units above the board's edge, about level with the Next button at
        // 56.
        Ui.Label(first.transform, "PageNumber", Place.At(0f, 1f, 40, 60, 80, 30), Texts.Format("story.page", 1, 2), 20, Palette.TextDim, TextAnchor.MiddleLeft);

        var second = Ui.Element(board.transform, "StoryPage2", Place.Fill(60, 120, 60, 110));
        var head = Ui.Label(second.transform, "Heading", Place.At(0.5f, 0f, 0, 20, 800, 44), Texts.Get("story.mission"), 32, Palette.PanelEdge);
        head.bold = true;
        Ui.Label(second.transform, "Briefing", Place.Fill(8, 56, 8, 8), Texts.Get("story.briefing"), 26, Palette.TextLight, TextAnchor.UpperLeft);
        Ui.Label(second.transform, "PageNumber", Place.At(0f, 1f, 40, 60, 80, 30), Texts.Format("story.page", 2, 2), 20, Palette.TextDim, TextAnchor.MiddleLeft);
        second.gameObject.SetActive(false);

        MenuButton(board.transform, "CloseBtn", Place.At(1f, 0f, -40, 40, 52, 52), "X", menu.HideStory, Palette.Danger, 26);
        var next = MenuButton(board.transform, "NextBtn", Place.At(1f, 1f, -150, -56, 220, 64), Texts.Get("common.next"), menu.StoryNext, Palette.Amber, 28, Palette.Night);
        next.gameObject.AddComponent<StoryNextLabel>(l =>
        {
            l.firstPage = first.gameObject;
            l.label = next.gameObject.GetComponentInChildren<Text>(includeInactive: true);
        });
        shade.gameObject.SetActive(false);
        boardObject = board.gameObject;
        // Reading order matters: index 0 is the page left active and the one StoryNextLabel
        // watches.
        pages = [first.gameObject, second.gameObject];
        return shade.gameObject;
    }

    /// <summary>Above the service object's pages (100) and every screen's canvas.</summary>
    public const int ExitSortingOrder = 1000;

    /// <summary>The game's own exit pop-up and the back-key handler; any screen may carry one.</summary>
    public static ExitPopUp AddExitPopUp(Transform screenCanvas)
    {
        // Its own canvas, drawn above every other page, the service object's included.
        var canvas = Ui.Canvas(screenCanvas.gameObject.Runtime, "ExitCanvas", sortingOrder: ExitSortingOrder).transform;
        var shade = Ui.Panel(canvas, "ExitInNoNet", Place.Fill(), Palette.Shade);
        var popUp = Ui.Panel(shade.transform, "PopUp", Place.Center(0, 0, 620, 330), Palette.Panel, cornerRadius: 0.1f);
        popUp.outlineColor = Palette.Danger;
        popUp.outlineWidth = 3;
        Ui.AddShadow(popUp, 12, 0.5f);
        var title = Ui.Label(popUp.transform, "Title", Place.At(0.5f, 0f, 0, 60, 560, 64), Texts.Get("exit.title"), 44, Palette.Amber);
        title.bold = true;
        Ui.Label(popUp.transform, "Message", Place.Center(0, -20, 540, 80), Texts.Get("exit.message"), 28, Palette.TextLight);
        // The handler sits on the canvas rather than on the shade, so it stays active while the
        // pop-up is hidden and can still be called to open it.
        var handler = canvas.gameObject.AddComponent<ExitPopUp>();
        var yes = MenuButton(popUp.transform, "YesBtn", Place.At(0.5f, 1f, -135, -70, 230, 76), Texts.Get("exit.quit"), handler.YesClick, Palette.Danger, 30);
        var no = MenuButton(popUp.transform, "NoBtn", Place.At(0.5f, 1f, 135, -70, 230, 76), Texts.Get("exit.stay"), handler.NoClick, Palette.Teal, 30);
        // This target is active only while the pop-up shows. It calls the same BackPressed as the
        // menu's own target, so that method is reached with the pop-up both open and closed.
        shade.gameObject.AddComponent<BackTarget>(t => t.onBack = handler.BackPressed);
        handler.ExitInNoNet = shade.gameObject;
        handler.PopUp = popUp.gameObject;
        handler.YesBtn = yes.gameObject;
        handler.NoBtn = no.gameObject;
        shade.gameObject.SetActive(false);
        return handler;
    }
}

/// <summary>The settings panel's full-screen switch; its label follows the window, whoever changed it.</summary>
public sealed class FullScreenSwitch : Component
{
    public Text? label;

    /// <summary>
    /// Flips only the window state. The label is left to OnFrame, which reads the state back, so
    /// the text shows what the window reports and not what was asked for.
    /// </summary>
    public void Toggle() => Runtime.Screen.FullScreen = !Runtime.Screen.FullScreen;

    protected override void OnFrame()
    {
        if (label is not null) label.text = Runtime.Screen.FullScreen ? Texts.Get("common.on") : Texts.Get("common.off");
    }
}

/// <summary>The story's next button reads "DONE" on the last page, where it closes the story.</summary>
public sealed class StoryNextLabel : Component
{
    public GameObject? firstPage;
    public Text? label;

    protected override void OnFrame()
    {
        // activeSelf is the page's own flag, so a hidden parent does not change the answer. While
        // page one is on, the label reads "next"; once it is off, "done". A missing field leaves
        // the text alone.
        if (label is not null && firstPage is not null) label.text = firstPage.activeSelf ? Texts.Get("common.next") : Texts.Get("common.done");
    }
}
