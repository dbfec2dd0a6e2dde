/*
 * Turns one theme and the player's selected level into a playable mission. For returns a delegate
 * that assembles the scene in a single pass: environment, HUD, level geometry, player, enemies,
 * pickups and cell, then the GameManager, which is handed the HUD, the player and the level roots.
 * The order matters: enemies need the HUD's indicator, the cell looks up an enemy group made
 * before it, and Bind and DeviceHelp need the finished GameManager. Those two connect buttons,
 * help cards and the back key to that manager, so input on the HUD ends up in its methods.
 */
using System.Globalization;
using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Input;
using Commando.Engine.Physics;
using Commando.Engine.Render;
using Commando.Engine.UI;
using Commando.Game.framework;
using Commando.Game.framework.models;
using Commando.Game.input;
using Commando.Game.levels;
using Commando.Game.mission.hud;
using Commando.Game.mission;
using Commando.Game.scenes.levels;
using Commando.Game.shell;
using Timer = Commando.Game.mission.Timer;
using Commando.Game.sound;

namespace Commando.Game.scenes;

/// <summary>A mission scene: one theme's air and light, the chosen level's base, the player, the enemies and objectives.</summary>
/// <remarks>
/// All five levels of the theme are listed for the mission controller, but only the chosen one is built: the
/// others are empty until chosen, which keeps loading quick.
/// </remarks>
public static class ThemeScene
{
    /// <summary>
    /// Nothing is built until the returned delegate runs. The selected level is read from the store
    /// at that moment, so one delegate can build a different level of its theme on each run.
    /// </summary>
    public static Action<Runtime> For(ThemeSet themes, int themeNumber) => rt =>
    {
        var theme = themes.Theme(themeNumber);
        var level = LevelNumber.PlayedIn(themeNumber, rt.Store.GetInt(StoreKeys.SelectedLevel));
        var inTheme = level.InTheme;
        // Only the chosen level is built; the others give the mission controller their spawn points.
        var layouts = new LevelLayout[ThemeSet.LevelsPerTheme];
        // Layout takes the level's global number, so the position in the theme (1-based, hence i +
        // 1) is converted first. Slot 0 holds the theme's first level, which is why the chosen one
        // is read at inTheme - 1.
        for (var i = 0; i < layouts.Length; i++) layouts[i] = themes.Layout(LevelNumber.Of(themeNumber, i + 1).Global);
        var layout = layouts[inTheme - 1];
        var plan = theme.Levels[inTheme - 1];

        LevelBuilder.BuildEnvironment(rt, theme);
        rt.CreateObject("Music").AddComponent<SceneMusic>(m => m.piece = themeNumber);
        // The place's own air and machinery, under everything, so that no moment of a mission is dead silence.
        rt.CreateObject("Ambience").AddComponent<Engine.Audio.AudioSource>(a =>
        {
            // The second argument is drawn from the audio system's variation source, so it can
            // differ from one mission to the next.
            a.stream = new Ambience(Ambience.For(themeNumber), (uint)rt.Audio.Variation.Next());
            a.volume = Ambience.Level;
            a.loop = true;
            a.playOnAwake = true;
            a.fadeOut = 0.5f;
        });
        // The HUD has to exist before the enemies, the arrow, the timer and the GameManager,
        // because each of them is given parts of it below.
        var hud = MissionHud.Build(rt);
        rt.CreateObject("EnemyRegistry").AddComponent<EnemyRegistry>();

        // One root object per level, in the same order as layouts. Only the chosen root gets
        // content, and whatever belongs to the level is parented to it, so the level can be
        // handled as one object.
        var levels = new GameObject?[ThemeSet.LevelsPerTheme];
        for (var i = 0; i < levels.Length; i++) levels[i] = rt.CreateObject($"Level {i + 1}");
        var content = levels[inTheme - 1]!;
        LevelBuilder.BuildGeometry(rt, theme, layout, content.transform, "Base");

        var manager = rt.CreateObject("GameManager");
        var player = Prefabs.Player(rt, layout.Spawn, layout.SpawnYaw);
        player.AddComponent<TouchDragControll>();
        // The player is left inactive here and handed to the GameManager below, together with the
        // spawn points. The components configured in between are therefore set up on an inactive
        // object.
        player.SetActive(false);
        manager.AddComponent<LevelNavigation>(n => n.Layout = layout);

        // Later bases hit harder, and the difficulty scales that; a shot cycle at the refugee is slow enough for the player to come to its help.
        var enemyBook = rt.Service<EnemyCatalogue>();
        // The scale comes from the level's global number, not its place in the theme, so the first
        // level of a later theme does not fall back to the values of level 1. The one result is
        // shared by all enemies of the mission.
        var scale = enemyBook.ScaleFor(level.Global, HostSettings.Of(rt).Difficulty);
        var suit = player.GetComponent<FPSPlayer>()!;
        // Maximum and current hit points are set together, so the player starts with full health;
        // setting only the maximum would leave the prefab's current value in place.
        suit.maximumHitPoints = suit.hitPoints = enemyBook.player.hitPoints;
        suit.regeneration = enemyBook.player.regeneration;
        suit.regenerationDelay = enemyBook.player.regenerationDelay;
        var enemies = content.transform;
        var delayed = new List<GameObject>();
        // Created when the first CellRegion enemy turns up and reused for the rest. It stays null
        // on a level without such enemies, so no empty group is left in the scene.
        GameObject? region = null;
        var n = 0;
        foreach (var e in layout.Enemies)
        {
            // A kind that the catalogue does not know becomes a Grunt instead of stopping the
            // load. The counter is raised before use, so names start at "Alien 1".
            var ai = Prefabs.Alien(rt, e.Position, e.Yaw, EnemyCatalogue.KindOf(e.Kind) ?? AlienKind.Grunt, $"Alien {++n}");
            ai.patrol = e.Patrol;
            ai.scale = scale;
            if (e.AttacksRefugee) ai.refugeeAttack = enemyBook.refugeeAttackers;
            // Only CellRegion enemies get a group object of their own. Delayed ones take the
            // default branch and hang directly under the level root, so they must be switched off
            // one by one below.
            var parent = e.Group switch
            {
                EnemyGroup.CellRegion => (region ??= rt.CreateObject("CellRegionNPCs", content.transform)).transform,
                _ => enemies,
            };
            ai.transform.SetParent(parent);
            EnemyRegistry.PrepareIndicator(ai, hud.EnemyIndicator, hud.CanvasMain.gameObject);
            if (e.Group == EnemyGroup.Delayed)
            {
                // A delayed enemy is fully set up, indicator included, before it is switched off.
                // The list keeps a reference to it, which DummyNPCEnabler receives after the loop.
                ai.gameObject.SetActive(false);
                delayed.Add(ai.gameObject);
            }
        }
        // Switching off the group hides its enemies in one step while their own active flags stay
        // on, so activating the group alone brings them back.
        region?.SetActive(false);
        if (delayed.Count > 0)
            rt.CreateObject("DelayedEnemies", content.transform).AddComponent<DummyNPCEnabler>(d => d.DefaultNPCs = delayed.ToArray());

        if (layout.Refugee is { } refugeeAt)
        {
            var refugee = Prefabs.Refugee(rt, refugeeAt);
            refugee.transform.SetParent(content.transform);
        }
        var stationNumber = 0;
        foreach (var at in layout.Refills) RefillStation(rt, content.transform, at, ++stationNumber);

        Cell? cell = null;
        // A cell needs both a position in the layout and a cell plan. If either is missing, cell
        // stays null, and the arrow and the charge countdown below are left out as well.
        if (layout.Cell is { } cellAt && plan.Cell is { } cellPlan) cell = NuclearCell(rt, content.transform, cellAt, cellPlan);

        rt.CreateObject("DirectionManager").AddComponent<DirectionManager>(d =>
        {
            d.Player = player.transform;
            d.ArrowObj = hud.DirectionArrow.gameObject;
            // Target is null when the layout has no cell. The component is added regardless; the
            // arrow object itself is switched on only if a cell was really built.
            d.Target = layout.Cell;
        });
        if (cell is not null) hud.DirectionArrow.gameObject.SetActive(true);

        // The timer counts only what the player can act on, and says what it counts: on a cell level, the charge.
        var timerCaption = Ui.Label(hud.TimerText.transform.parent!, "TimerCaption", Place.At(0.5f, 0, 0, 116, 420, 26), "", 18, Palette.TextDim);
        timerCaption.bold = true;
        // Both stand over the sky on open levels, where the dim caption all but vanished.
        Ui.AddShadow(timerCaption, 2, 0.85f);
        Ui.AddShadow(hud.TimerText, 2, 0.85f);
        timerCaption.gameObject.SetActive(false);
        // A cell takes precedence over a time limit: a plan with a cell and a Timer of 90 gets the
        // charge countdown and no StartTimer. With neither, no Timer component is added and the
        // caption stays hidden. On a cell level the caption also stays hidden here and is passed
        // to CellCountdown.
        if (cell is not null)
        {
            var countdown = hud.TimerText.gameObject.AddComponent<Timer>(t => t.text = hud.TimerText);
            hud.TimerText.gameObject.AddComponent<CellCountdown>(c =>
            {
                c.timer = countdown;
                c.caption = timerCaption;
            });
        }
        else if (plan.Timer > 0)
        {
            // The chained calls put Timer on the text object first and StartTimer on the same
            // object after it, so a Timer is already present when StartTimer is added.
            hud.TimerText.gameObject.AddComponent<Timer>(t => t.text = hud.TimerText).gameObject.AddComponent<StartTimer>(s => s.seconds = plan.Timer);
            timerCaption.text = Texts.Get("hud.timeLeft");
            timerCaption.gameObject.SetActive(true);
        }

        // The revive's grace, shown where the eye is: over the crosshair.
        var shield = Ui.Label(hud.HUD.transform, "ShieldText", Place.Center(0, -90, 520, 40), Texts.Get("hud.shielded"), 26, Palette.RefugeeMark);
        shield.bold = true;
        shield.gameObject.SetActive(false);
        // The component sits on the HUD and not on the label, because the label starts inactive
        // and is the object being shown and hidden.
        hud.HUD.AddComponent<mission.hud.ShieldLabel>(s =>
        {
            s.player = player.GetComponent<FPSPlayer>();
            s.label = shield.gameObject;
        });

        AddFrameRateDisplay(rt);
        // The effects' pool is made with the level, not by the mission's first shot; the sounds are started too, for a
        // mission opened without the loading screen.
        ParticleSystem.Prepare(rt);
        Sfx.Prepare();

        // Added late on purpose: the settings refer to the HUD, the player, the level roots and
        // the layouts, all of which must be ready by now.
        var gm = manager.AddComponent<GameManager>(g =>
        {
            hud.BindTo(g);
            g.Player = player;
            // Spawn points follow the same order as Levels, so one index picks matching entries
            // from both. Spawn points of levels that were not built come from their layouts.
            g.PlayerPos = layouts.Select(l => new SpawnPoint(l.Spawn, l.SpawnYaw)).ToArray();
            g.Levels = levels;
            g.TargetKills = themes.TargetKills();
            g.Level = level;
        });
        hud.Minimap.player = player.transform;
        // The kill targets are indexed by level.Index, unlike the per-theme arrays above, which
        // use inTheme - 1. Mixing up the two would show another level's target.
        hud.Level1HelpText.text = Briefing(plan, themes.TargetKills()[level.Index]);
        Bind(hud, gm);
        CombatFeedback.Build(rt, player, hud.AmmoText, hud.HealthText);
        var gear = GearDisplay.Build(hud.HUD.transform, player);
        // Each entry pairs an element with its normal place and its place for touch play. The gear
        // row must be built first, since its RectTransform is stored here.
        hud.HUD.AddComponent<TouchPlaces>(t => t.parts =
        [
            (hud.WeaponPanel, MissionHud.WeaponPanelPlace, MissionHud.WeaponPanelTouchPlace),
            (gear.GetComponent<RectTransform>()!, GearDisplay.RowPlace, GearDisplay.RowTouchPlace),
        ]);
        DeviceHelp(rt, hud, gm);
    };

