using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Physics;
using Commando.Game.input;

namespace Commando.Game.framework;

/// <summary>One carried weapon: a firearm with clip and reserve, a melee weapon, or the flamethrower with its flame.</summary>
/// <remarks>The weapon set runs it each frame while it is the current weapon; it never reads the devices.</remarks>
public sealed class Weapon : Component
{
    private readonly List<Collider> nearby = new();
    private readonly HashSet<EnemyAI> blasted = new();

    public WeaponData data = new();
    public WeaponCategory category = WeaponCategory.Primary;
    /// <summary>1-based number in its category's list.</summary>
    public int number = 1;

    /// <summary>Rounds (fuel units) in the clip.</summary>
    public int bulletsLeft;
    /// <summary>Rounds in reserve.</summary>
    public int ammo;
    /// <summary>Most rounds the reserve holds.</summary>
    public int maxAmmo;
    /// <summary>Layers the bullets and the aim ray meet.</summary>
    public int bulletMask = Layers.PlayerBullets;

    /// <summary>The flamethrower's flame, shown while it fires; null for other weapons.</summary>
    public GameObject? flame;
    /// <summary>Where shots leave the model; the muzzle flash shows there.</summary>
    public Transform? muzzle;

    public bool everActive;
    public bool reloading { get; private set; }
    /// <summary>Game time of the last shot or blow, for view-model animation.</summary>
    public float lastFireTime { get; private set; } = -10f;
    public float reloadStartTime { get; private set; } = -10f;
    public int shotsFired { get; private set; }
    /// <summary>The way the last bullet (or pellet) left the eye, spread included.</summary>
    public Vector3 lastShotDirection { get; private set; }

    private float nextFireTime;
    private float reloadEnd;
    private float fuelDebt;
    private bool triggerHeld;
    private int queued;

    /// <summary>Which of the gun's fire modes is set, an index into its list.</summary>
    public int modeIndex;

    /// <summary>The fire mode set; guns without a list fire as long as the trigger is held.</summary>
    public string mode => data.modes.Count > 0 ? data.modes[modeIndex % data.modes.Count] : FireModes.Auto;

    /// <summary>Moves the selector to the gun's next mode.</summary>
    public void NextMode()
    {
        if (data.modes.Count < 2) return;
        modeIndex = (modeIndex + 1) % data.modes.Count;
        queued = 0;
        sound.GameAudio.Play(Runtime, sound.GearSfx.Selector, 0.6f, 0f, cap: 1);
    }

    /// <summary>The sound it makes, from its kind's row: a shot, a blow or a flame.</summary>
    public string voice { get; private set; } = "";

    public bool IsFlamethrower => data.kind == WeaponKind.Flamethrower;
    public bool IsMelee => data.kind == WeaponKind.Melee;
    public bool IsFirearm => data.kind != WeaponKind.Melee;

    public void Setup(WeaponData weapon, WeaponCategory cat, int n)
    {
        data = weapon;
        category = cat;
        number = n;
        voice = models.WeaponModels.Find(cat, weapon.model)?.Voice ?? "";
        bulletsLeft = weapon.IsFirearm ? weapon.clip : 0;
        ammo = weapon.IsFirearm ? weapon.reserve : 0;
        maxAmmo = weapon.IsFirearm ? weapon.maxReserve : 0;
    }

    /// <summary>Called when the weapon is put away: a reload in progress is abandoned and the flame goes out.</summary>
    public void PutAway()
    {
        reloading = false;
        flame?.SetActive(false);
        if (IsFlamethrower) gameObject.GetComponentInParent<WeaponSet>()?.Flame(false, this);
    }

    public void StartReload()
    {
        if (!IsFirearm || reloading || bulletsLeft >= data.clip || ammo <= 0) return;
        reloading = true;
        sound.GameAudio.Play(Runtime, sound.Sfx.Reload, 0.7f, 0.03f, cap: 1);
        reloadStartTime = Clock.GameTime;
        reloadEnd = Clock.GameTime + data.reloadTime;
    }

