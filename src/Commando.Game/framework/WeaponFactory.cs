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
        // The sights are looked along where the model marks them (a launcher's sit beside its tube), else over its top.
        Matrix4x4.Invert(o.transform.WorldMatrix, out var toHolder);
        var bounds = ViewArms.LocalBounds(o.transform, model.transform);
        var sights = FindChild(model.transform, WeaponModels.SightLine) is { } line
            ? Vector3.Transform(line.position, toHolder)
            : new Vector3(0f, bounds.Max.Y, 0f);
        ViewArms.Build(o.transform, model, weapon);
        var aimAt = ViewModel.AimFor(new Vector2(Math.Clamp(sights.X, -0.12f, 0.12f), Math.Clamp(sights.Y, 0.02f, 0.14f)), bounds.Max.Z);
        var stock = new List<GameObject>();
        foreach (var name in WeaponModels.StockParts)
            if (FindChild(model.transform, name) is { } part) stock.Add(part.gameObject);
        o.AddComponent<ViewModel>(v => { v.set = set; v.weapon = weapon; v.aimAt = aimAt; v.stock = [.. stock]; });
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

/// <summary>What moves the gun in hand at a moment, each part from still (0) to its full swing.</summary>
public struct GunMotion
{
    /// <summary>0 at the hip, 1 on the sights; sprinting 0 to 1; lowered 0 held up, 1 out of sight (switching).</summary>
    public float aim, sprint, lowered;

    /// <summary>Where the stride is (radians) and how strong (0 still, 1.6 at a sprint).</summary>
    public float bobPhase, bobAmount;

    /// <summary>How far behind the look the gun trails, at most 0.03 either way.</summary>
    public Vector2 sway;

    /// <summary>A shot's kick, 1 as it fires and settling to 0, and how hard the weapon kicks (0 to 1).</summary>
    public float recoil, kick;

    /// <summary>The reload's dip, 0 to 1 and back; a blow's swing, the same.</summary>
    public float reload, swing;
}

/// <summary>
/// Places the view model: bobbing with the stride, swaying behind the look, lowered and turned aside while
/// sprinting, raised to the eye with its sights on the crosshair while aiming, lowered while switching, kicked back by
/// shots, dipped while reloading, swung for blows.
/// </summary>
/// <remarks>Only the drawn gun moves: nothing the game decides reads where the view model is.</remarks>
public sealed class ViewModel : Component
{
    /// <summary>Where the grip sits in the eye's space at the hip: right of centre and low, so the stock leaves the
    /// picture through its bottom edge.</summary>
    public static readonly Vector3 HipPosition = new(0.105f, -0.185f, -0.42f);

    /// <summary>The muzzle's lift at the hip, in radians: it drops the stock's end below the picture.</summary>
    private const float HipLift = 0.08f;
    /// <summary>Where the grip goes on the sights of a gun marked nothing: its top on the line of sight.</summary>
    public static readonly Vector3 AimPosition = new(0f, -0.065f, -0.26f);

    /// <summary>Where the grip goes on the sights: <paramref name="sight"/> (across from the grip and above it) just
    /// under the eye, and the gun far enough out that its stock, <paramref name="rear"/> metres behind the grip, ends
    /// short of the cheek: a stock reaching the eye would fill the bottom of the picture.</summary>
    public static Vector3 AimFor(Vector2 sight, float rear) => new(-sight.X, -sight.Y - 0.005f, Math.Clamp(-rear - 0.07f, -0.48f, -0.26f));

    public WeaponSet? set;
    public Weapon? weapon;

    private float aim, sprint, bobPhase, bobAmount;
    private Vector2 sway, lastLook;
    private Vector3 lastFeet;
    private bool started;
    private FPSWalker? walker;
    private PlayerLook? look;

    /// <summary>Where the grip goes in the eye's space on the sights (<see cref="AimFor"/>).</summary>
    public Vector3 aimAt = AimPosition;

