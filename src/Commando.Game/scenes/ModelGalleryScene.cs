/*
 * Builds a display of the game's models and then runs it as a looping show. Build sets up light
 * and fog, the room, the weapon rack, a row of figures, a glowing cell and a camera holding a
 * weapon, placed by fixed coordinates. It then adds GalleryShow to the camera and hands it the
 * animators, nozzle and cell. From there GalleryShow works frame by frame, moving the camera
 * between views and timing shots, hits and effects from one running clock.
 */
using System.Numerics;
using Commando.Engine.Core;
using Commando.Game.shell;
using Commando.Engine.Render;
using Commando.Engine.UI;
using Commando.Game.framework;
using Commando.Game.framework.models;
using Camera = Commando.Engine.Render.Camera;

namespace Commando.Game.scenes;

/// <summary>Every weapon on an armoury wall and every alien on parade, lit as in a mission, for looking at the models.</summary>
public static class ModelGalleryScene
{
    public const string Name = SceneNames.ModelGallery;

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    public static void Build(Runtime rt)
    {
        var world = rt.CreateObject("World").transform;
        var b = new ModelBuilder(world);

        world.gameObject.AddComponent<SceneEnvironment>(e =>
        {
            e.ambient = new Color(0.34f, 0.36f, 0.42f);
            e.fogColor = new Color(0.44f, 0.45f, 0.5f);
            // The towers stand at z -28 to -55, beyond fogStart but well short of fogEnd as seen
            // from the camera, so they are hazed without vanishing.
            e.fogStart = 18f;
            e.fogEnd = 150f;
            e.skyTop = new Color(0.13f, 0.2f, 0.36f);
            e.skyHorizon = new Color(0.62f, 0.55f, 0.52f);
        });
        var sun = rt.CreateObject("Sun", world);
        sun.transform.localRotation = ModelBuilder.LookRotation(V(0.45f, -0.75f, -0.5f));
        sun.AddComponent<DirectionalLight>(l => { l.color = new Color(1f, 0.93f, 0.82f); l.intensity = 0.95f; });

        BuildSet(b);

        var rack = rt.CreateObject("Rack", world).transform;
        // Primaries hang in two columns of five, 0.5 apart. Number 7 goes to x = -3.6 and y = 3.05
        // - 1 * 0.5 = 2.55. The columns hold ten; an eleventh would land on the sixth's place.
        for (var n = 1; n <= WeaponModels.PrimaryCount; n++)
            Hang(WeaponCategory.Primary, n, rack, V(n <= 5 ? -5.1f : -3.6f, 3.05f - ((n - 1) % 5) * 0.5f, -2.0f));
        // A single column with no wrap: the fifth hangs at y = 1.05, and a sixth at 0.55 would
        // fall below the board, whose lower edge is at 0.65.
        for (var n = 1; n <= WeaponModels.SecondaryCount; n++)
            Hang(WeaponCategory.Secondary, n, rack, V(-2.45f, 3.05f - (n - 1) * 0.5f, -2.0f));
        for (var n = 1; n <= WeaponModels.MeleeCount; n++)
            Hang(WeaponCategory.Melee, n, rack, V(-1.55f, 3.05f - (n - 1) * 0.5f, -2.0f));

        var parade = rt.CreateObject("Parade", world).transform;
        var walker = Stand(AlienModels.Build(AlienKind.Grunt, parade, "GruntWalking"), V(-0.1f, 0, -0.6f), 20);
        var brute = Stand(AlienModels.Build(AlienKind.Brute, parade, "BruteFiring"), V(1.5f, 0, -0.9f), -15);
        var stalker = Stand(AlienModels.Build(AlienKind.Stalker, parade, "Stalker"), V(3.0f, 0, -0.6f), -30);
        var faller = Stand(AlienModels.Build(AlienKind.Grunt, parade, "GruntHit"), V(4.3f, 0, -1.2f), -40);
        var refugee = Stand(RefugeeModel.Build(parade, "TargetCitizen"), V(5.5f, 0, -0.4f), -60);

        var cell = rt.CreateObject("Cell", world).transform;
        cell.localPosition = V(2.3f, 0, 1.4f);
        var cb = new ModelBuilder(cell);
        // Heights are relative to the cell's origin on the floor. The pedestal ends at 0.6, the
        // core runs from 0.62 to 0.98, and the caps overlap its two ends to close the joints.
        cb.Column("Pedestal", V(0, 0.3f, 0), 0.6f, 0.5f, new Material(new Color(0.25f, 0.26f, 0.3f), SurfacePattern.Panels, 6f));
        cb.Column("CellCore", V(0, 0.8f, 0), 0.36f, 0.16f, ModelColors.Glow(new Color(0.3f, 1f, 0.55f)));
        cb.Column("CapTop", V(0, 1.0f, 0), 0.05f, 0.22f, ModelColors.Steel());
        cb.Column("CapBottom", V(0, 0.61f, 0), 0.05f, 0.22f, ModelColors.Steel());

        var camera = rt.CreateObject("Main Camera");
        camera.AddComponent<Camera>(c => c.fieldOfView = 62f);
        var inHand = WeaponModels.Build(WeaponCategory.Primary, WeaponModels.FlamethrowerNumber, camera.transform);
        // The weapon is a child of the camera, so it follows each change of view. Forward is -Z,
        // which makes this a little right of, below and in front of the eye.
        inHand.transform.localPosition = V(0.2f, -0.2f, -0.5f);
        inHand.transform.localRotation = ModelBuilder.Euler(V(1, 3, 0));

        // Added once the figures exist, since it takes their animators. A reference that comes
        // back null simply drops that part of the show.
        camera.AddComponent<GalleryShow>(g =>
        {
            g.walker = walker.GetComponent<AlienAnimator>();
            g.brute = brute.GetComponent<AlienAnimator>();
            g.stalker = stalker.GetComponent<AlienAnimator>();
            g.faller = faller.GetComponent<AlienAnimator>();
            g.refugee = refugee.GetComponent<RefugeeAnimator>();
            g.nozzle = inHand.transform.Find("Nozzle");
            g.cell = cell;
        });

        var canvas = Ui.Canvas(rt, "Canvas").transform;
        var title = Ui.Label(canvas, "Title", Place.At(0f, 0f, 230, 40, 420, 50), "MODEL GALLERY", 34, Palette.Amber);
        title.bold = true;
        Ui.Label(canvas, "Counts", Place.At(0f, 0f, 230, 78, 420, 30),
            $"{WeaponModels.PrimaryCount} primary · {WeaponModels.SecondaryCount} secondary · {WeaponModels.MeleeCount} melee",
            20, Palette.TextLight);
    }

