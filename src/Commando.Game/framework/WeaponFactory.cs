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
        o.transform.localPosition = ViewModel.HipPosition;
        // The model comes from the weapon's own key, the same one the armoury's stand builds from.
        var model = WeaponModels.Build(category, data.model, o.transform);
        var muzzle = FindChild(model.transform, "Muzzle") ?? FindChild(model.transform, "Nozzle") ?? FindChild(model.transform, "Tip");
        var weapon = o.AddComponent<Weapon>(w =>
        {
            w.Setup(data, category, number);
            w.muzzle = muzzle;
        });
        if (data.kind == WeaponKind.Flamethrower) weapon.flame = BuildFlame(o.transform, data, muzzle);
        var sights = ViewArms.LocalBounds(o.transform, model.transform).Max.Y;
        ViewArms.Build(o.transform, model, weapon);
        o.AddComponent<ViewModel>(v => { v.set = set; v.weapon = weapon; v.sightHeight = Math.Clamp(sights, 0.02f, 0.14f); });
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

/// <summary>
/// Places the view model: bobbing with the stride, swaying behind the look, lowered and turned aside while
/// sprinting, raised to the eye with its sights on the crosshair while aiming, lowered while switching, kicked back by
/// shots, dipped while reloading, swung for blows.
/// </summary>
/// <remarks>Only the drawn gun moves: nothing the game decides reads where the view model is.</remarks>
public sealed class ViewModel : Component
{
    /// <summary>Where the grip sits in the eye's space at the hip: right of centre and above the ammunition panel.</summary>
    public static readonly Vector3 HipPosition = new(0.16f, -0.19f, -0.42f);
    public static readonly Vector3 AimPosition = new(0f, -0.12f, -0.26f);

    public WeaponSet? set;
    public Weapon? weapon;
    private float aim, sprint, bobPhase, bobAmount;
    private Vector2 sway, lastLook;
    private Vector3 lastFeet;
    private bool started;
    private FPSWalker? walker;
    private PlayerLook? look;

    /// <summary>How high the sights stand above the grip, in metres; aiming puts them on the line of sight.</summary>
    public float sightHeight = 0.06f;

    protected override void OnStart()
    {
        walker = set?.gameObject.GetComponentInParent<FPSWalker>();
        look = set?.look ?? set?.gameObject.GetComponentInParent<PlayerLook>();
    }

    protected override void OnFrame()
    {
        if (set is null || weapon is null) return;
        var dt = Clock.FrameTime;
        var now = Clock.GameTime;
        var input = InputControl.instance;
        var zoomed = input is not null && input.zoomHold && weapon.IsFirearm && weapon.data.zoomFov > 0 && !set.switching;
        var ease = MathF.Min(1f, dt * 12f);
        aim += ((zoomed ? 1f : 0f) - aim) * ease;
        var sprinting = walker is { sprinting: true } && !zoomed && !weapon.reloading;
        sprint += ((sprinting ? 1f : 0f) - sprint) * MathF.Min(1f, dt * 8f);

        // The stride from how far the feet went this step; a stop lets the bob die away.
        var feet = (walker?.transform ?? set.transform).position;
        var moved = started && dt > 0 ? new Vector2(feet.X - lastFeet.X, feet.Z - lastFeet.Z).Length() / dt : 0f;
        lastFeet = feet;
        var speed = moved < 20f ? moved : 0f;
        bobPhase = (bobPhase + speed * dt * 2.1f) % MathF.Tau;
        bobAmount += (Math.Clamp(speed / 4.5f, 0f, 1.6f) - bobAmount) * MathF.Min(1f, dt * 6f);

        // The gun trails the look a little and catches up.
        var lookNow = look is null ? Vector2.Zero : new Vector2(look.yaw, look.pitch);
        var turned = started ? lookNow - lastLook : Vector2.Zero;
        if (MathF.Abs(turned.X) > 180f) turned.X -= MathF.Sign(turned.X) * 360f;
        lastLook = lookNow;
        started = true;
        sway += (Vector2.Clamp(turned * 0.0025f, new Vector2(-0.03f), new Vector2(0.03f)) - sway) * MathF.Min(1f, dt * 10f);

        var aimAt = AimPosition with { Y = -sightHeight - 0.005f };
        var pos = Vector3.Lerp(HipPosition, aimAt, aim);
        var steady = 1f - 0.85f * aim;
        pos += new Vector3(MathF.Sin(bobPhase) * 0.011f, -MathF.Abs(MathF.Cos(bobPhase)) * 0.012f, 0f) * bobAmount * steady;
        pos += new Vector3(sway.X, -sway.Y, 0f) * steady;
        pos += new Vector3(-0.04f, -0.07f, 0.05f) * sprint;
        var rot = Quaternion.CreateFromYawPitchRoll(sway.X * 3f + sprint * 0.6f, -sway.Y * 2f - sprint * 0.25f, sway.X * -4f + sprint * 0.2f);
        pos.Y -= (1f - set.raised) * 0.35f;
        var since = now - weapon.lastFireTime;
        if (weapon.IsMelee)
        {
            var swing = since < 0.3f ? MathF.Sin(since / 0.3f * MathF.PI) : 0f;
            rot *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, -swing * 1.2f) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, swing * 0.6f);
            pos += new Vector3(-0.1f, 0.05f, -0.15f) * swing;
        }
        else if (since < 0.12f && !weapon.IsFlamethrower)
        {
            // Kicked back and up at once, settling over a few frames; steadier on the sights.
            var k = 1f - since / 0.12f;
            k *= k * shell.HostSettings.Of(Runtime).MotionScale;
            var kick = MathF.Min(1f, weapon.data.recoil / 2.5f) * (1f - 0.5f * aim);
            pos.Z += (0.035f + 0.03f * kick) * k;
            pos.Y += 0.01f * kick * k;
            rot *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, (0.06f + 0.1f * kick) * k);
        }
        if (weapon.reloading)
        {
            var t = Math.Clamp((now - weapon.reloadStartTime) / MathF.Max(0.1f, weapon.data.reloadTime), 0f, 1f);
            var dip = MathF.Sin(t * MathF.PI);
            pos.Y -= dip * 0.15f;
            rot *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, dip * 0.6f);
        }
        transform.localPosition = pos;
        transform.localRotation = rot;
    }
}

