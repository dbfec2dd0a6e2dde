using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Physics;
using Commando.Engine.Render;

namespace Commando.Game.framework;

/// <summary>Makes a carried weapon: its object under the weapon holder, its view model, flame and muzzle flash.</summary>
public static class WeaponFactory
{
    private static readonly Color Gunmetal = new(0.22f, 0.24f, 0.26f);
    private static readonly Color Dark = new(0.1f, 0.11f, 0.12f);
    private static readonly Color Olive = new(0.33f, 0.36f, 0.24f);
    private static readonly Color Steel = new(0.7f, 0.72f, 0.75f);
    private static readonly Color Wood = new(0.42f, 0.27f, 0.15f);
    private static readonly Color Flash = new(1f, 0.85f, 0.4f);
    private static readonly Color Fire = new(1f, 0.5f, 0.12f);

    public static Weapon Create(WeaponSet set, WeaponData data, WeaponCategory category, int number)
    {
        var rt = set.Runtime;
        var o = rt.CreateObject(data.name, set.transform);
        // Hidden before its components exist, so it wakes only when taken up.
        o.SetActive(false);
        o.transform.localPosition = ViewModel.HipPosition;
        BuildModel(o.transform, data);
        var weapon = o.AddComponent<Weapon>(w => w.Setup(data, category, number));
        if (data.kind != WeaponKind.Melee)
        {
            var flash = Part(o.transform, "MuzzleFlash", PrimitiveShape.Sphere, new(0, 0.02f, -0.62f), new(0.09f, 0.09f, 0.16f), Flash, glow: true);
            flash.SetActive(false);
            weapon.muzzleFlash = flash;
        }
        if (data.kind == WeaponKind.Flamethrower) weapon.flame = BuildFlame(o.transform, data);
        o.AddComponent<ViewModel>(v => { v.set = set; v.weapon = weapon; });
        return weapon;
    }