    /// <summary>One frame of the current weapon, after the aim rule has set <c>fireHold</c>.</summary>
    internal void Tick(InputControl input, WeaponSet set, Transform eye)
    {
        var now = Clock.GameTime;

        if (reloading && now >= reloadEnd)
        {
            var take = Math.Min(data.clip - bulletsLeft, ammo);
            bulletsLeft += take;
            ammo -= take;
            reloading = false;
        }
        if (IsFirearm && input.reloadPress && !set.switching) StartReload();
        if (input.fireModePress && !set.switching) NextMode();

        if (IsMelee)
        {
            if ((input.fireHold || input.meleePress) && !set.switching && now >= nextFireTime) Swing(set, eye, now);
            return;
        }

        var wantsFire = input.fireHold && !set.switching && !reloading;
        if (IsFlamethrower)
        {
            flame?.SetActive(wantsFire && bulletsLeft > 0);
            set.Flame(wantsFire && bulletsLeft > 0, this);
        }
        // The fire button pulls the trigger: a single shot or a burst a pull. Fire the aim assist holds is a steady hold.
        var pulled = input.fireButtonHold && !triggerHeld;
        triggerHeld = input.fireButtonHold;
        if (!IsFlamethrower && input.fireButtonHold && mode != FireModes.Auto)
        {
            if (pulled && queued == 0) queued = mode == FireModes.Burst ? data.burstRounds : 1;
        }
        var wants = queued > 0 || (input.fireHold && (mode == FireModes.Auto || !input.fireButtonHold));
        if (set.switching || reloading) queued = 0;
        if (!wants || set.switching || reloading) return;

        if (bulletsLeft <= 0)
        {
            if (ammo > 0) StartReload();
            else
            {
                if (now >= nextFireTime)
                {
                    nextFireTime = now + 0.25f;
                    sound.GameAudio.Play(Runtime, sound.Sfx.Empty, 0.7f, 0.03f, cap: 1);
                }
                set.OutOfAmmo();
            }
            return;
        }

        if (IsFlamethrower)
        {
            // Fuel burns continuously; the flame's damage comes from its own volume.
            fuelDebt += data.fireRate * Clock.FrameTime;
            var burnt = (int)fuelDebt;
            fuelDebt -= burnt;
            bulletsLeft = Math.Max(0, bulletsLeft - burnt);
            lastFireTime = now;
            if (bulletsLeft == 0) flame?.SetActive(false);
            return;
        }

        if (now < nextFireTime) return;
        nextFireTime = MathF.Max(nextFireTime + 1f / data.fireRate, now);
        if (queued > 0) queued--;
        bulletsLeft--;
        shotsFired++;
        lastFireTime = now;
        if (muzzle is not null) Effects.MuzzleFlash(Runtime, muzzle);
        set.PlayShot(this);
        var zoomed = input.zoomHold && data.zoomFov > 0;
        var spread = data.spread * (zoomed ? 0.5f : 1f);
        HitZone? struck = null;
        var where = Vector3.Zero;
        var head = false;
        for (var i = 0; i < data.pellets; i++)
            if (Shoot(eye, spread, out var point) is { } z)
            {
                struck = z;
                where = point;
                head |= z.isHead;
            }
        // One smack for a shot, however many pellets land; a head has a sharper one.
        if (struck is not null) sound.GameAudio.At(Runtime, head ? sound.Sfx.HeadHit : sound.Sfx.Hit, where, 0.8f, cap: 3, near: 6f);
        set.look?.AddRecoil(data.recoil * (zoomed ? 0.6f : 1f));
        Trace.Begin("shot").Str("weapon", data.name).Int("clip", bulletsLeft).End();
        EnemyRegistry.instance?.HeardShot(eye.position);
        if (bulletsLeft == 0 && ammo > 0) StartReload();
    }

    private HitZone? Shoot(Transform eye, float spreadDegrees, out Vector3 point)
    {
        point = Vector3.Zero;
        var dir = eye.forward;
        if (spreadDegrees > 0f)
        {
            var rng = Runtime.Random;
            var angle = spreadDegrees * MathF.PI / 180f * MathF.Sqrt(rng.NextSingle());
            var around = rng.NextSingle() * MathF.Tau;
            var offset = (eye.right * MathF.Cos(around) + eye.up * MathF.Sin(around)) * MathF.Tan(angle);
            dir = Vector3.Normalize(dir + offset);
        }
        lastShotDirection = dir;
        var struckAnything = Runtime.Physics.Raycast(eye.position, dir, out var hit, data.range, bulletMask);
        // The streak leaves the gun's muzzle but flies to where the sights' line went.
        if (muzzle is not null) Effects.Tracer(Runtime, muzzle.position, struckAnything ? hit.point : eye.position + dir * Math.Min(data.range, 80f));
        if (!struckAnything) return null;
        point = hit.point;
        var zone = hit.gameObject.GetComponent<HitZone>();
        if (zone is not null)
        {
            var living = zone.enemy is { isAlive: true };
            zone.Hit(data.damage, hit.point, dir);
            if (living) MarkHit(zone);
            if (data.splashRadius > 0f) Burst(hit.point, -dir, zone.enemy);
            return zone;
        }
        if (data.splashRadius > 0f) Burst(hit.point, hit.normal, null);
        else Effects.Impact(Runtime, hit.point, hit.normal, hit.gameObject);
        sound.GameAudio.At(Runtime, sound.Sfx.Impact, hit.point, 0.4f, 0.15f, cap: 2, near: 4f, far: 40f);
        return null;
    }

