using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Physics;
using Commando.Engine.Render;
using Commando.Game.input;
using Commando.Game.sound;

namespace Commando.Game.framework;

/// <summary>The player's grenades: a count of each kind, the kind in hand, and the throw.</summary>
/// <remarks>
/// Holding the grenade key pulls the pin and cooks it: the fuse runs from that moment, so a grenade held too long
/// bursts in the hand. Letting go throws it along the view, a little upwards, on an arc.
/// </remarks>
public sealed class GrenadeBelt : Component
{
    /// <summary>Grenades carried, per kind in the order of the tuning's list.</summary>
    public int[] counts = [];
    /// <summary>The kind a throw takes, an index into the tuning's list.</summary>
    public int selected;
    public Transform? eye;

    /// <summary>Game time the pin was pulled, while a grenade is cooking.</summary>
    public float? cookingSince { get; private set; }
    public bool cooking => cookingSince is not null;

    private List<GrenadeData> kinds = [];
    private FPSPlayer? player;

    public GrenadeData? Selected => selected >= 0 && selected < kinds.Count ? kinds[selected] : null;
    public int SelectedCount => selected >= 0 && selected < counts.Length ? counts[selected] : 0;
    public int KindCount => kinds.Count;

    protected override void OnCreate()
    {
        kinds = PlayerTuning.Of(Runtime).grenades;
        counts = new int[kinds.Count];
        for (var i = 0; i < kinds.Count; i++) counts[i] = kinds[i].perMission;
    }

    protected override void OnStart() => player = gameObject.GetComponentInParent<FPSPlayer>();

    /// <summary>A refill station tops every kind up to what a mission starts with.</summary>
    public void TopUp()
    {
        for (var i = 0; i < kinds.Count; i++) counts[i] = Math.Max(counts[i], kinds[i].perMission);
    }

    /// <summary>The next kind, if there is more than one: one the player carries, or else simply the next.</summary>
    public void SelectNext()
    {
        if (kinds.Count < 2) return;
        var next = (selected + 1) % kinds.Count;
        for (var step = 1; step < kinds.Count; step++)
        {
            var k = (selected + step) % kinds.Count;
            if (counts[k] > 0) { next = k; break; }
        }
        selected = next;
        GameAudio.Play(Runtime, GearSfx.Selector, 0.5f, 0f, cap: 1);
    }

    protected override void OnFrame()
    {
        var input = InputControl.instance;
        if (input is null || player is null) return;
        if (player.dead || player.restarting)
        {
            cookingSince = null;
            return;
        }
        // A stopped clock (a pause, a card) freezes the cook; the key is read again once it runs.
        if (Clock.TimeScale == 0f) return;
        if (input.selectGrenPress) SelectNext();

        var kind = Selected;
        if (kind is null) return;

        if (input.grenadePress && cookingSince is null && SelectedCount > 0)
        {
            cookingSince = Clock.GameTime;
            GameAudio.Play(Runtime, GearSfx.Pin, 0.6f, 0.03f, cap: 1);
        }
        if (cookingSince is not { } since) return;
        var left = kind.fuse - (Clock.GameTime - since);
        if (!input.grenadeHold || left <= 0f) Throw(kind, MathF.Max(0f, left));
    }

    private void Throw(GrenadeData kind, float fuseLeft)
    {
        cookingSince = null;
        counts[selected]--;
        var from = eye ?? transform;
        var at = from.position + from.forward * 0.45f - from.up * 0.1f;
        var velocity = fuseLeft > 0f ? Vector3.Normalize(from.forward + Vector3.UnitY * 0.18f) * kind.throwSpeed : Vector3.Zero;
        Grenade.Make(Runtime, kind, at, velocity, fuseLeft);
        if (fuseLeft > 0f) GameAudio.Play(Runtime, GearSfx.Throw, 0.6f, 0.05f, cap: 1);
        Trace.Begin("grenade").Str("op", "thrown").Str("kind", kind.name).Int("left", counts[selected]).End();
    }
}

/// <summary>A thrown grenade: flies on an arc, bounces off what it meets, and bursts when its fuse runs out.</summary>
public sealed class Grenade : Component
{
    /// <summary>Metres from the centre to the skin, for bouncing.</summary>
    public const float Radius = 0.08f;
    private const float Gravity = 9.8f;

    public GrenadeData data = new();
    public Vector3 velocity;
    public float fuse;
    public bool burst { get; private set; }
    /// <summary>Living aliens the burst hurt.</summary>
    public int hits { get; private set; }

    private readonly List<Collider> nearby = new();
    private readonly List<EnemyAI> struck = new();
    private PointLight? light;
    private float lightPeak;
    private MeshRenderer? body;
    private float burstAt;
    private bool resting;

    private static readonly int Solid = LayerMask.Of(Layers.World, Layers.EnemyBody);