    /// <summary>Help that names the controls of the device in use, cards that any input dismisses, and the back key's targets.</summary>
    private static void DeviceHelp(Runtime rt, MissionHud hud, GameManager gm)
    {
        // The briefing card is wider than the others: a cell level's briefing has more to say.
        if (hud.Level1Help.transform.Find("Card")?.gameObject.GetComponent<RectTransform>() is { } briefing) Ui.Apply(briefing, Place.Center(0, -20, 780, 290));
        if (hud.Level1HelpClose.gameObject.GetComponent<RectTransform>() is { } ok) Ui.Apply(ok, Place.Center(0, 78, 200, 60));
        // Key names are looked up now and written into the texts as plain strings, so a key
        // rebound later does not change cards that are already built.
        var walk = ControlWords.WalkKeys(rt);
        var aimFire = HostSettings.Of(rt).AimTriggeredFire;
        Words(hud.Help1.transform.Find("Body"), Texts.Get("help.help1.keys"), Texts.Get("help.help1.pad"), Texts.Get("help.help1.body"));
        Words(hud.Help2.transform.Find("Body"), Texts.Format("help.help2.keys", walk), Texts.Get("help.help2.pad"), Texts.Get("help.help2.body"));
        // The keyboard text depends on whether aiming fires by itself; the pad and touch texts are
        // the same either way. Here the body sits under "Card", while Help1 and Help2 hold it
        // directly.
        Words(hud.Help3.transform.Find("Card/Body"), Texts.Get(aimFire ? "help.help3.keys" : "help.help3.keysNoAssist"),
            Texts.Get("help.help3.pad"), Texts.Get("help.help3.body"));
        Words(hud.Help4.transform.Find("Card/Body"), Texts.Format("help.help4.keys", ControlWords.Keys(rt, "Switch Weapon")),
            Texts.Get("help.help4.pad"), Texts.Get("help.help4.body"));
        Words(hud.FirethrowerHelp.transform.Find("Card/Body"), Texts.Get("help.firethrowerHelp.keys"),
            Texts.Get("help.firethrowerHelp.pad"), Texts.Get("help.firethrowerHelp.body"));

        // Each card is paired with its own close button. Both any input and the back key go
        // through that button, so the listeners added in Bind stay the single way to close a card.
        foreach (var (card, close) in new[] { (hud.Help3, hud.Help3Close), (hud.Help4, hud.Help4Close), (hud.Level1Help, hud.Level1HelpClose),
                     (hud.FirethrowerHelp, hud.FirethrowerHelpClose), (hud.RefugeeHelpPanel, hud.RefugeeHelpClose) })
        {
            card.AddComponent<DismissOnAnyInput>(d => d.close = close);
            BackTarget.ForButton(close);
        }
        // Help1 and Help2 are not in the list above because they are dismissed through the
        // GameManager and not through a close button.
        hud.Help1.AddComponent<BackTarget>(t => t.onBack = gm.DismissTutorialCard);
        hud.Help2.AddComponent<BackTarget>(t => t.onBack = gm.DismissTutorialCard);
        BackTarget.ForButton(hud.ResumeButton);
        // The revive must be answered with its buttons.
        hud.SavePopUp.AddComponent<BackTarget>();
        // The manager's own target pauses the game on the back key. Its priority is set to -100
        // explicitly, so that pausing ranks apart from the targets of cards and popups.
        gm.gameObject.AddComponent<BackTarget>(t =>
        {
            t.priority = -100;
            t.onBack = gm.PauseFromBackKey;
        });

        // The options page opens from the pause panel too, between restart and the main menu.
        var options = OptionsPageBuilder.Build(hud.CanvasMain.transform, rt);
        // Makes room for the options button by placing all four again. The lower three are 70
        // apart and 60 high (12, 82, 152), which leaves gaps of 10; a further button has to keep
        // that step. Without a "Card" child the buttons keep their old places and no options
        // button is added.
        if (hud.PausePanel.transform.Find("Card") is { } pauseCard)
        {
            Ui.Apply(hud.ResumeButton.GetComponent<RectTransform>()!, Place.Center(0, -64, 300, 66));
            Ui.Apply(hud.ReplayButton.GetComponent<RectTransform>()!, Place.Center(0, 12, 300, 60));
            Ui.Button(pauseCard, "PauseOptionsBtn", Place.Center(0, 82, 300, 60), Texts.Get("pause.options"), options.Open, Palette.Deep, fontSize: 26);
            Ui.Apply(hud.HomeButton.GetComponent<RectTransform>()!, Place.Center(0, 152, 300, 60));
        }

        // The drawn touch controls show once the screen is touched; keys and a pad get a line of hints instead.
        hud.HUD.AddComponent<TouchOnly>(t => t.parts =
            [hud.JoyStick.gameObject, hud.ZoomButton.gameObject, hud.SwitchButton.gameObject, hud.PauseButton.gameObject, hud.LevelHelpButton.gameObject, hud.TouchFire]);
        var pill = Ui.Panel(hud.HUD.transform, "ControlsHint", Place.At(1, 0, -345, 28, 290, 30), new Color(0, 0, 0, 0.45f), cornerRadius: 1f);
        // The hint is only for reading, so it must not catch clicks meant for what lies beneath
        // it.
        pill.raycastTarget = false;
        var hint = Ui.Label(pill.transform, "Text", Place.Fill(12, 2, 12, 2), "", 16, Palette.TextLight);
        hint.gameObject.AddComponent<DeviceText>(d =>
        {
            d.text = hint;
            d.keys = Texts.Format("hud.controls.keys", KeyNames.Of(Key.Escape), ControlWords.Keys(rt, "Help"));
            d.pad = Texts.Get("hud.controls.pad");
            d.touch = "";
        });
    }

