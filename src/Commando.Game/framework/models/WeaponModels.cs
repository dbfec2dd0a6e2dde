using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Render;
using static Commando.Game.framework.models.ModelColors;

namespace Commando.Game.framework.models;

/// <summary>The first-person models of every weapon, built from primitives.</summary>
/// <remarks>
/// A model's origin is the hand on its grip; it points along -Z (the camera's forward) with +Y up, in metres. Guns
/// carry an empty child "Muzzle" (the flamethrower a "Nozzle") where shots and flames start; blades carry "Tip".
/// </remarks>
public static class WeaponModels
{
    /// <summary>
    /// One kind of weapon: the key content names it by, its model's name, the builder of that model and the voice
    /// (one of <see cref="sound.Sfx.VoiceNames"/>) it fires with.
    /// </summary>
    public sealed record Row(string Key, string Name, Action<ModelBuilder> Build, string Voice);

    // Weapon n of a category is row n - 1; content lists its weapons in the same order.
    private static readonly Row[] primary =
    [
        new("rifle", "AssaultRifle", AssaultRifle, "rifle"),
        new("carbine", "Carbine", Carbine, "carbine"),
        new("smg", "SMG", Smg, "smg"),
        new("shotgun", "Shotgun", Shotgun, "shotgun"),
        new("sniper", "SniperRifle", SniperRifle, "sniper"),
        new("lmg", "LMG", Lmg, "lmg"),
        new("battlerifle", "BattleRifle", BattleRifle, "battle-rifle"),
        new("launcher", "Launcher", Launcher, "launcher"),
        new("plasma", "PlasmaRifle", PlasmaRifle, "plasma"),
        new("flamer", "Flamethrower", Flamethrower, "flamer"),
    ];

    private static readonly Row[] secondary =
    [
        new("pistol", "Pistol", Pistol, "pistol"),
        new("revolver", "Revolver", Revolver, "magnum"),
        new("machinepistol", "MachinePistol", MachinePistol, "machine-pistol"),
        new("heavypistol", "HeavyPistol", HeavyPistol, "pistol"),
        new("sawnoff", "SawnOff", SawnOff, "sawn-off"),
    ];

    private static readonly Row[] melee =
    [
        new("knife", "Knife", Knife, "knife"),
        new("machete", "Machete", Machete, "blade"),
        new("axe", "Axe", Axe, "axe"),
        new("bat", "Bat", Bat, "blunt"),
        new("hammer", "Sledgehammer", Sledgehammer, "blunt"),
    ];

    /// <summary>The kinds of weapon of a category, in weapon-number order.</summary>
    public static IReadOnlyList<Row> Rows(WeaponCategory category) => category switch
    {
        WeaponCategory.Primary => primary,
        WeaponCategory.Secondary => secondary,
        _ => melee,
    };

    public static int Count(WeaponCategory category) => Rows(category).Count;

    public static int PrimaryCount => primary.Length;
    public static int SecondaryCount => secondary.Length;
    public static int MeleeCount => melee.Length;

    /// <summary>Primary weapon number of the flamethrower.</summary>
    public static readonly int FlamethrowerNumber = Array.FindIndex(primary, r => r.Key == "flamer") + 1;

    /// <summary>The model's name, e.g. "Shotgun" for primary 4; weapon numbers are 1-based.</summary>
    public static string NameOf(WeaponCategory category, int number)
    {
        var rows = Rows(category);
        return rows[Math.Clamp(number, 1, rows.Count) - 1].Name;
    }

    /// <summary>The row of a content key of the category, or null when the category has no such weapon.</summary>
    public static Row? Find(WeaponCategory category, string key)
    {
        key = key.Trim().ToLowerInvariant();
        foreach (var row in Rows(category))
            if (row.Key == key) return row;
        return null;
    }

    /// <summary>
    /// Builds weapon <paramref name="number"/> of a category under <paramref name="parent"/> and returns its root.
    /// A number out of range is logged and the category's first weapon is built instead.
    /// </summary>
    /// <param name="viewModel">Drawn as the weapon in hand (over the world); false to stand it in the world.</param>
    public static GameObject Build(WeaponCategory category, int number, Transform parent, bool viewModel = true)
    {
        if (number < 1 || number > Count(category))
        {
            parent.gameObject.Runtime.Log.Warn($"There is no {category} weapon {number}; the first one is shown");
            number = 1;
        }
        return Build(Rows(category)[number - 1], parent, viewModel);
    }