/// <summary>The player's forearms and gloved hands, holding a weapon in hand by its grip and, for a long gun, its fore-end.</summary>
public static class ViewArms
{
    public static void Build(Transform holder, GameObject model, Weapon weapon)
    {
        var bounds = LocalBounds(holder, model.transform);
        var b = ModelBuilder.Under(holder, "Arms", viewModel: true);
        var sleeve = new Material(new Color(0.24f, 0.27f, 0.2f), SurfacePattern.Noise, 6f) { surface = SurfaceKind.Polymer };
        var glove = new Material(new Color(0.09f, 0.09f, 0.09f)) { surface = SurfaceKind.Polymer };
        // The right hand closes on the grip at the model's origin; its forearm runs back and down out of view.
        var grip = new Vector3(0f, -0.045f, 0.03f);
        Limb(b, "RightForearm", grip + new Vector3(0.012f, -0.03f, 0.035f), grip + new Vector3(0.07f, -0.17f, 0.22f), 0.07f, sleeve);
        b.Part("RightHand", PrimitiveShape.Sphere, grip, new Vector3(0.055f, 0.075f, 0.085f), glove);
        if (weapon.IsMelee) return;
        var length = -bounds.Min.Z;
        if (length > 0.34f)
        {
            // A long gun is steadied at its fore-end, the left arm reaching in from the lower left.
            var fore = new Vector3(0f, bounds.Min.Y * 0.5f - 0.01f, -length * 0.55f);
            Limb(b, "LeftForearm", fore + new Vector3(-0.02f, -0.02f, 0.03f), fore + new Vector3(-0.2f, -0.22f, 0.32f), 0.08f, sleeve);
            b.Part("LeftHand", PrimitiveShape.Sphere, fore, new Vector3(0.07f, 0.06f, 0.09f), glove);
        }
        else
        {
            // A pistol is held in both hands, the left cupping the right.
            var cup = grip + new Vector3(-0.03f, -0.02f, 0.01f);
            Limb(b, "LeftForearm", cup + new Vector3(-0.02f, -0.03f, 0.035f), cup + new Vector3(-0.12f, -0.17f, 0.22f), 0.07f, sleeve);
            b.Part("LeftHand", PrimitiveShape.Sphere, cup, new Vector3(0.06f, 0.065f, 0.08f), glove);
        }
    }

    /// <summary>A capsule from <paramref name="from"/> to <paramref name="to"/>, as thick as <paramref name="thickness"/>.</summary>
    private static void Limb(ModelBuilder b, string name, Vector3 from, Vector3 to, float thickness, Material m)
    {
        var along = to - from;
        var r = b.Part(name, PrimitiveShape.Capsule, (from + to) * 0.5f, new Vector3(thickness * 2f, along.Length(), thickness * 2f), m);
        var axis = Vector3.Cross(Vector3.UnitY, Vector3.Normalize(along));
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitY, Vector3.Normalize(along)), -1f, 1f));
        if (axis.LengthSquared() > 1e-8f) r.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
    }

    /// <summary>The box around a model's parts in its holder's space.</summary>
    internal static Bounds LocalBounds(Transform holder, Transform model)
    {
        Matrix4x4.Invert(holder.WorldMatrix, out var toHolder);
        var bounds = Bounds.Empty;
        var parts = new List<MeshRenderer>();
        model.gameObject.GetComponentsInChildren(parts, includeInactive: true);
        foreach (var r in parts)
            bounds = bounds.Encapsulate(PrimitiveBounds.World(r.shape, r.transform.WorldMatrix * toHolder));
        return bounds.IsEmpty ? new Bounds(new Vector3(-0.05f, -0.1f, -0.3f), new Vector3(0.05f, 0.08f, 0.1f)) : bounds;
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
