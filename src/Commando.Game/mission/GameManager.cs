using Commando.Engine.Core;
using Commando.Engine.UI;
using Commando.Game.framework;
using Commando.Game.input;
using Commando.Game.shell;

namespace Commando.Game.mission;

/// <summary>The mission controller: the hooks the shooter framework calls, and the fields it reads and writes.</summary>
/// <remarks>
/// Holds what the framework touches: health and ammunition as last shown, the kill count, the refugee's health,
/// the revive and death flow, weapon switching and the flamethrower's button and help. Objects and images may be
/// absent (the arena has none of the mission's display); each step that needs one is skipped.
/// </remarks>
public sealed class GameManager : Component
{
    /// <summary>The controller of the loaded mission; stays readable after its scene is gone.</summary>
    [StaticSlot] public static GameManager? instance;

    /// <summary>Seconds from the player's death to the level-failed screen.</summary>
    public const float PlayerDeathDelay = 1.5f;
    /// <summary>Seconds from the refugee's death to the level-failed screen.</summary>
    public const float RefugeeDeathDelay = 3f;
    /// <summary>Seconds from the mission-complete banner to the level-complete screen.</summary>
    public const float CompleteDelay = 4f;

    public GameObject? EnemyIndicator;
    public GameObject? CanvasMain;
    public GameObject? Player;

    /// <summary>Weapon slot shown on the display: 1 primary, 2 secondary, 3 melee.</summary>
    public int curwep = 1;
    /// <summary>Player hit points and maximum as last shown, truncated toward zero.</summary>
    public int Health, maxHealth;
    /// <summary>Rounds in the clip and in reserve of the current firearm; the framework writes them every frame.</summary>
    public int curBulletsLeft, curAmmo;
    /// <summary>The player has died for good; the framework stops movement and drops the weapon.</summary>
    public bool PlayerDead;
    public GameObject? FadeImage;
    public GameObject? SavePopUp;
    public GameObject? MissionCompleteObj;
    public int EnemiesKilled;
    /// <summary>Kill target per global level (entry level − 1); a level without an entry has no kill target.</summary>
    public int[] TargetKills = [];
    /// <summary>The flamethrower's fire button, shown when a flamethrower is first taken up.</summary>
    public GameObject? FireButton;
    public GameObject? FirethrowerHelp;
    /// <summary>Refugee health, 0 to 100.</summary>
    public int RefugeeHealth = 100;
    public Image? RefugeeHealthFill;
    public GameObject? RefugeeDiedObj;
    /// <summary>The revive has been offered in this mission.</summary>
    public bool LifeGiven;

    protected override void OnCreate()
    {
        curwep = 1;
        instance = this;
    }

    private FPSPlayer? PlayerComponent => Player?.GetComponent<FPSPlayer>() ?? Runtime.FindComponent<FPSPlayer>();
    private WeaponSet? Weapons => PlayerComponent?.gameObject.GetComponentInChildren<WeaponSet>(true);

    /// <summary>The kill target of the stored level, or null when the level data has none.</summary>
    public int? KillTarget
    {
        get
        {
            var level = Store.GetInt(StoreKeys.SelectedLevel, 1);
            return level >= 1 && level <= TargetKills.Length ? TargetKills[level - 1] : null;
        }
    }

    public void UpdateHealth()
    {
        var p = PlayerComponent;
        if (p is null) return;
        Health = (int)p.hitPoints;
        maxHealth = (int)p.maximumHitPoints;
    }

    public void ShowSavePopup()
    {
        if (LifeGiven)
        {
            LetHimDie();
            return;
        }
        FadeImage?.SetActive(true);
        SavePopUp?.SetActive(true);
        Clock.TimeScale = 0f;
        LifeGiven = true;
        Trace.Begin("revive_offer").End();
    }

    /// <summary>Declining the revive: the player dies and the level fails a moment later.</summary>
    public void LetHimDie()
    {
        SavePopUp?.SetActive(false);
        Clock.TimeScale = 1f;
        PlayerDead = true;
        FadeImage?.SetActive(false);
        PlayerComponent?.Die();
        Invoke(nameof(LevelFail), PlayerDeathDelay);
    }

    public void EnemyKilled()
    {
        EnemiesKilled++;
        Trace.Begin("enemy_killed").Int("kills", EnemiesKilled).End();
        if (KillTarget is { } target && EnemiesKilled >= target) LevelCompleted();
    }

    public void LevelCompleted()
    {
        MissionCompleteObj?.SetActive(true);
        EnemyRegistry.instance?.HideAll();
        Invoke(nameof(LoadLevelComplete), CompleteDelay);
    }

    public void LoadLevelComplete() => Runtime.Scenes.Load(SceneNames.LevelComplete);
    public void LevelFail() => Runtime.Scenes.Load(SceneNames.LevelFailed);

    /// <summary>A refugee-attacking enemy finished a shot (negative factor), or the refugee was helped.</summary>
    public void SetRefugeeHealth(int factor)
    {
        RefugeeHealth = Math.Clamp(RefugeeHealth + factor, 0, 100);
        if (RefugeeHealthFill is not null) RefugeeHealthFill.fillAmount = RefugeeHealth / 100f;
        if (RefugeeHealth != 0) return;
        RefugeeDiedObj?.SetActive(true);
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

    /// <summary>Shows the new slot and starts the framework's switch to it.</summary>
    public void UpdateHUDweapons(int slot)
    {
        curwep = slot;
        Weapons?.SelectWeapon(slot, false, false);
    }

    public void showFireThrowerHelp(bool show)
    {
        if (!show)
        {
            FirethrowerHelp?.SetActive(false);
            return;
        }
        if (Store.HasKey(StoreKeys.FireHelpDone)) return;
        FirethrowerHelp?.SetActive(true);
        Store.SetString(StoreKeys.FireHelpDone, StoreKeys.True);
    }

    /// <summary>The flamethrower button went down: fire is held and the flame shows.</summary>
    public void fireDown()
    {
        if (InputControl.instance is { } input) input.fireHold = true;
        Weapons?.current?.flame?.SetActive(true);
    }

    public void fireUp()
    {
        if (InputControl.instance is { } input) input.fireHold = false;
        Weapons?.current?.flame?.SetActive(false);
    }
}
