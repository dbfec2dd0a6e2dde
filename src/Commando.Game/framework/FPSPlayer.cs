using System.Numerics;
using Commando.Engine.Core;
using Commando.Game.input;
using Commando.Game.mission;

namespace Commando.Game.framework;

/// <summary>The player: hit points, damage and healing through the mission controller's hooks, bullet time and death.</summary>
public sealed class FPSPlayer : Component
{
    public float hitPoints = 100f;
    public float maximumHitPoints = 100f;
    /// <summary>Damage is taken (the hooks still run) but hit points do not fall.</summary>
    public bool invulnerable;
    /// <summary>The player is being put back at the start; input is not read meanwhile.</summary>
    public bool restarting;
    /// <summary>The player is under water: death plays the drowning sound.</summary>
    public bool drowning;
    /// <summary>Hit points regained per second while alive (0: none).</summary>
    public float regeneration;
    /// <summary>Seconds without damage before regeneration starts.</summary>
    public float regenerationDelay;
    /// <summary>Game time of the last damage taken, and where it came from (null when it had no source).</summary>
    public float lastDamageTime { get; private set; } = -100f;
    public Vector3? lastDamageFrom { get; private set; }
    /// <summary>Counts the hits taken, so the display can tell a new one from the last.</summary>
    public int damageCount { get; private set; }
    /// <summary>Time scale while bullet time runs.</summary>
    public float bulletTimeScale => bulletTime.timeScale;
    public bool bulletTimeActive { get; private set; }
    /// <summary>Bullet time left, 0 to 1: kills fill it, running drains it.</summary>
    public float bulletTimeMeter;
    private BulletTimeData bulletTime = new();
    private int killsSeen;
    public bool dead { get; private set; }
    /// <summary>The last sound the player played, for the host's audio and for tests.</summary>
    public string lastSound { get; private set; } = "";

    public const string DeathSound = "PlayerDeath";
    public const string DrownSound = "PlayerDrown";

    private float lastHurtSound = -10f;

    protected override void OnCreate()
    {
        bulletTime = PlayerTuning.Of(Runtime).bulletTime;
        bulletTimeMeter = bulletTime.startAt;
    }

    protected override void OnStart()
    {
        killsSeen = GameManager.instance?.EnemiesKilled ?? 0;
        GameManager.instance?.UpdateHealth();
        // Sounds of the world are heard from the player's eyes.
        Runtime.Audio.Listener = gameObject.GetComponentInChildren<Engine.Render.Camera>()?.transform ?? transform;
    }

    protected override void OnDestroy()
    {
        // The next screen runs at the normal rate and pitch.
        if (bulletTimeActive) SetBulletTime(false);
        if (Runtime.Audio.Listener is { } ear && (ear == transform || ear.IsChildOf(transform))) Runtime.Audio.Listener = null;
    }

    protected override void OnFrame()
    {
        var input = InputControl.instance;
        if (GameManager.instance is { } gm && gm.EnemiesKilled != killsSeen)
        {
            bulletTimeMeter = Math.Clamp(bulletTimeMeter + (gm.EnemiesKilled - killsSeen) * bulletTime.perKill, 0f, 1f);
            killsSeen = gm.EnemiesKilled;
        }
        if (input is not null && input.bulletTimePress && !dead && Clock.TimeScale > 0f && (bulletTimeActive || bulletTimeMeter > 0f))
            SetBulletTime(!bulletTimeActive);
        // A stopped clock (a pause, a card) holds the meter; a resumed one is slowed again while bullet time lasts.
        if (bulletTimeActive && Clock.TimeScale > 0f)
        {
            bulletTimeMeter = MathF.Max(0f, bulletTimeMeter - bulletTime.drainPerSecond * Clock.UnscaledFrameTime);
            if (bulletTimeMeter <= 0f) SetBulletTime(false);
            else if (Clock.TimeScale != bulletTimeScale) Clock.TimeScale = bulletTimeScale;
        }
        if (regeneration > 0f && Clock.FrameTime > 0f && Clock.GameTime - lastDamageTime >= regenerationDelay)
            HealPlayer(regeneration * Clock.FrameTime);
        Heartbeat();
    }

    /// <summary>Health below this share of the maximum is low: the display pulses and the heart is heard.</summary>
    public const float LowHealthShare = 0.3f;
    private float nextBeat;