    /// <summary>
    /// Gives a card body one text per input device. A missing body, or one without a Text
    /// component, is skipped silently, so a wrong path in a caller's Find shows up only as an
    /// unchanged card.
    /// </summary>
    private static void Words(Transform? body, string keys, string pad, string touch)
    {
        if (body?.gameObject.GetComponent<Text>() is not { } text) return;
        // The keyboard wording is in place from the start, and DeviceText holds all three versions
        // for switching.
        text.text = keys;
        body.gameObject.AddComponent<DeviceText>(d =>
        {
            d.text = text;
            d.keys = keys;
            d.pad = pad;
            d.touch = touch;
        });
    }

    /// <summary>
    /// Connects the HUD's buttons to the GameManager. Paired buttons share one method with a flag,
    /// such as PauseGame(true) for pause and PauseGame(false) for resume, so both directions stay
    /// in one place.
    /// </summary>
    private static void Bind(MissionHud hud, GameManager gm)
    {
        hud.PauseButton.AddListener(() => gm.PauseGame(true));
        hud.LevelHelpButton.AddListener(() => gm.ShowLevelHelp(true));
        hud.ResumeButton.AddListener(() => gm.PauseGame(false));
        hud.ReplayButton.AddListener(gm.Replay);
        hud.HomeButton.AddListener(gm.Home);
        hud.ReviveButton.AddListener(gm.AcceptRevive);
        hud.GiveUpButton.AddListener(gm.LetHimDie);
        hud.SwitchButton.AddListener(gm.ChangeweaponCyclic);
        // The instance is looked up on each press and not captured here, so the button works with
        // whichever InputControl exists then and does nothing if there is none.
        hud.ZoomButton.AddListener(() => InputControl.instance?.Zoom());
        hud.Help3Close.AddListener(gm.hideShootHelp);
        hud.Help4Close.AddListener(gm.hideSwitchHelp);
        hud.Level1HelpClose.AddListener(() => gm.ShowLevelHelp(false));
        hud.FirethrowerHelpClose.AddListener(() => gm.showFireThrowerHelp(false));
        hud.RefugeeHelpClose.AddListener(() => gm.showRefugeeHelp(false));
        // Activating and collecting call the same method, so cellActions itself has to tell which
        // step is due.
        hud.CellActivator.GetComponent<Button>()!.AddListener(gm.cellActions);
        hud.CellCollector.GetComponent<Button>()!.AddListener(gm.cellActions);
        // Firing needs both the press and the release, which a click listener cannot report, so a
        // HoldButton passes on the two events.
        hud.FireButton.AddComponent<HoldButton>(h =>
        {
            h.down = gm.fireDown;
            h.up = gm.fireUp;
        });
    }

