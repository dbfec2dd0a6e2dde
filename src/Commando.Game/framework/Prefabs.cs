using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Physics;
using Commando.Engine.Render;
using Commando.Game.framework.models;
using Commando.Game.input;

namespace Commando.Game.framework;

/// <summary>Builds the player, the aliens and the refugee from their components and primitive bodies.</summary>
public static class Prefabs
{
    public const string PlayerTag = "Player";
    public const string MainCameraTag = "MainCamera";

    /// <summary>The player at its feet position, facing the yaw (degrees; 0 looks along -Z).</summary>
    /// <remarks>
    /// Whatever else writes the input mapping's fields (the touch-drag look, the arena's keys) is added to the
    /// returned object; its <see cref="Component.RunOrder"/> puts it before or after the mapping's own pass, and
    /// every part of the player that reads the fields runs after both.
    /// </remarks>
    public static GameObject Player(Runtime rt, Vector3 feet, float yawDegrees, int[]? weapons = null)
    {
        var o = rt.CreateObject("Player");
        o.tag = PlayerTag;
        o.layer = Layers.Player;
        o.transform.position = feet;
        o.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        o.AddComponent<InputControl>();
        o.AddComponent<CharacterController>(c =>
        {
            // Its height and the eye's are the walker's, set as it starts.
            c.radius = 0.4f;
            c.stepOffset = PlayerTuning.Of(rt).stepHeight;
            c.collisionMask = Layers.Walkers;
        });
        o.AddComponent<FPSPlayer>();
        var eye = rt.CreateObject("MainCamera", o.transform);
        eye.tag = MainCameraTag;
        var camera = eye.AddComponent<Camera>(c => { c.fieldOfView = 65f; c.nearClip = 0.03f; });
        eye.AddComponent<Flashlight>();
        o.AddComponent<FPSWalker>(w => w.eye = eye.transform);
        var look = o.AddComponent<PlayerLook>(l => l.eye = eye.transform);
        // After the look, so the fall is posed over where the look left the eye.
        o.AddComponent<DeathView>(d => d.eye = eye.transform);
        var holder = rt.CreateObject("WeaponHolder", eye.transform);
        holder.AddComponent<Engine.Audio.AudioSource>(a => a.volume = 0.55f);
        holder.AddComponent<WeaponSet>(s =>
        {
            s.eye = eye.transform;
            s.eyeCamera = camera;
            s.look = look;
            s.chosenWeapons = weapons;
        });
        holder.AddComponent<GrenadeBelt>(b => b.eye = eye.transform);
        return o;
    }

    /// <summary>An alien of a kind: its walking capsule, its AI, its head and body hit zones and its model.</summary>
    public static EnemyAI Alien(Runtime rt, Vector3 feet, float yawDegrees, AlienKind kind = AlienKind.Grunt, string? name = null)
    {
        var o = rt.CreateObject(name ?? "Alien");
        o.layer = Layers.EnemyBody;
        o.transform.position = feet;
        o.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        var brute = kind == AlienKind.Brute;
        o.AddComponent<CharacterController>(c =>
        {
            c.radius = brute ? 0.55f : 0.42f;
            c.height = brute ? 2.3f : 1.9f;
            c.center = new Vector3(0, c.height / 2, 0);
            c.collisionMask = Layers.Walkers;
        });
        var book = rt.GetService<EnemyCatalogue>();
        if (book is null) rt.Log.Warn("Prefabs: no enemy catalogue is loaded; the alien keeps a bare component's figures");
        var ai = o.AddComponent<EnemyAI>(a =>
        {
            a.kind = kind;
            if (book is null) return;
            a.stats = book.Stats(kind);
            a.tactics = book.tactics;
            a.aim = book.aim;
            a.drops = book.drops;
        });
        // Without a catalogue a head hit counts as a body hit.
        var headMultiplier = book?.aim.headMultiplier ?? 1f;

        // Hit zones follow the model: (body centre, body length, body radius, head height, head radius) in metres.
        var (bodyY, bodyLength, bodyRadius, headY, headRadius) = kind switch
        {
            AlienKind.Brute => (1.05f, 1.9f, 0.5f, 2.15f, 0.3f),
            AlienKind.Stalker => (1.45f, 0.95f, 0.45f, 1.78f, 0.22f),
            _ => (0.8f, 1.4f, 0.36f, 1.65f, 0.24f),
        };
        var body = Zone(rt, o.transform, "Body", ai, 1f, false);
        body.gameObject.AddComponent<CapsuleCollider>(c => { c.radius = bodyRadius; c.height = bodyLength; c.center = new Vector3(0, bodyY, 0); });
        var head = Zone(rt, o.transform, "Head", ai, headMultiplier, true);
        head.gameObject.AddComponent<SphereCollider>(c => { c.radius = headRadius; c.center = new Vector3(0, headY, 0); });

        AlienModels.Build(kind, o.transform, "Model");
        ai.gunReach = Reach(o.transform);
        // What its death shows is made with it, switched off: a kill in the middle of a fight makes nothing.
        o.AddComponent<EnemyCorpse>(c => c.enabled = false);
        ai.drop = WeaponDrop.Prepare(ai);
        return ai;
    }