    /// <summary>The stock's parts: on the sights they are at the cheek, under the eye, where a player sees none of them.</summary>
    public GameObject[] stock = [];

    /// <summary>How far on the way to the sights the stock goes out of the picture.</summary>
    public const float StockHiddenFrom = 0.6f;

    private bool stockHidden;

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
        bobAmount += (Math.Clamp(speed / 4.5f, 0f, MaxBob) - bobAmount) * MathF.Min(1f, dt * 6f);

        // The gun trails the look a little and catches up.
        var lookNow = look is null ? Vector2.Zero : new Vector2(look.yaw, look.pitch);
        var turned = started ? lookNow - lastLook : Vector2.Zero;
        if (MathF.Abs(turned.X) > 180f) turned.X -= MathF.Sign(turned.X) * 360f;
        lastLook = lookNow;
        started = true;
        sway += (Vector2.Clamp(turned * 0.0025f, new Vector2(-MaxSway), new Vector2(MaxSway)) - sway) * MathF.Min(1f, dt * 10f);

        var motion = new GunMotion { aim = aim, sprint = sprint, lowered = 1f - set.raised, bobPhase = bobPhase, bobAmount = bobAmount, sway = sway };
        var since = now - weapon.lastFireTime;
        if (weapon.IsMelee) motion.swing = since < 0.3f ? MathF.Sin(since / 0.3f * MathF.PI) : 0f;
        else if (since < 0.12f && !weapon.IsFlamethrower)
        {
            var k = 1f - since / 0.12f;
            motion.recoil = k * k * shell.HostSettings.Of(Runtime).MotionScale;
            motion.kick = Kick(weapon.data);
        }
        if (weapon.reloading)
        {
            var t = Math.Clamp((now - weapon.reloadStartTime) / MathF.Max(0.1f, weapon.data.reloadTime), 0f, 1f);
            motion.reload = MathF.Sin(t * MathF.PI);
        }
        var (pos, rot) = Pose(motion, aimAt);
        transform.localPosition = pos;
        transform.localRotation = rot;
        // Drawn that close, the stock's back filled the bottom middle of the sight picture as a dark slab.
        if (aim > StockHiddenFrom != stockHidden)
        {
            stockHidden = !stockHidden;
            foreach (var part in stock) part.SetActive(!stockHidden);
        }
    }

    /// <summary>The stride's and the trail's largest swing.</summary>
    public const float MaxBob = 1.6f, MaxSway = 0.03f;

    /// <summary>How hard a weapon's shots kick the gun in hand, 0 to 1.</summary>
    public static float Kick(WeaponData data) => MathF.Min(1f, data.recoil / 2.5f);

    /// <summary>Where the gun in hand is, in the eye's space, for a moment's motion.</summary>
    public static (Vector3 Position, Quaternion Rotation) Pose(in GunMotion m, Vector3 aimAt)
    {
        var pos = Vector3.Lerp(HipPosition, aimAt, m.aim);
        var steady = 1f - 0.85f * m.aim;
        pos += new Vector3(MathF.Sin(m.bobPhase) * 0.011f, -MathF.Abs(MathF.Cos(m.bobPhase)) * 0.012f, 0f) * m.bobAmount * steady;
        pos += new Vector3(m.sway.X, -m.sway.Y, 0f) * steady;
        pos += new Vector3(-0.04f, -0.07f, 0.05f) * m.sprint;
        // On the sights the gun turns with the look as much as it moves: the stock at the cheek stays under the eye.
        var turn = m.sway * steady;
        var rot = Quaternion.CreateFromYawPitchRoll(turn.X * 3f + m.sprint * 0.6f, -turn.Y * 2f - m.sprint * 0.25f + HipLift * (1f - m.aim), turn.X * -4f + m.sprint * 0.2f);
        pos.Y -= m.lowered * 0.35f;
        if (m.swing > 0f)
        {
            // Down and forward across the middle, the hand dropping with it so the forearm stays below the eye, and
            // not so far left that a long head sweeps the lower left corner.
            rot *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, -m.swing * 1.2f) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, m.swing * 0.4f);
            pos += new Vector3(-0.07f, -0.05f, -0.15f) * m.swing;
        }
        if (m.recoil > 0f)
        {
            // Kicked back and up at once, settling over a few frames; steadier on the sights.
            var kick = m.kick * (1f - 0.5f * m.aim);
            pos.Z += (0.035f + 0.03f * kick) * m.recoil;
            pos.Y += 0.01f * kick * m.recoil;
            rot *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, (0.06f + 0.1f * kick) * m.recoil);
        }
        if (m.reload > 0f)
        {
            pos.Y -= m.reload * 0.15f;
            rot *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, m.reload * 0.6f);
        }
        return (pos, rot);
    }
}