    /// <summary>What the level asks of the player, for its help card.</summary>
    /// <summary>The frame-rate display in the lower left corner; the first one made lives for the run, later ones go.</summary>
    public static void AddFrameRateDisplay(Runtime rt)
    {
        // Uses a canvas of its own, with sorting order 90, so it does not depend on the mission
        // HUD.
        var fpsCanvas = Ui.Canvas(rt, "FPSHUD", sortingOrder: 90);
        var fps = Ui.Label(fpsCanvas.transform, "FPS", Place.At(0, 1, 70, -14, 130, 24), "", 15, Palette.TextDim, TextAnchor.MiddleLeft);
        fps.gameObject.AddComponent<FPSHUD>();
    }

    /// <summary>
    /// The cell text wins over the refugee text, which wins over the plain kill count. The charge
    /// time is shown without decimals, so 12.3 reads "12". The kill target is the fourth argument
    /// of the cell text but the first of the other two, so the placeholders in the translations
    /// differ.
    /// </summary>
    public static string Briefing(LevelPlan plan, int killTarget) =>
        plan.Cell is { } cell
            ? Texts.Format("briefing.cell", Texts.Get("hud.activateCell"), cell.ChargeTime.ToString("0", CultureInfo.InvariantCulture), Texts.Get("hud.collectCell"), killTarget)
        : Texts.Format(plan.RefugeeAttackers > 0 ? "briefing.refugee" : "briefing.kills", killTarget);

