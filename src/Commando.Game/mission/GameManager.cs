using Commando.Game.levels;
using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Input;
using Commando.Engine.Outside;
using Commando.Engine.UI;
using Commando.Game.framework;
using Commando.Game.input;
using Commando.Game.mission.hud;
using Commando.Game.services;
using Commando.Game.shell;
using Commando.Game.sound;

namespace Commando.Game.mission;

/// <summary>Where the player starts in one level: feet position and facing.</summary>
public readonly record struct SpawnPoint(Vector3 Position, float YawDegrees);

/// <summary>The mission controller: sets the level up, keeps the display, counts kills, and ends the mission.</summary>
/// <remarks>
/// One per mission scene, reached through <see cref="instance"/>, which stays readable after the scene is gone
/// (the level-complete screen reads the kill count from it). The shooter framework calls its hooks. Any object,
/// image or text may be absent (the arena has little of the display); each step that needs one is skipped.
/// </remarks>
public sealed class GameManager : Component
{
    /// <summary>Seconds from the player's death to the level-failed screen.</summary>
    public const float PlayerDeathDelay = 1.5f;
    /// <summary>Seconds from the refugee's death to the level-failed screen.</summary>
    public const float RefugeeDeathDelay = 3f;
    /// <summary>Seconds from the mission-complete banner to the level-complete screen.</summary>
    public const float CompleteDelay = 4f;

    public Image? RefillCircle;
    [StaticSlot] public static GameManager? instance;
    public Image? CellActivator;
    public Image? CellCollector;
    public GameObject? chargingHUD;
    public Image? ChargeStatus;
    public GameObject? CollectText;
    public GameObject? EnemyIndicator;
    public GameObject? CanvasMain;
    /// <summary>In-theme level, 1 to 5.</summary>
    public int SelectedLevel;
    public GameObject? Player;
    /// <summary>Spawn point and facing per in-theme level (entry level − 1).</summary>
    public SpawnPoint[] PlayerPos = [];
    /// <summary>The level content per in-theme level (entry level − 1).</summary>
    public GameObject?[] Levels = [];
    public GameObject? Level1Help;
    public GameObject? HUD;
    public TouchJoystick? JoyStick;
    /// <summary>Weapon slot shown on the display: 1 primary, 2 secondary, 3 melee.</summary>
    public int curwep = 1;
    /// <summary>Player hit points and maximum as last shown, truncated toward zero.</summary>
    public int Health, maxHealth;
    public Text? HealthText;
    public Image? HealthBarFill;
    public Image? curwepIcon;
    public Picture?[] wepSprites = [];
    public Image? nextwepIcon;
    public Picture?[] WepSrpites2 = [];
    /// <summary>Rounds in the clip and in reserve of the current firearm; the framework writes them every frame.</summary>
    public int curBulletsLeft, curAmmo;
    public Text? AmmoText;
    /// <summary>The player has died for good; the framework stops movement and drops the weapon.</summary>
    public bool PlayerDead;

    /// <summary>The first level's look or move card, or the refugee's briefing, is up: no alien engages meanwhile, so
    /// the refugee is not shot while the player reads that it must be kept alive.</summary>
    public bool TutorialShowing => Help1 is { activeSelf: true } || Help2 is { activeSelf: true } || RefugeeHelpPanel is { activeSelf: true };
    public GameObject? FadeImage;
    public GameObject? SavePopUp;
    public GameObject? PausePanel;
    public GameObject? Help1, Help2, Help3, Help4;
    public GameObject? MissionCompleteObj;
    public Text? KillsText;
    public int EnemiesKilled;
    /// <summary>Kill target per global level (entry level − 1); a level without an entry has no kill target.</summary>
    public int[] TargetKills = [];
    public GameObject? MiniMapObject;
    /// <summary>The flamethrower's fire button, shown when a flamethrower is first taken up.</summary>
    public GameObject? FireButton;
    public GameObject? FirethrowerHelp;
    public GameObject? RefugeeHelpPanel;
    /// <summary>Refugee health, 0 to 100.</summary>
    public int RefugeeHealth = 100;
    /// <summary>The mission was lost with the refugee; the level-failed screen says so.</summary>
    public bool RefugeeLost { get; private set; }
    public GameObject? RefugeeHealthObj;
    public Image? RefugeeHealthFill;
    public GameObject? RefugeeDiedObj;
    /// <summary>In-theme levels that are refugee levels; only 5 can match, as the levels run 1 to 5.</summary>
    public List<int> RefugeeLevelsContainer = [5, 10, 15, 20];
    /// <summary>The revive has been offered in this mission.</summary>
    public bool LifeGiven;

