using Commando.Game.shell;
using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Input;
using Commando.Engine.Physics;
using Commando.Engine.UI;
using Commando.Game.framework;
using Commando.Game.input;
using Commando.Game.mission;

namespace Commando.Game.scenes;

/// <summary>The arena's own key mapping: keys and mouse straight into the input mapping's fields.</summary>
/// <remarks>
/// W A S D move, mouse looks, Space jumps, Shift sprints, C crouches, Z goes prone, Q and E lean, R reloads,
/// 1 2 3 pick a slot, the wheel cycles, F fires the flamethrower, the right mouse button zooms, V strikes,
/// H holsters, G drops, B toggles bullet time, Escape leaves for the main menu.
/// </remarks>
public sealed class ArenaInput : Component
{
    /// <summary>Degrees of turn per pixel of mouse movement.</summary>
    public float mouseDegreesPerPixel = 0.12f;
    private bool flameHeld;

    /// <summary>After the input mapping's pass, whose fields it writes, and before the player's parts read them.</summary>
    public override int RunOrder => InputControl.SourceOrder;
    private int capturedFrames;

    protected override void OnFrame()
    {
        var c = GetComponent<InputControl>();
        if (c is null) return;
        var i = Input;
        var gm = GameManager.instance;
        var popup = gm?.SavePopUp is { activeSelf: true };
        i.WantsCursorCaptured = !popup;
        if (i.BackPressed) Runtime.Scenes.Load(SceneNames.Menu);

        var x = (i.GetKey(Key.D) ? 1f : 0f) - (i.GetKey(Key.A) ? 1f : 0f);
        var y = (i.GetKey(Key.W) ? 1f : 0f) - (i.GetKey(Key.S) ? 1f : 0f);
        c.moveX = x;
        c.moveY = y;
        c.moveInput = new Vector2(x, y);
        c.sprintHold = i.GetKey(Key.LeftShift) || i.GetKey(Key.RightShift);
        // The first frames of a captured cursor carry the jump to the window's middle; a wild delta is no look.
        var delta = i.MouseDelta;
        capturedFrames = popup ? 0 : capturedFrames + 1;
        if (capturedFrames < 5 || delta.LengthSquared() > 400f * 400f) delta = Vector2.Zero;
        var look = delta * mouseDegreesPerPixel;
        c.lookX = look.X;
        c.lookY = -look.Y;
        c.lookInput = look;
        c.jumpHold = i.GetKey(Key.Space);
        c.jumpPress = i.GetKeyDown(Key.Space);
        c.crouchHold = i.GetKey(Key.C) || i.GetKey(Key.LeftControl);
        c.proneHold = i.GetKey(Key.Z);
        c.leanLeftHold = i.GetKey(Key.Q);
        c.leanRightHold = i.GetKey(Key.E);
        c.reloadPress = i.GetKeyDown(Key.R);
        c.meleePress = i.GetKeyDown(Key.V);
        c.holsterPress = i.GetKeyDown(Key.H);
        c.dropPress = i.GetKeyDown(Key.G);
        c.bulletTimePress = i.GetKeyDown(Key.B);
        c.selectWeap1Press = i.GetKeyDown(Key.Alpha1);
        c.selectWeap2Press = i.GetKeyDown(Key.Alpha2);
        c.selectWeap3Press = i.GetKeyDown(Key.Alpha3);
        c.mouseWheel = i.MouseWheel;
        c.zoomHold = i.RightMouseHeld;

        // The flamethrower fires through the mission's fire button; F stands in for it here.
        var f = i.GetKey(Key.F);
        if (f && !flameHeld) gm?.fireDown();
        else if (!f && flameHeld) gm?.fireUp();
        flameHeld = f;
    }
}

/// <summary>The arena's ammunition box: stand by it and keep the crosshair on it until the ring fills.</summary>
/// <remarks>Tops every carried weapon's reserve up to its maximum; it can be used again after a rest.</remarks>
public sealed class ArenaAmmoBox : Component, IAimFocus
{
    /// <summary>Ring filled per second of aiming.</summary>
    public float fillRate = 0.3f;
    /// <summary>Seconds before the box can refill again.</summary>
    public float rest = 10f;
    public Image? ring;

    public bool playerIn { get; private set; }
    public float fill { get; private set; }
    public int refills { get; private set; }
    private float readyAt;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.tag != Prefabs.PlayerTag) return;
        playerIn = true;
        fill = 0f;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.tag != Prefabs.PlayerTag) return;
        playerIn = false;
        fill = 0f;
    }

    public void Focusing()
    {
        if (!playerIn || Clock.GameTime < readyAt) return;
        fill += Clock.FrameTime * fillRate;
        if (fill < 1f) return;
        fill = 0f;
        refills++;
        readyAt = Clock.GameTime + rest;
        var set = Runtime.FindComponent<WeaponSet>();
        if (set is null) return;
        foreach (var w in set.slots)
            if (w is not null && w.ammo < w.maxAmmo) w.ammo = w.maxAmmo;
    }

    protected override void OnFrame()
    {
        if (ring is null) return;
        var show = playerIn && Clock.GameTime >= readyAt;
        if (ring.gameObject.activeSelf != show) ring.gameObject.SetActive(show);
        ring.fillAmount = fill;
    }
}

/// <summary>The arena's display: crosshair, health, ammunition, weapon and kills; texts change only with their values.</summary>
public sealed class ArenaHud : Component
{
    public Text? health, ammo, weapon, kills, hint;
    public Image? crosshair, healthFill;

    private int shownHealth = -1, shownClip = -1, shownReserve = -1, shownKills = -1;
    private Weapon? shownWeapon;
    private bool shownReloading;
    private WeaponSet? set;

    protected override void OnFrame()
    {
        var gm = GameManager.instance;
        if (gm is null) return;
        set ??= Runtime.FindComponent<WeaponSet>();
        if (health is not null && gm.Health != shownHealth)
        {
            shownHealth = gm.Health;
            health.text = gm.Health + "/" + gm.maxHealth;
            if (healthFill is not null) healthFill.fillAmount = gm.maxHealth > 0 ? (float)gm.Health / gm.maxHealth : 0f;
        }
        var w = set?.current;
        var reloading = w?.reloading ?? false;
        if (weapon is not null && (w != shownWeapon || reloading != shownReloading))
        {
            shownWeapon = w;
            shownReloading = reloading;
            weapon.text = w is null ? "UNARMED" : reloading ? w.data.name.ToUpperInvariant() + "  RELOADING" : w.data.name.ToUpperInvariant();
            shownClip = -1;
        }
        if (ammo is not null)
        {
            var melee = w is null || w.IsMelee;
            if (ammo.gameObject.activeSelf == melee) ammo.gameObject.SetActive(!melee);
            if (!melee && (gm.curBulletsLeft != shownClip || gm.curAmmo != shownReserve))
            {
                shownClip = gm.curBulletsLeft;
                shownReserve = gm.curAmmo;
                ammo.text = gm.curBulletsLeft + "/" + gm.curAmmo;
            }
        }
        if (kills is not null && gm.EnemiesKilled != shownKills)
        {
            shownKills = gm.EnemiesKilled;
            kills.text = "KILLS " + gm.EnemiesKilled;
        }
        if (crosshair is not null && set is not null)
            crosshair.color = set.aimOnLivingEnemy ? Palette.Danger : Palette.TextLight.WithAlpha(0.85f);
    }
}