    /// <summary>
    /// Builds the model a weapon's data names by its key. A key that is not one of the category's is logged and the
    /// category's first weapon is built.
    /// </summary>
    public static GameObject Build(WeaponCategory category, string model, Transform parent, bool viewModel = true)
    {
        if (Find(category, model) is { } row) return Build(row, parent, viewModel);
        parent.gameObject.Runtime.Log.Warn($"There is no weapon model '{model}'; the first {category} weapon is shown");
        return Build(category, 1, parent, viewModel);
    }

    private static GameObject Build(Row row, Transform parent, bool viewModel)
    {
        var b = ModelBuilder.Under(parent, row.Name, viewModel);
        row.Build(b);
        return b.Root.gameObject;
    }

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    private static void Muzzle(ModelBuilder b, float z, float y = 0.04f) => b.Pivot("Muzzle", V(0, y, z));

    private static void PistolGrip(ModelBuilder b, Material m, float z = 0.02f) =>
        b.Box("Grip", V(0, -0.07f, z), V(0.035f, 0.12f, 0.045f), m, V(-15, 0, 0));

    private static void Trigger(ModelBuilder b, float z = -0.03f)
    {
        b.Box("TriggerGuard", V(0, -0.025f, z), V(0.012f, 0.012f, 0.07f), Black());
        b.Box("Trigger", V(0, -0.012f, z + 0.01f), V(0.006f, 0.03f, 0.008f), Steel());
    }

    private static void AssaultRifle(ModelBuilder b)
    {
        var metal = Gunmetal();
        var poly = Black();
        b.Box("Receiver", V(0, 0.04f, -0.08f), V(0.05f, 0.07f, 0.34f), metal);
        b.Box("Rail", V(0, 0.085f, -0.1f), V(0.03f, 0.015f, 0.3f), poly);
        b.Box("Handguard", V(0, 0.04f, -0.37f), V(0.06f, 0.065f, 0.26f), new Material(new Color(0.1f, 0.1f, 0.11f), SurfacePattern.Grid, 30f));
        b.Tube("Barrel", V(0, 0.045f, -0.6f), 0.26f, 0.02f, metal);
        b.Tube("FlashHider", V(0, 0.045f, -0.74f), 0.05f, 0.03f, poly);
        b.Box("FrontSight", V(0, 0.1f, -0.46f), V(0.01f, 0.05f, 0.015f), poly);
        b.Box("RearSight", V(0, 0.11f, 0.02f), V(0.03f, 0.035f, 0.03f), poly);
        b.Box("Magazine", V(0, -0.07f, -0.14f), V(0.035f, 0.16f, 0.06f), poly, V(12, 0, 0));
        PistolGrip(b, Grip());
        Trigger(b);
        b.Box("Buttstock", V(0, 0.02f, 0.28f), V(0.045f, 0.09f, 0.2f), poly);
        b.Tube("BufferTube", V(0, 0.05f, 0.14f), 0.14f, 0.03f, metal);
        Muzzle(b, -0.77f, 0.045f);
    }

    private static void Carbine(ModelBuilder b)
    {
        // Bullpup: the magazine sits behind the grip, so the whole gun is short.
        var body = Olive();
        b.Box("Body", V(0, 0.03f, 0.02f), V(0.06f, 0.1f, 0.52f), body);
        b.Box("CarryHandle", V(0, 0.11f, -0.06f), V(0.025f, 0.03f, 0.3f), Black());
        b.Box("HandleFront", V(0, 0.09f, -0.2f), V(0.02f, 0.04f, 0.02f), Black());
        b.Box("HandleRear", V(0, 0.09f, 0.08f), V(0.02f, 0.04f, 0.02f), Black());
        b.Tube("Barrel", V(0, 0.045f, -0.38f), 0.22f, 0.02f, Gunmetal());
        b.Box("ForeGrip", V(0, -0.04f, -0.18f), V(0.04f, 0.07f, 0.05f), body, V(10, 0, 0));
        b.Box("Magazine", V(0, -0.06f, 0.14f), V(0.035f, 0.14f, 0.06f), Black(), V(8, 0, 0));
        PistolGrip(b, body, -0.02f);
        Trigger(b, -0.06f);
        b.Box("ButtPad", V(0, 0.02f, 0.29f), V(0.062f, 0.11f, 0.02f), Black());
        Muzzle(b, -0.5f, 0.045f);
    }