    private void Heartbeat()
    {
        var low = !dead && maximumHitPoints > 0f && hitPoints >= 1f && hitPoints < maximumHitPoints * LowHealthShare;
        if (!low || Clock.UnscaledTime < nextBeat || Clock.TimeScale == 0f) return;
        // Faster as health falls: about 70 beats a minute at the threshold, 110 near the end.
        var share = hitPoints / (maximumHitPoints * LowHealthShare);
        nextBeat = Clock.UnscaledTime + 0.55f + 0.3f * share;
        sound.GameAudio.Play(Runtime, sound.Sfx.Heartbeat, 0.7f, 0f, cap: 1);
    }

    /// <summary>Seconds after a revive in which shots at the player miss.</summary>
    public const float ReviveShield = 3f;

    /// <summary>Game time until which shots at the player miss (a revive's grace).</summary>
    public float shieldUntil { get; private set; } = -1f;
    public bool shielded => Clock.GameTime < shieldUntil;

    /// <summary>Takes damage: ignored once hit points are below 1; at the fall below 1 the revive is offered.</summary>
    /// <param name="from">where the shot came from, for the display's damage flash</param>
    /// <param name="by">what dealt it, for the trace</param>
    public void ApplyDamage(float damage, Vector3? from = null, string by = "")
    {
        if (hitPoints < 1f) return;
        if (!float.IsFinite(damage) || damage < 0f) return;
        if (damage > 0f)
        {
            lastDamageTime = Clock.GameTime;
            lastDamageFrom = from;
            damageCount++;
        }
        if (!invulnerable) hitPoints = MathF.Max(0f, hitPoints - damage);
        if (damage > 0f) Trace.Begin("hurt").Num("amount", damage).Num("health", hitPoints).Str("by", by).End();
        // A burst of hits is one cry, not a stutter; the fall to the revive offer always cries out, and loudest.
        var fell = hitPoints < 1f;
        if (damage > 0f && (fell || Clock.UnscaledTime - lastHurtSound > 0.25f))
        {
            lastHurtSound = Clock.UnscaledTime;
            sound.GameAudio.Play(Runtime, sound.Sfx.PlayerHurt, fell ? 1f : 0.8f, cap: 2);
        }
        var gm = GameManager.instance;
        gm?.UpdateHealth();
        if (hitPoints < 1f) gm?.ShowSavePopup();
    }

    /// <summary>Heals up to the maximum; nothing while hit points are below 1.</summary>
    public void HealPlayer(float amount)
    {
        if (hitPoints < 1f) return;
        if (!float.IsFinite(amount) || amount <= 0f) return;
        hitPoints = MathF.Min(maximumHitPoints, hitPoints + amount);
        GameManager.instance?.UpdateHealth();
    }

    /// <summary>Brings the player back with full health after an accepted revive.</summary>
    public void Revive()
    {
        dead = false;
        hitPoints = maximumHitPoints;
        shieldUntil = Clock.GameTime + ReviveShield;
        GameManager.instance?.UpdateHealth();
    }

    public void SetBulletTime(bool on)
    {
        if (on == bulletTimeActive) return;
        bulletTimeActive = on;
        // A pause keeps its stopped clock; it resumes at the normal rate.
        if (Clock.TimeScale > 0f || on) Clock.TimeScale = on ? bulletTimeScale : 1f;
        Runtime.Audio.Mixer.EffectsPitch = on ? bulletTime.pitch : 1f;
        sound.GameAudio.Play(Runtime, on ? sound.GearSfx.SlowIn : sound.GearSfx.SlowOut, 0.7f, 0f, cap: 1);
        Trace.Begin("bullettime").Bool("on", on).End();
    }

    /// <summary>The death routine: bullet time ends, the death sound plays, movement stops and sprinting ends.</summary>
    public void Die()
    {
        dead = true;
        if (bulletTimeActive) SetBulletTime(false);
        PlaySound(drowning ? DrownSound : DeathSound);
        if (InputControl.instance is { } input)
        {
            input.moveX = input.moveY = 0f;
            input.sprintHold = false;
        }
        GetComponent<FPSWalker>()?.Stop();
    }

    public void PlaySound(string clip)
    {
        lastSound = clip;
        sound.GameAudio.Play(Runtime, clip == DrownSound ? sound.Sfx.PlayerDrown : sound.Sfx.PlayerDeath, 1f, 0f, cap: 1);
    }
}
