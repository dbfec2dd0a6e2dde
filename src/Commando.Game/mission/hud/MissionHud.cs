/*
 * Builds the mission's whole display in one pass and hands its parts to the mission controller by
 * field name. Build creates the tree under a single canvas, leaves banners, cards and dialogs to
 * the private helpers below it, and returns a MissionHud whose fields point at the finished parts.
 * BindTo then copies those fields into a GameManager, following the pairs that FindBindings worked
 * out once by reflection. Buttons leave Build with empty actions and most pop-ups start inactive,
 * so the display does nothing until other code binds and shows them. Creation order matters
 * throughout: parts made later under the same parent lie over earlier ones.
 */
using System.Numerics;
using System.Reflection;
using Commando.Engine.Core;
using Commando.Engine.Input;
using Commando.Engine.Outside;
using Commando.Engine.UI;
using Commando.Game.shell;

namespace Commando.Game.mission.hud;

/// <summary>The mission's screen: the heads-up display, the on-screen controls and every panel over the mission.</summary>
/// <remarks>Built once per mission scene; the mission scene binds the buttons to the mission controller.</remarks>
public sealed class MissionHud
{
    /// <summary>
    /// Build chooses between this and HealthSafe for the cross and the health bar. It is also the
    /// background of the collect and revive buttons.
    /// </summary>
    public static readonly Color Health = Color.Hex("#4CD964");
    /// <summary>Health for a player who tells red from green poorly: blue.</summary>
    public static readonly Color HealthSafe = Color.Hex("#3D9BFF");
    public static readonly Color RefugeeColour = Color.Hex("#5AC8FA");
    public static readonly Color EnemyMark = Palette.EnemyMark;
    /// <summary>
    /// Shared by the direction arrow, the charge bar and its caption, the collect text and the cell
    /// activation button, so a change here recolours them together.
    /// </summary>
    public static readonly Color Hint = Color.Hex("#FFE08A");

    /// <summary>Where the weapon panel sits: at the lower left, clear of the gun in hand and over the frame-rate
    /// read-out; on a touch screen the stick has the lower left, and the panel goes to the lower right beside the
    /// weapon-switch button.</summary>
    private static readonly Place CellButtonPlace = Place.At(0.5f, 0, 0, 196, 340, 64);

    /// <summary>
    /// The first two numbers pick a point of the parent (0, 1 is the lower left corner), the next
    /// two the offset from it to the part's centre, and the last two the size. At 170 and 300 wide
    /// the panel starts 20 units from the left edge. The touch place spans 120 to 20 units above
    /// the bottom, just under the switch button, which ends 129 above it. Build uses the first
    /// place only.
    /// </summary>
    public static readonly Place WeaponPanelPlace = Place.At(0, 1, 170, -76, 300, 100), WeaponPanelTouchPlace = Place.At(1, 1, -170, -70, 300, 100);