    private static void Smg(ModelBuilder b)
    {
        var metal = Gunmetal();
        b.Box("Receiver", V(0, 0.04f, -0.08f), V(0.055f, 0.075f, 0.26f), metal);
        b.Tube("Barrel", V(0, 0.04f, -0.27f), 0.12f, 0.028f, Black());
        b.Tube("Suppressor", V(0, 0.04f, -0.39f), 0.14f, 0.04f, Black());
        b.Box("Magazine", V(0, -0.08f, -0.13f), V(0.03f, 0.16f, 0.035f), Black());
        PistolGrip(b, Grip());
        Trigger(b);
        b.Box("FoldedStock", V(0.035f, 0.02f, 0.1f), V(0.008f, 0.05f, 0.2f), Steel());
        b.Box("StockPad", V(0.035f, 0.0f, 0.2f), V(0.015f, 0.08f, 0.02f), Black());
        b.Box("Sight", V(0, 0.09f, -0.05f), V(0.025f, 0.02f, 0.06f), Black());
        Muzzle(b, -0.47f, 0.04f);
    }

    private static void Shotgun(ModelBuilder b)
    {
        var wood = Wood();
        b.Box("Receiver", V(0, 0.04f, -0.02f), V(0.05f, 0.07f, 0.2f), Gunmetal());
        b.Tube("Barrel", V(0, 0.065f, -0.42f), 0.62f, 0.03f, Gunmetal());
        b.Tube("TubeMagazine", V(0, 0.025f, -0.36f), 0.5f, 0.028f, Black());
        b.Box("Pump", V(0, 0.025f, -0.36f), V(0.055f, 0.05f, 0.16f), wood);
        b.Box("Bead", V(0, 0.087f, -0.72f), V(0.008f, 0.01f, 0.008f), Steel());
        b.Box("Grip", V(0, -0.02f, 0.1f), V(0.04f, 0.08f, 0.08f), wood, V(-25, 0, 0));
        b.Box("Stock", V(0, -0.01f, 0.3f), V(0.05f, 0.1f, 0.28f), wood, V(-6, 0, 0));
        Trigger(b, 0.02f);
        Muzzle(b, -0.74f, 0.065f);
    }

    private static void SniperRifle(ModelBuilder b)
    {
        var body = Tan();
        b.Box("Receiver", V(0, 0.04f, -0.05f), V(0.05f, 0.065f, 0.3f), Gunmetal());
        b.Box("Stock", V(0, 0.01f, 0.25f), V(0.05f, 0.11f, 0.3f), body);
        b.Box("CheekRest", V(0, 0.075f, 0.22f), V(0.045f, 0.03f, 0.14f), body);
        b.Box("Forend", V(0, 0.02f, -0.32f), V(0.055f, 0.06f, 0.3f), body);
        b.Tube("Barrel", V(0, 0.045f, -0.68f), 0.5f, 0.022f, Gunmetal());
        b.Box("MuzzleBrake", V(0, 0.045f, -0.95f), V(0.04f, 0.03f, 0.06f), Black());
        b.Tube("Scope", V(0, 0.12f, -0.06f), 0.3f, 0.04f, Black());
        b.Tube("ScopeBell", V(0, 0.12f, -0.24f), 0.07f, 0.055f, Black());
        b.Tube("Eyepiece", V(0, 0.12f, 0.11f), 0.05f, 0.05f, Black());
        b.Part("Lens", PrimitiveShape.Cylinder, V(0, 0.12f, -0.278f), V(0.045f, 0.005f, 0.045f), Lit(new Color(0.2f, 0.45f, 0.6f), 0.3f), V(90, 0, 0));
        b.Box("ScopeMount", V(0, 0.09f, -0.06f), V(0.02f, 0.03f, 0.12f), Black());
        b.Box("Bolt", V(0.04f, 0.05f, 0.05f), V(0.04f, 0.015f, 0.015f), Steel());
        b.Box("BipodL", V(-0.03f, -0.06f, -0.45f), V(0.012f, 0.16f, 0.012f), Black(), V(25, 0, 8));
        b.Box("BipodR", V(0.03f, -0.06f, -0.45f), V(0.012f, 0.16f, 0.012f), Black(), V(25, 0, -8));
        b.Box("Magazine", V(0, -0.03f, -0.1f), V(0.035f, 0.07f, 0.07f), Black());
        PistolGrip(b, body, 0.07f);
        Trigger(b, 0.02f);
        Muzzle(b, -0.99f, 0.045f);
    }

