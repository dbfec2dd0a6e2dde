using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Render;
using static Commando.Game.framework.models.ModelColors;

namespace Commando.Game.framework.models;

/// <summary>The kinds of alien the bases are manned by.</summary>
public enum AlienKind { Grunt = 1, Brute = 2, Stalker = 3 }

/// <summary>The aliens, built from primitives with a rig that <see cref="AlienAnimator"/> moves.</summary>
/// <remarks>
/// The root stands on the ground at its origin and faces -Z. Pivots: "Rig" (at the feet; it falls on death),
/// "Rig/Hips", "Rig/Hips/LegL", "LegR", "Rig/Hips/Torso", "Torso/Head", "Torso/ArmL", "ArmR"; the gun's "Muzzle" is
/// found with <see cref="FindMuzzle"/>. The head and the body are where hit zones belong.
/// </remarks>
public static class AlienModels
{
    /// <summary>Builds an alien under <paramref name="parent"/> with its animator, and returns its root.</summary>
    public static GameObject Build(AlienKind kind, Transform parent, string? name = null)
    {
        var b = ModelBuilder.Under(parent, name ?? kind.ToString());
        switch (kind)
        {
            case AlienKind.Brute: Brute(b); break;
            case AlienKind.Stalker: Stalker(b); break;
            default: Grunt(b); break;
        }
        b.Root.gameObject.AddComponent<AlienAnimator>(a =>
        {
            a.Kind = kind;
            a.armed = true;
            a.hovers = kind == AlienKind.Stalker;
            a.hoverHeight = kind == AlienKind.Stalker ? 1.35f : 0f;
            a.stride = kind == AlienKind.Brute ? 0.95f : 0.7f;
            a.lyingHeight = kind == AlienKind.Brute ? 0.24f : 0.18f;
        });
        return b.Root.gameObject;
    }

    /// <summary>Height of the top of the head (or the drone's hull) above the root, in metres.</summary>
    public static float HeightOf(AlienKind kind) => kind switch
    {
        AlienKind.Brute => 2.2f,
        AlienKind.Stalker => 2.0f,
        _ => 1.9f,
    };

    public static Transform? FindMuzzle(GameObject alien) => Find(alien.transform, "Muzzle");