    /// <summary>
    /// The names of these fields are a contract: FindBindings pairs them with the controller's
    /// public fields by exact, case-sensitive name, and a name without a partner is skipped
    /// silently. Renaming one on a single side therefore still compiles but leaves the controller's
    /// field unfilled. Being required, each field must be set in Build's initialiser or the code
    /// does not compile.
    /// </summary>
    public required Canvas CanvasMain;
    public required GameObject HUD;
    public required Image HealthBarFill;
    public required Text HealthText;
    public required Text AmmoText;
    public required Text KillsText;
    public required Text TimerText;
    public required RectTransform WeaponPanel;
    /// <summary>
    /// Shows the weapon in hand with a picture from wepSprites; Build starts it on index 0, the
    /// primary.
    /// </summary>
    public required Image curwepIcon;
    /// <summary>
    /// Lies inside SwitchButton and takes its picture from WepSrpites2; Build starts it on index 1,
    /// the secondary.
    /// </summary>
    public required Image nextwepIcon;
    public required Button SwitchButton;
    /// <summary>
    /// Full-strength silhouettes by slot − 1: 0 primary, 1 secondary, 2 melee. WepSrpites2 has the
    /// same order, so one index serves both arrays.
    /// </summary>
    public required Picture[] wepSprites;
    public required Picture[] WepSrpites2;
    public required GameObject RefugeeHealthObj;
    public required Image RefugeeHealthFill;
    public required GameObject MiniMapObject;
    public required Minimap Minimap;
    public required Image RefillCircle;
    /// <summary>
    /// The image of the activation button, not the button itself. The Button component sits on the
    /// same object, so click handling has to be fetched from there; CellCollector works alike.
    /// </summary>
    public required Image CellActivator;
    public required Image CellCollector;
    public required GameObject chargingHUD;
    public required Image ChargeStatus;
    public required GameObject CollectText;
    public required Image DirectionArrow;
    public required Crosshair Crosshair;
    public required GameObject EnemyIndicator;
    public required TouchJoystick JoyStick;
    public required TouchPad Touchpad;
    public required Button ZoomButton;
    public required Button PauseButton;
    public required Button LevelHelpButton;
    /// <summary>
    /// The body label inside Level1Help. Build finds it by the path "Card/Body", so the names given
    /// in ClosableCard and Card must stay in step with that path.
    /// </summary>
    public required Text Level1HelpText;
    /// <summary>
    /// A plain panel without a click action. It is seen only when both it and its holder TouchFire
    /// are active, so the two conditions can be switched independently.
    /// </summary>
    public required GameObject FireButton;
    /// <summary>Holds <see cref="FireButton"/>; shown only once the screen has been touched.</summary>
    public required GameObject TouchFire;
    public required GameObject MissionCompleteObj;
    public required GameObject RefugeeDiedObj;
    public required Image FadeImage;
    public required GameObject SavePopUp;
    public required Button ReviveButton;
    public required Button GiveUpButton;
    public required GameObject PausePanel;
    public required Button ResumeButton;
    public required Button ReplayButton;
    public required Button HomeButton;
    /// <summary>
    /// Help1 and Help2 are cards without a close button, so other code has to hide them; Help3,
    /// Help4 and the later help panels each come with their own button.
    /// </summary>
    public required GameObject Help1;
    public required GameObject Help2;
    public required GameObject Help3;
    public required GameObject Help4;
    public required Button Help3Close;
    public required Button Help4Close;
    public required GameObject Level1Help;
    public required Button Level1HelpClose;
    public required GameObject FirethrowerHelp;
    public required Button FirethrowerHelpClose;
    public required GameObject RefugeeHelpPanel;
    public required Button RefugeeHelpClose;
    public required FPSHUDLabel Fps;

    /// <summary>Marks a label as the frame-rate text, built hidden until asked for.</summary>
    public sealed record FPSHUDLabel(Text Text);

    /// <summary>The display's parts and the mission controller's fields of the same name, found once.</summary>
    public static IReadOnlyList<(FieldInfo Part, FieldInfo Field)> Bindings { get; } = FindBindings();

    /// <summary>Hands every part of the display to the mission controller's field of the same name.</summary>
    /// <remarks>
    /// The controller keeps the names the game's code reads (Help1, KillsText, FadeImage...); binding by name means a part
    /// added here reaches it without a third list of assignments. A component goes to a field that wants an object as
    /// its object.
    /// </remarks>
    public void BindTo(GameManager gm)
    {
        // Overwrites the controller's matching fields with this instance's parts, so code that
        // reads them must run after this call. Binding a newly built display replaces the earlier
        // references.
        foreach (var (part, field) in Bindings)
        {
            var value = part.GetValue(this);
            // The test uses the type of the controller's field, not that of the part: an Image
            // stays an Image for an Image field and becomes its game object only for a field
            // declared as GameObject.
            if (value is Component c && field.FieldType == typeof(GameObject)) value = c.gameObject;
            field.SetValue(gm, value);
        }
    }