    private static void Lmg(ModelBuilder b)
    {
        var metal = Gunmetal();
        b.Box("Receiver", V(0, 0.04f, -0.06f), V(0.07f, 0.09f, 0.38f), metal);
        b.Box("FeedCover", V(0, 0.095f, -0.1f), V(0.072f, 0.025f, 0.2f), Black());
        b.Tube("Barrel", V(0, 0.04f, -0.5f), 0.5f, 0.032f, Black());
        b.Tube("HeatShield", V(0, 0.045f, -0.4f), 0.3f, 0.05f, new Material(new Color(0.2f, 0.2f, 0.22f), SurfacePattern.Hex, 60f));
        b.Box("CarryHandle", V(0, 0.12f, -0.3f), V(0.02f, 0.04f, 0.12f), Black());
        b.Box("Drum", V(0.0f, -0.09f, -0.1f), V(0.11f, 0.13f, 0.14f), Olive());
        b.Column("DrumCap", V(0.06f, -0.09f, -0.1f), 0.02f, 0.1f, Black(), V(0, 0, 90));
        b.Box("BipodL", V(-0.035f, -0.07f, -0.62f), V(0.012f, 0.18f, 0.012f), Black(), V(20, 0, 10));
        b.Box("BipodR", V(0.035f, -0.07f, -0.62f), V(0.012f, 0.18f, 0.012f), Black(), V(20, 0, -10));
        b.Box("Stock", V(0, 0.02f, 0.26f), V(0.05f, 0.1f, 0.22f), Black());
        PistolGrip(b, Grip(), 0.07f);
        Trigger(b, 0.02f);
        Muzzle(b, -0.76f, 0.04f);
    }

    private static void BattleRifle(ModelBuilder b)
    {
        var wood = Wood();
        b.Box("Receiver", V(0, 0.04f, -0.06f), V(0.05f, 0.065f, 0.3f), Gunmetal());
        b.Box("DustCover", V(0, 0.08f, -0.04f), V(0.045f, 0.02f, 0.24f), Gunmetal());
        b.Box("Handguard", V(0, 0.04f, -0.32f), V(0.055f, 0.06f, 0.22f), wood);
        b.Tube("GasTube", V(0, 0.085f, -0.34f), 0.24f, 0.02f, Gunmetal());
        b.Tube("Barrel", V(0, 0.035f, -0.56f), 0.3f, 0.02f, Gunmetal());
        b.Box("FrontSight", V(0, 0.075f, -0.66f), V(0.012f, 0.05f, 0.015f), Black());
        // The curved magazine is two boxes leaning further forward the lower they go.
        b.Box("Magazine", V(0, -0.06f, -0.14f), V(0.035f, 0.1f, 0.06f), new Material(new Color(0.35f, 0.18f, 0.08f)), V(15, 0, 0));
        b.Box("MagazineLow", V(0, -0.14f, -0.18f), V(0.035f, 0.08f, 0.06f), new Material(new Color(0.35f, 0.18f, 0.08f)), V(32, 0, 0));
        b.Box("Stock", V(0, 0.0f, 0.26f), V(0.045f, 0.1f, 0.26f), wood, V(-8, 0, 0));
        PistolGrip(b, Black());
        Trigger(b);
        Muzzle(b, -0.71f, 0.035f);
    }

