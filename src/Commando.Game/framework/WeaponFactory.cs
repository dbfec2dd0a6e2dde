using Commando.Game.input;
using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Physics;
using Commando.Engine.Render;
using Commando.Game.framework.models;

namespace Commando.Game.framework;

/// <summary>Makes a carried weapon: its object under the weapon holder, its view model and, for the flamethrower, its flame.</summary>
public static class WeaponFactory
{
    public static Weapon Create(WeaponSet set, WeaponData data, WeaponCategory category, int number)
    {
        var rt = set.Runtime;
        var o = rt.CreateObject(data.name, set.transform);
        // Hidden before its components exist, so it wakes only when taken up.
        o.SetActive(false);
        o.transform.localPosition = ViewModel.HipFor(category);
        // The model comes from the weapon's own key, the same one the armoury's stand builds from.
        var model = WeaponModels.Build(category, data.model, o.transform);
        var muzzle = FindChild(model.transform, "Muzzle") ?? FindChild(model.transform, "Nozzle") ?? FindChild(model.transform, "Tip");
        var weapon = o.AddComponent<Weapon>(w =>
        {
            w.Setup(data, category, number);
            w.muzzle = muzzle;
        });
        if (data.kind == WeaponKind.Flamethrower) weapon.flame = BuildFlame(o.transform, data, muzzle);
        o.AddComponent<ViewModel>(v => { v.set = set; v.weapon = weapon; });
        return weapon;
    }

    /// <summary>The flame: a volume that burns what stands in it, and the stream of fire drawn from the nozzle.</summary>
    private static GameObject BuildFlame(Transform parent, WeaponData data, Transform? nozzle)
    {
        var rt = parent.gameObject.Runtime;
        var flame = rt.CreateObject("Flame", parent);
        flame.SetActive(false);
        flame.layer = Layers.Pickup;
        flame.transform.localPosition = new Vector3(0, 0, -0.7f);
        var length = data.range;
        flame.AddComponent<BoxCollider>(b =>
        {
            b.isTrigger = true;
            b.size = new Vector3(1.8f, 1.8f, length);
            b.center = new Vector3(0, 0, -length / 2);
        });
        flame.AddComponent<FlameDamage>(f => f.damagePerSecond = data.damage);
        flame.AddComponent<FlameStream>(f => { f.nozzle = nozzle; f.reach = length * 0.8f; });
        return flame;
    }

    public static Transform? FindChild(Transform t, string name)
    {
        if (t.gameObject.name == name) return t;
        for (var i = 0; i < t.childCount; i++)
            if (FindChild(t.GetChild(i), name) is { } found) return found;
        return null;
    }
}

/// <summary>Places the view model: lowered while switching, kicked back by shots, dipped while reloading, swung for blows.</summary>
public sealed class ViewModel : Component
{
    public static readonly Vector3 HipPosition = new(0.22f, -0.24f, -0.4f);

    /// <summary>A short gun sits higher and further in, so it shows above the weapon panel at the lower right.</summary>
    public static readonly Vector3 SidearmHipPosition = new(0.16f, -0.14f, -0.42f);

    public static Vector3 HipFor(WeaponCategory category) => category == WeaponCategory.Secondary ? SidearmHipPosition : HipPosition;
    public static readonly Vector3 AimPosition = new(0f, -0.12f, -0.26f);

    public WeaponSet? set;
    public Weapon? weapon;
    private float aim;

    protected override void OnFrame()
    {
        if (set is null || weapon is null) return;
        var now = Clock.GameTime;
        var input = InputControl.instance;
        var zoomed = input is not null && input.zoomHold && weapon.IsFirearm && weapon.data.zoomFov > 0 && !set.switching;
        aim += ((zoomed ? 1f : 0f) - aim) * MathF.Min(1f, Clock.FrameTime * 12f);
        var pos = Vector3.Lerp(HipFor(weapon.category), AimPosition, aim);
        var rot = Quaternion.Identity;
        pos.Y -= (1f - set.raised) * 0.35f;
        var since = now - weapon.lastFireTime;
        if (weapon.IsMelee)
        {
            var swing = since < 0.3f ? MathF.Sin(since / 0.3f * MathF.PI) : 0f;
            rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -swing * 1.2f) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, swing * 0.6f);
            pos += new Vector3(-0.1f, 0.05f, -0.15f) * swing;
        }
        else if (since < 0.08f && !weapon.IsFlamethrower)
        {
            pos.Z += 0.04f * (1f - since / 0.08f);
        }
        if (weapon.reloading)
        {
            var t = Math.Clamp((now - weapon.reloadStartTime) / MathF.Max(0.1f, weapon.data.reloadTime), 0f, 1f);
            var dip = MathF.Sin(t * MathF.PI);
            pos.Y -= dip * 0.15f;
            rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, dip * 0.6f);
        }
        transform.localPosition = pos;
        transform.localRotation = rot;
    }
}

/// <summary>Draws the flamethrower's stream every frame while its flame is showing.</summary>
public sealed class FlameStream : Component
{
    public Transform? nozzle;
    /// <summary>Metres the fire reaches.</summary>
    public float reach = 7f;

    protected override void OnFrame()
    {
        var from = nozzle ?? transform;
        ParticleSystem.For(Runtime).Flame(from.position, from.forward, reach);
    }
}
