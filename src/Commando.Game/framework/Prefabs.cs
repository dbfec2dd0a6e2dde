using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Physics;
using Commando.Engine.Render;
using Commando.Game.input;

namespace Commando.Game.framework;

/// <summary>Builds the player, the aliens and the refugee from their components and primitive bodies.</summary>
public static class Prefabs
{
    public const string PlayerTag = "Player";
    public const string MainCameraTag = "MainCamera";

    /// <summary>The player at its feet position, facing the yaw (degrees; 0 looks along -Z).</summary>
    /// <param name="inputFirst">a component that fills the input mapping; added first, so it runs before the framework</param>
    public static GameObject Player(Runtime rt, Vector3 feet, float yawDegrees, Action<GameObject>? inputFirst = null, int[]? weapons = null)
    {
        var o = rt.CreateObject("Player");
        o.tag = PlayerTag;
        o.layer = Layers.Player;
        o.transform.position = feet;
        o.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        inputFirst?.Invoke(o);
        o.AddComponent<InputControl>();
        o.AddComponent<CharacterController>(c =>
        {
            c.radius = 0.4f;
            c.height = 1.8f;
            c.collisionMask = Layers.Walkers;
        });
        var player = o.AddComponent<FPSPlayer>();
        var eye = rt.CreateObject("MainCamera", o.transform);
        eye.tag = MainCameraTag;
        eye.transform.localPosition = new Vector3(0, 1.62f, 0);
        var camera = eye.AddComponent<Camera>(c => { c.fieldOfView = 65f; c.nearClip = 0.03f; });
        o.AddComponent<FPSWalker>(w => w.eye = eye.transform);
        var look = o.AddComponent<PlayerLook>(l => l.eye = eye.transform);
        var holder = rt.CreateObject("WeaponHolder", eye.transform);
        holder.AddComponent<WeaponSet>(s =>
        {
            s.eye = eye.transform;
            s.eyeCamera = camera;
            s.look = look;
            s.chosenWeapons = weapons;
        });
        _ = player;
        return o;
    }

    /// <summary>Kinds of alien: how they look and how tough and quick they are.</summary>
    public enum AlienKind { Drone, Brute, Stalker }

