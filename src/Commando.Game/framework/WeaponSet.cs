using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Physics;
using Commando.Engine.Render;
using Commando.Game.input;
using Commando.Game.mission;
using Commando.Game.shell;
using Commando.Game.sound;

namespace Commando.Game.framework;

/// <summary>The player's weapons: slots 1 to 3, switching, holstering and dropping, and the per-frame weapon pass.</summary>
/// <remarks>
/// The weapon pass is the only writer of <c>fireHold</c>. It runs the aim rule first: for any weapon but the
/// flamethrower, fire is held while the fire button is, and (with the aim-triggered fire of the options on) while
/// the camera's ray (the weapon's range, its bullet layers) rests on a living enemy's hit zone; never while a switch
/// runs, while the player restarts or is dead. An "AmmoBox" under the
/// ray is told it is being looked at. Then the current weapon runs.
/// </remarks>
public sealed class WeaponSet : Component
{
    public const string AmmoBoxTag = "AmmoBox";

    /// <summary>Metres from the eye within which looking at a refill station's box works it; the station's ring is 6 m across.</summary>
    public const float RefillReach = 6f;

    /// <summary>Seconds to lower a weapon and to raise the next.</summary>
    public float lowerTime = 0.25f, raiseTime = 0.3f;
    /// <summary>Field of view when not zoomed, degrees.</summary>
    public float baseFieldOfView = 65f;

    /// <summary>Weapons by slot; entry 0 (unarmed) stays empty.</summary>
    public readonly Weapon?[] slots = new Weapon?[4];
    /// <summary>The slot in hand: 1 primary, 2 secondary, 3 melee, 0 unarmed.</summary>
    public int currentSlot;
    public bool switching { get; private set; }
    public Weapon? current { get; private set; }
    /// <summary>0 when the weapon is down, 1 when it is up; the view model follows it.</summary>
    public float raised { get; private set; }

    /// <summary>The camera the aim ray starts from.</summary>
    public Transform? eye;
    public Camera? eyeCamera;
    public PlayerLook? look;
    /// <summary>When set, slots are filled from these instead of the store's chosen weapons (tests, arena).</summary>
    public int[]? chosenWeapons;

    /// <summary>What the aim ray hit this frame, if anything.</summary>
    public RaycastHit aimHit;
    public bool aimHasHit;
    public bool aimOnLivingEnemy { get; private set; }

    /// <summary>Counts the bullets and blows that landed on a living alien, for the display's hit marker.</summary>
    public int hitsLanded { get; private set; }
    /// <summary>Whether the last one struck the head, and whether it killed.</summary>
    public bool lastHitHead { get; private set; }
    public bool lastHitKilled { get; private set; }

    internal void MarkHit(bool head, bool killed)
    {
        hitsLanded++;
        lastHitHead = head;
        lastHitKilled = killed;
    }

    private readonly List<Collider> nearby = new();
    private FPSPlayer? player;
    private GrenadeBelt? belt;

    protected override void OnStart()
    {
        player = gameObject.GetComponentInParent<FPSPlayer>();
        belt = GetComponent<GrenadeBelt>();
        look ??= gameObject.GetComponentInParent<PlayerLook>();
        FillSlots();
        var first = slots[1] is not null ? 1 : slots[2] is not null ? 2 : slots[3] is not null ? 3 : 0;
        if (first != 0) Activate(first);
        raised = 1f;
    }

    /// <summary>Slots 1 to 3 take weapon "SelWeapon1" to "SelWeapon3" of the primary, secondary and melee lists.</summary>
    private void FillSlots()
    {
        var catalogue = Runtime.GetService<WeaponCatalogue>();
        if (catalogue is null)
        {
            Log.Error("WeaponSet: no weapon catalogue is loaded; the player is unarmed");
            return;
        }
        for (var slot = 1; slot <= 3; slot++)
        {
            var category = (WeaponCategory)slot;
            var n = chosenWeapons is { } chosen && chosen.Length >= slot ? chosen[slot - 1] : Store.GetInt(StoreKeys.SelWeapon(slot), 1);
            var data = catalogue.Get(category, n);
            if (data is null)
            {
                Log.Warn($"WeaponSet: there is no {category} weapon {n}; taking weapon 1");
                n = 1;
                data = catalogue.Get(category, 1);
            }
            if (data is not null) slots[slot] = WeaponFactory.Create(this, data, category, n);
        }
    }