    private static void Launcher(ModelBuilder b)
    {
        var tube = Olive();
        b.Tube("Tube", V(0, 0.08f, -0.15f), 1.0f, 0.11f, tube);
        b.Tube("FrontRing", V(0, 0.08f, -0.64f), 0.06f, 0.125f, Black());
        b.Tube("RearBell", V(0, 0.08f, 0.36f), 0.08f, 0.14f, Black());
        b.Part("Warhead", PrimitiveShape.Cone, V(0, 0.08f, -0.72f), V(0.1f, 0.14f, 0.1f), new Material(new Color(0.3f, 0.36f, 0.25f)), V(-90, 0, 0));
        b.Box("Sight", V(-0.07f, 0.14f, -0.2f), V(0.04f, 0.06f, 0.1f), Black());
        b.Part("SightLens", PrimitiveShape.Box, V(-0.07f, 0.145f, -0.252f), V(0.03f, 0.04f, 0.005f), Glow(new Color(1f, 0.3f, 0.2f)));
        b.Box("ForeGrip", V(0, -0.04f, -0.3f), V(0.035f, 0.1f, 0.045f), Black(), V(-10, 0, 0));
        PistolGrip(b, Black());
        Trigger(b);
        b.Box("Shoulder", V(0, 0.0f, 0.18f), V(0.05f, 0.06f, 0.16f), Black());
        Muzzle(b, -0.8f, 0.08f);
    }

    private static void PlasmaRifle(ModelBuilder b)
    {
        var shell = new Material(new Color(0.75f, 0.78f, 0.8f), SurfacePattern.Panels, 12f);
        var glow = Glow(new Color(0.2f, 0.85f, 1f));
        b.Box("Body", V(0, 0.05f, -0.1f), V(0.07f, 0.09f, 0.42f), shell);
        b.Box("Spine", V(0, 0.105f, -0.1f), V(0.03f, 0.02f, 0.38f), Black());
        for (var i = 0; i < 3; i++)
            b.Tube("Coil" + (i + 1), V(0, 0.05f, -0.36f - i * 0.07f), 0.03f, 0.085f - i * 0.01f, glow);
        b.Tube("Emitter", V(0, 0.05f, -0.5f), 0.2f, 0.035f, Gunmetal());
        b.Box("Cell", V(0, -0.05f, -0.16f), V(0.045f, 0.08f, 0.08f), Lit(new Color(0.15f, 0.6f, 0.9f), 0.6f));
        b.Box("Stock", V(0, 0.02f, 0.22f), V(0.05f, 0.08f, 0.22f), shell, V(-5, 0, 0));
        b.Box("Display", V(0.036f, 0.06f, 0.0f), V(0.005f, 0.03f, 0.06f), glow);
        PistolGrip(b, Black());
        Trigger(b);
        Muzzle(b, -0.61f, 0.05f);
    }

    private static void Flamethrower(ModelBuilder b)
    {
        var tank = new Material(new Color(0.62f, 0.13f, 0.08f), SurfacePattern.Noise, 4f);
        var hazard = new Material(new Color(0.95f, 0.75f, 0.1f), SurfacePattern.Stripes, 60f);
        b.Tube("Tank", V(0, -0.035f, -0.16f), 0.24f, 0.085f, tank);
        b.Sphere("TankFront", V(0, -0.035f, -0.28f), V(0.085f, 0.085f, 0.05f), tank);
        b.Sphere("TankBack", V(0, -0.035f, -0.04f), V(0.085f, 0.085f, 0.05f), tank);
        b.Tube("HazardBand", V(0, -0.035f, -0.16f), 0.03f, 0.088f, hazard);
        b.Box("Receiver", V(0, 0.04f, -0.08f), V(0.05f, 0.06f, 0.22f), Gunmetal());
        b.Tube("Wand", V(0, 0.05f, -0.36f), 0.36f, 0.03f, Gunmetal());
        b.Part("HeatVents", PrimitiveShape.Cylinder, V(0, 0.05f, -0.42f), V(0.045f, 0.12f, 0.045f), new Material(new Color(0.25f, 0.25f, 0.27f), SurfacePattern.Grid, 80f), V(90, 0, 0));
        b.Tube("Shroud", V(0, 0.05f, -0.56f), 0.08f, 0.055f, Black());
        b.Box("Valve", V(0, 0.09f, -0.12f), V(0.025f, 0.03f, 0.025f), Steel());
        b.Column("Hose", V(0.035f, 0.0f, -0.3f), 0.12f, 0.018f, Black(), V(-50, 0, 0));
        b.Part("PilotLight", PrimitiveShape.Sphere, V(0, 0.02f, -0.6f), V(0.02f, 0.02f, 0.02f), Glow(new Color(0.3f, 0.6f, 1f)));
        b.Box("ForeGrip", V(0, 0.0f, -0.4f), V(0.028f, 0.08f, 0.035f), Black());
        PistolGrip(b, Black());
        Trigger(b);
        b.Pivot("Nozzle", V(0, 0.05f, -0.61f));
    }