    /// <summary>A round going off at <paramref name="center"/>: the blast, and its share of the damage to every other
    /// living alien in reach and to the player who fired it; <paramref name="struck"/> took the round itself.</summary>
    private void Burst(Vector3 center, Vector3 normal, EnemyAI? struck)
    {
        Effects.Explosion(Runtime, center, normal);
        nearby.Clear();
        blasted.Clear();
        if (struck is not null) blasted.Add(struck);
        Runtime.Physics.OverlapSphere(center, data.splashRadius, nearby, LayerMask.Of(Layers.HitZone));
        foreach (var c in nearby)
        {
            if (c.GetComponent<HitZone>()?.enemy is not { isAlive: true } enemy || !blasted.Add(enemy)) continue;
            var share = Blast.Share(Runtime, center, enemy.transform.position + new Vector3(0, 1f, 0), data.splashRadius);
            if (share <= 0f) continue;
            enemy.ApplyDamage(data.damage * share);
            gameObject.GetComponentInParent<WeaponSet>()?.MarkHit(false, !enemy.isAlive);
        }
        nearby.Clear();
        blasted.Clear();
        if (data.splashPlayerDamage > 0f && gameObject.GetComponentInParent<FPSPlayer>() is { } player)
        {
            var share = Blast.Share(Runtime, center, player.transform.position + new Vector3(0, 1f, 0), data.splashRadius);
            if (share > 0f) player.ApplyDamage(data.splashPlayerDamage * share, center, data.name);
        }
    }

    // The display's hit marker: what the last landed bullet or blow struck.
    private void MarkHit(HitZone zone) => gameObject.GetComponentInParent<WeaponSet>()?.MarkHit(zone.isHead, zone.enemy is { isAlive: false });

    private void Swing(WeaponSet set, Transform eye, float now)
    {
        nextFireTime = now + 1f / data.fireRate;
        lastFireTime = now;
        shotsFired++;
        set.PlayShot(this);
        HitZone? zone = null;
        if (Runtime.Physics.Raycast(eye.position, eye.forward, out var hit, data.range, bulletMask))
            zone = hit.gameObject.GetComponent<HitZone>();
        if (zone is null)
        {
            // A blow that just misses the crosshair still lands on what is right in front.
            nearby.Clear();
            Runtime.Physics.OverlapSphere(eye.position + eye.forward * (data.range * 0.6f), 0.5f, nearby, LayerMask.Of(Layers.HitZone));
            foreach (var c in nearby)
            {
                var z = c.GetComponent<HitZone>();
                if (z?.enemy is { isAlive: true }) { zone = z; break; }
            }
            nearby.Clear();
        }
        if (zone is not null)
        {
            var living = zone.enemy is { isAlive: true };
            zone.Hit(data.damage, zone.transform.position + new Vector3(0, 1.2f, 0), eye.forward);
            if (living) MarkHit(zone);
            sound.GameAudio.Play(Runtime, sound.Sfx.BlowHit, 0.9f, cap: 2);
        }
        set.look?.AddRecoil(1.5f);
    }
}

/// <summary>Burns the living enemies inside its volume: damage per second of the flamethrower, each step by the game time it covers.</summary>
public sealed class FlameDamage : Component
{
    /// <summary>Hit points per second.</summary>
    public float damagePerSecond = 60f;

    protected override void OnTriggerStay(Collider other)
    {
        var enemy = other.GetComponent<EnemyAI>();
        if (enemy is null || !enemy.isAlive) return;
        enemy.ApplyDamage(damagePerSecond * Clock.FrameTime, burning: true);
    }
}

/// <summary>A weapon lying in the level: walking into it, or Use near it, puts it in its slot and takes it up.</summary>
/// <remarks>One the player dropped carries that very weapon, rounds and all; one placed in a level gives a fresh one.</remarks>
public sealed class WeaponPickup : Component
{
    /// <summary>Metres from the eye within which Use takes a weapon up.</summary>
    public const float UseReach = 2.5f;

    public WeaponCategory category = WeaponCategory.Primary;
    /// <summary>1-based number in the category's list.</summary>
    public int number = 1;
    /// <summary>The weapon the player dropped, kept as it was; null for a level's own pickup.</summary>
    public Weapon? carried;
    /// <summary>Game time from which walking over it takes it: a weapon just dropped is not taken straight back.</summary>
    public float armedAt;

    protected override void OnFrame() => transform.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, Clock.FrameTime * 1.5f);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.tag != Prefabs.PlayerTag || Clock.GameTime < armedAt) return;
        if (other.gameObject.GetComponentInChildren<WeaponSet>() is { } set) Take(set);
    }

    protected override void OnTriggerStay(Collider other)
    {
        // Still standing on it once it is armed: it is taken, as if walked onto now.
        if (other.tag == Prefabs.PlayerTag && Clock.GameTime >= armedAt && Clock.GameTime - Clock.FrameTime < armedAt
            && other.gameObject.GetComponentInChildren<WeaponSet>() is { } set) Take(set);
    }

    /// <summary>Puts the weapon in the player's hands; false when it could not be taken.</summary>
    public bool Take(WeaponSet set)
    {
        if (!gameObject.activeInHierarchy) return false;
        var name = carried?.data.name ?? Runtime.GetService<WeaponCatalogue>()?.Get(category, number)?.name ?? "";
        var taken = carried is { gameObject.IsDestroyed: false } w ? set.TakeUp(w, transform.position) : set.Give(category, number);
        if (!taken) return false;
        carried = null;
        sound.GameAudio.Play(Runtime, sound.Sfx.Pickup, 0.8f, 0f, cap: 1);
        Trace.Begin("pickup").Str("weapon", name).End();
        gameObject.SetActive(false);
        return true;
    }
}