    /// <summary>Puts weapon n of a category in its slot (replacing what was there) and takes it up.</summary>
    public bool Give(WeaponCategory category, int number)
    {
        var data = Runtime.GetService<WeaponCatalogue>()?.Get(category, number);
        if (data is null) return false;
        var slot = (int)category;
        var old = slots[slot];
        if (old is not null && old.number == number)
        {
            old.ammo = old.maxAmmo;
            return true;
        }
        slots[slot] = WeaponFactory.Create(this, data, category, number);
        if (old is not null)
        {
            if (current == old) current = null;
            Destroy(old.gameObject);
        }
        if (GameManager.instance is { } gm) gm.curwep = slot;
        SelectWeapon(slot, false, false);
        return true;
    }

    /// <summary>The switch routine: lowers the current weapon, raises the one in the slot.</summary>
    /// <param name="throwGrenade">throw a grenade off-hand on the way (no grenades are carried: ignored)</param>
    /// <param name="throwMelee">strike with the off hand on the way (ignored likewise)</param>
    public void SelectWeapon(int slot, bool throwGrenade, bool throwMelee)
    {
        if (slot < 1 || slot > 3 || slots[slot] is null) return;
        if (slot == currentSlot && current == slots[slot] && !switching) return;
        if (!gameObject.activeInHierarchy) return;
        switching = true;
        currentSlot = slot;
        // Fire held for the old weapon must not carry over: the flamethrower burns only while its button is held.
        InputControl.instance?.Fire(false);
        if (current is not null)
        {
            current.PutAway();
            motion = Motion.Lowering;
        }
        else motion = Motion.Drawing;
        MoveSwitch();
    }

    // A switch lowers the weapon in hand a frame at a time, then raises the one in the slot. It is stepped by this
    // component's own frames, not a routine, so a switch in the middle of a fight makes nothing.
    private enum Motion { None, Lowering, Drawing, Raising }

    private Motion motion;
    private long motionFrame = -1;

    /// <summary>Moves the switch on to its next frame's pose (at most once a frame); a step ends it once the weapon is up.</summary>
    private void MoveSwitch()
    {
        motionFrame = Clock.FrameCount;
        if (motion == Motion.Lowering)
        {
            if (raised > 0f)
            {
                raised = MathF.Max(0f, raised - Clock.FrameTime / MathF.Max(0.01f, lowerTime));
                return;
            }
            current?.gameObject.SetActive(false);
            motion = Motion.Drawing;
        }
        if (motion == Motion.Drawing)
        {
            Activate(currentSlot);
            if (current is not null) GameAudio.Play(Runtime, Sfx.Draw, 0.6f, 0.04f, cap: 1);
            raised = 0f;
            motion = Motion.Raising;
        }
        if (motion != Motion.Raising) return;
        if (raised < 1f)
        {
            raised = MathF.Min(1f, raised + Clock.FrameTime / MathF.Max(0.01f, raiseTime));
            return;
        }
        motion = Motion.None;
        switching = false;
    }

    private void Activate(int slot)
    {
        currentSlot = slot;
        current = slots[slot];
        if (current is null) return;
        current.gameObject.SetActive(true);
        if (current.everActive) return;
        current.everActive = true;
        if (current.IsFlamethrower && GameManager.instance is { } gm)
        {
            gm.FireButton?.SetActive(true);
            gm.showFireThrowerHelp(true);
        }
    }

    /// <summary>The next or previous filled slot, cycling.</summary>
    public void NextWeapon() => Cycle(1);

    /// <summary>The report of a shot or the swish of a blow, in the weapon's own voice; shots overlap, so a tail rings under the next.</summary>
    public void PlayShot(Weapon weapon) => GameAudio.Play(Runtime, Sfx.Voice(weapon.voice), 0.9f, 0.05f, cap: 4);

    /// <summary>The flamethrower's roar holds while its flame burns, on the weapon holder's own source.</summary>
    internal void Flame(bool burning, Weapon weapon)
    {
        var source = GetComponent<Engine.Audio.AudioSource>();
        if (source is null) return;
        if (!burning)
        {
            if (source.isPlaying) source.fadeOut = 0.12f;
            source.Stop();
            return;
        }
        if (source.isPlaying) return;
        source.clip = Sfx.Voice(weapon.voice);
        source.loop = true;
        source.fadeOut = 0.12f;
        source.Play();
        Trace.Begin("sound").Str("clip", source.clip?.name ?? "").End();
    }