    private static void Pistol(ModelBuilder b)
    {
        b.Box("Slide", V(0, 0.035f, -0.06f), V(0.03f, 0.035f, 0.19f), Gunmetal());
        b.Box("Frame", V(0, 0.008f, -0.07f), V(0.028f, 0.02f, 0.15f), Black());
        b.Box("Grip", V(0, -0.05f, 0.0f), V(0.03f, 0.1f, 0.05f), Grip(), V(-12, 0, 0));
        b.Box("Sights", V(0, 0.057f, -0.14f), V(0.006f, 0.008f, 0.008f), Glow(new Color(0.6f, 1f, 0.3f)));
        Trigger(b, -0.05f);
        Muzzle(b, -0.16f, 0.035f);
    }

    private static void Revolver(ModelBuilder b)
    {
        var steel = Steel();
        b.Tube("Barrel", V(0, 0.04f, -0.16f), 0.2f, 0.022f, steel);
        b.Box("Rib", V(0, 0.053f, -0.16f), V(0.01f, 0.01f, 0.2f), steel);
        b.Part("Cylinder", PrimitiveShape.Cylinder, V(0, 0.03f, -0.04f), V(0.05f, 0.05f, 0.05f), Gunmetal(), V(90, 0, 0));
        b.Box("Frame", V(0, 0.03f, -0.01f), V(0.025f, 0.05f, 0.1f), steel);
        b.Box("Hammer", V(0, 0.06f, 0.04f), V(0.01f, 0.025f, 0.015f), Black(), V(-30, 0, 0));
        b.Box("Grip", V(0, -0.04f, 0.04f), V(0.03f, 0.1f, 0.045f), Wood(), V(-25, 0, 0));
        Trigger(b, -0.01f);
        Muzzle(b, -0.26f, 0.04f);
    }

    private static void MachinePistol(ModelBuilder b)
    {
        b.Box("Body", V(0, 0.035f, -0.05f), V(0.035f, 0.05f, 0.2f), Gunmetal());
        b.Tube("Barrel", V(0, 0.035f, -0.17f), 0.06f, 0.02f, Black());
        b.Box("Magazine", V(0, -0.09f, 0.0f), V(0.026f, 0.2f, 0.035f), Black(), V(-8, 0, 0));
        b.Box("Grip", V(0, -0.03f, 0.0f), V(0.032f, 0.08f, 0.045f), Grip(), V(-8, 0, 0));
        b.Box("ForeGrip", V(0, -0.03f, -0.11f), V(0.02f, 0.06f, 0.025f), Black());
        b.Box("Strap", V(0.02f, 0.035f, 0.07f), V(0.005f, 0.02f, 0.03f), Steel());
        Trigger(b, -0.04f);
        Muzzle(b, -0.2f, 0.035f);
    }

    private static void HeavyPistol(ModelBuilder b)
    {
        var chrome = new Material(new Color(0.7f, 0.7f, 0.72f));
        b.Box("Slide", V(0, 0.04f, -0.08f), V(0.036f, 0.045f, 0.25f), chrome);
        b.Box("Vents", V(0, 0.064f, -0.12f), V(0.02f, 0.004f, 0.12f), new Material(new Color(0.1f, 0.1f, 0.1f), SurfacePattern.Stripes, 120f));
        b.Box("Frame", V(0, 0.008f, -0.08f), V(0.032f, 0.025f, 0.2f), chrome);
        b.Box("Grip", V(0, -0.055f, 0.01f), V(0.034f, 0.11f, 0.055f), Black(), V(-15, 0, 0));
        Trigger(b, -0.05f);
        Muzzle(b, -0.21f, 0.04f);
    }

    private static void SawnOff(ModelBuilder b)
    {
        b.Tube("BarrelL", V(-0.016f, 0.04f, -0.17f), 0.28f, 0.03f, Gunmetal());
        b.Tube("BarrelR", V(0.016f, 0.04f, -0.17f), 0.28f, 0.03f, Gunmetal());
        b.Box("Forend", V(0, 0.015f, -0.12f), V(0.05f, 0.03f, 0.12f), Wood());
        b.Box("Action", V(0, 0.035f, 0.0f), V(0.05f, 0.05f, 0.08f), Steel());
        b.Box("Grip", V(0, -0.02f, 0.07f), V(0.04f, 0.09f, 0.07f), Wood(), V(-35, 0, 0));
        Trigger(b, 0.0f);
        Muzzle(b, -0.31f, 0.04f);
    }