    private static GameObject Stand(GameObject obj, Vector3 position, float yawDegrees)
    {
        obj.transform.localPosition = position;
        // Models face -Z; turn them round to face the camera.
        obj.transform.localRotation = ModelBuilder.Euler(V(0, 180 + yawDegrees, 0));
        return obj;
    }

    private static void Hang(WeaponCategory category, int number, Transform rack, Vector3 position)
    {
        var w = WeaponModels.Build(category, number, rack, viewModel: false);
        w.transform.localPosition = position;
        // Barrel to the right, seen from the side, a little larger than life so the shapes read from afar.
        w.transform.localRotation = ModelBuilder.Euler(V(0, -90, 0));
        w.transform.localScale = new Vector3(1.25f);
    }

    /// <summary>The room: floor, the armoury wall and a skyline of base buildings that fade into the fog.</summary>
    private static void BuildSet(ModelBuilder b)
    {
        var concrete = new Material(new Color(0.36f, 0.37f, 0.38f), SurfacePattern.Grid, 0.5f);
        var wall = new Material(new Color(0.3f, 0.33f, 0.36f), SurfacePattern.Panels, 0.8f);
        var board = new Material(new Color(0.14f, 0.16f, 0.18f), SurfacePattern.Grid, 4f);
        var hazard = new Material(new Color(0.95f, 0.72f, 0.1f), SurfacePattern.Stripes, 3f);
        var crate = new Material(new Color(0.36f, 0.4f, 0.26f), SurfacePattern.Panels, 2f);
        var tower = new Material(new Color(0.4f, 0.42f, 0.46f), SurfacePattern.Panels, 0.3f);
        var glass = ModelColors.Glow(new Color(0.4f, 0.9f, 1f));

        Static(b.Part("Floor", PrimitiveShape.Plane, V(0, 0, -10), V(120, 1, 120), concrete));
        // Depths are layered: the wall's front face is at z = -2.3, the board's at -2.255, and the
        // weapons hang at -2.0, so nothing shares a plane and flickers.
        Static(b.Box("ArmouryWall", V(-3.2f, 2.0f, -2.45f), V(5.2f, 4f, 0.3f), wall));
        Static(b.Box("Board", V(-3.3f, 2.1f, -2.28f), V(4.6f, 2.9f, 0.05f), board));
        Static(b.Box("Trim", V(-3.2f, 0.15f, -2.28f), V(5.2f, 0.3f, 0.06f), hazard));
        Static(b.Box("Lintel", V(-3.2f, 3.9f, -2.25f), V(5.4f, 0.25f, 0.35f), new Material(new Color(0.22f, 0.23f, 0.25f))));
        Static(b.Box("LampBar", V(-3.2f, 3.72f, -2.15f), V(4.6f, 0.05f, 0.08f), ModelColors.Glow(new Color(0.75f, 0.7f, 0.55f))));
        for (var i = 0; i < 4; i++)
        {
            // Makes a stack two wide and two high. Crate 4 (i = 3) sits at y = 0.45 + 0.9 = 1.35,
            // resting on the lower layer, and is turned 3 * 17 = 51 degrees so the pile looks
            // uneven.
            Static(b.Box("Crate" + (i + 1), V(-6.8f + (i % 2) * 0.1f, 0.45f + (i / 2) * 0.9f, -0.6f + (i % 2) * 1.0f - (i / 2) * 0.5f),
                V(0.9f, 0.9f, 0.9f), crate, V(0, i * 17, 0)));
        }
        Static(b.Column("Barrel1", V(6.8f, 0.5f, -1.6f), 1f, 0.6f, new Material(new Color(0.55f, 0.15f, 0.1f), SurfacePattern.Stripes, 1f)));
        Static(b.Column("Barrel2", V(7.4f, 0.5f, -1.1f), 1f, 0.6f, new Material(new Color(0.2f, 0.3f, 0.5f))));
        for (var i = 0; i < 9; i++)
        {
            // Remainders scatter the towers without a random source, so the skyline is the same on
            // each build. For i = 4, x = 2.5, z = -28 and h = 8 + 5 * 2.2 = 19; heights run from 8
            // to 30.
            var x = -40f + i * 10f + (i % 3) * 2.5f;
            var z = -28f - (i % 4) * 9f;
            var h = 8f + (i * 37 % 11) * 2.2f;
            Static(b.Box("Tower" + (i + 1), V(x, h / 2, z), V(5f + i % 3, h, 5f), tower));
            // The tower is 5 deep, so its front is at z + 2.5; the extra 0.02 keeps the window
            // strip just proud of it.
            Static(b.Box("Window" + (i + 1), V(x, h * 0.7f, z + 2.52f), V(3f, 0.4f, 0.05f), glass));
        }
        Static(b.Part("Dome", PrimitiveShape.Sphere, V(18f, 0, -40f), V(22f, 16f, 22f), new Material(new Color(0.3f, 0.34f, 0.4f), SurfacePattern.Hex, 0.4f)));
        Static(b.Part("Spire", PrimitiveShape.Cone, V(-18f, 12f, -55f), V(5f, 24f, 5f), tower));
        Static(b.Column("Pylon", V(30f, 9f, -25f), 18f, 1.2f, tower));
    }