    public static Grenade Make(Runtime rt, GrenadeData kind, Vector3 at, Vector3 velocity, float fuse)
    {
        var o = rt.CreateObject("Grenade " + kind.name);
        o.layer = Layers.Pickup;
        o.transform.position = at;
        var colour = Color.Hex(kind.color);
        var shell = rt.CreateObject("Shell", o.transform);
        shell.transform.localScale = new Vector3(Radius * 2f, Radius * 2.6f, Radius * 2f);
        var mesh = shell.AddComponent<MeshRenderer>(m =>
        {
            m.shape = PrimitiveShape.Sphere;
            m.castShadow = true;
            m.material = new Material(new Color(0.22f, 0.26f, 0.2f)) { emissive = colour * new Color(0.25f, 0.25f, 0.25f) };
        });
        return o.AddComponent<Grenade>(g =>
        {
            g.data = kind;
            g.velocity = velocity;
            g.fuse = fuse;
            g.body = mesh;
            g.light = o.AddComponent<PointLight>(l =>
            {
                l.color = colour;
                l.range = kind.lightRange;
                l.enabled = false;
            });
        });
    }

    protected override void OnFrame()
    {
        var dt = Clock.FrameTime;
        if (dt <= 0f) return;
        if (burst)
        {
            var k = data.lightSeconds > 0f ? 1f - (Clock.GameTime - burstAt) / data.lightSeconds : 0f;
            if (light is not null) light.intensity = lightPeak * MathF.Max(0f, k);
            if (k <= 0f) Destroy(gameObject);
            return;
        }
        fuse -= dt;
        if (fuse <= 0f)
        {
            Burst();
            return;
        }
        if (!resting) Fly(dt);
    }

    private void Fly(float dt)
    {
        velocity.Y -= Gravity * dt;
        var pos = transform.position;
        var move = velocity * dt;
        var length = move.Length();
        if (length < 1e-5f) return;
        var dir = move / length;
        if (Runtime.Physics.Raycast(pos, dir, out var hit, length + Radius, Solid))
        {
            var n = hit.normal.LengthSquared() > 0.5f ? Vector3.Normalize(hit.normal) : -dir;
            transform.position = hit.point + n * Radius;
            var speed = velocity.Length();
            // Off the surface with the tuning's share of the speed; what runs along it keeps more than what hits it square.
            var into = Vector3.Dot(velocity, n);
            var along = velocity - into * n;
            velocity = along * (0.5f + 0.5f * data.bounce) - into * data.bounce * n;
            if (speed > 2.5f) GameAudio.At(Runtime, GearSfx.Bounce, hit.point, MathF.Min(1f, speed / 12f), 0.1f, cap: 3, near: 4f);
            if (n.Y > 0.7f && velocity.Length() < 0.6f)
            {
                resting = true;
                velocity = Vector3.Zero;
            }
            return;
        }
        transform.position = pos + move;
    }

    /// <summary>Hurts every living alien within the radius that the walls do not shield, and the player too if near.</summary>
    public void Burst()
    {
        if (burst) return;
        burst = true;
        burstAt = Clock.GameTime;
        var center = transform.position;
        nearby.Clear();
        struck.Clear();
        Runtime.Physics.OverlapSphere(center, data.radius, nearby, LayerMask.Of(Layers.HitZone));
        var set = Runtime.FindComponent<WeaponSet>();
        foreach (var c in nearby)
        {
            if (c.GetComponent<HitZone>()?.enemy is not { isAlive: true } enemy || struck.Contains(enemy)) continue;
            struck.Add(enemy);
            var target = enemy.transform.position + new Vector3(0, 1f, 0);
            var share = Falloff(center, target);
            if (share <= 0f) continue;
            enemy.ApplyDamage(data.damage * share);
            hits++;
            set?.MarkHit(false, !enemy.isAlive);
            Effects.Blood(Runtime, target, Vector3.Normalize(target - center + new Vector3(0, 0.01f, 0)));
        }
        nearby.Clear();
        struck.Clear();
        if (Runtime.FindComponent<FPSPlayer>() is { } player && data.playerDamage > 0f)
        {
            var share = Falloff(center, player.transform.position + new Vector3(0, 1f, 0));
            if (share > 0f) player.ApplyDamage(data.playerDamage * share, center);
        }
        if (body is not null) body.gameObject.SetActive(false);
        if (light is not null)
        {
            // A player who asked for reduced flash gets a blast that lights the room less.
            lightPeak = 4f * shell.HostSettings.Of(Runtime).FlashScale;
            light.enabled = true;
            light.intensity = lightPeak;
        }
        Effects.Burst(Runtime, center, Color.Hex(data.color), data.radius);
        GameAudio.At(Runtime, GearSfx.Burst, center, 1f, 0.08f, cap: 3, near: 8f, far: 120f);
        Trace.Begin("grenade").Str("op", "burst").Str("kind", data.name).Int("hits", hits).End();
    }

    private float Falloff(Vector3 center, Vector3 target) => Blast.Share(Runtime, center, target, data.radius);
}

/// <summary>How much of a blast's damage reaches a point.</summary>
public static class Blast
{
    /// <summary>1 at the centre, falling to 0 at <paramref name="radius"/>; 0 behind a wall.</summary>
    public static float Share(Runtime runtime, Vector3 center, Vector3 target, float radius)
    {
        var offset = target - center;
        var distance = offset.Length();
        if (distance >= radius) return 0f;
        if (distance > 0.05f && runtime.Physics.Raycast(center, offset / distance, out _, distance - 0.3f, LayerMask.Of(Layers.World)))
            return 0f;
        return 1f - distance / radius;
    }
}