    /// <summary>
    /// Walks the controller's public instance fields and looks up each name here. It runs from the
    /// static initialiser of Bindings, so reflection over the fields is paid for once and each
    /// BindTo only replays the list.
    /// </summary>
    private static (FieldInfo, FieldInfo)[] FindBindings()
    {
        var list = new List<(FieldInfo, FieldInfo)>();
        foreach (var field in typeof(GameManager).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // Asking for instance fields keeps the static colours out. Without that, a colour such
            // as Health could be paired with a controller field of the same name that holds
            // something else.
            if (typeof(MissionHud).GetField(field.Name, BindingFlags.Public | BindingFlags.Instance) is not { } part) continue;
            // Two cases fit: the part can be assigned as it is, or the field wants a GameObject
            // and the part is a component, which BindTo converts. For example, an Image part fits
            // an Image field by the first test and a GameObject field by the second.
            var fits = field.FieldType.IsAssignableFrom(part.FieldType)
                || (field.FieldType == typeof(GameObject) && typeof(Component).IsAssignableFrom(part.FieldType));
            // A wrong type stops here with both names in the message instead of failing later in
            // SetValue. Since this happens during static initialisation, callers see it wrapped in
            // a TypeInitializationException, and the type stays unusable for the rest of the
            // process.
            if (!fits) throw new InvalidOperationException($"MissionHud.{part.Name} ({part.FieldType.Name}) cannot fill GameManager.{field.Name} ({field.FieldType.Name})");
            // The part goes first and the controller's field second. Both are FieldInfo, so the
            // compiler would not notice a swap, and BindTo would read and write the wrong way
            // round.
            list.Add((part, field));
        }
        return list.ToArray();
    }