    public void PrevWeapon() => Cycle(-1);

    private void Cycle(int step)
    {
        var from = currentSlot == 0 ? (step > 0 ? 0 : 4) : currentSlot;
        for (var i = 1; i <= 3; i++)
        {
            var s = ((from - 1 + step * i) % 3 + 3) % 3 + 1;
            if (slots[s] is not null) { SelectWeapon(s, false, false); return; }
        }
    }

    /// <summary>Puts the weapon away: unarmed until a slot is chosen.</summary>
    public void Holster()
    {
        if (current is null) return;
        motion = Motion.None;
        current.PutAway();
        current.gameObject.SetActive(false);
        current = null;
        currentSlot = 0;
        switching = false;
        raised = 0f;
    }

    /// <summary>Metres in front of the player a dropped weapon lands.</summary>
    public const float DropDistance = 2.5f;

    /// <summary>Seconds a dropped weapon lies before walking over it takes it back.</summary>
    public const float DropArmDelay = 1f;

    /// <summary>Lets the weapon in hand fall in front of the player, where it lies until taken up; its slot is empty meanwhile.</summary>
    public WeaponPickup? DropWeapon()
    {
        var w = current;
        if (w is null) return null;
        Holster();
        slots[(int)w.category] = null;
        // The weapon itself stays with the player, hidden, so it comes back with the rounds it had.
        w.gameObject.SetActive(false);
        var origin = eye ?? transform;
        var ahead = origin.forward;
        ahead.Y = 0;
        ahead = ahead.LengthSquared() > 1e-4f ? Vector3.Normalize(ahead) : -Vector3.UnitZ;
        var body = player?.transform.position ?? origin.position;
        // Far enough ahead to be seen at the foot of the view, short of a wall in the way.
        var reach = DropDistance;
        if (Runtime.Physics.Raycast(body + new Vector3(0, 1f, 0), ahead, out var wall, reach + 0.4f, LayerMask.Of(Layers.World)))
            reach = MathF.Max(0.3f, wall.distance - 0.4f);
        var at = body + ahead * reach + new Vector3(0, 1f, 0);
        if (Runtime.Physics.Raycast(at, -Vector3.UnitY, out var floor, 3f, LayerMask.Of(Layers.World))) at = floor.point + new Vector3(0, 0.12f, 0);
        var pickup = MakePickup(w, at);
        Trace.Begin("drop").Str("weapon", w.data.name).End();
        GameManager.instance?.WeaponDropped();
        return pickup;
    }

    private WeaponPickup MakePickup(Weapon w, Vector3 at)
    {
        var o = Runtime.CreateObject("Dropped " + w.data.name);
        o.layer = Layers.Pickup;
        o.transform.position = at;
        o.AddComponent<SphereCollider>(c => { c.isTrigger = true; c.radius = 0.7f; });
        var model = models.WeaponModels.Build(w.category, w.data.model, o.transform, viewModel: false);
        model.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        return o.AddComponent<WeaponPickup>(p =>
        {
            p.category = w.category;
            p.number = w.number;
            p.carried = w;
            p.armedAt = Clock.GameTime + DropArmDelay;
        });
    }

    /// <summary>Takes a dropped weapon back into its slot and up; what held that slot is dropped where the other lay.</summary>
    public bool TakeUp(Weapon w, Vector3 from)
    {
        var slot = (int)w.category;
        if (slot < 1 || slot > 3) return false;
        if (slots[slot] is { } held && held != w)
        {
            if (current == held) Holster();
            slots[slot] = null;
            held.gameObject.SetActive(false);
            MakePickup(held, from);
            Trace.Begin("drop").Str("weapon", held.data.name).End();
        }
        slots[slot] = w;
        if (GameManager.instance is { } gm) gm.UpdateHUDweapons(slot);
        else SelectWeapon(slot, false, false);
        return true;
    }