    private static Transform? Find(Transform t, string name)
    {
        if (t.gameObject.name == name) return t;
        for (var i = 0; i < t.childCount; i++)
            if (Find(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>Proportions and materials of a two-legged body.</summary>
    /// <param name="Digitigrade">Walks on its toes: the shin slants back from a forward knee to a raised heel.</param>
    /// <param name="Bulk">How much wider the chest is than the hips, 1 for a person.</param>
    /// <param name="CannonArm">The right forearm and hand are left off for a weapon built in their place.</param>
    internal sealed record BodyPlan(float Width, float HipHeight, Material Skin, Material Legs, Material Chest, Material Boots,
        float Hunch = 0f, bool Digitigrade = false, float Bulk = 1f, bool CannonArm = false);

    /// <summary>A two-legged rig with its pivots, shared by the aliens; returns (torso, head, arms).</summary>
    internal static (Transform Torso, Transform Head, Transform ArmL, Transform ArmR) Biped(ModelBuilder b, BodyPlan s, bool armed)
    {
        var w = s.Width;
        var bulk = s.Bulk;
        b.Part("Shadow", PrimitiveShape.Box, V(0, 0.01f, 0), V(0.7f * w * bulk, 0.02f, 0.5f * w), new Material { color = Color.clear }, shadow: true);
        var rig = b.Pivot("Rig", Vector3.Zero);
        var hips = b.Pivot("Hips", V(0, s.HipHeight, 0), rig);
        b.Block("Pelvis", V(0, 0, 0), V(0.34f * w, 0.17f, 0.21f * w), s.Legs, default, hips);
        var leg = s.HipHeight / 0.92f;
        // A heavy body stands on legs as heavy.
        w *= bulk;
        foreach (var side in new[] { -1f, 1f })
        {
            var pivot = b.Pivot(side < 0 ? "LegL" : "LegR", V(side * 0.11f * w, -0.02f, 0), hips);
            if (s.Digitigrade)
            {
                // Thigh forward to a high knee, shin back to a raised heel, then a long foot down to the toes.
                b.Part("Thigh", PrimitiveShape.Taper, V(0, -0.2f * leg, -0.07f * leg), V(0.15f * w, 0.44f * leg, 0.16f * w), s.Legs, V(-160, 0, 0), pivot);
                b.Part("Shin", PrimitiveShape.Taper, V(0, -0.6f * leg, -0.07f * leg), V(0.11f * w, 0.4f * leg, 0.12f * w), s.Skin, V(160, 0, 0), pivot);
                b.Part("Ankle", PrimitiveShape.Taper, V(0, -0.83f * leg, -0.04f * leg), V(0.07f * w, 0.14f * leg, 0.08f * w), s.Skin, V(-140, 0, 0), pivot);
                b.Wedge("Foot", V(0, -0.9f * leg, -0.12f * leg), V(0.13f * w, 0.06f, 0.18f * w), s.Boots, default, pivot);
            }
            else
            {
                b.Part("Thigh", PrimitiveShape.Taper, V(0, -0.22f * leg, 0), V(0.15f * w, 0.46f * leg, 0.16f * w), s.Legs, V(180, 0, 0), pivot);
                b.Part("Shin", PrimitiveShape.Taper, V(0, -0.63f * leg, 0.01f), V(0.13f * w, 0.44f * leg, 0.14f * w), s.Legs, V(180, 0, 0), pivot);
                b.Block("Knee", V(0, -0.42f * leg, -0.06f * w), V(0.13f * w, 0.1f, 0.06f), s.Boots, default, pivot);
                b.Wedge("Foot", V(0, -0.87f * leg, -0.05f), V(0.14f * w, 0.1f, 0.28f * s.Width), s.Boots, default, pivot);
            }
        }
        w = s.Width;
        var torso = b.Pivot("Torso", V(0, 0.06f, 0), hips, V(-s.Hunch, 0, 0));
        b.Block("Belly", V(0, 0.13f, 0), V(0.32f * w, 0.24f, 0.2f * w), s.Skin, default, torso);
        // The chest narrows to the waist: wide shoulders over a slimmer middle.
        b.Part("Chest", PrimitiveShape.Taper, V(0, 0.4f, 0), V(0.5f * w * bulk, 0.36f, 0.28f * w), s.Chest, V(0, 0, 180), torso);
        var head = b.Pivot("Head", V(0, 0.6f, -0.02f), torso);
        foreach (var side in new[] { -1f, 1f })
        {
            var arm = b.Pivot(side < 0 ? "ArmL" : "ArmR", V(side * 0.3f * w * bulk, 0.52f, 0), torso,
                side > 0 && armed ? V(80, 0, 0) : V(0, 0, side * 6));
            b.Sphere("Shoulder", V(0, 0, 0), V(0.17f * w * bulk, 0.16f * bulk, 0.17f * w * bulk), s.Chest, arm);
            b.Part("UpperArm", PrimitiveShape.Taper, V(0, -0.17f, 0), V(0.11f * w, 0.32f, 0.11f * w), s.Skin, V(180, 0, 0), arm);
            if (side > 0 && s.CannonArm) continue;
            b.Part("Forearm", PrimitiveShape.Taper, V(0, -0.44f, 0), V(0.1f * w, 0.26f, 0.1f * w), s.Skin, V(180, 0, 0), arm);
            b.Sphere("Hand", V(0, -0.6f, 0), V(0.1f * w, 0.11f, 0.1f * w), s.Skin, arm);
        }
        return (torso, head, torso.Find("ArmL")!, torso.Find("ArmR")!);
    }

    private static void Grunt(ModelBuilder b)
    {
        var skin = new Material(new Color(0.36f, 0.46f, 0.32f), SurfacePattern.Noise, 5f) { surface = SurfaceKind.Flesh };
        var armour = new Material(new Color(0.28f, 0.22f, 0.34f), SurfacePattern.Panels, 6f) { surface = SurfaceKind.Hull };
        var plate = new Material(new Color(0.4f, 0.32f, 0.48f), SurfacePattern.Hex, 12f) { surface = SurfaceKind.Hull };
        var eyes = Glow(new Color(1f, 0.45f, 0.1f));
        // A lean, hunched hunter on reversed knees.
        var (torso, head, _, armR) = Biped(b, new BodyPlan(1f, 0.95f, skin, armour, armour, Black(), Hunch: 12f, Digitigrade: true, Bulk: 1.1f), armed: true);
        b.Wedge("ChestPlate", V(0, 0.42f, -0.15f), V(0.38f, 0.28f, 0.06f), plate, V(0, 180, 0), torso);
        b.Wedge("Spine", V(0, 0.46f, 0.16f), V(0.05f, 0.3f, 0.16f), Black(), V(-10, 0, 0), torso);
        b.Part("Neck", PrimitiveShape.Taper, V(0, 0.05f, 0.01f), V(0.11f, 0.14f, 0.1f), skin, V(-25, 0, 0), head);
        // A long skull swept back over the neck.
        // A broad, flat skull with the eyes set wide at its corners, swept back into a long crest.
        b.Part("Skull", PrimitiveShape.Sphere, V(0, 0.17f, -0.02f), V(0.32f, 0.2f, 0.3f), skin, V(-15, 0, 0), head);
        b.Part("Cranium", PrimitiveShape.Taper, V(0, 0.26f, 0.15f), V(0.2f, 0.34f, 0.17f), skin, V(110, 0, 0), head);
        b.Sphere("EyeL", V(-0.11f, 0.18f, -0.12f), V(0.08f, 0.045f, 0.05f), eyes, head);
        b.Sphere("EyeR", V(0.11f, 0.18f, -0.12f), V(0.08f, 0.045f, 0.05f), eyes, head);
        b.Part("JawL", PrimitiveShape.Cone, V(-0.05f, 0.06f, -0.13f), V(0.04f, 0.12f, 0.04f), Black(), V(160, 0, 10), head);
        b.Part("JawR", PrimitiveShape.Cone, V(0.05f, 0.06f, -0.13f), V(0.04f, 0.12f, 0.04f), Black(), V(160, 0, -10), head);
        Blaster(b, armR, 1f);
    }

    private static void Brute(ModelBuilder b)
    {
        var skin = new Material(new Color(0.48f, 0.3f, 0.24f), SurfacePattern.Noise, 4f) { surface = SurfaceKind.Flesh };
        var armour = new Material(new Color(0.26f, 0.27f, 0.3f), SurfacePattern.Panels, 5f) { surface = SurfaceKind.Metal };
        var core = Glow(new Color(1f, 0.25f, 0.1f));
        // Huge shoulders over short legs, the head sunk between them, a cannon for a right forearm.
        var (torso, head, armL, armR) = Biped(b, new BodyPlan(1.4f, 1.05f, skin, armour, armour, Black(), Hunch: 16f, Bulk: 1.3f, CannonArm: true), armed: true);
        torso.localScale = new Vector3(1f, 1.15f, 1f);
        head.localPosition = new Vector3(0, 0.52f, -0.12f);
        // Domed pauldrons sloping off the shoulders.
        b.Part("PadL", PrimitiveShape.Sphere, V(-0.54f, 0.62f, 0), V(0.42f, 0.26f, 0.44f), armour, V(0, 0, 22), torso);
        b.Part("PadR", PrimitiveShape.Sphere, V(0.54f, 0.62f, 0), V(0.42f, 0.26f, 0.44f), armour, V(0, 0, -22), torso);
        b.Column("Core", V(0, 0.4f, -0.2f), 0.04f, 0.16f, core, V(90, 0, 0), torso);
        b.Part("Spikes", PrimitiveShape.Cone, V(0, 0.66f, 0.14f), V(0.16f, 0.22f, 0.16f), Black(), V(-60, 0, 0), torso);
        b.Block("Skull", V(0, 0.1f, -0.06f), V(0.3f, 0.24f, 0.3f), skin, default, head);
        b.Bevel("Brow", V(0, 0.17f, -0.18f), V(0.32f, 0.06f, 0.1f), armour, V(0, 90, 0), head);
        b.Sphere("EyeL", V(-0.07f, 0.11f, -0.21f), V(0.05f, 0.04f, 0.03f), core, head);
        b.Sphere("EyeR", V(0.07f, 0.11f, -0.21f), V(0.05f, 0.04f, 0.03f), core, head);
        b.Part("TuskL", PrimitiveShape.Cone, V(-0.09f, 0.02f, -0.2f), V(0.045f, 0.14f, 0.045f), new Material(new Color(0.85f, 0.8f, 0.7f)), V(-30, 0, 8), head);
        b.Part("TuskR", PrimitiveShape.Cone, V(0.09f, 0.02f, -0.2f), V(0.045f, 0.14f, 0.045f), new Material(new Color(0.85f, 0.8f, 0.7f)), V(-30, 0, -8), head);
        b.Block("Fist", V(0, -0.66f, 0), V(0.2f, 0.22f, 0.2f), armour, default, armL);
        // The cannon replaces the right forearm.
        var cannon = b.Pivot("Cannon", V(0, -0.5f, 0), armR, V(-80, 0, 0));
        b.Tube("Barrel", V(0, 0, -0.25f), 0.6f, 0.16f, armour, cannon);
        b.TaperTube("Muzzle Ring", V(0, 0, -0.56f), 0.08f, 0.22f, Black(), cannon);
        b.Tube("Coil", V(0, 0, -0.1f), 0.12f, 0.2f, Glow(new Color(1f, 0.5f, 0.15f)), cannon);
        b.Bevel("Drum", V(0, 0.12f, 0.02f), V(0.16f, 0.12f, 0.22f), Black(), default, cannon);
        b.Pivot("Muzzle", V(0, 0, -0.6f), cannon);
    }

    private static void Stalker(ModelBuilder b)
    {
        var hull = new Material(new Color(0.52f, 0.55f, 0.6f), SurfacePattern.Panels, 8f) { surface = SurfaceKind.Metal };
        var eye = Glow(new Color(1f, 0.15f, 0.1f));
        b.Part("Shadow", PrimitiveShape.Box, V(0, 0.01f, 0), V(0.6f, 0.02f, 0.6f), new Material { color = Color.clear }, shadow: true);
        var rig = b.Pivot("Rig", Vector3.Zero);
        var hips = b.Pivot("Hips", V(0, 1.65f, 0), rig);
        var torso = b.Pivot("Torso", Vector3.Zero, hips);
        // A lathed hull: a dome over a keel that narrows to the thruster.
        b.Part("Hull", PrimitiveShape.Sphere, V(0, 0.04f, 0), V(0.56f, 0.44f, 0.56f), hull, default, torso);
        b.Part("Keel", PrimitiveShape.Taper, V(0, -0.16f, 0), V(0.5f, 0.22f, 0.5f), hull, V(180, 0, 0), torso);
        b.Block("Band", V(0, 0, 0), V(0.6f, 0.08f, 0.6f), Black(), default, torso);
        b.Sphere("EyeHousing", V(0, 0.02f, -0.22f), V(0.24f, 0.24f, 0.16f), Black(), torso);
        var head = b.Pivot("Head", V(0, 0.02f, -0.27f), torso);
        b.Sphere("Eye", V(0, 0, 0), V(0.15f, 0.15f, 0.08f), eye, head);
        b.Part("Antenna", PrimitiveShape.Cylinder, V(0.1f, 0.36f, 0.05f), V(0.015f, 0.25f, 0.015f), Steel(), V(0, 0, -15), torso);
        b.Sphere("AntennaTip", V(0.135f, 0.48f, 0.05f), V(0.04f, 0.04f, 0.04f), Glow(new Color(0.3f, 1f, 0.5f)), torso);
        var ring = b.Pivot("Ring", V(0, -0.05f, 0), torso);
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.Tau / 8;
            b.Block("RingSegment" + (i + 1), V(MathF.Cos(a) * 0.4f, 0, MathF.Sin(a) * 0.4f), V(0.16f, 0.04f, 0.07f), hull,
                V(0, -a * 180f / MathF.PI + 90f, 0), ring);
        }
        foreach (var side in new[] { -1f, 1f })
        {
            b.Wedge(side < 0 ? "FinL" : "FinR", V(side * 0.3f, 0.05f, 0.12f), V(0.22f, 0.05f, 0.3f), hull, V(0, side * 15f, side * 20f), torso);
            b.Tube(side < 0 ? "GunL" : "GunR", V(side * 0.2f, -0.2f, -0.12f), 0.28f, 0.05f, Black(), torso);
        }
        b.Pivot("Muzzle", V(0.2f, -0.2f, -0.27f), torso);
        b.Part("Thruster", PrimitiveShape.Cone, V(0, -0.32f, 0), V(0.2f, 0.12f, 0.2f), Glow(new Color(0.4f, 0.7f, 1f)), V(180, 0, 0), torso);
    }

    /// <summary>The grunt's plasma blaster, held in the right hand pointing forward.</summary>
    private static void Blaster(ModelBuilder b, Transform arm, float size)
    {
        var gun = b.Pivot("Blaster", V(0, -0.6f, 0), arm, V(-80, 0, 0));
        var shell = new Material(new Color(0.3f, 0.25f, 0.38f), SurfacePattern.Panels, 10f) { surface = SurfaceKind.Hull };
        b.Bevel("Body", V(0, 0.05f, -0.12f), V(0.09f * size, 0.1f * size, 0.38f * size), shell, default, gun);
        b.TaperTube("Barrel", V(0, 0.06f, -0.38f), 0.18f, 0.055f, Black(), gun);
        b.Tube("Glow", V(0, 0.06f, -0.26f), 0.06f, 0.075f, Glow(new Color(0.6f, 0.2f, 1f)), gun);
        b.Wedge("Fin", V(0, 0.12f, -0.1f), V(0.015f, 0.05f, 0.2f), Black(), default, gun);
        b.Pivot("Muzzle", V(0, 0.06f, -0.48f), gun);
    }
}
