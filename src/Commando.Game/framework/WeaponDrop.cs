using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Physics;
using Commando.Engine.Render;

namespace Commando.Game.framework;

/// <summary>The weapon a dead alien lets fall: it drops to the ground, glows a while, and walking over it takes its ammunition.</summary>
public sealed class WeaponDrop : Component
{
    /// <summary>Full clips of the gun in hand it is worth, and seconds it lies before it goes.</summary>
    public float clips = 1f, lifetime = 30f;
    public float groundY;

    private float start;
    private Vector3 from;
    private bool landed;

    protected override void OnStart()
    {
        start = Clock.GameTime;
        from = transform.position;
    }

    protected override void OnFrame()
    {
        var t = Clock.GameTime - start;
        if (!landed)
        {
            // Falls from the hand to the ground, turning over once on the way.
            var k = Math.Clamp(t / 0.45f, 0f, 1f);
            transform.position = new Vector3(from.X, from.Y + (groundY + 0.08f - from.Y) * k * k, from.Z);
            landed = k >= 1f;
        }
        if (t > lifetime) gameObject.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.tag != Prefabs.PlayerTag || !landed) return;
        var set = other.gameObject.GetComponentInChildren<WeaponSet>();
        // The gun in hand takes it, or else the first firearm whose reserve has room.
        var taker = set?.current is { IsFirearm: true, IsFlamethrower: false } w && w.ammo < w.maxAmmo ? w : null;
        for (var slot = 1; taker is null && set is not null && slot <= 2; slot++)
            if (set.slots[slot] is { IsFirearm: true, IsFlamethrower: false } s && s.ammo < s.maxAmmo) taker = s;
        if (taker is null) return;
        taker.ammo = Math.Min(taker.maxAmmo, taker.ammo + Math.Max(1, (int)MathF.Round(taker.data.clip * clips)));
        sound.GameAudio.Play(Runtime, sound.Sfx.Refill, 0.6f, 0.05f, cap: 1);
        gameObject.SetActive(false);
    }

    /// <summary>Lets the weapon of a dying alien fall, hiding the one in its hand; nothing for an alien that carries none.</summary>
    public static WeaponDrop? From(EnemyAI alien, WeaponDropRules rules)
    {
        var held = HeldWeapon(alien);
        if (held is null || rules.clips <= 0f) return null;
        var rt = alien.gameObject.Runtime;
        var at = held.position;
        held.gameObject.SetActive(false);
        var drop = alien.drop is { gameObject.IsDestroyed: false } prepared ? prepared : Make(rt);
        alien.drop = null;
        var o = drop.gameObject;
        o.transform.position = at;
        o.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rt.Random.NextSingle() * MathF.Tau);
        drop.clips = rules.clips;
        drop.lifetime = rules.lifetime;
        drop.groundY = alien.transform.position.Y;
        o.SetActive(true);
        return drop;
    }

    /// <summary>Makes, hidden, the weapon an alien will let fall, so that a kill in the middle of a fight makes nothing.</summary>
    public static WeaponDrop? Prepare(EnemyAI alien)
    {
        if (HeldWeapon(alien) is null || alien.drops.clips <= 0f) return null;
        return Make(alien.gameObject.Runtime);
    }

    private static Transform? HeldWeapon(EnemyAI alien) =>
        Prefabs.FindPart(alien.transform, "Blaster") ?? Prefabs.FindPart(alien.transform, "Cannon");

    /// <summary>The dropped weapon, hidden: a trigger to walk over and the three parts of the gun.</summary>
    private static WeaponDrop Make(Runtime rt)
    {
        var o = rt.CreateObject("DroppedWeapon");
        o.SetActive(false);
        o.layer = Layers.Pickup;
        o.AddComponent<SphereCollider>(c => { c.isTrigger = true; c.radius = 1.1f; });
        Prefabs.Part(o.transform, "Body", PrimitiveShape.Box, Vector3.Zero, new(0.16f, 0.12f, 0.62f), new Color(0.18f, 0.2f, 0.24f), shadow: true);
        Prefabs.Part(o.transform, "Grip", PrimitiveShape.Box, new(0, -0.1f, 0.12f), new(0.08f, 0.14f, 0.1f), new Color(0.12f, 0.12f, 0.14f));
        Prefabs.Part(o.transform, "Coil", PrimitiveShape.Box, new(0, 0.07f, -0.05f), new(0.06f, 0.04f, 0.42f), new Color(1f, 0.55f, 0.15f), glow: true);
        return o.AddComponent<WeaponDrop>();
    }
}