    /// <summary>Use takes up the nearest dropped or placed weapon within reach.</summary>
    private bool UseNearbyPickup()
    {
        var from = eye?.position ?? transform.position;
        nearby.Clear();
        Runtime.Physics.OverlapSphere(from, WeaponPickup.UseReach, nearby, LayerMask.Of(Layers.Pickup), hitTriggers: true);
        WeaponPickup? best = null;
        var bestDistance = float.MaxValue;
        foreach (var c in nearby)
        {
            if (c.GetComponent<WeaponPickup>() is not { } p) continue;
            var d = Vector3.DistanceSquared(p.transform.position, from);
            if (d < bestDistance) { best = p; bestDistance = d; }
        }
        nearby.Clear();
        return best is not null && best.Take(this);
    }

    /// <summary>The one place that decides whether the weapon in hand fires this frame.</summary>
    /// <remarks>
    /// The fire button fires any weapon at will; a gun also fires by the aim rule; the flamethrower follows its
    /// buttons alone, the on-screen one included. Nothing fires while a switch runs or a grenade cooks.
    /// </remarks>
    private bool FireIntent(Weapon w, InputControl input, bool assist)
    {
        // Both hands are busy while a switch runs or a grenade cooks.
        if (switching || belt is { cooking: true }) return false;
        if (w.IsFlamethrower) return input.fireButtonHold || input.fireTouchHold;
        return assist || input.fireButtonHold;
    }

    /// <summary>The fire went to an empty weapon with no reserve: the mission controller moves on to the next.</summary>
    internal void OutOfAmmo()
    {
        if (switching) return;
        if (GameManager.instance is { } gm) gm.Changeweapon(true);
        else NextWeapon();
    }

    protected override void OnFrame()
    {
        if (motion != Motion.None && motionFrame != Clock.FrameCount) MoveSwitch();
        var input = InputControl.instance;
        var gm = GameManager.instance;
        if (gm is not null && gm.PlayerDead && player is not null && player.hitPoints < 1f && current is not null) DropWeapon();
        if (input is null) return;
        if ((player?.restarting ?? false) || (player?.dead ?? false))
        {
            input.fireHold = false;
            return;
        }

        for (var s = 1; s <= 3; s++)
            if (input.SlotPressed(s) && slots[s] is not null)
            {
                if (gm is not null) gm.UpdateHUDweapons(s); else SelectWeapon(s, false, false);
            }
        if (input.selectNextPress || input.mouseWheel < 0f) NextWeapon();
        if (input.selectPrevPress || input.mouseWheel > 0f) PrevWeapon();
        if (input.holsterPress) Holster();
        if (input.dropPress) DropWeapon();
        if (input.usePress && GameManager.instance is not { CellButtonShown: true }) UseNearbyPickup();

        var w = current;
        aimOnLivingEnemy = false;
        aimHasHit = false;
        if (w is null || eye is null)
        {
            input.fireHold = false;
            return;
        }

        var assist = false;
        if (!w.IsFlamethrower)
        {
            aimHasHit = Runtime.Physics.Raycast(eye.position, eye.forward, out aimHit, w.data.range, w.bulletMask);
            aimOnLivingEnemy = aimHasHit && aimHit.collider.layer == Layers.HitZone
                && aimHit.gameObject.GetComponent<HitZone>() is { enemy: { enabled: true } };
            // Resting on a living enemy fires unless the player has turned that assist off.
            assist = HostSettings.Of(Runtime).AimTriggeredFire && aimOnLivingEnemy;
        }
        input.fireHold = FireIntent(w, input, assist);
        // The refill box answers the look, not the weapon: a blade's or a flame's short reach must not keep a
        // player out of ammunition at the very moment they need it.
        if (Runtime.Physics.Raycast(eye.position, eye.forward, out var boxHit, RefillReach, Layers.PlayerBullets) && boxHit.gameObject.tag == AmmoBoxTag)
            boxHit.gameObject.GetComponentInParent<IAimFocus>()?.Focusing();

        w.Tick(input, this, eye);

        if (w.IsFirearm && gm is not null)
        {
            gm.curBulletsLeft = w.bulletsLeft;
            gm.curAmmo = w.ammo;
        }

        if (eyeCamera is not null)
        {
            var zoom = input.zoomHold && w.IsFirearm && w.data.zoomFov > 0 && !switching && !w.reloading;
            var target = zoom ? w.data.zoomFov : baseFieldOfView;
            eyeCamera.fieldOfView += (target - eyeCamera.fieldOfView) * MathF.Min(1f, Clock.FrameTime * 12f);
        }
    }
}
