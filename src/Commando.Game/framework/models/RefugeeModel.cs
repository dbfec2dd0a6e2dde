using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Render;

namespace Commando.Game.framework.models;

/// <summary>The refugee the aliens hunt on the fifth level of every theme: a person, not an alien.</summary>
/// <remarks>
/// The rig has the aliens' pivots ("Rig", "Hips", "LegL"/"LegR", "Torso", "Head", "ArmL"/"ArmR"), so the shared
/// animation and the fall work on it, and a person's joints besides: a "Knee" under each leg and an "Elbow" under each
/// arm, which <see cref="RefugeeAnimator"/> bends. The jacket is the display's refugee blue with a reflective band, so
/// the one to keep alive reads apart from every alien at a glance. At most 32 parts: one draw, like an alien.
/// </remarks>
public static class RefugeeModel
{
    public const float HipHeight = 0.9f;

    /// <summary>Builds the refugee under <paramref name="parent"/> with its animator, and returns its root.</summary>
    public static GameObject Build(Transform parent, string name = "Refugee")
    {
        var b = ModelBuilder.Under(parent, name);
        var skin = new Material(new Color(0.8f, 0.62f, 0.48f), SurfacePattern.Noise, 3f) { surface = SurfaceKind.Flesh };
        var jacket = new Material(new Color(0.22f, 0.58f, 0.86f), SurfacePattern.Noise, 7f) { surface = SurfaceKind.Polymer };
        var band = ModelColors.Lit(new Color(0.9f, 0.92f, 0.88f), 0.25f);
        var jeans = new Material(new Color(0.17f, 0.21f, 0.33f), SurfacePattern.Noise, 9f) { surface = SurfaceKind.Polymer };
        var shoes = new Material(new Color(0.78f, 0.76f, 0.72f), SurfacePattern.Grid, 40f) { surface = SurfaceKind.Polymer };
        var belt = new Material(new Color(0.22f, 0.15f, 0.09f)) { surface = SurfaceKind.Polymer };
        var hair = new Material(new Color(0.16f, 0.11f, 0.07f), SurfacePattern.Stripes, 40f);
        var dark = new Material(new Color(0.08f, 0.07f, 0.06f));

        b.Part("Shadow", PrimitiveShape.Box, V(0, 0.01f, 0), V(0.55f, 0.02f, 0.4f), new Material { color = Color.clear }, shadow: true);
        var rig = b.Pivot("Rig", Vector3.Zero);
        var hips = b.Pivot("Hips", V(0, HipHeight, 0), rig);
        b.Bevel("Seat", V(0, 0, 0.005f), V(0.33f, 0.18f, 0.21f), jeans, default, hips);
        b.Box("Belt", V(0, 0.08f, 0), V(0.34f, 0.04f, 0.22f), belt, default, hips);
        foreach (var side in new[] { -1f, 1f })
        {
            var leg = b.Pivot(side < 0 ? "LegL" : "LegR", V(side * 0.095f, -0.03f, 0), hips);
            b.Part("Thigh", PrimitiveShape.Taper, V(0, -0.2f, 0), V(0.17f, 0.43f, 0.18f), jeans, V(180, 0, 0), leg);
            var knee = b.Pivot("Knee", V(0, -0.41f, 0), leg);
            b.Part("Shin", PrimitiveShape.Taper, V(0, -0.2f, 0.005f), V(0.13f, 0.41f, 0.14f), jeans, V(180, 0, 0), knee);
            b.Bevel("Shoe", V(0, -0.42f, -0.045f), V(0.11f, 0.08f, 0.26f), shoes, default, knee);
        }

        // Hunched a little: a civilian keeping low under fire.
        var torso = b.Pivot("Torso", V(0, 0.06f, 0), hips, V(-6, 0, 0));
        b.Block("Waist", V(0, 0.15f, 0), V(0.32f, 0.26f, 0.21f), jacket, default, torso);
        b.Block("Chest", V(0, 0.39f, 0), V(0.4f, 0.31f, 0.24f), jacket, default, torso);
        // A reflective band round the chest.
        b.Block("Band", V(0, 0.42f, 0), V(0.41f, 0.05f, 0.25f), band, default, torso);
        b.Part("Collar", PrimitiveShape.Taper, V(0, 0.56f, 0.01f), V(0.2f, 0.07f, 0.18f), jacket, default, torso);
        b.Bevel("Backpack", V(0, 0.36f, 0.175f), V(0.28f, 0.34f, 0.12f), ModelColors.Olive(), default, torso);

        var head = b.Pivot("Head", V(0, 0.56f, -0.01f), torso);
        b.Column("Neck", V(0, 0.03f, 0), 0.08f, 0.085f, skin, default, head);
        b.Sphere("Face", V(0, 0.16f, 0), V(0.19f, 0.23f, 0.21f), skin, head);
        b.Part("Hair", PrimitiveShape.Sphere, V(0, 0.215f, 0.015f), V(0.205f, 0.165f, 0.22f), hair, V(-12, 0, 0), head);
        b.Wedge("Nose", V(0, 0.15f, -0.105f), V(0.03f, 0.05f, 0.035f), skin, default, head);
        foreach (var side in new[] { -1f, 1f })
        {
            b.Sphere(side < 0 ? "EyeL" : "EyeR", V(side * 0.04f, 0.175f, -0.092f), V(0.024f, 0.02f, 0.012f), dark, head);
            b.Box(side < 0 ? "BrowL" : "BrowR", V(side * 0.042f, 0.2f, -0.094f), V(0.04f, 0.01f, 0.012f), hair, V(0, 0, side * -8), head);
            b.Sphere(side < 0 ? "EarL" : "EarR", V(side * 0.095f, 0.16f, 0.005f), V(0.03f, 0.06f, 0.045f), skin, head);
        }

        foreach (var side in new[] { -1f, 1f })
        {
            var arm = b.Pivot(side < 0 ? "ArmL" : "ArmR", V(side * 0.235f, 0.5f, 0), torso, V(0, 0, side * 5));
            b.Part("UpperArm", PrimitiveShape.Taper, V(0, -0.14f, 0), V(0.115f, 0.31f, 0.115f), jacket, V(180, 0, 0), arm);
            var elbow = b.Pivot("Elbow", V(0, -0.29f, 0), arm);
            b.Part("Forearm", PrimitiveShape.Taper, V(0, -0.12f, 0), V(0.095f, 0.25f, 0.095f), jacket, V(180, 0, 0), elbow);
            // An open hand, its palm to the body, the thumb forward.
            b.Bevel("Hand", V(0, -0.3f, 0), V(0.035f, 0.1f, 0.075f), skin, default, elbow);
            b.Part("Thumb", PrimitiveShape.Capsule, V(-side * 0.012f, -0.28f, -0.04f), V(0.025f, 0.06f, 0.025f), skin, V(-30, 0, 0), elbow);
            if (side < 0) b.Box("Bandage", V(0, -0.07f, 0), V(0.105f, 0.06f, 0.105f), new Material(new Color(0.93f, 0.91f, 0.86f)), default, elbow);
        }
        // Lying down it rests on its backpack.
        b.Root.gameObject.AddComponent<RefugeeAnimator>(a => { a.stride = 0.6f; a.lyingHeight = 0.22f; });
        return b.Root.gameObject;
    }

    private static Vector3 V(float x, float y, float z) => new(x, y, z);
}