    public static EnemyAI Alien(Runtime rt, Vector3 feet, float yawDegrees, AlienKind kind = AlienKind.Drone, string? name = null)
    {
        var o = rt.CreateObject(name ?? "Alien");
        o.layer = Layers.EnemyBody;
        o.transform.position = feet;
        o.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        var scale = kind switch { AlienKind.Brute => 1.25f, AlienKind.Stalker => 0.9f, _ => 1f };
        o.AddComponent<CharacterController>(c =>
        {
            c.radius = 0.42f * scale;
            c.height = 1.9f * scale;
            c.center = new Vector3(0, 0.95f * scale, 0);
            c.collisionMask = Layers.Walkers;
        });
        var ai = o.AddComponent<EnemyAI>(a =>
        {
            switch (kind)
            {
                case AlienKind.Brute: a.hitPoints = 220; a.moveSpeed = 2.6f; a.damage = 7; a.fireRate = 0.8f; a.fightingDistance = 6; break;
                case AlienKind.Stalker: a.hitPoints = 70; a.moveSpeed = 4.6f; a.damage = 3; a.fireRate = 2f; a.accuracy = 0.7f; break;
            }
        });
        var skin = kind switch
        {
            AlienKind.Brute => new Color(0.45f, 0.2f, 0.5f),
            AlienKind.Stalker => new Color(0.2f, 0.45f, 0.42f),
            _ => new Color(0.32f, 0.5f, 0.22f),
        };
        var eyes = new Color(1f, 0.25f, 0.1f);

        var body = Zone(rt, o.transform, "Body", ai, 1f, false);
        body.gameObject.AddComponent<CapsuleCollider>(c => { c.radius = 0.38f * scale; c.height = 1.45f * scale; c.center = new Vector3(0, 0.75f * scale, 0); });
        var head = Zone(rt, o.transform, "Head", ai, 3f, true);
        head.gameObject.AddComponent<SphereCollider>(c => { c.radius = 0.24f * scale; c.center = new Vector3(0, 1.68f * scale, 0); });

        var model = rt.CreateObject("Model", o.transform);
        model.transform.localScale = new Vector3(scale);
        Part(model.transform, "Torso", PrimitiveShape.Capsule, new(0, 1.05f, 0), new(0.62f, 0.8f, 0.45f), skin);
        Part(model.transform, "Head", PrimitiveShape.Sphere, new(0, 1.68f, -0.02f), new(0.44f, 0.5f, 0.46f), skin);
        Part(model.transform, "EyeL", PrimitiveShape.Sphere, new(-0.1f, 1.72f, -0.2f), new(0.1f, 0.07f, 0.06f), eyes, glow: true);
        Part(model.transform, "EyeR", PrimitiveShape.Sphere, new(0.1f, 1.72f, -0.2f), new(0.1f, 0.07f, 0.06f), eyes, glow: true);
        Part(model.transform, "LegL", PrimitiveShape.Capsule, new(-0.16f, 0.38f, 0), new(0.2f, 0.8f, 0.2f), skin * new Color(0.8f, 0.8f, 0.8f));
        Part(model.transform, "LegR", PrimitiveShape.Capsule, new(0.16f, 0.38f, 0), new(0.2f, 0.8f, 0.2f), skin * new Color(0.8f, 0.8f, 0.8f));
        Part(model.transform, "ArmL", PrimitiveShape.Capsule, new(-0.4f, 1.1f, -0.1f), new(0.16f, 0.7f, 0.16f), skin);
        Part(model.transform, "Gun", PrimitiveShape.Box, new(0.38f, 1.05f, -0.35f), new(0.1f, 0.14f, 0.55f), new Color(0.15f, 0.15f, 0.2f));
        Part(model.transform, "GunGlow", PrimitiveShape.Sphere, new(0.38f, 1.05f, -0.64f), new(0.07f), new Color(0.4f, 1f, 0.9f), glow: true);
        return ai;
    }

    private static HitZone Zone(Runtime rt, Transform parent, string name, EnemyAI ai, float multiplier, bool head)
    {
        var z = rt.CreateObject(name, parent);
        z.layer = Layers.HitZone;
        return z.AddComponent<HitZone>(h => { h.enemy = ai; h.damageMultiplier = multiplier; h.isHead = head; });
    }

    /// <summary>The refugee the player must keep alive; enemies that attack it find it by its name.</summary>
    public static GameObject Refugee(Runtime rt, Vector3 feet)
    {
        var o = rt.CreateObject(EnemyAI.RefugeeName);
        o.transform.position = feet;
        o.AddComponent<CapsuleCollider>(c => { c.radius = 0.35f; c.height = 1.75f; c.center = new Vector3(0, 0.875f, 0); });
        var cloth = new Color(0.75f, 0.6f, 0.35f);
        Part(o.transform, "Body", PrimitiveShape.Capsule, new(0, 1.0f, 0), new(0.5f, 0.75f, 0.35f), cloth);
        Part(o.transform, "Head", PrimitiveShape.Sphere, new(0, 1.6f, 0), new(0.28f), new Color(0.85f, 0.68f, 0.55f));
        Part(o.transform, "Legs", PrimitiveShape.Capsule, new(0, 0.4f, 0), new(0.4f, 0.8f, 0.3f), new Color(0.3f, 0.3f, 0.35f));
        return o;
    }

    public static GameObject Part(Transform parent, string name, PrimitiveShape shape, Vector3 at, Vector3 size, Color color, bool glow = false, bool shadow = false)
    {
        var o = parent.gameObject.Runtime.CreateObject(name, parent);
        o.transform.localPosition = at;
        o.transform.localScale = size;
        o.AddComponent<MeshRenderer>(m =>
        {
            m.shape = shape;
            m.castShadow = shadow;
            m.material = new Material(color) { emissive = glow ? color : Color.black, unlit = glow };
        });
        return o;
    }
}