    private static void Knife(ModelBuilder b)
    {
        b.Box("Handle", V(0, 0, 0), V(0.03f, 0.03f, 0.11f), Grip());
        b.Box("Guard", V(0, 0.005f, -0.06f), V(0.035f, 0.05f, 0.01f), Steel());
        b.Box("Blade", V(0, 0.01f, -0.15f), V(0.006f, 0.035f, 0.17f), Steel());
        b.Part("Point", PrimitiveShape.Box, V(0, 0.0f, -0.24f), V(0.005f, 0.025f, 0.03f), Steel(), V(45, 0, 0));
        b.Box("Spine", V(0, 0.028f, -0.13f), V(0.007f, 0.004f, 0.13f), Gunmetal());
        b.Pivot("Tip", V(0, 0.0f, -0.26f));
    }

    private static void Machete(ModelBuilder b)
    {
        b.Box("Handle", V(0, 0, 0), V(0.03f, 0.035f, 0.12f), Wood());
        b.Box("Blade", V(0, 0.015f, -0.3f), V(0.005f, 0.06f, 0.48f), Steel());
        b.Box("BladeTip", V(0, 0.03f, -0.56f), V(0.005f, 0.07f, 0.06f), Steel(), V(-20, 0, 0));
        b.Box("Edge", V(0, -0.012f, -0.3f), V(0.006f, 0.006f, 0.46f), new Material(new Color(0.85f, 0.87f, 0.9f)));
        b.Pivot("Tip", V(0, 0.03f, -0.6f));
    }

    private static void Axe(ModelBuilder b)
    {
        b.Box("Haft", V(0, 0, -0.18f), V(0.032f, 0.035f, 0.5f), Wood());
        b.Box("Head", V(0, 0.04f, -0.42f), V(0.02f, 0.12f, 0.07f), Gunmetal());
        b.Box("Bit", V(0, 0.1f, -0.42f), V(0.008f, 0.06f, 0.12f), Steel());
        b.Box("Poll", V(0, -0.02f, -0.42f), V(0.03f, 0.03f, 0.05f), Gunmetal());
        b.Pivot("Tip", V(0, 0.12f, -0.42f));
    }

    private static void Bat(ModelBuilder b)
    {
        var wood = new Material(new Color(0.72f, 0.55f, 0.32f), SurfacePattern.Noise, 3f);
        b.Tube("Handle", V(0, 0, -0.05f), 0.25f, 0.03f, Grip());
        b.Part("Taper", PrimitiveShape.Cone, V(0, 0, -0.3f), V(0.06f, 0.25f, 0.06f), wood, V(-90, 0, 0));
        b.Tube("Barrel", V(0, 0, -0.55f), 0.3f, 0.07f, wood);
        b.Sphere("End", V(0, 0, -0.7f), V(0.07f, 0.07f, 0.04f), wood);
        b.Tube("Knob", V(0, 0, 0.08f), 0.02f, 0.05f, Black());
        for (var i = 0; i < 3; i++)
            b.Part("Nail" + (i + 1), PrimitiveShape.Box, V(0, 0.04f, -0.48f - i * 0.08f), V(0.004f, 0.04f, 0.004f), Steel(), V(0, 0, i * 60));
        b.Pivot("Tip", V(0, 0, -0.72f));
    }

    private static void Sledgehammer(ModelBuilder b)
    {
        b.Tube("Haft", V(0, 0, -0.25f), 0.62f, 0.035f, Wood());
        b.Box("Head", V(0, 0, -0.58f), V(0.09f, 0.2f, 0.09f), Gunmetal());
        b.Box("Band", V(0, 0, -0.58f), V(0.1f, 0.03f, 0.1f), new Material(new Color(0.95f, 0.75f, 0.1f), SurfacePattern.Stripes, 50f));
        b.Tube("Grip", V(0, 0, 0.02f), 0.12f, 0.04f, Grip());
        b.Pivot("Tip", V(0, 0.1f, -0.58f));
    }
}
