using Commando.Engine.Core;
using Commando.Engine.Physics;
using Commando.Game.framework;

namespace Commando.Game.mission;

/// <summary>An ammo refill station: stand in its volume and keep the crosshair on its box until the ring fills.</summary>
/// <remarks>Tops every carried weapon's reserve up to its maximum, once per station and mission; clips are left alone.</remarks>
public sealed class RefillAmmo : Component, IAimFocus
{
    /// <summary>Ring filled per second of game time on target (a full ring takes about 3.3 s).</summary>
    public const float FillRate = 0.3f;

    private GameObject? weaponHolder;
    private WeaponSet? weaponSet;

    public bool PlayerIn;
    public bool Active = true;
    public float FillStatus;

    protected override void OnStart()
    {
        Active = true;
        foreach (var c in Runtime.Objects)
        {
            if (c.tag != Prefabs.MainCameraTag || !c.activeInHierarchy) continue;
            weaponSet = c.GetComponentInChildren<WeaponSet>(true);
            weaponHolder = weaponSet?.gameObject;
            break;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.tag != Prefabs.PlayerTag || !Active) return;
        FillStatus = 0f;
        PlayerIn = true;
        ShowRing(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.tag != Prefabs.PlayerTag) return;
        FillStatus = 0f;
        PlayerIn = false;
        ShowRing(false);
    }

    /// <summary>Called by the weapon set every frame while its aim ray rests on this station's "AmmoBox".</summary>
    public void Focusing()
    {
        if (!Active || !PlayerIn) return;
        FillStatus += Clock.FrameTime * FillRate;
        if (FillStatus >= 1f)
        {
            Active = false;
            var set = weaponSet ?? weaponHolder?.GetComponent<WeaponSet>() ?? Runtime.FindComponent<WeaponSet>();
            if (set is not null)
            {
                foreach (var w in set.slots)
                    if (w is not null && w.ammo < w.maxAmmo) w.ammo = w.maxAmmo;
                set.GetComponent<GrenadeBelt>()?.TopUp();
            }
            ShowRing(false);
            Trace.Begin("refill").Str("station", name).End();
            sound.GameAudio.Play(Runtime, sound.Sfx.Refill, 0.8f, 0f, cap: 1);
        }
        GameManager.instance?.ammoFRefillStatus(FillStatus);
    }

    private static void ShowRing(bool shown)
    {
        if (GameManager.instance?.RefillCircle is { } ring) Engine.UI.Page.Show(ring.gameObject, shown);
    }
}
