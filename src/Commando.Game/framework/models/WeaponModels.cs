/*
 * Builds the weapon models from primitives and marks the hands, sight line, muzzle or blade tip on
 * them with named empty pivots. A weapon is chosen by category and either a 1-based number or a
 * content key; both public Build overloads settle on a Row, and the private one creates the root
 * through ModelBuilder and runs the row's builder method on it. The builders share helpers for
 * grips, triggers, sights, magazines and stocks, which hang parts straight from the root. A row's
 * place in its table is its weapon number, so moving a row renumbers weapons. FlamethrowerNumber
 * is computed from primary during static initialisation, so primary must stay declared above it.
 */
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
    /// <summary>Empty children marking where the right hand grips, where the left hand holds and the line the
    /// sights are looked along.</summary>
    public const string HandR = "HandR", HandL = "HandL", HandLGrip = "HandLGrip", SightLine = "SightLine";

    /// <summary>The parts behind the grip that rest against the shoulder and cheek.</summary>
    public static readonly string[] StockParts = ["Stock", "CheekRest", "ButtPad", "FoldedStock", "StockPad"];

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

    /// <summary>
    /// Numbers run from 1 (pistol) to 5 (sawnoff). The voice is separate from the key and may be
    /// shared: heavypistol fires with the same "pistol" voice as the pistol. The builders named
    /// here place a right hand, a sight line and a muzzle, but no left-hand pivot.
    /// </summary>
    private static readonly Row[] secondary =
    [
        new("pistol", "Pistol", Pistol, "pistol"),
        new("revolver", "Revolver", Revolver, "magnum"),
        new("machinepistol", "MachinePistol", MachinePistol, "machine-pistol"),
        new("heavypistol", "HeavyPistol", HeavyPistol, "pistol"),
        new("sawnoff", "SawnOff", SawnOff, "sawn-off"),
    ];

    /// <summary>
    /// Rows returns this table for any category that is neither Primary nor Secondary. Its builders
    /// place a "Tip" pivot and a right hand, and no muzzle or sight line, so code that looks those
    /// up has to expect none here.
    /// </summary>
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

    /// <summary>
    /// The count is also the highest valid weapon number of the category, since numbers start at 1.
    /// </summary>
    public static int Count(WeaponCategory category) => Rows(category).Count;

    /// <summary>
    /// Read from the table itself, so adding a row raises the count with no second number to keep
    /// in step.
    /// </summary>
    public static int PrimaryCount => primary.Length;
    public static int SecondaryCount => secondary.Length;
    public static int MeleeCount => melee.Length;

    /// <summary>Primary weapon number of the flamethrower.</summary>
    public static readonly int FlamethrowerNumber = Array.FindIndex(primary, r => r.Key == "flamer") + 1;

    /// <summary>The model's name, e.g. "Shotgun" for primary 4; weapon numbers are 1-based.</summary>
    public static string NameOf(WeaponCategory category, int number)
    {
        // The number is clamped and never rejected: for primary, 0 gives row 0 ("AssaultRifle")
        // and 99 becomes 10, which gives row 9 ("Flamethrower"). The tables must not be empty,
        // because Math.Clamp throws when its maximum is below its minimum.
        var rows = Rows(category);
        return rows[Math.Clamp(number, 1, rows.Count) - 1].Name;
    }

    /// <summary>The row of a content key of the category, or null when the category has no such weapon.</summary>
    public static Row? Find(WeaponCategory category, string key)
    {
        // Content may write a key with outer spaces or capitals: " Rifle " becomes "rifle". The
        // comparison below is exact, so the keys in the tables must themselves be lower case and
        // without outer spaces. A null key throws here.
        key = key.Trim().ToLowerInvariant();
        // The first match wins, so a key repeated within one table would leave the later row
        // reachable by number only.
        foreach (var row in Rows(category))
            if (row.Key == key) return row;
        // Nothing is logged here; the caller decides what a missing key means, as the key overload
        // of Build does with its fallback.
        return null;
    }

    /// <summary>
    /// Builds weapon <paramref name="number"/> of a category under <paramref name="parent"/> and returns its root.
    /// A number out of range is logged and the category's first weapon is built instead.
    /// </summary>
    /// <param name="viewModel">Drawn as the weapon in hand (over the world); false to stand it in the world.</param>
    public static GameObject Build(WeaponCategory category, int number, Transform parent, bool viewModel = true)
    {
        // The check has to come before the lookup below, where number 0 would index row -1 and
        // throw.
        if (number < 1 || number > Count(category))
        {
            // The log is reached through the parent's runtime, so the parent must be an object
            // that is already part of one.
            parent.gameObject.Runtime.Log.Warn($"There is no {category} weapon {number}; the first one is shown");
            number = 1;
        }
        // Number n is row n - 1. The Row argument selects the private overload, so this does not
        // call itself again.
        return Build(Rows(category)[number - 1], parent, viewModel);
    }

    /// <summary>
    /// Builds the model a weapon's data names by its key. A key that is not one of the category's is logged and the
    /// category's first weapon is built.
    /// </summary>
    public static GameObject Build(WeaponCategory category, string model, Transform parent, bool viewModel = true)
    {
        // The pattern both tests for null and names the row, so a known key goes straight to its
        // builder without passing through a number.
        if (Find(category, model) is { } row) return Build(row, parent, viewModel);
        parent.gameObject.Runtime.Log.Warn($"There is no weapon model '{model}'; the first {category} weapon is shown");
        // Number 1 passes the other overload's range check, so an unknown key logs one warning and
        // not two.
        return Build(category, 1, parent, viewModel);
    }

    /// <summary>
    /// Both public overloads end here. No castShadow is passed on, so ModelBuilder's default of
    /// false holds and the weapon's parts cast no shadow, even when viewModel is false and the
    /// weapon stands in the world.
    /// </summary>
    private static GameObject Build(Row row, Transform parent, bool viewModel)
    {
        // The root is made first because the row's builder needs something to hang its parts on;
        // it takes the row's model name, not its key.
        var b = ModelBuilder.Under(parent, row.Name, viewModel);
        // This calls the delegate stored in the row, such as Shotgun, and not one of the Build
        // methods of this class.
        row.Build(b);
        return b.Root.gameObject;
    }

    /// <summary>
    /// Keeps the long part lists readable; a position is read as right, up and back, so a negative
    /// z lies ahead of the hand.
    /// </summary>
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// The z is negative and should lie at or just past the front of the last barrel part, at the
    /// barrel's own height, so that shots leave along its axis. The default y of 0.04 suits only
    /// guns whose barrel lies there; most callers with another barrel height pass their own.
    /// </summary>
    private static void Muzzle(ModelBuilder b, float z, float y = 0.04f) => b.Pivot("Muzzle", V(0, y, z));

    /// <summary>Where the right hand closes: on the grip, its fingers wrapping the grip's axis (the pivot's Y).</summary>
    private static void RightHand(ModelBuilder b, Vector3 at, float tilt) => b.Pivot(HandR, at, euler: V(tilt, 0, 0));

    /// <summary>Where the left hand holds: under a fore-end, its fingers curling up its left side.</summary>
    private static void LeftHand(ModelBuilder b, Vector3 at, float tilt = 0f) => b.Pivot(HandL, at, euler: V(tilt, 0, 0));

    /// <summary>Where the left hand wraps an upright fore-grip, as the right wraps its grip.</summary>
    private static void LeftGrip(ModelBuilder b, Vector3 at, float tilt) => b.Pivot(HandLGrip, at, euler: V(tilt, 0, 0));

    /// <summary>The pistol grip of a long gun, with the right hand's place on it.</summary>
    private static void PistolGrip(ModelBuilder b, Material m, float z = 0.02f)
    {
        // The negative tilt swings the lower end back towards the shooter. Half the grip's 0.12
        // height turned by -15 degrees reaches 0.058 down and 0.016 back.
        b.Bevel("Grip", V(0, -0.07f, z), V(0.032f, 0.12f, 0.045f), m, V(-15, 0, 0));
        // Placed at the tilted grip's lower end: -0.07 - 0.058 = -0.128 in height and z + 0.016 in
        // depth. A change to the grip's height or tilt has to be worked through here as well.
        b.Box("GripCap", V(0, -0.128f, z + 0.016f), V(0.036f, 0.01f, 0.05f), Black(), V(-15, 0, 0));
        // Uses the grip's own centre and tilt, so the fingers close round the grip's axis.
        // Builders that call this helper must not add a second right hand.
        RightHand(b, V(0, -0.07f, z), -15);
    }

    /// <summary>
    /// All three parts are placed relative to z, so a gun whose grip sits further back passes a
    /// larger z. With the default grip at 0.02 and trigger at -0.03 the trigger is 0.05 ahead of
    /// the hand; the sniper rifle keeps that gap with 0.07 and 0.02.
    /// </summary>
    private static void Trigger(ModelBuilder b, float z = -0.03f)
    {
        b.Box("TriggerGuard", V(0, -0.038f, z - 0.005f), V(0.012f, 0.008f, 0.075f), Black());
        // Closes the front of the guard: it reaches down to -0.037, just into the bar below, whose
        // top is at -0.034, so no gap shows between them.
        b.Box("GuardFront", V(0, -0.022f, z - 0.04f), V(0.012f, 0.03f, 0.008f), Black());
        // The half turn about X puts the wedge's flat base on top and its upright face to the
        // front, so the trigger hangs from the receiver.
        b.Wedge("Trigger", V(0, -0.018f, z + 0.005f), V(0.006f, 0.028f, 0.012f), Worn(), V(180, 0, 0));
    }

    /// <summary>Open sights: a notched rear sight and a post under a hood at the front.</summary>
    private static void IronSights(ModelBuilder b, float y, float rearZ, float frontZ)
    {
        // The y passed in is the surface the sights stand on: half the sight's 0.014 height is
        // added, so its underside rests exactly at y. The assault rifle passes 0.082, the top of
        // its rail (0.076 plus half of 0.012).
        b.Box("RearSight", V(0, y + 0.007f, rearZ), V(0.026f, 0.014f, 0.03f), Black());
        // The two ears form the notch: centred 0.009 to either side and 0.006 wide, they leave a
        // gap of 0.012, wide enough for the 0.005 front post to show in it.
        b.Box("RearEarL", V(-0.009f, y + 0.02f, rearZ), V(0.006f, 0.014f, 0.024f), Black());
        b.Box("RearEarR", V(0.009f, y + 0.02f, rearZ), V(0.006f, 0.014f, 0.024f), Black());
        // The half turn about Y puts the ramp's low end towards the shooter, so it rises to the
        // post.
        b.Wedge("FrontSightBase", V(0, y + 0.008f, frontZ), V(0.02f, 0.016f, 0.03f), Black(), V(0, 180, 0));
        b.Box("FrontSight", V(0, y + 0.024f, frontZ), V(0.005f, 0.02f, 0.005f), Worn());
        // The line starts at the rear sight and runs 0.001 below the tops of the ears, which end
        // at y + 0.027. For the assault rifle that is 0.082 + 0.026 = 0.108.
        b.Pivot(SightLine, V(0, y + 0.026f, rearZ));
    }

    /// <summary>A box magazine with its floor plate, leaning forward by <paramref name="tilt"/> degrees.</summary>
    private static void Magazine(ModelBuilder b, Vector3 at, Vector3 size, float tilt, Material m, string name = "Magazine")
    {
        // A positive tilt swings the lower end forward and a negative one swings it back, as in
        // the machine pistol, whose magazine follows its grip.
        b.Bevel(name, at, size, m, V(tilt, 0, 0));
        // Finds the middle of the tilted magazine's underside by turning the offset of half its
        // height. For the assault rifle, 0.065 down at 12 degrees becomes about 0.064 down and
        // 0.014 forward, so the plate lands near (0, -0.149, -0.164). Without the turn the plate
        // would sit behind the magazine's end.
        var down = Vector3.Transform(new Vector3(0, -size.Y / 2, 0), ModelBuilder.Euler(V(tilt, 0, 0)));
        // The plate's name is made from the magazine's, so a gun with two magazine pieces can tell
        // them apart. It stands out 0.003 at each side and 0.005 at front and back.
        b.Box(name + "Plate", at + down, V(size.X + 0.006f, 0.01f, size.Z + 0.01f), Black(), V(tilt, 0, 0));
    }

    /// <summary>A fixed stock: the body, a cheek rest on top and a rubber butt pad at the shoulder.</summary>
    private static void Stock(ModelBuilder b, Vector3 at, Vector3 size, Material m, float tilt = 0f)
    {
        // The three part names used in this helper are listed in StockParts; renaming one here
        // means renaming it there too.
        b.Bevel("Stock", at, size, m, V(tilt, 0, 0));
        // Half the stock's height plus half the rest's 0.016 lays it on the upper face. The offset
        // is along the model's axes and is not turned with the tilt, which stays close enough for
        // tilts of a few degrees.
        b.Wedge("CheekRest", at + V(0, size.Y * 0.5f + 0.008f, -size.Z * 0.1f), V(size.X * 0.85f, 0.016f, size.Z * 0.7f), m, V(tilt, 0, 0));
        // The sine follows the rear end of a tilted stock. For the shotgun, length 0.28 at -6
        // degrees gives 0.28 * 0.105 * 0.5, so the pad rises about 0.015; with no tilt the term is
        // zero. Half the pad's 0.016 thickness then sets it against the stock's end.
        b.Box("ButtPad", at + V(0, -size.Z * MathF.Sin(tilt * MathF.PI / 180f) * 0.5f, size.Z * 0.5f + 0.008f), V(size.X + 0.004f, size.Y + 0.01f, 0.016f), Rubber(), V(tilt, 0, 0));
    }

    /// <summary>A muzzle device: a tapered flash hider with a bare crown.</summary>
    private static void FlashHider(ModelBuilder b, float y, float z, float diameter)
    {
        // The body is 0.06 long and centred on z, so its narrow end is at z - 0.03 and its rear at
        // z + 0.03. Callers choose z so that the rear overlaps the barrel.
        b.TaperTube("FlashHider", V(0, y, z), 0.06f, diameter, Black());
        // The tapered tip is 0.6 of the diameter, so 0.62 just covers it. The crown begins where
        // the tip ends and reaches z - 0.036, which is the figure to clear when placing the
        // muzzle.
        b.Tube("Crown", V(0, y, z - 0.033f), 0.006f, diameter * 0.62f, Worn());
    }

    /// <summary>
    /// Barrel, flash hider and muzzle share the height 0.045, so they lie on one axis; raising one
    /// means raising them all.
    /// </summary>
    private static void AssaultRifle(ModelBuilder b)
    {
        var metal = Gunmetal();
        var poly = Black();
        b.Bevel("UpperReceiver", V(0, 0.045f, -0.08f), V(0.048f, 0.05f, 0.3f), metal);
        // Shade 0.85 multiplies each colour channel, red from 0.25 to about 0.21, to set this half
        // apart from the upper one. The two halves overlap by about 0.005 in height, so no seam
        // opens between them.
        b.Bevel("LowerReceiver", V(0, 0.008f, -0.06f), V(0.044f, 0.035f, 0.22f), Gunmetal(0.85f));
        b.Box("MagWell", V(0, -0.02f, -0.14f), V(0.04f, 0.035f, 0.07f), Gunmetal(0.85f));
        b.Box("ChargingHandle", V(0, 0.072f, 0.06f), V(0.03f, 0.008f, 0.03f), Worn());
        b.Box("Rail", V(0, 0.076f, -0.1f), V(0.024f, 0.012f, 0.28f), Rail());
        b.Bevel("Handguard", V(0, 0.045f, -0.36f), V(0.058f, 0.062f, 0.26f), new Material(new Color(0.14f, 0.14f, 0.15f), SurfacePattern.Grid, 30f) { surface = SurfaceKind.Polymer });
        b.Box("HandguardRail", V(0, 0.08f, -0.36f), V(0.022f, 0.01f, 0.24f), Rail());
        // Runs from -0.46 to -0.70. The flash hider begins at -0.69, inside the barrel's end, and
        // its crown stops at -0.756, just short of the muzzle at -0.76.
        b.Tube("Barrel", V(0, 0.045f, -0.58f), 0.24f, 0.018f, metal);
        b.Box("GasBlock", V(0, 0.05f, -0.51f), V(0.026f, 0.028f, 0.02f), poly);
        IronSights(b, 0.082f, 0.03f, -0.47f);
        FlashHider(b, 0.045f, -0.72f, 0.03f);
        Magazine(b, V(0, -0.085f, -0.15f), V(0.028f, 0.13f, 0.062f), 12, Tan());
        PistolGrip(b, poly);
        Trigger(b);
        // Bridges the receiver, which ends at 0.07, and the stock, which begins at 0.175; the tube
        // spans 0.05 to 0.21 and so enters both.
        b.Tube("BufferTube", V(0, 0.045f, 0.13f), 0.16f, 0.03f, metal);
        Stock(b, V(0, 0.03f, 0.25f), V(0.044f, 0.075f, 0.15f), poly);
        // The handguard's underside is at 0.014 (0.045 minus half of 0.062), so the hand is placed
        // just below it.
        LeftHand(b, V(0, 0.008f, -0.38f));
        Muzzle(b, -0.76f, 0.045f);
    }

    /// <summary>
    /// The body doubles as the stock, so the Stock helper is not used. Of the rear parts, just the
    /// butt pad carries a name from StockParts.
    /// </summary>
    private static void Carbine(ModelBuilder b)
    {
        // Bullpup: the magazine sits behind the grip, so the whole gun is short.
        var body = Olive();
        b.Bevel("Body", V(0, 0.03f, 0.02f), V(0.06f, 0.1f, 0.52f), body);
        b.Bevel("Cheek", V(0, 0.075f, 0.17f), V(0.05f, 0.02f, 0.2f), Black());
        b.Box("CarryHandle", V(0, 0.118f, -0.06f), V(0.026f, 0.024f, 0.3f), Black());
        // Turned half round so that its upright face looks forward, mirroring the rear support,
        // which keeps the wedge's usual direction.
        b.Wedge("HandleFront", V(0, 0.093f, -0.2f), V(0.02f, 0.03f, 0.03f), Black(), V(0, 180, 0));
        b.Wedge("HandleRear", V(0, 0.093f, 0.08f), V(0.02f, 0.03f, 0.03f), Black());
        b.Box("HandleSight", V(0, 0.134f, 0.06f), V(0.012f, 0.01f, 0.02f), Worn());
        b.Pivot(SightLine, V(0, 0.135f, 0.06f));
        b.Bevel("Nose", V(0, 0.04f, -0.27f), V(0.05f, 0.07f, 0.06f), Black());
        b.Tube("Barrel", V(0, 0.045f, -0.39f), 0.2f, 0.02f, Gunmetal());
        FlashHider(b, 0.045f, -0.5f, 0.03f);
        b.Bevel("ForeGrip", V(0, -0.045f, -0.19f), V(0.04f, 0.08f, 0.05f), body, V(10, 0, 0));
        // Lies on the left face: the body's side is at -0.031 + 0.001 = -0.03, so the thin plate
        // stands 0.002 proud of it and does not share its surface.
        b.Box("EjectionPort", V(-0.031f, 0.04f, 0.14f), V(0.002f, 0.025f, 0.07f), Black());
        Magazine(b, V(0, -0.065f, 0.15f), V(0.03f, 0.12f, 0.06f), 8, Black());
        b.Bevel("Grip", V(0, -0.06f, -0.04f), V(0.032f, 0.11f, 0.045f), body, V(-12, 0, 0));
        // PistolGrip is not used because this grip is lighter in tilt, at -12 degrees; the hand
        // has to repeat that tilt to stay on the grip's axis.
        RightHand(b, V(0, -0.065f, -0.04f), -12);
        Trigger(b, -0.08f);
        // The body ends at 0.28 (0.02 plus half of 0.52), and the pad begins exactly there.
        b.Box("ButtPad", V(0, 0.02f, 0.29f), V(0.064f, 0.11f, 0.02f), Rubber());
        // The fore-grip is upright, so the hand wraps it and does not cradle a fore-end. The tilt
        // of 10 repeats the fore-grip's.
        LeftGrip(b, V(0, -0.05f, -0.19f), 10);
        Muzzle(b, -0.53f, 0.045f);
    }

    /// <summary>
    /// The front is a chain on the axis y = 0.04: the barrel ends at -0.28 where the suppressor
    /// begins, the suppressor ends at -0.46, its cap at -0.466 and the muzzle is at -0.47. Changing
    /// one length moves all that follow.
    /// </summary>
    private static void Smg(ModelBuilder b)
    {
        var metal = Gunmetal();
        b.Bevel("Receiver", V(0, 0.04f, -0.08f), V(0.052f, 0.07f, 0.26f), metal);
        b.Box("Rail", V(0, 0.08f, -0.08f), V(0.022f, 0.01f, 0.2f), Rail());
        b.Box("CockingTube", V(-0.03f, 0.06f, -0.12f), V(0.01f, 0.014f, 0.12f), Worn());
        b.Tube("Barrel", V(0, 0.04f, -0.24f), 0.08f, 0.026f, Black());
        b.Tube("Suppressor", V(0, 0.04f, -0.37f), 0.18f, 0.042f, new Material(new Color(0.12f, 0.12f, 0.13f), SurfacePattern.Noise, 8f) { surface = SurfaceKind.Metal });
        b.Tube("SuppressorCap", V(0, 0.04f, -0.462f), 0.008f, 0.036f, Worn());
        // With tilt 0 the turned offset points straight down, so the floor plate sits directly
        // below the magazine.
        Magazine(b, V(0, -0.09f, -0.13f), V(0.026f, 0.17f, 0.035f), 0, Black());
        b.Bevel("Grip", V(0, -0.07f, 0.02f), V(0.032f, 0.12f, 0.045f), Grip(), V(-15, 0, 0));
        RightHand(b, V(0, -0.07f, 0.02f), -15);
        Trigger(b);
        // Folded along the receiver's right side: its inner face is at 0.03, clear of the
        // receiver's side at 0.026. It and its pad use their own names from StockParts, as no
        // fixed stock is built.
        b.Box("FoldedStock", V(0.034f, 0.02f, 0.1f), V(0.008f, 0.05f, 0.2f), Steel());
        b.Box("StockPad", V(0.034f, 0.0f, 0.2f), V(0.014f, 0.08f, 0.02f), Rubber());
        b.Bevel("Sight", V(0, 0.097f, -0.04f), V(0.028f, 0.025f, 0.05f), Black());
        b.Part("SightGlass", PrimitiveShape.Box, V(0, 0.1f, -0.066f), V(0.02f, 0.016f, 0.002f), Lit(new Color(0.25f, 0.5f, 0.45f), 0.3f));
        // Set at the glass's front face and at the same x and y as the sight line, so the dot
        // appears where the gun is aimed. Glass, dot and pivot share the height 0.1 and have to
        // move together.
        b.Sphere("SightDot", V(0, 0.1f, -0.067f), V(0.003f, 0.003f, 0.001f), Glow(new Color(1f, 0.2f, 0.15f)));
        b.Pivot(SightLine, V(0, 0.1f, -0.04f));
        // Held by the magazine's well in front of the trigger guard.
        LeftHand(b, V(0, -0.005f, -0.16f));
        Muzzle(b, -0.47f, 0.04f);
    }

    /// <summary>
    /// Barrel and tube magazine lie one above the other, at 0.066 and 0.028. The muzzle takes the
    /// barrel's height and sits 0.01 past its end at -0.73.
    /// </summary>
    private static void Shotgun(ModelBuilder b)
    {
        var wood = Wood();
        b.Bevel("Receiver", V(0, 0.045f, -0.02f), V(0.05f, 0.072f, 0.2f), Gunmetal());
        b.Box("EjectionPort", V(0.026f, 0.055f, -0.03f), V(0.002f, 0.025f, 0.07f), Black());
        b.Box("LoadingGate", V(0, 0.008f, -0.04f), V(0.03f, 0.004f, 0.08f), Worn());
        b.Tube("Barrel", V(0, 0.066f, -0.42f), 0.62f, 0.03f, Gunmetal());
        b.Box("Rib", V(0, 0.084f, -0.42f), V(0.01f, 0.006f, 0.6f), Black());
        b.Tube("TubeMagazine", V(0, 0.028f, -0.38f), 0.54f, 0.028f, Black());
        b.Tube("MagazineCap", V(0, 0.028f, -0.66f), 0.03f, 0.032f, Worn());
        // Reaches from 0.027 to 0.067, from the tube's axis up to the barrel's, so both ends are
        // buried in what they join.
        b.Box("BarrelClamp", V(0, 0.047f, -0.6f), V(0.012f, 0.04f, 0.018f), Black());
        // Grooved pump: wood with dark bands.
        b.Bevel("Pump", V(0, 0.028f, -0.36f), V(0.055f, 0.052f, 0.17f), new Material(wood.color, SurfacePattern.Stripes, 60f) { surface = SurfaceKind.Polymer });
        // Its underside is at 0.087, exactly the top of the rib, and it stands at the rib's front
        // end.
        b.Box("Bead", V(0, 0.092f, -0.72f), V(0.008f, 0.01f, 0.008f), Steel());
        b.Pivot(SightLine, V(0, 0.09f, 0.0f));
        b.Bevel("Grip", V(0, -0.02f, 0.1f), V(0.04f, 0.08f, 0.08f), wood, V(-25, 0, 0));
        // The hand lies a little lower and further back than the grip part and leans 5 degrees
        // more; it is set by itself, so moving the grip does not move it.
        RightHand(b, V(0, -0.035f, 0.11f), -30);
        Stock(b, V(0, -0.015f, 0.3f), V(0.05f, 0.1f, 0.28f), wood, -6);
        Trigger(b, 0.02f);
        // Shares the pump's z of -0.36 and lies just under its lower face, so the hand holds the
        // middle of the pump.
        LeftHand(b, V(0, 0.0f, -0.36f));
        Muzzle(b, -0.74f, 0.066f);
    }

    /// <summary>
    /// Aimed through the scope, so IronSights is not called. The scope's tube, its eyepiece, its
    /// lens and the sight line share the height 0.12; a change of scope height has to reach them
    /// all.
    /// </summary>
    private static void SniperRifle(ModelBuilder b)
    {
        var body = Tan();
        b.Bevel("Receiver", V(0, 0.045f, -0.05f), V(0.048f, 0.06f, 0.3f), Gunmetal());
        Stock(b, V(0, 0.01f, 0.27f), V(0.05f, 0.11f, 0.28f), body);
        b.Wedge("Thumbhole", V(0, -0.04f, 0.13f), V(0.046f, 0.03f, 0.08f), body, V(180, 0, 0));
        b.Bevel("Forend", V(0, 0.02f, -0.32f), V(0.055f, 0.06f, 0.3f), body);
        b.Box("ForendGrip", V(0, -0.011f, -0.32f), V(0.057f, 0.004f, 0.2f), new Material(new Color(0.3f, 0.26f, 0.2f), SurfacePattern.Grid, 80f) { surface = SurfaceKind.Polymer });
        // Narrows from 0.028 to 0.6 of that, about 0.017, at -0.93. The brake begins at -0.92 and
        // hides the join.
        b.TaperTube("Barrel", V(0, 0.045f, -0.68f), 0.5f, 0.028f, Gunmetal());
        b.Bevel("MuzzleBrake", V(0, 0.045f, -0.95f), V(0.04f, 0.03f, 0.06f), Black());
        b.Box("BrakePort", V(0, 0.045f, -0.95f), V(0.042f, 0.012f, 0.012f), Rubber());
        b.Tube("Scope", V(0, 0.12f, -0.06f), 0.3f, 0.04f, Black());
        b.TaperTube("ScopeBell", V(0, 0.12f, -0.25f), 0.1f, 0.058f, Black());
        b.Tube("Turret", V(0, 0.145f, -0.05f), 0.02f, 0.028f, Gunmetal());
        // A column stands along Y; rolling it 90 degrees about Z lays it along X, out of the
        // scope's right side. Its inner end at 0.017 is inside the scope's radius of 0.02.
        b.Column("Windage", V(0.026f, 0.12f, -0.05f), 0.018f, 0.026f, Gunmetal(), V(0, 0, 90));
        b.Tube("Eyepiece", V(0, 0.12f, 0.11f), 0.05f, 0.05f, Black());
        b.Tube("EyeCup", V(0, 0.12f, 0.14f), 0.012f, 0.054f, Rubber());
        // Part is called directly for a thin disc: a cylinder's length is its Y size, here 0.005,
        // and the 90 degree turn about X makes the flat face look along the barrel.
        b.Part("Lens", PrimitiveShape.Cylinder, V(0, 0.12f, -0.302f), V(0.045f, 0.005f, 0.045f), Lit(new Color(0.2f, 0.45f, 0.6f), 0.3f), V(90, 0, 0));
        b.Box("ScopeRingFront", V(0, 0.1f, -0.14f), V(0.022f, 0.035f, 0.016f), Black());
        b.Box("ScopeRingRear", V(0, 0.1f, 0.03f), V(0.022f, 0.035f, 0.016f), Black());
        b.Pivot(SightLine, V(0, 0.12f, -0.06f));
        b.Box("BoltHandle", V(0.04f, 0.05f, 0.05f), V(0.045f, 0.012f, 0.012f), Worn());
        b.Sphere("BoltKnob", V(0.064f, 0.05f, 0.05f), V(0.02f, 0.02f, 0.02f), Black());
        // The 25 degree pitch swings the lower end of the leg forward by about 0.034. The two legs
        // mirror each other in x and in the sign of the roll.
        b.Box("BipodL", V(-0.03f, -0.06f, -0.45f), V(0.012f, 0.16f, 0.012f), Black(), V(25, 0, 8));
        b.Box("BipodR", V(0.03f, -0.06f, -0.45f), V(0.012f, 0.16f, 0.012f), Black(), V(25, 0, -8));
        Magazine(b, V(0, -0.03f, -0.1f), V(0.034f, 0.07f, 0.07f), 0, Black());
        // Grip, hand and trigger all sit 0.05 further back than the defaults of PistolGrip and
        // Trigger, which keeps their distance to each other.
        b.Bevel("Grip", V(0, -0.07f, 0.07f), V(0.032f, 0.12f, 0.045f), body, V(-15, 0, 0));
        RightHand(b, V(0, -0.07f, 0.07f), -15);
        Trigger(b, 0.02f);
        LeftHand(b, V(0, -0.012f, -0.3f));
        Muzzle(b, -0.99f, 0.045f);
    }

    private static void Lmg(ModelBuilder b)
    {
        var metal = Gunmetal();
        b.Bevel("Receiver", V(0, 0.04f, -0.06f), V(0.07f, 0.09f, 0.38f), metal);
        b.Bevel("FeedCover", V(0, 0.095f, -0.1f), V(0.072f, 0.025f, 0.2f), Black());
        b.Box("CoverLatch", V(0, 0.1f, 0.01f), V(0.04f, 0.012f, 0.02f), Worn());
        b.Tube("Barrel", V(0, 0.04f, -0.5f), 0.5f, 0.032f, Black());
        // A wider sleeve over the rear of the barrel: 0.05 across against 0.032, from -0.25 to
        // -0.55, so the barrel shows bare in front of it.
        b.Tube("HeatShield", V(0, 0.045f, -0.4f), 0.3f, 0.05f, new Material(new Color(0.22f, 0.22f, 0.24f), SurfacePattern.Hex, 60f) { surface = SurfaceKind.Metal });
        FlashHider(b, 0.04f, -0.73f, 0.04f);
        b.Box("CarryHandle", V(0, 0.12f, -0.3f), V(0.02f, 0.014f, 0.12f), Black());
        b.Box("HandleFront", V(0, 0.1f, -0.35f), V(0.014f, 0.03f, 0.012f), Black());
        b.Box("HandleRear", V(0, 0.1f, -0.25f), V(0.014f, 0.03f, 0.012f), Black());
        // 0.108 is just above the feed cover's top at 0.1075. The resulting sight line at 0.134
        // clears the carry handle, whose top is at 0.127; a taller handle would block the view.
        IronSights(b, 0.108f, -0.01f, -0.66f);
        b.Bevel("Drum", V(0.0f, -0.09f, -0.1f), V(0.11f, 0.13f, 0.14f), Olive());
        // Rolled onto its side to form a round plate on the drum's right face, with its inner half
        // sunk into the drum.
        b.Column("DrumCap", V(0.06f, -0.09f, -0.1f), 0.02f, 0.1f, Black(), V(0, 0, 90));
        b.Box("Belt", V(0.045f, 0.03f, -0.1f), V(0.02f, 0.05f, 0.06f), new Material(new Color(0.7f, 0.55f, 0.2f), SurfacePattern.Stripes, 120f) { surface = SurfaceKind.Metal });
        b.Box("BipodL", V(-0.035f, -0.07f, -0.62f), V(0.012f, 0.18f, 0.012f), Black(), V(20, 0, 10));
        b.Box("BipodR", V(0.035f, -0.07f, -0.62f), V(0.012f, 0.18f, 0.012f), Black(), V(20, 0, -10));
        Stock(b, V(0, 0.02f, 0.26f), V(0.05f, 0.1f, 0.22f), Black());
        b.Bevel("Grip", V(0, -0.07f, 0.07f), V(0.034f, 0.12f, 0.046f), Grip(), V(-15, 0, 0));
        RightHand(b, V(0, -0.07f, 0.07f), -15);
        Trigger(b, 0.02f);
        LeftHand(b, V(0, 0.015f, -0.38f));
        Muzzle(b, -0.76f, 0.04f);
    }

    private static void BattleRifle(ModelBuilder b)
    {
        var wood = Wood();
        b.Bevel("Receiver", V(0, 0.04f, -0.06f), V(0.05f, 0.065f, 0.3f), Gunmetal());
        // Shade 1.2 lightens the steel, red from 0.25 to 0.30, so the cover stands out from the
        // receiver below it.
        b.Bevel("DustCover", V(0, 0.08f, -0.04f), V(0.045f, 0.02f, 0.24f), Gunmetal(1.2f));
        b.Box("ChargingHandle", V(-0.03f, 0.06f, -0.12f), V(0.012f, 0.014f, 0.03f), Worn());
        b.Bevel("Handguard", V(0, 0.04f, -0.32f), V(0.055f, 0.06f, 0.22f), wood);
        b.Box("HandguardBand", V(0, 0.04f, -0.43f), V(0.058f, 0.064f, 0.012f), Black());
        b.Tube("GasTube", V(0, 0.085f, -0.34f), 0.24f, 0.02f, Gunmetal());
        b.Tube("Barrel", V(0, 0.035f, -0.56f), 0.3f, 0.02f, Gunmetal());
        // 0.09 is the top of the dust cover (0.08 plus half of 0.02). The front sight's z of -0.66
        // is repeated by the tower below, so the two have to move together.
        IronSights(b, 0.09f, 0.06f, -0.66f);
        b.Box("FrontSightTower", V(0, 0.06f, -0.66f), V(0.014f, 0.05f, 0.015f), Black());
        FlashHider(b, 0.035f, -0.71f, 0.032f);
        // The curved magazine is two pieces leaning further forward the lower they go.
        var mag = new Material(new Color(0.38f, 0.2f, 0.09f), SurfacePattern.Stripes, 40f) { surface = SurfaceKind.Polymer };
        // Half its 0.1 height at 15 degrees puts its lower end near y -0.108, z -0.153. The lower
        // piece's upper end comes out near y -0.106, z -0.159, so the pieces meet. Changing either
        // tilt or height means working out this join again.
        b.Bevel("Magazine", V(0, -0.06f, -0.14f), V(0.034f, 0.1f, 0.06f), mag, V(15, 0, 0));
        // Only this piece goes through the Magazine helper, because a floor plate belongs at the
        // bottom alone. The name of its own also names its plate "MagazineLowPlate".
        Magazine(b, V(0, -0.14f, -0.18f), V(0.034f, 0.08f, 0.06f), 32, mag, "MagazineLow");
        Stock(b, V(0, 0.0f, 0.26f), V(0.045f, 0.1f, 0.26f), wood, -8);
        PistolGrip(b, Black());
        Trigger(b);
        LeftHand(b, V(0, 0.01f, -0.32f));
        Muzzle(b, -0.74f, 0.035f);
    }

    /// <summary>
    /// The tube is centred at height 0.08, and the bands, warhead and muzzle share that axis. The
    /// muzzle at -0.8 lies within the warhead's front end, which reaches -0.81.
    /// </summary>
    private static void Launcher(ModelBuilder b)
    {
        var tube = Olive();
        b.Tube("Tube", V(0, 0.08f, -0.15f), 1.0f, 0.11f, tube);
        b.Tube("BandFront", V(0, 0.08f, -0.42f), 0.03f, 0.116f, new Material(new Color(0.85f, 0.7f, 0.15f), SurfacePattern.Stripes, 60f));
        b.Tube("BandRear", V(0, 0.08f, 0.16f), 0.03f, 0.116f, Black());
        b.Tube("FrontRing", V(0, 0.08f, -0.64f), 0.06f, 0.125f, Black());
        b.TaperTube("RearBell", V(0, 0.08f, 0.38f), 0.1f, 0.15f, Black());
        // The -90 degree turn about X brings the shape's own +Y to the front (-Z), the same turn
        // TaperTube gives its narrow end.
        b.Part("Warhead", PrimitiveShape.Cone, V(0, 0.08f, -0.74f), V(0.1f, 0.14f, 0.1f), new Material(new Color(0.3f, 0.36f, 0.25f)) { surface = SurfaceKind.Metal }, V(-90, 0, 0));
        b.Tube("WarheadNeck", V(0, 0.08f, -0.68f), 0.03f, 0.06f, Worn());
        b.Bevel("Sight", V(-0.075f, 0.14f, -0.2f), V(0.04f, 0.06f, 0.1f), Black());
        b.Box("SightArm", V(-0.045f, 0.13f, -0.2f), V(0.03f, 0.012f, 0.04f), Black());
        b.Part("SightLens", PrimitiveShape.Box, V(-0.075f, 0.145f, -0.252f), V(0.03f, 0.04f, 0.005f), Glow(new Color(1f, 0.3f, 0.2f)));
        b.Tube("SightHood", V(-0.075f, 0.145f, -0.27f), 0.04f, 0.045f, Rubber());
        b.Bevel("ForeGrip", V(0, -0.04f, -0.3f), V(0.035f, 0.1f, 0.045f), Black(), V(-10, 0, 0));
        b.Bevel("Grip", V(0, -0.07f, 0.02f), V(0.034f, 0.12f, 0.045f), Black(), V(-15, 0, 0));
        RightHand(b, V(0, -0.07f, 0.02f), -15);
        Trigger(b);
        b.Bevel("Shoulder", V(0, 0.0f, 0.18f), V(0.05f, 0.06f, 0.16f), Rubber());
        // Aimed through the sight on the tube's left, so the tube rides beside the eye, not under it.
        b.Pivot(SightLine, V(-0.075f, 0.145f, -0.2f));
        // Repeats the fore-grip's tilt of -10 degrees and sits 0.005 below its centre.
        LeftGrip(b, V(0, -0.045f, -0.3f), -10);
        Muzzle(b, -0.8f, 0.08f);
    }

    private static void PlasmaRifle(ModelBuilder b)
    {
        var shell = new Material(new Color(0.75f, 0.78f, 0.8f), SurfacePattern.Panels, 12f) { surface = SurfaceKind.Polymer };
        var glow = Glow(new Color(0.2f, 0.85f, 1f));
        b.Bevel("Body", V(0, 0.05f, -0.1f), V(0.07f, 0.09f, 0.42f), shell);
        // Rolled half round about Z, the wedge keeps its low end in front but has its flat side on
        // top, so the nose slopes up from below. It begins at -0.31, where the body ends.
        b.Wedge("Nose", V(0, 0.05f, -0.34f), V(0.068f, 0.088f, 0.06f), shell, V(0, 0, 180));
        b.Bevel("Spine", V(0, 0.105f, -0.1f), V(0.03f, 0.02f, 0.38f), Black());
        // Each ring is 0.06 further forward and 0.01 narrower: Coil1 is at -0.38 with diameter
        // 0.085, Coil2 at -0.44 with 0.075 and Coil3 at -0.50 with 0.065. Even the last is wider
        // than the 0.035 emitter that runs through it, so it stays visible.
        for (var i = 0; i < 3; i++)
            b.Tube("Coil" + (i + 1), V(0, 0.05f, -0.38f - i * 0.06f), 0.03f, 0.085f - i * 0.01f, glow);
        b.Tube("Emitter", V(0, 0.05f, -0.5f), 0.2f, 0.035f, Gunmetal());
        b.TaperTube("EmitterTip", V(0, 0.05f, -0.61f), 0.04f, 0.05f, Black());
        b.Bevel("Cell", V(0, -0.05f, -0.16f), V(0.045f, 0.08f, 0.08f), Lit(new Color(0.15f, 0.6f, 0.9f), 0.6f));
        b.Box("CellClamp", V(0, -0.05f, -0.16f), V(0.048f, 0.014f, 0.084f), Gunmetal());
        Stock(b, V(0, 0.02f, 0.22f), V(0.05f, 0.08f, 0.22f), shell, -5);
        b.Box("Display", V(-0.036f, 0.06f, 0.0f), V(0.005f, 0.03f, 0.06f), glow);
        b.Box("SightRail", V(0, 0.12f, -0.05f), V(0.012f, 0.012f, 0.08f), glow);
        // Set at the top of the glowing rail (0.12 plus half of 0.012), so the aim runs along its
        // upper face.
        b.Pivot(SightLine, V(0, 0.126f, -0.05f));
        PistolGrip(b, Black());
        Trigger(b);
        LeftHand(b, V(0, 0.005f, -0.3f));
        Muzzle(b, -0.63f, 0.05f);
    }

    /// <summary>
    /// The one gun here without a "Muzzle" or a sight line: flames start at "Nozzle", and code that
    /// looks for the other pivots has to allow for their absence.
    /// </summary>
    private static void Flamethrower(ModelBuilder b)
    {
        var tank = new Material(new Color(0.62f, 0.13f, 0.08f), SurfacePattern.Noise, 4f) { surface = SurfaceKind.Metal };
        var hazard = new Material(new Color(0.95f, 0.75f, 0.1f), SurfacePattern.Stripes, 60f);
        b.Tube("Tank", V(0, -0.035f, -0.16f), 0.24f, 0.085f, tank);
        // The spheres are centred on the tank's flat ends, at -0.28 and -0.04, with the tank's own
        // diameter, so half of each shows as a rounded cap. A longer tank needs both moved.
        b.Sphere("TankFront", V(0, -0.035f, -0.28f), V(0.085f, 0.085f, 0.05f), tank);
        b.Sphere("TankBack", V(0, -0.035f, -0.04f), V(0.085f, 0.085f, 0.05f), tank);
        b.Tube("HazardBand", V(0, -0.035f, -0.16f), 0.03f, 0.088f, hazard);
        b.Tube("Gauge", V(-0.045f, 0.0f, -0.2f), 0.008f, 0.03f, Lit(new Color(0.9f, 0.9f, 0.8f), 0.2f));
        b.Bevel("Receiver", V(0, 0.04f, -0.08f), V(0.05f, 0.06f, 0.22f), Gunmetal());
        b.Tube("Wand", V(0, 0.05f, -0.36f), 0.36f, 0.03f, Gunmetal());
        b.Part("HeatVents", PrimitiveShape.Cylinder, V(0, 0.05f, -0.42f), V(0.045f, 0.12f, 0.045f), new Material(new Color(0.25f, 0.25f, 0.27f), SurfacePattern.Grid, 80f) { surface = SurfaceKind.Metal }, V(90, 0, 0));
        b.TaperTube("Shroud", V(0, 0.05f, -0.56f), 0.08f, 0.06f, Black());
        b.Box("Valve", V(0, 0.09f, -0.12f), V(0.025f, 0.03f, 0.025f), Steel());
        b.Column("ValveWheel", V(0, 0.11f, -0.12f), 0.008f, 0.045f, new Material(new Color(0.7f, 0.1f, 0.08f)), default);
        b.Column("Hose", V(0.035f, 0.0f, -0.3f), 0.12f, 0.018f, Rubber(), V(-50, 0, 0));
        b.Part("PilotLight", PrimitiveShape.Sphere, V(0, 0.02f, -0.6f), V(0.02f, 0.02f, 0.02f), Glow(new Color(0.3f, 0.6f, 1f)));
        b.Bevel("ForeGrip", V(0, 0.0f, -0.4f), V(0.028f, 0.08f, 0.035f), Black());
        PistolGrip(b, Black());
        Trigger(b);
        // The fore-grip stands upright with no tilt, so the hand's tilt is 0 as well.
        LeftGrip(b, V(0, 0.0f, -0.4f), 0);
        // 0.01 past the shroud's front end at -0.60 and on the wand's axis of 0.05, so the flame
        // starts clear of the metal.
        b.Pivot("Nozzle", V(0, 0.05f, -0.61f));
    }

    private static void Pistol(ModelBuilder b)
    {
        b.Bevel("Slide", V(0, 0.035f, -0.06f), V(0.03f, 0.034f, 0.19f), Gunmetal());
        // 0.001 wider than the slide, so the grooves stand 0.0005 proud on each side; at equal
        // width the faces would coincide and flicker.
        b.Box("Serrations", V(0, 0.035f, 0.015f), V(0.031f, 0.026f, 0.035f), new Material(new Color(0.12f, 0.12f, 0.13f), SurfacePattern.Stripes, 160f) { surface = SurfaceKind.Metal });
        b.Box("EjectionPort", V(0.0f, 0.053f, -0.05f), V(0.018f, 0.002f, 0.04f), Worn());
        b.Bevel("Frame", V(0, 0.008f, -0.07f), V(0.028f, 0.02f, 0.15f), Black());
        b.Bevel("Grip", V(0, -0.05f, 0.0f), V(0.03f, 0.1f, 0.05f), Grip(), V(-12, 0, 0));
        b.Wedge("Beavertail", V(0, 0.005f, 0.035f), V(0.028f, 0.012f, 0.02f), Black());
        // Follows the grip's tilted end: half of 0.1 at -12 degrees reaches 0.049 down and 0.010
        // back.
        b.Box("Magwell", V(0, -0.1f, 0.012f), V(0.032f, 0.008f, 0.054f), Black(), V(-12, 0, 0));
        b.Box("RearSight", V(0, 0.056f, 0.02f), V(0.022f, 0.008f, 0.01f), Black());
        b.Box("Sights", V(0, 0.057f, -0.14f), V(0.006f, 0.008f, 0.008f), Glow(new Color(0.6f, 1f, 0.3f)));
        // Level with the top of the rear sight at 0.06, while the glowing front sight spans 0.053
        // to 0.061.
        b.Pivot(SightLine, V(0, 0.06f, 0.02f));
        b.Tube("Crown", V(0, 0.035f, -0.156f), 0.004f, 0.012f, Worn());
        RightHand(b, V(0, -0.05f, 0.0f), -12);
        Trigger(b, -0.05f);
        Muzzle(b, -0.16f, 0.035f);
    }

    private static void Revolver(ModelBuilder b)
    {
        var steel = Steel();
        b.Tube("Barrel", V(0, 0.04f, -0.16f), 0.2f, 0.022f, steel);
        b.Bevel("Rib", V(0, 0.054f, -0.16f), V(0.012f, 0.01f, 0.2f), steel);
        b.Box("FrontSight", V(0, 0.064f, -0.25f), V(0.004f, 0.012f, 0.014f), steel);
        b.Box("EjectorRod", V(0, 0.022f, -0.12f), V(0.01f, 0.01f, 0.1f), Gunmetal());
        b.Part("Cylinder", PrimitiveShape.Cylinder, V(0, 0.03f, -0.04f), V(0.05f, 0.05f, 0.05f), Gunmetal(), V(90, 0, 0));
        // A shorter and slightly wider cylinder over the same centre, so its striped surface shows
        // as a band 0.001 proud round the middle of the larger part.
        b.Part("Flutes", PrimitiveShape.Cylinder, V(0, 0.03f, -0.04f), V(0.052f, 0.03f, 0.052f), new Material(new Color(0.15f, 0.15f, 0.16f), SurfacePattern.Stripes, 120f) { surface = SurfaceKind.Metal }, V(90, 0, 0));
        b.Bevel("Frame", V(0, 0.03f, -0.01f), V(0.025f, 0.05f, 0.1f), steel);
        b.Box("TopStrap", V(0, 0.06f, -0.02f), V(0.016f, 0.008f, 0.08f), steel);
        b.Wedge("Hammer", V(0, 0.062f, 0.04f), V(0.01f, 0.025f, 0.02f), Black(), V(-20, 0, 0));
        b.Bevel("Grip", V(0, -0.04f, 0.04f), V(0.03f, 0.1f, 0.045f), Wood(), V(-25, 0, 0));
        // 0.064 is both the top of the strap and the middle of the front sight, so the line skims
        // the frame on its way to the blade.
        b.Pivot(SightLine, V(0, 0.064f, 0.02f));
        RightHand(b, V(0, -0.04f, 0.04f), -25);
        Trigger(b, -0.01f);
        Muzzle(b, -0.26f, 0.04f);
    }

    private static void MachinePistol(ModelBuilder b)
    {
        b.Bevel("Body", V(0, 0.035f, -0.05f), V(0.035f, 0.05f, 0.2f), Gunmetal());
        b.Box("Rail", V(0, 0.064f, -0.05f), V(0.02f, 0.008f, 0.14f), Rail());
        b.Tube("Barrel", V(0, 0.035f, -0.17f), 0.06f, 0.02f, Black());
        b.TaperTube("Compensator", V(0, 0.035f, -0.21f), 0.03f, 0.026f, Worn());
        // The magazine passes through the grip, so it takes the grip's -8 degree tilt. It reaches
        // down to about -0.189, well below the grip's end near -0.07, and its plate lands about
        // 0.014 back.
        Magazine(b, V(0, -0.09f, 0.0f), V(0.026f, 0.2f, 0.035f), -8, Black());
        b.Bevel("Grip", V(0, -0.03f, 0.0f), V(0.032f, 0.08f, 0.045f), Grip(), V(-8, 0, 0));
        b.Bevel("ForeGrip", V(0, -0.035f, -0.11f), V(0.02f, 0.065f, 0.025f), Black());
        b.Box("Strap", V(0.02f, 0.035f, 0.07f), V(0.005f, 0.02f, 0.03f), Steel());
        b.Box("RearSight", V(0, 0.074f, 0.03f), V(0.02f, 0.012f, 0.01f), Black());
        b.Pivot(SightLine, V(0, 0.078f, 0.03f));
        RightHand(b, V(0, -0.035f, 0.0f), -8);
        Trigger(b, -0.04f);
        Muzzle(b, -0.23f, 0.035f);
    }

    private static void HeavyPistol(ModelBuilder b)
    {
        var chrome = new Material(new Color(0.7f, 0.7f, 0.72f)) { surface = SurfaceKind.Metal };
        b.Bevel("Slide", V(0, 0.04f, -0.08f), V(0.036f, 0.045f, 0.25f), chrome);
        b.Box("Vents", V(0, 0.064f, -0.12f), V(0.02f, 0.004f, 0.12f), new Material(new Color(0.1f, 0.1f, 0.1f), SurfacePattern.Stripes, 120f));
        b.Bevel("Frame", V(0, 0.008f, -0.08f), V(0.032f, 0.025f, 0.2f), chrome);
        b.Bevel("Grip", V(0, -0.055f, 0.01f), V(0.034f, 0.11f, 0.055f), Black(), V(-15, 0, 0));
        // Only the left side has a panel; it is partly sunk into the grip, whose side is at
        // -0.017, and shows 0.0025 outside it.
        b.Box("GripPanel", V(-0.018f, -0.055f, 0.01f), V(0.003f, 0.08f, 0.04f), Wood(), V(-15, 0, 0));
        b.Wedge("Hammer", V(0, 0.05f, 0.055f), V(0.01f, 0.02f, 0.015f), Black());
        b.Box("RearSight", V(0, 0.068f, 0.03f), V(0.024f, 0.01f, 0.012f), Black());
        b.Box("FrontSight", V(0, 0.068f, -0.19f), V(0.006f, 0.01f, 0.01f), Glow(new Color(1f, 0.55f, 0.15f)));
        // Front and rear sights have the same height and size in y, 0.063 to 0.073, and the line
        // runs just under their tops.
        b.Pivot(SightLine, V(0, 0.072f, 0.03f));
        RightHand(b, V(0, -0.055f, 0.01f), -15);
        Trigger(b, -0.05f);
        Muzzle(b, -0.21f, 0.04f);
    }

    private static void SawnOff(ModelBuilder b)
    {
        // The barrels are 0.03 across and set 0.016 to either side of the middle, which leaves a
        // gap of 0.002 that the rib covers from above.
        b.Tube("BarrelL", V(-0.016f, 0.04f, -0.17f), 0.28f, 0.03f, Gunmetal());
        b.Tube("BarrelR", V(0.016f, 0.04f, -0.17f), 0.28f, 0.03f, Gunmetal());
        b.Box("Rib", V(0, 0.058f, -0.17f), V(0.01f, 0.006f, 0.28f), Black());
        b.Tube("MuzzleBand", V(-0.016f, 0.04f, -0.3f), 0.01f, 0.033f, Worn());
        b.Tube("MuzzleBandR", V(0.016f, 0.04f, -0.3f), 0.01f, 0.033f, Worn());
        b.Bevel("Forend", V(0, 0.015f, -0.12f), V(0.05f, 0.03f, 0.12f), Wood());
        b.Bevel("Action", V(0, 0.035f, 0.0f), V(0.05f, 0.05f, 0.08f), Steel());
        b.Box("TopLever", V(0, 0.064f, 0.03f), V(0.012f, 0.006f, 0.03f), Gunmetal());
        b.Wedge("HammerL", V(-0.012f, 0.066f, 0.045f), V(0.008f, 0.02f, 0.014f), Black());
        b.Wedge("HammerR", V(0.012f, 0.066f, 0.045f), V(0.008f, 0.02f, 0.014f), Black());
        b.Bevel("Grip", V(0, -0.02f, 0.07f), V(0.04f, 0.09f, 0.07f), Wood(), V(-35, 0, 0));
        b.Pivot(SightLine, V(0, 0.062f, 0.0f));
        RightHand(b, V(0, -0.03f, 0.075f), -35);
        Trigger(b, 0.0f);
        // One pivot serves both barrels: x is 0, midway between them, and z is the front end they
        // share (-0.17 minus half of 0.28).
        Muzzle(b, -0.31f, 0.04f);
    }

    private static void Knife(ModelBuilder b)
    {
        b.Bevel("Handle", V(0, 0, 0), V(0.03f, 0.03f, 0.11f), Grip());
        b.Box("Pommel", V(0, 0, 0.06f), V(0.032f, 0.034f, 0.012f), Steel());
        b.Box("Guard", V(0, 0.005f, -0.06f), V(0.035f, 0.05f, 0.01f), Steel());
        b.Box("Blade", V(0, 0.01f, -0.14f), V(0.006f, 0.035f, 0.15f), Steel());
        // Rolled half round so that the back of the blade runs on straight and the slope rises
        // from the cutting edge. It starts at -0.215, exactly where the blade ends.
        b.Wedge("Point", V(0, 0.01f, -0.245f), V(0.006f, 0.035f, 0.06f), Steel(), V(0, 0, 180));
        // A shade wider than the blade, 0.007 against 0.006, so the brighter strip shows on both
        // faces.
        b.Box("Edge", V(0, -0.006f, -0.14f), V(0.007f, 0.004f, 0.15f), new Material(new Color(0.85f, 0.87f, 0.9f)) { surface = SurfaceKind.Metal });
        b.Box("Spine", V(0, 0.028f, -0.13f), V(0.007f, 0.004f, 0.13f), Gunmetal());
        // The handle lies along Z, so 90 degrees turns the pivot's Y, the axis the fingers wrap,
        // along it. Pistol grips stand nearly upright and need just a small tilt instead.
        RightHand(b, V(0, 0, 0), 90);
        b.Pivot("Tip", V(0, 0.0f, -0.27f));
    }

    private static void Machete(ModelBuilder b)
    {
        b.Bevel("Handle", V(0, 0, 0), V(0.03f, 0.035f, 0.12f), Wood());
        b.Box("Rivets", V(0, 0, 0), V(0.032f, 0.008f, 0.08f), new Material(new Color(0.8f, 0.8f, 0.8f), SurfacePattern.Stripes, 40f) { surface = SurfaceKind.Metal });
        b.Box("Blade", V(0, 0.015f, -0.3f), V(0.005f, 0.06f, 0.48f), Steel());
        // Overlaps the blade by 0.01, from -0.53 to the blade's end at -0.54, and rolls half round
        // like the knife's point to keep the back straight.
        b.Wedge("BladeTip", V(0, 0.015f, -0.57f), V(0.005f, 0.06f, 0.08f), Steel(), V(0, 0, 180));
        b.Box("Edge", V(0, -0.012f, -0.3f), V(0.006f, 0.006f, 0.46f), new Material(new Color(0.85f, 0.87f, 0.9f)) { surface = SurfaceKind.Metal });
        RightHand(b, V(0, 0, 0), 90);
        b.Pivot("Tip", V(0, 0.03f, -0.6f));
    }

    private static void Axe(ModelBuilder b)
    {
        b.Bevel("Haft", V(0, 0, -0.18f), V(0.032f, 0.035f, 0.5f), Wood());
        b.Box("Wrap", V(0, 0, 0.0f), V(0.035f, 0.038f, 0.1f), Grip());
        // The 90 degree pitch swaps the size's last two numbers: the 0.12 runs along the haft and
        // the 0.07 stands upright.
        b.Bevel("Head", V(0, 0.04f, -0.42f), V(0.02f, 0.12f, 0.07f), Gunmetal(), V(90, 0, 0));
        // The same pitch sends the wedge's tall end down to the head and its thin end up, so the
        // cutting edge is on top, at 0.19. "Tip" marks the middle of this part, not its edge.
        b.Wedge("Bit", V(0, 0.12f, -0.42f), V(0.008f, 0.1f, 0.14f), Steel(), V(90, 0, 0));
        b.Box("Poll", V(0, -0.02f, -0.42f), V(0.03f, 0.03f, 0.05f), Gunmetal());
        RightHand(b, V(0, 0, 0), 90);
        b.Pivot("Tip", V(0, 0.12f, -0.42f));
    }

    private static void Bat(ModelBuilder b)
    {
        var wood = new Material(new Color(0.72f, 0.55f, 0.32f), SurfacePattern.Noise, 3f) { surface = SurfaceKind.Polymer };
        b.Tube("Handle", V(0, 0, -0.05f), 0.25f, 0.03f, Grip());
        // Turned by 90 and not by TaperTube's -90, so the narrow end faces the handle. It widens
        // from 0.6 of 0.07, about 0.042, to the barrel's full 0.07.
        b.Part("Taper", PrimitiveShape.Taper, V(0, 0, -0.3f), V(0.07f, 0.25f, 0.07f), wood, V(90, 0, 0));
        b.Tube("Barrel", V(0, 0, -0.55f), 0.3f, 0.07f, wood);
        b.Sphere("End", V(0, 0, -0.7f), V(0.07f, 0.07f, 0.04f), wood);
        b.Tube("Knob", V(0, 0, 0.08f), 0.02f, 0.05f, Black());
        // Covers the seam between taper and barrel, which overlap from -0.400 to -0.425, and is
        // 0.002 wider so that it shows.
        b.Tube("Tape", V(0, 0, -0.42f), 0.04f, 0.072f, new Material(new Color(0.15f, 0.15f, 0.16f)) { surface = SurfaceKind.Polymer });
        // Nails are 0.08 apart, at -0.48, -0.56 and -0.64, with rolls of 0, 60 and 120 degrees.
        // Each turns about its own centre at y 0.04, so they lean different ways along one line.
        for (var i = 0; i < 3; i++)
            b.Part("Nail" + (i + 1), PrimitiveShape.Box, V(0, 0.04f, -0.48f - i * 0.08f), V(0.004f, 0.04f, 0.004f), Steel(), V(0, 0, i * 60));
        RightHand(b, V(0, 0, 0), 90);
        b.Pivot("Tip", V(0, 0, -0.72f));
    }

    /// <summary>
    /// The hand is at the origin near the rear of the haft, which runs from 0.06 behind it to -0.56
    /// ahead. "Tip" takes the head's z of -0.58, so lengthening the haft means moving the head
    /// parts and the pivot together.
    /// </summary>
    private static void Sledgehammer(ModelBuilder b)
    {
        b.Tube("Haft", V(0, 0, -0.25f), 0.62f, 0.035f, Wood());
        b.Bevel("Head", V(0, 0, -0.58f), V(0.09f, 0.2f, 0.09f), Gunmetal(), V(90, 0, 0));
        b.Box("FaceTop", V(0, 0.105f, -0.58f), V(0.08f, 0.01f, 0.08f), Worn());
        b.Box("FaceBottom", V(0, -0.105f, -0.58f), V(0.08f, 0.01f, 0.08f), Worn());
        b.Box("Band", V(0, 0, -0.58f), V(0.1f, 0.03f, 0.1f), new Material(new Color(0.95f, 0.75f, 0.1f), SurfacePattern.Stripes, 50f));
        // A sleeve 0.04 across over the 0.035 haft, from -0.04 to 0.08, so it encloses the haft's
        // rear end.
        b.Tube("Grip", V(0, 0, 0.02f), 0.12f, 0.04f, Grip());
        RightHand(b, V(0, 0, 0), 90);
        b.Pivot("Tip", V(0, 0.1f, -0.58f));
    }
}