    private static GameObject BuildFlame(Transform parent, WeaponData data)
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
        for (var i = 0; i < 6; i++)
        {
            var z = -0.5f - i * length / 7f;
            var s = 0.25f + i * 0.22f;
            var c = Color.Lerp(new Color(1f, 0.9f, 0.5f), Fire, i / 5f);
            Part(flame.transform, "Tongue", PrimitiveShape.Sphere, new(0, 0, z), new(s, s, s * 1.6f), c, glow: true);
        }
        flame.AddComponent<Flicker>();
        return flame;
    }

    /// <summary>Primitive parts laid along -Z (the barrel points forward), about 0.6 m long for a rifle.</summary>
    private static void BuildModel(Transform w, WeaponData data)
    {
        switch (data.model)
        {
            case "knife":
            case "machete":
                Part(w, "Grip", PrimitiveShape.Box, new(0, -0.02f, 0.05f), new(0.035f, 0.04f, 0.13f), Dark);
                Part(w, "Guard", PrimitiveShape.Box, new(0, -0.02f, -0.02f), new(0.09f, 0.05f, 0.015f), Gunmetal);
                var blade = data.model == "knife" ? 0.2f : 0.45f;
                Part(w, "Blade", PrimitiveShape.Box, new(0, -0.015f, -0.03f - blade / 2), new(0.006f, 0.045f, blade), Steel);
                break;
            case "axe":
            case "hammer":
                Part(w, "Haft", PrimitiveShape.Cylinder, new(0, 0, -0.15f), new(0.035f, 0.6f, 0.035f), Wood, rotX: 90);
                var head = data.model == "axe"
                    ? Part(w, "Head", PrimitiveShape.Box, new(0, 0.05f, -0.42f), new(0.02f, 0.16f, 0.1f), Steel)
                    : Part(w, "Head", PrimitiveShape.Box, new(0, 0, -0.44f), new(0.1f, 0.1f, 0.16f), Gunmetal);
                head.name = "Head";
                break;
            case "pistol":
            case "revolver":
                Part(w, "Slide", PrimitiveShape.Box, new(0, 0.03f, -0.1f), new(0.035f, 0.045f, 0.22f), Gunmetal);
                Part(w, "Grip", PrimitiveShape.Box, new(0, -0.04f, -0.01f), new(0.032f, 0.11f, 0.05f), Dark, rotX: -12);
                if (data.model == "revolver") Part(w, "Drum", PrimitiveShape.Cylinder, new(0, 0.02f, -0.06f), new(0.06f, 0.05f, 0.06f), Steel, rotX: 90);
                break;
            case "flamer":
                Part(w, "Body", PrimitiveShape.Box, new(0, 0, -0.15f), new(0.07f, 0.08f, 0.5f), Gunmetal);
                Part(w, "Tank", PrimitiveShape.Cylinder, new(0.07f, -0.02f, -0.05f), new(0.09f, 0.3f, 0.09f), new Color(0.7f, 0.2f, 0.12f), rotX: 90);
                Part(w, "Nozzle", PrimitiveShape.Cone, new(0, 0, -0.5f), new(0.07f, 0.18f, 0.07f), Dark, rotX: -90);
                Part(w, "Pilot", PrimitiveShape.Sphere, new(0, -0.03f, -0.58f), new(0.025f), Fire, glow: true);
                break;
            default:
                var length = data.model switch { "sniper" => 0.95f, "lmg" => 0.8f, "smg" => 0.45f, "shotgun" => 0.7f, _ => 0.6f };
                var body = data.model == "launcher" ? new Color(0.2f, 0.26f, 0.34f) : data.model == "lmg" ? Olive : Gunmetal;
                Part(w, "Receiver", PrimitiveShape.Box, new(0, 0, -0.05f), new(0.06f, 0.08f, 0.32f), body);
                Part(w, "Barrel", PrimitiveShape.Cylinder, new(0, 0.02f, -0.2f - length / 2), new(0.025f, length * 0.7f, 0.025f), Dark, rotX: 90);
                Part(w, "Stock", PrimitiveShape.Box, new(0, -0.02f, 0.17f), new(0.05f, 0.08f, 0.16f), data.model == "shotgun" ? Wood : Dark);
                Part(w, "Mag", PrimitiveShape.Box, new(0, -0.08f, -0.08f), new(0.035f, 0.11f, 0.05f), Dark, rotX: 10);
                if (data.zoomFov is > 0 and < 30) Part(w, "Scope", PrimitiveShape.Cylinder, new(0, 0.07f, -0.05f), new(0.035f, 0.2f, 0.035f), Dark, rotX: 90);
                break;
        }
    }

    private static GameObject Part(Transform parent, string name, PrimitiveShape shape, Vector3 at, Vector3 size, Color color, float rotX = 0, bool glow = false)
    {
        var o = parent.gameObject.Runtime.CreateObject(name, parent);
        o.transform.localPosition = at;
        o.transform.localScale = size;
        if (rotX != 0) o.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, rotX * MathF.PI / 180f);
        o.AddComponent<MeshRenderer>(m =>
        {
            m.shape = shape;
            m.material = new Material(color) { emissive = glow ? color : Color.black, unlit = glow };
        });
        return o;
    }
}

/// <summary>Places the view model: lowered while switching, kicked back by shots, dipped while reloading, swung for blows.</summary>
public sealed class ViewModel : Component
{
    public static readonly Vector3 HipPosition = new(0.2f, -0.2f, -0.35f);
    public static readonly Vector3 AimPosition = new(0f, -0.13f, -0.3f);

    public WeaponSet? set;
    public Weapon? weapon;
    private float aim;

    protected override void OnFrame()
    {
        if (set is null || weapon is null) return;
        var now = Clock.GameTime;
        var input = Game.input.InputControl.instance;
        var zoomed = input is not null && input.zoomHold && weapon.IsFirearm && weapon.data.zoomFov > 0 && !set.switching;
        aim += ((zoomed ? 1f : 0f) - aim) * MathF.Min(1f, Clock.FrameTime * 12f);
        var pos = Vector3.Lerp(HipPosition, AimPosition, aim);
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

/// <summary>Makes a flame's tongues waver.</summary>
public sealed class Flicker : Component
{
    protected override void OnFrame()
    {
        var t = Clock.GameTime * 23f;
        var s = 1f + 0.15f * MathF.Sin(t) + 0.08f * MathF.Sin(t * 2.7f);
        transform.localScale = new Vector3(s, s, 1f + 0.1f * MathF.Sin(t * 1.3f));
    }
}