    private static void Static(MeshRenderer r) => r.isStatic = true;
}

/// <summary>Runs the gallery's little show: walking, firing, a hit and a fall, a burning flamethrower, a charging cell.</summary>
public sealed class GalleryShow : Component
{
    public AlienAnimator? walker, brute, stalker, faller;
    public RefugeeAnimator? refugee;
    public Transform? nozzle, cell;
    /// <summary>
    /// Due times on the same scale as time, which adds up frame times from zero, so the first shot
    /// comes at 0.4 and the first hit at 1.2.
    /// </summary>
    private float nextShot = 0.4f, nextHit = 1.2f, time;

    /// <summary>Where the camera stands and what it looks at, a new view every <see cref="ViewSeconds"/>.</summary>
    private static readonly (Vector3 Eye, Vector3 Target)[] views =
    [
        (new(0.2f, 1.75f, 3.6f), new(0.2f, 1.35f, -1f)),
        (new(-3.4f, 2.1f, 1.4f), new(-3.4f, 2.05f, -2f)),
        (new(2.0f, 1.5f, 2.6f), new(2.3f, 1.1f, -1f)),
        (new(5.0f, 1.6f, 2.6f), new(4.5f, 1.0f, -0.8f)),
    ];

    public const float ViewSeconds = 4f;