/// <summary>The player's sleeves and gloved hands holding the weapon in hand where its model marks its grips.</summary>
/// <remarks>
/// The right hand closes on <see cref="WeaponModels.HandR"/>, its fingers round the grip and the index on the trigger;
/// the left holds <see cref="WeaponModels.HandL"/> (a fore-end it cradles from below) or
/// <see cref="WeaponModels.HandLGrip"/> (an upright fore-grip it wraps). A pistol with neither is held in both hands,
/// the left cupping the right. A model that marks nothing is held at its origin.
/// </remarks>
public static class ViewArms
{
    private static readonly Vector3 Finger = new(0.08f, 1f, 0.08f);

    public static void Build(Transform holder, GameObject model, Weapon weapon)
    {
        var b = ModelBuilder.Under(holder, "Arms", viewModel: true);
        var sleeve = new Material(new Color(0.26f, 0.29f, 0.2f), SurfacePattern.Noise, 9f) { surface = SurfaceKind.Polymer };
        var cuff = new Material(new Color(0.2f, 0.22f, 0.15f), SurfacePattern.Stripes, 70f) { surface = SurfaceKind.Polymer };
        // Tan leather against the dark guns, so the fingers read round the grip.
        var glove = new Material(new Color(0.46f, 0.37f, 0.26f), SurfacePattern.Noise, 30f) { surface = SurfaceKind.Polymer };
        var knuckles = new Material(new Color(0.2f, 0.17f, 0.13f), SurfacePattern.Grid, 120f) { surface = SurfaceKind.Polymer };
        var look = new ArmLook(sleeve, cuff, glove, knuckles);

        Matrix4x4.Invert(holder.WorldMatrix, out var toHolder);
        Matrix4x4 Place(Transform t) => t.WorldMatrix * toHolder;
        var right = WeaponFactory.FindChild(model.transform, WeaponModels.HandR) is { } r ? Place(r) : Matrix4x4.CreateTranslation(0f, -0.045f, 0.03f);
        var hand = Wrist(b, "Right", right);
        GripHand(b, hand, look, side: 1f, trigger: !weapon.IsMelee);
        // The forearm runs back and down to the right, out of the picture.
        Arm(b, "Right", right, new Vector3(0.012f, -0.035f, 0.05f), new Vector3(0.09f, -0.2f, 0.3f), look);
        if (weapon.IsMelee) return;

        if (WeaponFactory.FindChild(model.transform, WeaponModels.HandL) is { } fore)
        {
            var place = Place(fore);
            Cradle(b, Wrist(b, "Left", place), look, HeldWidth(holder, model.transform, place.Translation));
            // The elbow tucked in under the gun, so the sleeve leaves the picture low and well in from its corner.
            Arm(b, "Left", place, new Vector3(-0.01f, -0.03f, 0.03f), new Vector3(-0.15f, -0.27f, 0.3f), look);
        }
        else if (WeaponFactory.FindChild(model.transform, WeaponModels.HandLGrip) is { } foreGrip)
        {
            var place = Place(foreGrip);
            GripHand(b, Wrist(b, "Left", place), look, side: -1f, trigger: false);
            Arm(b, "Left", place, new Vector3(-0.012f, -0.035f, 0.05f), new Vector3(-0.14f, -0.26f, 0.28f), look);
        }
        else
        {
            // Both hands on a pistol: the left wraps the right's fingers, its thumb along the frame.
            var cup = Matrix4x4.CreateTranslation(-0.022f, -0.012f, -0.006f) * right;
            GripHand(b, Wrist(b, "Left", cup), look, side: -1f, trigger: false);
            Arm(b, "Left", cup, new Vector3(-0.012f, -0.035f, 0.05f), new Vector3(-0.14f, -0.2f, 0.26f), look);
        }
    }