    /// <summary>The crosshair, told each frame whether the view rests on a living enemy.</summary>
    public Crosshair? Crosshair;
    public Minimap? Minimap;

    private bool ended;
    private int shownBullets = -1, shownAmmo = -1;
    private bool firstHealth = true;
    private bool firstFrame = true;

    private FPSPlayer? playerComponent;
    private WeaponSet? weaponSet;

    // Looked up once and kept, as they are read several times every frame.
    private FPSPlayer? PlayerComponent =>
        playerComponent is { gameObject.IsDestroyed: false } p ? p : playerComponent = Player?.GetComponent<FPSPlayer>() ?? Runtime.FindComponent<FPSPlayer>();
    private WeaponSet? Weapons =>
        weaponSet is { gameObject.IsDestroyed: false } w ? w : weaponSet = PlayerComponent?.gameObject.GetComponentInChildren<WeaponSet>(true);

    /// <summary>The level the scene was built for; without one, the stored level is read.</summary>
    public LevelNumber? Level;

    /// <summary>The stored global level, 1 to 20 as the game writes it; read through <see cref="LevelNumber.FromStored"/>.</summary>
    public int StoredLevel => Store.GetInt(StoreKeys.SelectedLevel);

    /// <summary>The kill target of the stored level, or null when the level data has none.</summary>
    public int? KillTarget
    {
        get
        {
            var level = Level ?? LevelNumber.FromStored(StoredLevel);
            return level.Index < TargetKills.Length ? TargetKills[level.Index] : null;
        }
    }

    protected override void OnAdded() => Register(ref instance);

    protected override void OnCreate()
    {
        AdManager.instance?.RunActions(PageType.InGame, StoredLevel, 0);
        AudioManager.instance?.StopMusic(false);
        curwep = 1;
        if (GetComponent<CardKeyGuard>() is null) gameObject.AddComponent<CardKeyGuard>(g => g.manager = this);
        var played = Level ?? LevelNumber.FromStored(StoredLevel);
        SelectedLevel = played.InTheme;
        Show(RefillCircle?.gameObject, false);
        Show(CellActivator?.gameObject, false);
        Show(CellCollector?.gameObject, false);

        if (Player is not null && SelectedLevel - 1 < PlayerPos.Length)
        {
            var spawn = PlayerPos[SelectedLevel - 1];
            Player.transform.position = spawn.Position;
            Player.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, spawn.YawDegrees * MathF.PI / 180f);
        }
        foreach (var level in Levels) level?.SetActive(false);
        if (SelectedLevel - 1 < Levels.Length) Levels[SelectedLevel - 1]?.SetActive(true);
        Player?.SetActive(true);
        Show(FadeImage, false);