    protected override void OnFrame()
    {
        time += Clock.FrameTime;
        // Whole view periods passed, wrapped round the table: at time 9, 9 / 4 gives 2 and the
        // third view shows; at 16 the round starts again.
        var view = views[(int)(time / ViewSeconds) % views.Length];
        transform.localPosition = view.Eye;
        transform.localRotation = ModelBuilder.LookRotation(view.Target - view.Eye);
        if (walker is not null) walker.Speed = 1.8f;
        if (stalker is not null) stalker.Speed = 0.6f;
        if (refugee is not null) refugee.Speed = 0.9f;
        var fx = ParticleSystem.For(Runtime);
        if (time >= nextShot && brute is not null)
        {
            // Counted from the current time rather than from the old due time, so a long frame
            // delays the next shot instead of releasing several in a row.
            nextShot = time + 0.9f;
            brute.Fire();
            // The rig is posed before the muzzle is looked up, so the flash is placed from the
            // pose after firing. Without a muzzle the flash is skipped, but the sparks still fly
            // from their fixed point.
            brute.PoseRig();
            if (AlienModels.FindMuzzle(brute.gameObject) is { } m) fx.MuzzleFlash(m.position, m.forward, 2f);
            fx.Sparks(new Vector3(-0.4f, 1.3f, -2.2f), Vector3.UnitZ, 10);
        }
        if (faller is not null && time >= nextHit)
        {
            var chest = faller.transform.position + new Vector3(0, 1.3f, 0);
            if (faller.IsDead)
            {
                faller.Revive();
                nextHit = time + 1.1f;
            }
            else
            {
                // The fall is decided by the clock, not by counting hits. At 1.2 the quotient is
                // 1, so the figure stays up; at 2.3 it is 2, so it dies. It revives at 4.8 and is
                // hit again at 5.9, where 5 % 3 is 2 and it falls at once.
                faller.Hit();
                fx.AlienBlood(chest, new Vector3(0.3f, 0.2f, 1f), 14);
                // Every third hit brings it down, then it stands up again for the next round.
                if ((int)(time / 1.1f) % 3 == 2) { faller.Die(); nextHit = time + 2.5f; }
                else nextHit = time + 1.1f;
            }
        }
        if (nozzle is not null) fx.Flame(nozzle.position, nozzle.forward + new Vector3(0, 0.02f, 0), 5f);
        // The offset of 0.8 is the height of CellCore's centre in Build, so change the two
        // together. The last argument swings between 0 and 1, once in about 6.3 units of time.
        if (cell is not null) fx.ChargeGlow(cell.position + new Vector3(0, 0.8f, 0), 0.5f, 0.5f + 0.5f * MathF.Sin(time));
    }
}