    private sealed record ArmLook(Material Sleeve, Material Cuff, Material Glove, Material Knuckles);

    private static Transform Wrist(ModelBuilder b, string side, in Matrix4x4 place)
    {
        Matrix4x4.Decompose(place, out _, out var rotation, out var at);
        var t = b.Pivot(side + "Hand", at);
        t.localRotation = rotation;
        return t;
    }

    /// <summary>A hand closed round a grip along its pivot's Y: palm behind, fingers across the front and round the
    /// far side, thumb over the near side; <paramref name="side"/> +1 for the right hand, -1 for the left.</summary>
    private static void GripHand(ModelBuilder b, Transform hand, ArmLook look, float side, bool trigger)
    {
        var s = side;
        b.Block("Palm", V(0.012f * s, -0.004f, 0.014f), V(0.046f, 0.09f, 0.058f), look.Glove, V(0, -8f * s, 0), hand);
        b.Block("Knuckles", V(0.016f * s, -0.004f, -0.022f), V(0.03f, 0.082f, 0.02f), look.Knuckles, default, hand);
        // The index rests on the trigger; a hand with no trigger closes all four fingers.
        float[] rows = trigger ? [0.014f, -0.01f, -0.033f] : [0.036f, 0.014f, -0.01f, -0.033f];
        for (var i = 0; i < rows.Length; i++)
        {
            var y = rows[i];
            var thin = i == rows.Length - 1 ? 0.85f : 1f;
            b.Part("Finger" + (i + 1), PrimitiveShape.Capsule, V(0.002f * s, y, -0.03f), Finger * new Vector3(0.5f * thin, 0.05f, 0.5f * thin), look.Glove, V(0, 0, 90), hand);
            b.Part("FingerTip" + (i + 1), PrimitiveShape.Capsule, V(-0.022f * s, y - 0.002f, -0.014f), Finger * new Vector3(0.46f * thin, 0.036f, 0.46f * thin), look.Glove, V(90, 0, 0), hand);
        }
        if (trigger)
        {
            b.Part("Index", PrimitiveShape.Capsule, V(-0.014f * s, 0.045f, -0.036f), Finger * new Vector3(0.5f, 0.055f, 0.5f), look.Glove, V(90, 0, 0), hand);
            b.Part("IndexTip", PrimitiveShape.Capsule, V(-0.006f * s, 0.036f, -0.062f), Finger * new Vector3(0.44f, 0.03f, 0.44f), look.Glove, V(35, 0, 0), hand);
        }
        b.Part("Thumb", PrimitiveShape.Capsule, V(-0.024f * s, 0.03f, 0.006f), Finger * new Vector3(0.56f, 0.06f, 0.56f), look.Glove, V(62, 0, -8f * s), hand);
    }