    // The corners of a primitive's unit box, which holds every shape.
    private static readonly Vector3[] Corners =
    [
        new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, -0.5f),
        new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f), new(0.5f, 0.5f, 0.5f),
    ];

    // Metres the body sways beyond where it was built (walking, flinching, aiming).
    private const float Sway = 0.08f;

    /// <summary>How far from its axis a model can reach in any pose: an arm turns about its shoulder, so whatever it holds stays within the arm's length of it; the rest stands about where it was built.</summary>
    public static float Reach(Transform root)
    {
        var axis = root.position;
        var parts = new List<MeshRenderer>();
        root.gameObject.GetComponentsInChildren(parts);
        var reach = 0f;
        foreach (var part in parts)
        {
            var shoulder = ArmOf(part.transform, root);
            var world = part.transform.WorldMatrix;
            var most = 0f;
            foreach (var c in Corners)
            {
                var p = Vector3.Transform(c, world);
                most = MathF.Max(most, shoulder is null ? Flat(p - axis) : Vector3.Distance(p, shoulder.position));
            }
            reach = MathF.Max(reach, shoulder is null ? most : Flat(shoulder.position - axis) + most);
        }
        return reach + Sway;
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    // The arm pivot ("ArmL", "ArmR") a part hangs from, if any.
    private static Transform? ArmOf(Transform part, Transform root)
    {
        for (var t = part; t is not null && t != root; t = t.parent)
            if (t.gameObject.name is "ArmL" or "ArmR") return t;
        return null;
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
        RefugeeModel.Build(o.transform, "Model");
        // A beacon over its head, seen across the base: the one to keep alive.
        var beacon = rt.CreateObject("Marker", o.transform);
        beacon.transform.localPosition = new Vector3(0, 2.55f, 0);
        var mark = shell.Palette.RefugeeMark;
        Part(beacon.transform, "Point", PrimitiveShape.Cone, Vector3.Zero, new(0.45f, 0.5f, 0.45f), mark, glow: true)
            .transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        Part(beacon.transform, "Cap", PrimitiveShape.Cone, new(0, 0.42f, 0), new(0.45f, 0.34f, 0.45f), mark, glow: true);
        beacon.AddComponent<Beacon>();
        return o;
    }

    /// <summary>The first object of that name anywhere below (or at) a model's root, such as its "Muzzle".</summary>
    public static Transform? FindPart(Transform root, string name)
    {
        if (root.gameObject.name == name) return root;
        foreach (var child in root.Children)
            if (FindPart(child, name) is { } found) return found;
        return null;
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

/// <summary>Turns and bobs a marker, so it catches the eye.</summary>
public sealed class Beacon : Component
{
    private Vector3 rest;

    protected override void OnStart() => rest = transform.localPosition;

    protected override void OnFrame()
    {
        var t = Clock.GameTime;
        transform.localPosition = rest + new Vector3(0, 0.12f * MathF.Sin(t * 2.5f), 0);
        transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * 1.8f);
    }
}