    /// <summary>
    /// Creates parents before children and lower layers before upper ones, then gathers the
    /// references. Texts and the colour setting are read while building, so a change of either
    /// afterwards does not reach a display that already exists.
    /// </summary>
    public static MissionHud Build(Runtime rt)
    {
        var canvas = Ui.Canvas(rt, "CanvasMain", sortingOrder: 10);
        var root = canvas.transform;

        // Behind everything else of the display: the right half looks, the stick area at the lower left moves.
        var touchpadArea = Ui.Panel(root, "Touchpad", new Place(new(0.5f, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero), Color.clear);
        // The panel is fully transparent but keeps its raycastTarget, unlike the decorative
        // panels, so that it can receive touches. It hangs from the canvas root and not from HUD,
        // so hiding HUD leaves it in place.
        var touchpad = touchpadArea.gameObject.AddComponent<TouchPad>(p => p.controlName = "Touchpad");

        // Holds the read-outs and controls that go away together when HUD is deactivated. The
        // touch pad, the frame-rate text, cell buttons, banners and pop-ups are children of the
        // root and are not affected.
        var hud = Ui.Element(root, "HUD", Place.Fill()).gameObject;
        var h = hud.transform;

        // Covers the left 40 % of the width from 45 % of the height down, so it stays clear of the
        // touch pad, which begins at 50 %.
        var stickArea = Ui.Panel(h, "Joystick", new Place(new(0, 0.45f), new(0.4f, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero), Color.clear);
        // The fractions are of the stick area, not of the screen: 0.35 × 0.4 puts the centre at 14
        // % of the width, and 0.45 + 0.7 × 0.55 at 83.5 % of the height.
        var stickBase = Ui.Panel(stickArea.transform, "Base", Place.At(0.35f, 0.7f, 0, 0, 170, 170), new Color(1, 1, 1, 0.10f), cornerRadius: 1f);
        // The base and the knob are only pictures; they let touches through to the stick area,
        // which carries the joystick component.
        stickBase.raycastTarget = false;
        stickBase.outlineColor = new Color(1, 1, 1, 0.35f);
        stickBase.outlineWidth = 2;
        var knob = Ui.Panel(stickBase.transform, "Knob", Place.Center(0, 0, 74, 74), new Color(1, 1, 1, 0.45f), cornerRadius: 1f);
        knob.raycastTarget = false;
        var stick = stickArea.gameObject.AddComponent<TouchJoystick>(j =>
        {
            j.controlName = "Joystick";
            j.radius = 60f;
            j.knob = knob.GetComponent<RectTransform>();
        });

        // Health, top left.
        var healthPanel = Ui.Panel(h, "HealthPanel", Place.At(0, 0, 200, 42, 360, 52), new Color(0, 0, 0, 0.45f), cornerRadius: 0.4f);
        healthPanel.raycastTarget = false;
        var cross = Ui.Label(healthPanel.transform, "Cross", Place.At(0, 0.5f, 26, 0, 40, 40), "+", 38, HostSettings.Of(rt).SafeColours ? HealthSafe : Health);
        cross.bold = true;
        var barBack = Ui.Panel(healthPanel.transform, "HealthBar", Place.At(0, 0.5f, 150, 0, 200, 16), new Color(1, 1, 1, 0.15f), cornerRadius: 0.5f);
        barBack.raycastTarget = false;
        var healthFill = Ui.Panel(barBack.transform, "HealthBarFill", Place.Fill(), HostSettings.Of(rt).SafeColours ? HealthSafe : Health, cornerRadius: 0.5f);
        // The fill covers its whole background and is shortened through fillAmount, from 0 to 1,
        // so its rectangle never needs resizing. The refugee and charge bars work the same way.
        healthFill.fillMethod = FillMethod.Horizontal;
        healthFill.raycastTarget = false;
        var healthText = Ui.Label(healthPanel.transform, "HealthText", Place.At(1, 0.5f, -50, 0, 90, 40), "100/100", 22, Palette.TextLight, TextAnchor.MiddleRight);

        // Spans 82 to 126 units from the top, which leaves 14 below the health panel, whose lower
        // edge is at 68. A taller health panel would need this one moved down.
        var refugee = Ui.Panel(h, "RefugeeHealth", Place.At(0, 0, 190, 104, 340, 44), new Color(0, 0, 0, 0.45f), cornerRadius: 0.4f);
        refugee.raycastTarget = false;
        Ui.Label(refugee.transform, "Label", Place.At(0, 0.5f, 62, 0, 110, 30), Texts.Get("hud.refugee"), 18, RefugeeColour).bold = true;
        var refugeeBack = Ui.Panel(refugee.transform, "Bar", Place.At(0, 0.5f, 230, 0, 200, 14), new Color(1, 1, 1, 0.15f), cornerRadius: 0.5f);
        refugeeBack.raycastTarget = false;
        var refugeeFill = Ui.Panel(refugeeBack.transform, "RefugeeHealthFill", Place.Fill(), RefugeeColour, cornerRadius: 0.5f);
        refugeeFill.fillMethod = FillMethod.Horizontal;
        refugeeFill.raycastTarget = false;
        refugee.gameObject.SetActive(false);

        // Kills and the timer, top centre.
        var killsPanel = Ui.Panel(h, "KillsPanel", Place.At(0.5f, 0, 0, 40, 220, 50), new Color(0, 0, 0, 0.45f), cornerRadius: 0.45f);
        killsPanel.raycastTarget = false;
        Ui.Label(killsPanel.transform, "Caption", Place.At(0, 0.5f, 50, 0, 90, 30), Texts.Get("hud.kills"), 18, Palette.TextDim).bold = true;
        var kills = Ui.Label(killsPanel.transform, "KillsText", Place.At(1, 0.5f, -62, 0, 110, 40), "0/0", 28, Palette.Amber);
        kills.bold = true;
        var timer = Ui.Label(h, "TimerText", Place.At(0.5f, 0, 0, 88, 200, 34), "", 26, Palette.TextLight);
        timer.bold = true;

        // Minimap and pause, top right.
        var mapFrame = Ui.Panel(h, "MiniMap", Place.At(1, 0, -100, 100, 170, 170), Color.white);
        mapFrame.sprite = Icons.Ring("minimap", new Color(0.05f, 0.12f, 0.14f, 0.75f), new Color(0.25f, 0.75f, 0.7f, 0.95f));
        mapFrame.raycastTarget = false;
        var self = Ui.Panel(mapFrame.transform, "Self", Place.Center(0, 0, 14, 14), Palette.Amber);
        // The picture is drawn white and the panel's colour tints it, so the same arrow shape
        // serves both the player's mark and the direction arrow.
        self.sprite = Icons.Arrow("self", Color.white);
        self.raycastTarget = false;
        var minimap = mapFrame.gameObject.AddComponent<Minimap>(m => m.markerPicture = Icons.Dot("marker", Color.white));
        mapFrame.gameObject.SetActive(false);
        // Spans 252 to 192 units from the right edge, between the minimap, which reaches 185, and
        // the help button, which starts at 262. Widening any of the three means moving its
        // neighbours.
        var pause = Ui.Button(h, "PauseBtn", Place.At(1, 0, -222, 48, 60, 60), "", () => { }, new Color(0, 0, 0, 0.5f), fontSize: 26);
        // The pause mark is drawn, not written: two bars read the same in every language.
        foreach (var x in new[] { -7f, 7f }) Ui.Panel(pause.transform, "Bar", Place.Center(x, 0, 8, 26), Color.white, cornerRadius: 0.3f).raycastTarget = false;
        var helpButton = Ui.Button(h, "LevelHelpBtn", Place.At(1, 0, -292, 48, 60, 60), "?", () => { }, new Color(0, 0, 0, 0.5f), fontSize: 30);

        // Weapons and ammunition, bottom left: the gun in hand fills the lower right.
        var weaponPanel = Ui.Panel(h, "WeaponPanel", WeaponPanelPlace, new Color(0, 0, 0, 0.45f), cornerRadius: 0.25f);
        weaponPanel.raycastTarget = false;
        var slots = Icons.WeaponSlots(Palette.TextLight);
        // A second set of the same silhouettes in fainter white for the switch button, so that the
        // next weapon looks weaker than the one in hand.
        var small = Icons.WeaponSlots(new Color(1, 1, 1, 0.75f));
        var cur = Ui.Panel(weaponPanel.transform, "CurrentWeapon", Place.At(0, 0.5f, 88, 0, 150, 75), Color.white);
        cur.sprite = slots[0];
        cur.raycastTarget = false;
        var ammo = Ui.Label(weaponPanel.transform, "AmmoText", Place.At(1, 0.5f, -70, 0, 120, 44), "0/0", 30, Palette.TextLight, TextAnchor.MiddleRight);
        ammo.bold = true;
        var switchButton = Ui.Button(h, "SwitchWeapon", Place.At(1, 1, -90, -160, 130, 62), "", () => { }, new Color(0.1f, 0.2f, 0.22f, 0.7f));
        var next = Ui.Panel(switchButton.transform, "NextWeapon", Place.Fill(8, 4, 8, 4), Color.white);
        next.sprite = small[1];
        next.raycastTarget = false;
        var zoom = Ui.Button(h, "ZoomBtn", Place.At(1, 0.5f, -80, 40, 96, 96), Texts.Get("hud.aim"), () => { }, new Color(0, 0, 0, 0.45f), fontSize: 22);
        zoom.GetComponent<Image>()!.cornerRadius = 1f;
        // The flamethrower's button is shown from its first use, inside a holder that only a touch screen shows: on the
        // desktop the fire key, the mouse and the trigger work it.
        var touchFire = Ui.Element(h, "TouchFire", Place.Fill()).gameObject;
        var fire = Ui.Panel(touchFire.transform, "FireButton", Place.At(1, 0.5f, -200, 120, 120, 120), new Color(0.85f, 0.3f, 0.1f, 0.7f), cornerRadius: 1f);
        Ui.Label(fire.transform, "Text", Place.Fill(), Texts.Get("hud.fire"), 26, Color.white).bold = true;
        fire.gameObject.SetActive(false);

        // The middle of the view.
        var crossObj = Ui.Element(h, "Crosshair", Place.Center(0, 0, 44, 44)).gameObject;
        var crosshair = crossObj.AddComponent<Crosshair>();
        crosshair.Build();
        var ring = Ui.Panel(h, "RefillCircle", Place.Center(0, 0, 110, 110), Palette.Amber);
        ring.fillMethod = FillMethod.Radial360;
        // Starts empty, so the ring shows no progress when it is first activated.
        ring.fillAmount = 0f;
        ring.raycastTarget = false;
        ring.gameObject.SetActive(false);
        // Sits in the column under the timer: the timer ends 105 units from the top, the arrow
        // covers 112 to 168, and the charge panel starts at 168.
        var arrow = Ui.Panel(h, "DirectionArrow", Place.At(0.5f, 0, 0, 140, 56, 56), Hint);
        arrow.sprite = Icons.Arrow("arrow", Color.white);
        arrow.raycastTarget = false;
        arrow.gameObject.SetActive(false);

        // The nuclear cell.
        var charging = Ui.Panel(h, "chargingHUD", Place.At(0.5f, 0, 0, 200, 420, 64), new Color(0, 0, 0, 0.55f), cornerRadius: 0.3f);
        charging.raycastTarget = false;
        Ui.Label(charging.transform, "Caption", Place.At(0.5f, 0, 0, 18, 400, 26), Texts.Get("hud.charging"), 18, Hint).bold = true;
        var chargeBack = Ui.Panel(charging.transform, "Bar", Place.At(0.5f, 1, 0, -18, 380, 14), new Color(1, 1, 1, 0.15f), cornerRadius: 0.5f);
        chargeBack.raycastTarget = false;
        var chargeFill = Ui.Panel(chargeBack.transform, "ChargeStatus", Place.Fill(), Hint, cornerRadius: 0.5f);
        chargeFill.fillMethod = FillMethod.Horizontal;
        chargeFill.fillAmount = 0f;
        chargeFill.raycastTarget = false;
        charging.gameObject.SetActive(false);
        // Covers 180 to 220 units from the top, inside the 168 to 232 of the charge panel, so the
        // two must not be shown together.
        var collectText = Ui.Label(h, "CollectText", Place.At(0.5f, 0, 0, 200, 700, 40), Texts.Get("hud.collectText"), 26, Hint);
        collectText.bold = true;
        collectText.gameObject.SetActive(false);

        // Each enemy gets a copy at the canvas's centre; the minimap shows where they are, so the copies stay invisible.
        var indicator = Ui.Panel(root, "EnemyIndicator", Place.Center(0, 0, 14, 14), Color.clear);
        indicator.sprite = Icons.Dot("indicator", Color.white);
        indicator.raycastTarget = false;
        indicator.gameObject.SetActive(false);

        var fpsLabel = Ui.Label(root, "FPS", Place.At(0, 1, 80, -16, 150, 26), "", 16, Palette.TextDim, TextAnchor.MiddleLeft);
        fpsLabel.gameObject.SetActive(false);

        // Over the display: cell buttons, banners and the pop-ups.
        // Where the charge bar shows, top middle, which they never share: the gun in hand is below the middle.
        var activator = Ui.Button(root, "CellActivator", CellButtonPlace, Texts.Get("hud.activateCell"), () => { }, Hint, fontSize: 26, labelColor: Palette.Night);
        activator.gameObject.SetActive(false);
        // Uses the same place as the activation button and lies over it, so only one of the two
        // should be active at a time.
        var collector = Ui.Button(root, "CellCollector", CellButtonPlace, Texts.Get("hud.collectCell"), () => { }, Health, fontSize: 26, labelColor: Palette.Night);
        collector.gameObject.SetActive(false);

        var complete = Banner(root, "MissionCompleteObj", Texts.Get("hud.missionComplete"), Palette.Amber);
        var refugeeDied = Banner(root, "RefugeeDiedObj", Texts.Get("hud.refugeeDown"), Palette.Danger);

        // Made after the display and the banners but before the dialogs, so it darkens the former
        // while the revive dialog and the help cards stay bright above it.
        var fade = Ui.Panel(root, "FadeImage", Place.Fill(), new Color(0.05f, 0, 0, 0.72f));
        fade.gameObject.SetActive(false);
        var (save, revive, giveUp) = Dialog(root, "SavePopUp", Texts.Get("revive.title"), Texts.Get("revive.message"), Texts.Get("revive.revive"), Texts.Get("revive.giveUp"));

        // Centred on the right half, where the touch pad looks around; Help2 is centred on the
        // left half, the side of the movement stick.
        var help1 = HelpCard(root, "Help1", Place.At(0.75f, 0.5f, 0, 0, 460, 150), Texts.Get("help.help1.title"), Texts.Get("help.help1.body"));
        var help2 = HelpCard(root, "Help2", Place.At(0.25f, 0.5f, 0, 0, 460, 150), Texts.Get("help.help2.title"), Texts.Get("help.help2.body"));
        var (help3, help3Close) = ClosableCard(root, "Help3", Texts.Get("help.help3.title"), Texts.Get("help.help3.body"));
        var (help4, help4Close) = ClosableCard(root, "Help4", Texts.Get("help.help4.title"), Texts.Get("help.help4.body"));
        var (level1Help, level1Close) = ClosableCard(root, "Level1Help", Texts.Get("help.level1Help.title"), Texts.Get("help.level1Help.body"));
        var (flameHelp, flameClose) = ClosableCard(root, "FirethrowerHelp", Texts.Get("help.firethrowerHelp.title"), Texts.Get("help.firethrowerHelp.body"));
        var (refugeeHelp, refugeeClose) = ClosableCard(root, "RefugeeHelpPanel", Texts.Get("help.refugeeHelpPanel.title"), Texts.Get("help.refugeeHelpPanel.body"));
        // Last, so a help card left open stays beneath the pause page.
        var (pausePanel, resume, replay, home) = PauseDialog(root);

        return new MissionHud
        {
            CanvasMain = canvas,
            HUD = hud,
            HealthBarFill = healthFill,
            HealthText = healthText,
            AmmoText = ammo,
            KillsText = kills,
            TimerText = timer,
            WeaponPanel = weaponPanel.GetComponent<RectTransform>()!,
            curwepIcon = cur,
            nextwepIcon = next,
            SwitchButton = switchButton,
            wepSprites = slots,
            WepSrpites2 = small,
            RefugeeHealthObj = refugee.gameObject,
            RefugeeHealthFill = refugeeFill,
            MiniMapObject = mapFrame.gameObject,
            Minimap = minimap,
            RefillCircle = ring,
            CellActivator = activator.GetComponent<Image>()!,
            CellCollector = collector.GetComponent<Image>()!,
            chargingHUD = charging.gameObject,
            ChargeStatus = chargeFill,
            CollectText = collectText.gameObject,
            DirectionArrow = arrow,
            Crosshair = crosshair,
            EnemyIndicator = indicator.gameObject,
            JoyStick = stick,
            Touchpad = touchpad,
            ZoomButton = zoom,
            PauseButton = pause,
            LevelHelpButton = helpButton,
            Level1HelpText = level1Help.transform.Find("Card/Body")!.gameObject.GetComponent<Text>()!,
            FireButton = fire.gameObject,
            TouchFire = touchFire,
            MissionCompleteObj = complete,
            RefugeeDiedObj = refugeeDied,
            FadeImage = fade,
            SavePopUp = save,
            ReviveButton = revive,
            GiveUpButton = giveUp,
            PausePanel = pausePanel,
            ResumeButton = resume,
            ReplayButton = replay,
            HomeButton = home,
            Help1 = help1,
            Help2 = help2,
            Help3 = help3,
            Help4 = help4,
            Help3Close = help3Close,
            Help4Close = help4Close,
            Level1Help = level1Help,
            Level1HelpClose = level1Close,
            FirethrowerHelp = flameHelp,
            FirethrowerHelpClose = flameClose,
            RefugeeHelpPanel = refugeeHelp,
            RefugeeHelpClose = refugeeClose,
            Fps = new FPSHUDLabel(fpsLabel),
        };
    }

    /// <summary>
    /// Makes a hidden band across the full width, reaching 120 units above and below the middle,
    /// 240 in all. It takes no touches, so controls underneath keep working while it shows.
    /// </summary>
    private static GameObject Banner(Transform root, string name, string text, Color colour)
    {
        var band = Ui.Panel(root, name, new Place(new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f), new(0, -120), new(0, 120)), new Color(0, 0, 0, 0.55f));
        band.raycastTarget = false;
        var label = Ui.Label(band.transform, "Text", Place.Fill(), text, 72, colour);
        label.bold = true;
        band.gameObject.SetActive(false);
        return band.gameObject;
    }

    /// <summary>
    /// Shared by both kinds of help card and returned active, so the caller decides about hiding
    /// and touches. The title width comes from place.Size, so the place needs a fixed width: 460
    /// gives a title of 420.
    /// </summary>
    private static Image Card(Transform root, string name, Place place, string title, string body)
    {
        var card = Ui.Panel(root, name, place, Palette.Panel, cornerRadius: 0.12f);
        card.outlineColor = Palette.PanelEdge;
        card.outlineWidth = 2;
        var t = Ui.Label(card.transform, "Title", Place.At(0.5f, 0, 0, 30, place.Size.X - 40, 40), title, 28, Palette.Amber);
        t.bold = true;
        // The top inset of 56 clears the title, which ends 50 units below the card's edge.
        Ui.Label(card.transform, "Body", Place.Fill(20, 56, 20, 16), body, 22, Palette.TextLight, TextAnchor.UpperCenter);
        return card;
    }

    private static GameObject HelpCard(Transform root, string name, Place place, string title, string body)
    {
        var card = Card(root, name, place, title, body);
        // The whole screen goes to the help taps; the card only shows the words.
        card.raycastTarget = false;
        card.gameObject.SetActive(false);
        return card.gameObject;
    }

    /// <summary>
    /// Returns the full-screen shade as the object to show or hide, with the card and button as its
    /// children. The close button does nothing until it is bound; the handler has to deactivate the
    /// shade.
    /// </summary>
    private static (GameObject, Button) ClosableCard(Transform root, string name, string title, string body)
    {
        var shade = Ui.Panel(root, name, Place.Fill(), new Color(0, 0, 0, 0.45f));
        Card(shade.transform, "Card", Place.Center(0, -10, 560, 250), title, body);
        // Created after the card so that it lies on top. The card reaches from −135 to 115 and the
        // button from 38 to 98, so the body text, which starts at −79, has 117 units before it
        // runs into the button.
        var close = Ui.Button(shade.transform, "OkBtn", Place.Center(0, 68, 200, 60), Texts.Get("hud.gotIt"), () => { }, Palette.Amber, fontSize: 26, labelColor: Palette.Night);
        shade.gameObject.SetActive(false);
        return (shade.gameObject, close);
    }

    /// <summary>
    /// Returns the panel, then the confirming button, then the declining one. Both are of type
    /// Button, so swapping them here or where Build takes the tuple apart would compile and
    /// exchange revive with give up.
    /// </summary>
    private static (GameObject, Button, Button) Dialog(Transform root, string name, string title, string body, string yes, string no)
    {
        var panel = Ui.Panel(root, name, Place.Center(0, 0, 600, 320), Palette.Panel, cornerRadius: 0.1f);
        panel.outlineColor = Palette.Danger;
        panel.outlineWidth = 3;
        Ui.Label(panel.transform, "Title", Place.At(0.5f, 0, 0, 50, 560, 60), title, 46, Palette.Danger).bold = true;
        Ui.Label(panel.transform, "Body", Place.Center(0, -20, 520, 70), body, 24, Palette.TextLight);
        // The two buttons are 240 wide and centred 135 to either side of the middle, which leaves
        // a gap of 30 between them.
        var a = Ui.Button(panel.transform, "ReviveBtn", Place.At(0.5f, 1, -135, -60, 240, 72), yes, () => { }, Health, fontSize: 28, labelColor: Palette.Night);
        var b = Ui.Button(panel.transform, "GiveUpBtn", Place.At(0.5f, 1, 135, -60, 240, 72), no, () => { }, new Color(0.3f, 0.32f, 0.34f), fontSize: 28);
        panel.gameObject.SetActive(false);
        return (panel.gameObject, a, b);
    }

    /// <summary>
    /// Like ClosableCard, it returns the full-screen shade as the object to toggle. The three
    /// buttons come back in the order resume, replay, home, and only that order tells them apart.
    /// </summary>
    private static (GameObject, Button, Button, Button) PauseDialog(Transform root)
    {
        var shade = Ui.Panel(root, "PausePanel", Place.Fill(), new Color(0, 0, 0, 0.6f));
        var card = Ui.Panel(shade.transform, "Card", Place.Center(0, 0, 420, 420), Palette.Panel, cornerRadius: 0.1f);
        card.outlineColor = Palette.PanelEdge;
        card.outlineWidth = 2;
        Ui.Label(card.transform, "Title", Place.At(0.5f, 0, 0, 56, 380, 70), Texts.Get("pause.title"), 54, Palette.Amber).bold = true;
        var resume = Ui.Button(card.transform, "ResumeBtn", Place.Center(0, -20, 300, 72), Texts.Get("pause.resume"), () => { }, Palette.Amber, fontSize: 28, labelColor: Palette.Night);
        var replay = Ui.Button(card.transform, "ReplayBtn", Place.Center(0, 70, 300, 64), Texts.Get("pause.restart"), () => { }, Palette.Teal, fontSize: 26);
        var home = Ui.Button(card.transform, "HomeBtn", Place.Center(0, 150, 300, 64), Texts.Get("pause.mainMenu"), () => { }, new Color(0.3f, 0.32f, 0.34f), fontSize: 26);
        shade.gameObject.SetActive(false);
        return (shade.gameObject, resume, replay, home);
    }
}