    /// <summary>A hand cradling a fore-end <paramref name="width"/> across from below, its fingers curled up the near
    /// (left) side and its thumb along the far side.</summary>
    private static void Cradle(ModelBuilder b, Transform hand, ArmLook look, float width)
    {
        var half = width * 0.5f;
        b.Block("Palm", V(0.004f, -0.014f, 0.004f), V(Math.Max(0.05f, width), 0.03f, 0.085f), look.Glove, default, hand);
        b.Block("Heel", V(-half - 0.002f, -0.004f, 0.03f), V(0.024f, 0.04f, 0.04f), look.Glove, default, hand);
        for (var i = 0; i < 4; i++)
        {
            var z = -0.032f + i * 0.02f;
            var thin = i == 3 ? 0.85f : 1f;
            b.Part("Finger" + (i + 1), PrimitiveShape.Capsule, V(-half - 0.008f, 0.006f, z), Finger * new Vector3(0.5f * thin, 0.045f, 0.5f * thin), look.Glove, V(0, 0, -12), hand);
            b.Part("FingerTip" + (i + 1), PrimitiveShape.Capsule, V(-half + 0.004f, 0.03f, z), Finger * new Vector3(0.46f * thin, 0.03f, 0.46f * thin), look.Glove, V(0, 0, -70), hand);
        }
        b.Part("Thumb", PrimitiveShape.Capsule, V(half + 0.006f, 0.012f, -0.004f), Finger * new Vector3(0.56f, 0.06f, 0.56f), look.Glove, V(80, 0, 10), hand);
    }

    /// <summary>The glove's cuff and the sleeve from the wrist, <paramref name="from"/> in the hand's space, to the
    /// elbow, <paramref name="to"/> from the hand in the holder's.</summary>
    private static void Arm(ModelBuilder b, string side, in Matrix4x4 hand, Vector3 from, Vector3 to, ArmLook look)
    {
        var wrist = Vector3.Transform(from, hand);
        var elbow = hand.Translation + to;
        var along = Vector3.Normalize(elbow - wrist);
        Limb(b, side + "GloveCuff", wrist - along * 0.012f, wrist + along * 0.05f, 0.074f, look.Glove, PrimitiveShape.Taper, narrowFirst: true);
        Limb(b, side + "SleeveCuff", wrist + along * 0.045f, wrist + along * 0.075f, 0.088f, look.Cuff, PrimitiveShape.Cylinder);
        Limb(b, side + "Sleeve", wrist + along * 0.07f, elbow, 0.115f, look.Sleeve, PrimitiveShape.Taper, narrowFirst: true);
    }

    /// <summary>How wide the model is where a hand holds it at <paramref name="at"/> (the holder's space).</summary>
    private static float HeldWidth(Transform holder, Transform model, Vector3 at)
    {
        Matrix4x4.Invert(holder.WorldMatrix, out var toHolder);
        var parts = new List<MeshRenderer>();
        model.gameObject.GetComponentsInChildren(parts, includeInactive: true);
        var width = 0f;
        var probe = at + new Vector3(0, 0.012f, 0);
        foreach (var r in parts)
        {
            var box = PrimitiveBounds.World(r.shape, r.transform.WorldMatrix * toHolder);
            if (probe.Y >= box.Min.Y && probe.Y <= box.Max.Y && probe.Z >= box.Min.Z && probe.Z <= box.Max.Z && box.Min.X <= 0 && box.Max.X >= 0)
                width = MathF.Max(width, box.Max.X - box.Min.X);
        }
        return Math.Clamp(width, 0.03f, 0.12f);
    }

    /// <summary>A round part from <paramref name="from"/> to <paramref name="to"/>, <paramref name="thickness"/> across;
    /// a taper narrows towards <paramref name="from"/> when <paramref name="narrowFirst"/>.</summary>
    private static void Limb(ModelBuilder b, string name, Vector3 from, Vector3 to, float thickness, Material m, PrimitiveShape shape, bool narrowFirst = false)
    {
        var along = to - from;
        var r = b.Part(name, shape, (from + to) * 0.5f, new Vector3(thickness, along.Length(), thickness), m);
        // The shape's +Y (a taper's narrow end) points along the limb, or back along it.
        var dir = Vector3.Normalize(narrowFirst ? -along : along);
        var axis = Vector3.Cross(Vector3.UnitY, dir);
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitY, dir), -1f, 1f));
        if (axis.LengthSquared() > 1e-8f) r.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
    }

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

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