    private static void RefillStation(Runtime rt, Transform parent, Vector3 at, int number)
    {
        var station = rt.CreateObject($"RefillStation {number}", parent);
        station.transform.position = at;
        station.layer = Layers.Pickup;
        // The trigger is 3 high and centred at 1.5, so it covers 0 to 3 above the station's
        // position, and 3 to each side of it.
        station.AddComponent<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(6, 3, 6); b.center = new Vector3(0, 1.5f, 0); });
        station.AddComponent<RefillAmmo>();
        var box = rt.CreateObject("AmmoBox", station.transform);
        box.tag = WeaponSet.AmmoBoxTag;
        box.layer = Layers.Pickup;
        box.transform.localPosition = new Vector3(0, 0.5f, 0);
        // The crate has a separate, smaller collider that is not made a trigger here. At a local
        // height of 0.5 and 1 high, it stands exactly on the station's ground level.
        box.AddComponent<BoxCollider>(b => b.size = new Vector3(1.4f, 1f, 0.9f));
        Prefabs.Part(box.transform, "Crate", PrimitiveShape.Box, Vector3.Zero, new(1.4f, 1f, 0.9f), new Color(0.22f, 0.32f, 0.2f), shadow: true);
        // The band is 0.02 wider and deeper than the crate, so its faces stand 0.01 proud and do
        // not flicker against the crate's sides.
        Prefabs.Part(box.transform, "Band", PrimitiveShape.Box, new(0, 0.15f, 0), new(1.42f, 0.14f, 0.92f), new Color(0.95f, 0.75f, 0.1f));
        Prefabs.Part(box.transform, "Light", PrimitiveShape.Sphere, new(0, 0.62f, 0), new(0.22f), new Color(0.4f, 1f, 0.4f), glow: true);
    }

    private static Cell NuclearCell(Runtime rt, Transform parent, Vector3 at, CellPlan plan)
    {
        var o = rt.CreateObject("NuclearCell", parent);
        o.transform.position = at;
        o.layer = Layers.Pickup;
        o.AddComponent<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(5, 3, 5); b.center = new Vector3(0, 1.5f, 0); });
        Prefabs.Part(o.transform, "Pedestal", PrimitiveShape.Cylinder, new(0, 0.3f, 0), new(1.6f, 0.6f, 1.6f), new Color(0.25f, 0.27f, 0.3f), shadow: true);
        // Core and caps share one parent, so the Cell component can act on the whole body through
        // CellObj while the pedestal stays apart.
        var body = rt.CreateObject("CellObj", o.transform);
        body.transform.localPosition = new Vector3(0, 1.4f, 0);
        Prefabs.Part(body.transform, "Core", PrimitiveShape.Capsule, Vector3.Zero, new(0.5f, 1.1f, 0.5f), new Color(0.3f, 1f, 0.45f), glow: true);
        Prefabs.Part(body.transform, "CapTop", PrimitiveShape.Cylinder, new(0, 0.55f, 0), new(0.62f, 0.16f, 0.62f), new Color(0.6f, 0.62f, 0.66f));
        Prefabs.Part(body.transform, "CapBottom", PrimitiveShape.Cylinder, new(0, -0.55f, 0), new(0.62f, 0.16f, 0.62f), new Color(0.6f, 0.62f, 0.66f));
        var charging = rt.CreateObject("ParticleCharging", o.transform);
        Prefabs.Part(charging.transform, "Halo", PrimitiveShape.Sphere, new(0, 1.4f, 0), new(1.4f, 1.6f, 1.4f), new Color(0.9f, 0.9f, 0.2f, 0.35f), glow: true);
        var active = rt.CreateObject("ParticleActive", o.transform);
        // The beam is 8 long and centred at 4, so it rises from the cell's base to 8 above it.
        Prefabs.Part(active.transform, "Beam", PrimitiveShape.Cylinder, new(0, 4f, 0), new(0.35f, 8f, 0.35f), new Color(0.3f, 1f, 0.5f, 0.6f), glow: true);
        // The hum comes from the cell: it grows as the player nears it and falls away across the level.
        o.AddComponent<Engine.Audio.AudioSource>(a => { a.spatial = true; a.nearDistance = 3f; a.farDistance = 45f; });
        // Added last, since it takes references to the body and both effect objects built above.
        return o.AddComponent<Cell>(c =>
        {
            c.ChargeClip = GameSounds.CellCharge;
            c.ChargeLoop = GameSounds.CellHum;
            c.ReadyClip = GameSounds.CellReady;
            c.CollectClip = GameSounds.CellCollect;
            c.ChargeTime = plan.ChargeTime;
            c.CellObj = body;
            c.ParticleCharging = charging;
            c.ParticleActive = active;
            // Found by name under the level root, so the enemy loop must have run first and the
            // name must match the one used there. It is null when the level has no CellRegion
            // enemies.
            c.CellRegionNPCs = parent.Find("CellRegionNPCs")?.gameObject;
        });
    }
}