        if (played == LevelNumber.First)
        {
            Show(Help1, true);
            Show(nextwepIcon?.gameObject, false);
        }
        if (RefugeeLevelsContainer.Contains(SelectedLevel))
        {
            Show(RefugeeHealthObj, true);
            if (SelectedLevel == 5) showRefugeeHelp(true);
        }
    }

    protected override void OnStart()
    {
        Show(MiniMapObject, true);
        SetKillsText();
        if (Minimap is not null && EnemyRegistry.instance is { } registry)
            foreach (var e in registry.enemies)
                if (e.isAlive) Minimap.AddMarker(e.transform, Palette.EnemyMark);
        if (Minimap is not null && Find(EnemyAI.RefugeeName) is { } refugee) Minimap.AddMarker(refugee.transform, Palette.RefugeeMark);
    }

    protected override void OnFrame()
    {
        if (firstFrame)
        {
            firstFrame = false;
            UpdateHealth();
            ShowWeaponIcons(curwep);
        }
        if (chargingHUD is { activeInHierarchy: true } && ChargeStatus is not null && Cell.instance is { } cell && cell.ChargeTime > 0)
            ChargeStatus.fillAmount = 1f - cell.timeleft / cell.ChargeTime;
        // Rewritten only when the numbers change, so a steady frame makes no new string.
        if (AmmoText is not null && (curBulletsLeft != shownBullets || curAmmo != shownAmmo))
        {
            shownBullets = curBulletsLeft;
            shownAmmo = curAmmo;
            AmmoText.SetNumbers(curBulletsLeft, '/', curAmmo);
        }

        // A press on the pause page is the page's, not the card's beneath it.
        if (SelectedLevel == 1 && Clock.TimeScale > 0f && (Help1 is { activeSelf: true } || Help2 is { activeSelf: true }))
        {
            if (Input.LastDevice == InputDevice.Touch)
            {
                // On a touch screen the card goes with a tap on the half it speaks of.
                if (Input.PointerPressed)
                {
                    var right = Input.PointerPosition.X > Input.ScreenWidth / 2;
                    if (Help1 is { activeSelf: true } && right) DismissTutorialCard();
                    else if (Help2 is { activeSelf: true } && !right) DismissTutorialCard();
                }
            }
            else if (Input.PointerPressed || Input.AnyKeyDown() || Input.GetPadDown(PadButton.South))
            {
                DismissTutorialCard();
            }
        }

        if (Crosshair is not null) Crosshair.onEnemy = Weapons?.aimOnLivingEnemy ?? false;
        var ic = InputControl.instance;
        // The cell buttons stop the clock, so they are answered before anything that waits for it.
        if (CellButtonShown && !ended && (Runtime.Named.GetButtonDown("Use") || Input.GetKeyDown(Key.Enter))) cellActions();
        DesktopControls(ic);
        if (ic is not null && ic.menuPress && CanPause && Clock.TimeScale > 0f && PausePanel is not { activeSelf: true })
            PauseGame(true);
        if (ic is not null && ic.pausePress && CanPause)
            PauseGame(PausePanel is not { activeSelf: true });
        // A mission does not run on while the player is in another window.
        if (!Input.WindowFocused && CanPause && Clock.TimeScale > 0f && PausePanel is not { activeSelf: true })
            PauseGame(true);
        if (ic is not null && ic.helpPress && CanPause && Clock.TimeScale > 0f && Level1Help is not null)
            ShowLevelHelp(true);
        // The desktop holds the mouse for looking while the mission runs, and lets it go for every pop-up.
        Input.WantsCursorCaptured = Clock.TimeScale > 0f && !ended && !PlayerDead
            && Help1 is not { activeSelf: true } && Help2 is not { activeSelf: true }
            && FirethrowerHelp is not { activeSelf: true } && RefugeeHelpPanel is not { activeSelf: true };
    }

    /// <summary>The desktop's stand-ins for the on-screen buttons: the zoom button, the wheel and the switch key.</summary>
    private void DesktopControls(InputControl? ic)
    {
        if (ic is null || Clock.TimeScale <= 0f || ended) return;
        var named = Runtime.Named;
        // The fire button needs no stand-in: the weapon pass counts the held device button for the flamethrower too.
        // Aiming down the sights lasts while the button is held, or each press toggles it, as the options say.
        if (HostSettings.Of(Runtime).AdsToggle)
        {
            if (ic.zoomPress) ic.Zoom();
        }
        else if (ic.zoomPress) ic.zoomHold = true;
        else if (named.GetButtonUp("Zoom")) ic.zoomHold = false;
        if (Input.MouseWheel != 0f || named.GetButtonDown("Switch Weapon")) ChangeweaponCyclic();
        // A switch made by the framework itself (a slot key, out of ammunition) shows on the display too.
        if (Weapons is { switching: false } set && set.currentSlot is >= 1 and <= 3 && set.currentSlot != curwep)
        {
            curwep = set.currentSlot;
            Show(AmmoText?.gameObject, curwep != 3);
            ShowWeaponIcons(curwep);
        }
        // Empty hands (holstered or dropped) show no weapon; one taken up again shows once more.
        if (Weapons is { switching: false } hands)
        {
            var armed = hands.current is not null;
            if (curwepIcon is not null && curwepIcon.gameObject.activeSelf != armed) Show(curwepIcon.gameObject, armed);
            if (!armed && AmmoText is { gameObject.activeSelf: true }) Show(AmmoText.gameObject, false);
            else if (armed && AmmoText is { gameObject.activeSelf: false } && hands.current!.IsFirearm) Show(AmmoText.gameObject, true);
        }
    }

    public void HelpMove() => Show(Help2, true);

    /// <summary>A card is up that any key takes away: the key goes to the card, not to the action it is bound to.</summary>
    public bool CardTakesKeys =>
        Help1 is { activeInHierarchy: true } || Help2 is { activeInHierarchy: true } || Help3 is { activeInHierarchy: true }
        || Help4 is { activeInHierarchy: true } || Level1Help is { activeInHierarchy: true }
        || FirethrowerHelp is { activeInHierarchy: true } || RefugeeHelpPanel is { activeInHierarchy: true };

    /// <summary>A cell button is up: Use and Enter press it, as a click does.</summary>
    public bool CellButtonShown =>
        CellActivator is { gameObject.activeInHierarchy: true } || CellCollector is { gameObject.activeInHierarchy: true };

    /// <summary>The weapon in hand went to the ground: the display shows no ammunition until another is in hand.</summary>
    public void WeaponDropped()
    {
        Show(AmmoText?.gameObject, false);
        Show(curwepIcon?.gameObject, false);
    }

    /// <summary>Nothing stands in the way of the pause panel: the mission runs on and no revive waits for an answer.</summary>
    public bool CanPause => !ended && !PlayerDead && SavePopUp is not { activeSelf: true };

    /// <summary>The back key with nothing open over the mission: pause it.</summary>
    public void PauseFromBackKey()
    {
        if (CanPause && Clock.TimeScale > 0f && PausePanel is not { activeSelf: true }) PauseGame(true);
    }

    /// <summary>The first level's look or move card goes, and the next step of the help follows as after a tap.</summary>
    public void DismissTutorialCard()
    {
        if (Help1 is { activeSelf: true })
        {
            Show(Help1, false);
            Invoke(nameof(HelpMove), 1f);
        }
        else if (Help2 is { activeSelf: true })
        {
            Show(Help2, false);
            Invoke(nameof(showShootHelp), 2f);
        }
    }

    public void showShootHelp()
    {
        Show(Help3, true);
        Clock.TimeScale = 0f;
    }

    public void hideShootHelp()
    {
        Show(Help3, false);
        Clock.TimeScale = 1f;
        Show(nextwepIcon?.gameObject, true);
        Invoke(nameof(showSwitchHelp), 2f);
    }

    public void showSwitchHelp()
    {
        Show(Help4, true);
        Clock.TimeScale = 0f;
    }

    public void hideSwitchHelp()
    {
        Show(Help4, false);
        Clock.TimeScale = 1f;
    }

    public void UpdateHealth()
    {
        var p = PlayerComponent;
        if (p is null) return;
        var health = (int)p.hitPoints;
        var max = (int)p.maximumHitPoints;
        // Regeneration heals a little every frame; the text changes only with the whole number.
        if (HealthText is not null && (health != Health || max != maxHealth || HealthText.Chars.IsEmpty || firstHealth))
            HealthText.SetNumbers(health, '/', max);
        firstHealth = false;
        Health = health;
        maxHealth = max;
        if (HealthBarFill is not null) HealthBarFill.fillAmount = maxHealth > 0 ? (float)Health / maxHealth : 0f;
    }

    /// <summary>The player fell below 1 hit point: one revive per mission, then death.</summary>
    public void ShowSavePopup()
    {
        if (LifeGiven)
        {
            LetHimDie();
            return;
        }
        Show(FadeImage, true);
        Show(SavePopUp, true);
        Clock.TimeScale = 0f;
        LifeGiven = true;
        Trace.Begin("revive").Str("choice", "offered").End();
    }

    /// <summary>Taking the revive: full health, the game goes on, and the next fall is final.</summary>
    public void AcceptRevive()
    {
        Show(SavePopUp, false);
        Show(FadeImage, false);
        Clock.TimeScale = 1f;
        PlayerComponent?.Revive();
        GameAudio.Play(Runtime, GameSounds.Clips[GameSounds.Revive], 0.9f, 0f, cap: 1);
        UpdateHealth();
        Trace.Begin("revive").Str("choice", "accepted").End();
    }

    /// <summary>Declining the revive, or a second fall: the player dies and the level fails a moment later.</summary>
    public void LetHimDie()
    {
        if (SavePopUp is { activeSelf: true }) Trace.Begin("revive").Str("choice", "declined").End();
        Show(SavePopUp, false);
        Clock.TimeScale = 1f;
        PlayerDead = true;
        Show(FadeImage, false);
        PlayerComponent?.Die();
        Invoke(nameof(LevelFail), PlayerDeathDelay);
        if (!ended) Trace.Begin("mission").Str("result", "failed").Str("why", "player died").End();
        ended = true;
    }

    public void EnemyKilled()
    {
        EnemiesKilled++;
        SetKillsText();
        Trace.Begin("kill").Int("count", EnemiesKilled).Int("target", KillTarget ?? 0).End();
        if (KillTarget is { } target && EnemiesKilled >= target) LevelCompleted();
    }

    private void SetKillsText()
    {
        KillsText?.SetNumbers(EnemiesKilled, '/', KillTarget ?? 0);
    }

    public void LevelCompleted()
    {
        if (!ended) Trace.Begin("mission").Str("result", "completed").Str("why", Cell.instance is { collected: true } ? "cell collected" : "kill target").End();
        if (!ended) GameAudio.Play(Runtime, GameSounds.Clips[GameSounds.Banner], 0.9f, 0f, cap: 1);
        ended = true;
        Show(MissionCompleteObj, true);
        EnemyRegistry.instance?.HideAll();
        Minimap?.RemoveAllMarkers();
        Invoke(nameof(LoadLevelComplete), CompleteDelay);
    }

    public void LoadLevelComplete() => Runtime.Scenes.Load(SceneNames.LevelComplete);
    public void LevelFail() => Runtime.Scenes.Load(SceneNames.LevelFailed);

    /// <summary>A refugee-attacking enemy finished a shot (negative factor).</summary>
    public void SetRefugeeHealth(int factor)
    {
        var was = RefugeeHealth;
        RefugeeHealth = Math.Clamp(RefugeeHealth + factor, 0, 100);
        if (RefugeeHealthFill is not null) RefugeeHealthFill.fillAmount = RefugeeHealth / 100f;
        // The refugee's body cowers from each shot that hurts it and falls at the last.
        var body = RefugeeHealth < was ? Find(EnemyAI.RefugeeName)?.GetComponentInChildren<framework.models.RefugeeAnimator>() : null;
        if (RefugeeHealth > 0) body?.Hit();
        else body?.Die();
        if (RefugeeHealth != 0) return;
        if (!ended) RefugeeLost = true;
        Show(RefugeeDiedObj, true);
        if (!ended) Trace.Begin("mission").Str("result", "failed").Str("why", "refugee died").End();
        ended = true;
        Invoke(nameof(LevelFail), RefugeeDeathDelay);
    }

    /// <summary>Next (from the framework's current slot) or previous (from the shown slot) weapon.</summary>
    public void Changeweapon(bool next)
    {
        int slot;
        if (next)
        {
            var current = Weapons?.currentSlot ?? curwep;
            slot = current >= 3 ? 1 : current + 1;
        }
        else
        {
            slot = curwep - 1 < 1 ? 3 : curwep - 1;
        }
        UpdateHUDweapons(slot);
    }

    /// <summary>The weapon-switch control: only while the game clock runs.</summary>
    public void ChangeweaponCyclic()
    {
        curwep = Weapons?.currentSlot ?? curwep;
        if (Clock.TimeScale <= 0f) return;
        UpdateHUDweapons(curwep >= 3 ? 1 : curwep + 1);
    }

    /// <summary>Shows the new slot and starts the framework's switch to it.</summary>
    public void UpdateHUDweapons(int slot)
    {
        curwep = slot;
        Show(AmmoText?.gameObject, slot != 3);
        Weapons?.SelectWeapon(slot, false, false);
        ShowWeaponIcons(slot);
    }

    private void ShowWeaponIcons(int slot)
    {
        if (curwepIcon is not null && slot - 1 < wepSprites.Length) curwepIcon.sprite = wepSprites[slot - 1];
        if (nextwepIcon is not null && slot - 1 < WepSrpites2.Length) nextwepIcon.sprite = WepSrpites2[(slot) % WepSrpites2.Length];
    }

    public void showFireThrowerHelp(bool show)
    {
        if (!show)
        {
            Show(FirethrowerHelp, false);
            return;
        }
        if (Store.HasKey(StoreKeys.FireHelpDone)) return;
        Show(FirethrowerHelp, true);
        Store.SetString(StoreKeys.FireHelpDone, StoreKeys.True);
    }

    public void showRefugeeHelp(bool show) => Show(RefugeeHelpPanel, show);

    /// <summary>The flamethrower button went down: fire is held and the flame shows.</summary>
    public void fireDown()
    {
        InputControl.instance?.Fire(true);
        Weapons?.current?.flame?.SetActive(true);
    }

    public void fireUp()
    {
        InputControl.instance?.Fire(false);
        Weapons?.current?.flame?.SetActive(false);
    }

    /// <summary>The refill ring's fill amount, from a refill station.</summary>
    public void ammoFRefillStatus(float value)
    {
        if (RefillCircle is not null) RefillCircle.fillAmount = value;
    }

    /// <summary>The cell buttons: collect a charged cell, or start charging a waiting one.</summary>
    public void cellActions()
    {
        if (Cell.instance is { } cell)
        {
            if (cell.State == CellState.Charged) cell.Collect();
            else if (cell.State == CellState.Static) cell.StartCharging();
        }
        Show(CellActivator?.gameObject, false);
        Show(CellCollector?.gameObject, false);
    }

    /// <summary>Stops or restarts the game for something the player must do (cell buttons, help).</summary>
    public void PauseForAction(bool pause)
    {
        JoyStick?.Recenter();
        if (pause)
        {
            Clock.TimeScale = 0f;
            Show(HUD, false);
        }
        else
        {
            Clock.TimeScale = 1f;
            Show(HUD, true);
            JoyStick?.Recenter();
        }
    }

    public void PauseGame(bool pause)
    {
        PauseForAction(pause);
        Show(PausePanel, pause);
    }

    public void ShowLevelHelp(bool show)
    {
        Show(Level1Help, show);
        PauseForAction(show);
    }

    /// <summary>Plays the mission again from the start: the scene reloads by its build index.</summary>
    public void Replay()
    {
        Clock.TimeScale = 1f;
        if (Runtime.Scenes.ActiveScene is { } scene) Runtime.Scenes.Load(scene.buildIndex);
    }

    public void Home()
    {
        Clock.TimeScale = 1f;
        Runtime.Scenes.Load(SceneNames.Menu);
    }

    private static void Show(GameObject? obj, bool shown)
    {
        if (obj is not null) Page.Show(obj, shown);
    }
}

/// <summary>A key that takes a card away does only that: the frame's presses are forgotten before the player's parts read them.</summary>
public sealed class CardKeyGuard : Component
{
    public GameManager? manager;

    public override int RunOrder => InputControl.SourceOrder;

    protected override void OnFrame()
    {
        if (manager is { CardTakesKeys: true }) InputControl.instance?.ClearPresses();
    }
}
