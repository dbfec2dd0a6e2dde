/*
 * Builds a small playable fight in code: light and fog, a walled floor with cover, the game
 * manager, the player, aliens, two pickups and, on request, the on-screen display. The
 * three-argument Build runs these steps in an order that matters. The manager comes before the
 * player and the display, because it is given the player and Hud reads it through
 * GameManager.instance; the ammunition box comes before Hud, which hands it its refill ring. Solid
 * makes the floor, walls and cover. HideAfter is a small timer component that Hud puts on the
 * flamethrower help panel.
 */
using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Physics;
using Commando.Engine.Render;
using Commando.Engine.UI;
using Commando.Game.framework;
using Commando.Game.framework.models;
using Commando.Game.mission;

namespace Commando.Game.scenes;

/// <summary>The test arena: a walled yard with cover, ten aliens, an ammunition box and a flamethrower to pick up.</summary>
public static class ArenaScene
{
    public const int AlienCount = 10;
    /// <summary>Half the side of the yard, metres.</summary>
    public const float HalfSize = 30f;

    private static readonly Color Ground = new(0.36f, 0.34f, 0.3f);
    private static readonly Color Wall = new(0.42f, 0.45f, 0.48f);
    private static readonly Color Crate = new(0.5f, 0.38f, 0.2f);
    private static readonly Color Concrete = new(0.55f, 0.55f, 0.52f);
    private static readonly Color Alien = new(0.3f, 0.9f, 0.75f);

    /// <summary>
    /// The playable form: the standard count of aliens with the display. The player object that the
    /// longer form returns is dropped here.
    /// </summary>
    public static void Build(Runtime rt) => Build(rt, AlienCount, withHud: true);

    /// <summary>The arena with any number of aliens, laid out in rings; the benchmark uses it without a display.</summary>
    public static GameObject Build(Runtime rt, int aliens, bool withHud)
    {
        var env = rt.CreateObject("Environment");
        env.AddComponent<SceneEnvironment>(e =>
        {
            e.ambient = new Color(0.38f, 0.36f, 0.42f);
            e.fogColor = new Color(0.55f, 0.47f, 0.45f);
            e.fogStart = 35f;
            e.fogEnd = 140f;
            e.skyTop = new Color(0.2f, 0.22f, 0.38f);
            e.skyHorizon = new Color(0.78f, 0.55f, 0.45f);
        });
        var sun = rt.CreateObject("Sun");
        sun.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.6f, -0.9f, 0f);
        sun.AddComponent<DirectionalLight>(l => { l.color = new Color(1f, 0.93f, 0.82f); l.intensity = 1.1f; });

        var level = rt.CreateObject("Level");
        // The floor is 1 m thick and centred at y -0.5, so its top lies at y 0, the height at
        // which the cover, the player and the aliens are placed.
        Solid(level.transform, "Floor", new(0, -0.5f, 0), new(HalfSize * 2 + 2, 1, HalfSize * 2 + 2), Ground, SurfacePattern.Grid, 0.5f);
        for (var side = 0; side < 4; side++)
        {
            // Sides 0 and 1 run along x at z 30.5 and -30.5; sides 2 and 3 run along z at x 30.5
            // and -30.5. The walls are 1 m thick, so the extra half metre puts their inner faces
            // exactly at HalfSize, and the extra 2 m of length closes the corners.
            var along = side < 2;
            var sign = side % 2 == 0 ? 1 : -1;
            var pos = along ? new Vector3(0, 2.5f, sign * (HalfSize + 0.5f)) : new Vector3(sign * (HalfSize + 0.5f), 2.5f, 0);
            var size = along ? new Vector3(HalfSize * 2 + 2, 5, 1) : new Vector3(1, 5, HalfSize * 2 + 2);
            Solid(level.transform, "Wall", pos, size, Wall, SurfacePattern.Panels, 0.5f);
        }
        // Cover: crates, low walls and pillars in a loose ring, and a raised step to walk onto.
        var rng = new Random(11);
        for (var i = 0; i < 14; i++)
        {
            // Fourteen even angles, turned 0.2 radians off the x axis, with the radius cycling
            // through 11, 16 and 21 m. Piece 4, for example, is a low wall about 2.0 radians round
            // at 16 m, near (-6.6, 14.6).
            var a = i / 14f * MathF.Tau + 0.2f;
            var r = 11f + (i % 3) * 5f;
            var at = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            // Keeps cover 6 m away from the player's start point, which is written again further
            // down and must change together with this one. A skipped piece draws no random number,
            // so skipping one shifts the turns of the pieces after it.
            if (Vector3.Distance(at, new Vector3(0, 0, 22)) < 6f) continue;
            // The same remainder picks radius and shape, so crates stand nearest the middle, low
            // walls next and pillars furthest out. Raising the centre by half the height rests the
            // piece on the floor.
            var kind = i % 3;
            var size = kind switch { 0 => new Vector3(1.4f, 1.4f, 1.4f), 1 => new Vector3(4f, 1.2f, 0.6f), _ => new Vector3(1.2f, 4f, 1.2f) };
            var o = Solid(level.transform, kind == 0 ? "Crate" : kind == 1 ? "LowWall" : "Pillar", at + new Vector3(0, size.Y / 2, 0), size,
                kind == 0 ? Crate : Concrete, kind == 0 ? SurfacePattern.Stripes : SurfacePattern.Noise, 1f);
            // Half a turn is range enough, since a box turned by 180 degrees covers the same
            // ground. The root is turned, so collider and mesh turn together. The fixed seed gives
            // the same turns on each run.
            o.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.NextSingle() * MathF.PI);
        }
        Solid(level.transform, "Step", new(-8, 0.15f, 20), new(4, 0.3f, 4), Concrete, SurfacePattern.Noise, 1f);
        Solid(level.transform, "Platform", new(-8, 0.3f, 15), new(4, 0.6f, 4), Concrete, SurfacePattern.Noise, 1f);

        var manager = rt.CreateObject("GameManager");
        var gm = manager.AddComponent<GameManager>();
        rt.CreateObject("EnemyRegistry").AddComponent<EnemyRegistry>();

        var player = Prefabs.Player(rt, new Vector3(0, 0, 22), 0f);
        player.AddComponent<ArenaInput>();
        gm.Player = player;

        for (var i = 0; i < aliens; i++)
        {
            // Rings of aliens facing the middle, the first ten across the far half of the yard.
            var ring = i / 10;
            var slot = i % 10;
            // The ten slots spread evenly from 1.1 to 1.9 times pi, where the sine is negative, so
            // the first ring stands at negative z, opposite the player at z 22. Further rings are
            // turned by 0.13 radians each, so their aliens do not stand straight behind those in
            // front.
            var a = MathF.PI * (1.1f + slot / 9f * 0.8f) + ring * 0.13f;
            // Odd slots stand 2 m further out, and the ring distance repeats after four rings.
            // Index 12 is ring 1, slot 2: 8 + 5 + 0 = 13 m. Ring 4 is back at 8 m and differs from
            // ring 0 only by its turn.
            var r = 8f + (ring % 4) * 5f + (slot % 2) * 2f;
            var at = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r - 2f);
            at = Vector3.Clamp(at, new Vector3(-HalfSize + 1), new Vector3(HalfSize - 1));
            // The heading in degrees comes from the position itself. An alien at (0, 0, -10) gets
            // 180, while the player, on the other side of the middle, starts with 0.
            var yaw = MathF.Atan2(at.X, at.Z) * 180f / MathF.PI;
            // Cycles through the values 1, 2 and 3, so 0 is never passed.
            var kind = (AlienKind)(i % 3 + 1);
            Prefabs.Alien(rt, at, yaw, kind, "Alien" + (i + 1));
        }

        var ammo = AmmoBox(rt, new Vector3(10, 0, 20));
        FlamethrowerPickup(rt, new Vector3(-10, 0, 24));

        if (withHud) Hud(rt, ammo);
        // Made on a worker now, so the first reload or switch of the fight plays a sound already made.
        sound.Sfx.Prepare();
        return player;
    }

    /// <summary>
    /// Makes one box of the level from two objects: a root with the collider, and a child mesh that
    /// carries the size as its scale. Nothing here scales the root, so the collider is given the
    /// size directly in metres. The scale argument goes to the material only and does not change
    /// the box.
    /// </summary>
    private static GameObject Solid(Transform parent, string name, Vector3 at, Vector3 size, Color color, SurfacePattern pattern, float scale)
    {
        var o = parent.gameObject.Runtime.CreateObject(name, parent);
        o.layer = Layers.World;
        o.transform.position = at;
        var visual = parent.gameObject.Runtime.CreateObject("Mesh", o.transform);
        visual.transform.localScale = size;
        visual.AddComponent<MeshRenderer>(m =>
        {
            m.shape = PrimitiveShape.Box;
            m.isStatic = true;
            m.material = new Material(color, pattern, scale);
        });
        o.AddComponent<BoxCollider>(b => b.size = size);
        return o;
    }

    /// <summary>
    /// Uses two colliders with separate jobs: the station holds a trigger zone 5 m wide, and its
    /// child crate holds an ordinary collider of its own size under the tag from WeaponSet. The
    /// zone's centre is raised by half its height, because the station stands at floor level and
    /// the zone must reach from there to 3 m.
    /// </summary>
    private static ArenaAmmoBox AmmoBox(Runtime rt, Vector3 at)
    {
        var station = rt.CreateObject("AmmoStation");
        station.transform.position = at;
        station.layer = Layers.Pickup;
        station.AddComponent<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(5, 3, 5); b.center = new Vector3(0, 1.5f, 0); });
        var box = station.AddComponent<ArenaAmmoBox>();
        var crate = rt.CreateObject("AmmoBox", station.transform);
        crate.tag = WeaponSet.AmmoBoxTag;
        crate.layer = Layers.Pickup;
        crate.transform.localPosition = new Vector3(0, 0.4f, 0);
        crate.AddComponent<BoxCollider>(b => b.size = new Vector3(1.2f, 0.8f, 0.7f));
        Prefabs.Part(crate.transform, "Crate", PrimitiveShape.Box, Vector3.Zero, new(1.2f, 0.8f, 0.7f), new Color(0.25f, 0.35f, 0.2f), shadow: true);
        // The band is 2 cm wider and deeper than the crate, so its sides stand 1 cm proud and do
        // not flicker against the crate's.
        Prefabs.Part(crate.transform, "Band", PrimitiveShape.Box, new(0, 0.1f, 0), new(1.22f, 0.12f, 0.72f), new Color(0.95f, 0.75f, 0.1f));
        return box;
    }

    /// <summary>
    /// Places the pickup only when the catalogue lists a flamethrower; with no catalogue or no
    /// match, nothing is made.
    /// </summary>
    private static void FlamethrowerPickup(Runtime rt, Vector3 at)
    {
        var catalogue = rt.GetService<WeaponCatalogue>();
        // Weapon numbers count from 1, which leaves 0 free to mean not found. If the first
        // flamethrower is at index 2 of the primary list, the pickup carries number 3.
        var number = 0;
        if (catalogue is not null)
            for (var i = 0; i < catalogue.primary.Count; i++)
                if (catalogue.primary[i].kind == WeaponKind.Flamethrower) { number = i + 1; break; }
        if (number == 0) return;
        var o = rt.CreateObject("FlamethrowerPickup");
        o.transform.position = at + new Vector3(0, 0.8f, 0);
        o.layer = Layers.Pickup;
        o.AddComponent<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(1.5f, 2f, 1.5f); });
        o.AddComponent<WeaponPickup>(p => { p.category = WeaponCategory.Primary; p.number = number; });
        Prefabs.Part(o.transform, "Body", PrimitiveShape.Box, Vector3.Zero, new(0.14f, 0.16f, 0.9f), new Color(0.25f, 0.25f, 0.27f));
        Prefabs.Part(o.transform, "Tank", PrimitiveShape.Cylinder, new(0.15f, -0.02f, 0.1f), new(0.18f, 0.6f, 0.18f), new Color(0.7f, 0.2f, 0.12f));
        Prefabs.Part(o.transform, "Glow", PrimitiveShape.Sphere, new(0, 0, -0.5f), new(0.12f), new Color(1f, 0.55f, 0.1f), glow: true);
    }

    /// <summary>
    /// Fills the fields of ArenaHud with the widgets it makes, then hands the manager its hidden
    /// panels. The manager must exist by then: without it the method stops after the refill ring,
    /// and the fire button, help, fade and popup are not made.
    /// </summary>
    private static void Hud(Runtime rt, ArenaAmmoBox ammoBox)
    {
        var canvas = Ui.Canvas(rt, "CanvasMain").transform;
        var gm = GameManager.instance;
        var hud = canvas.gameObject.AddComponent<ArenaHud>();
        hud.crosshair = Ui.Panel(canvas, "Crosshair", Place.Center(0, 0, 6, 6), Palette.TextLight, cornerRadius: 1f);
        hud.crosshair.raycastTarget = false;
        // Each tick is 14 units long and centred 14 from the middle, so it spans 7 to 21 and
        // leaves a gap around the dot.
        foreach (var (dx, dy, w, h) in new[] { (-14f, 0f, 14f, 2f), (14f, 0f, 14f, 2f), (0f, -14f, 2f, 14f), (0f, 14f, 2f, 14f) })
            Ui.Panel(hud.crosshair.transform, "Tick", Place.Center(dx, dy, w, h), Palette.TextLight.WithAlpha(0.8f)).raycastTarget = false;

        var healthBack = Ui.Panel(canvas, "HealthBar", Place.At(0, 1, 190, -50, 300, 26), Palette.Shade, 0.3f);
        hud.healthFill = Ui.Panel(healthBack.transform, "Fill", Place.Fill(3, 3, 3, 3), Palette.Danger, 0.3f);
        hud.healthFill.fillMethod = FillMethod.Horizontal;
        hud.health = Ui.Label(canvas, "HealthText", Place.At(0, 1, 190, -85, 300, 34), "100/100", 26, Palette.TextLight, TextAnchor.MiddleLeft);
        hud.ammo = Ui.Label(canvas, "AmmoText", Place.At(1, 1, -150, -50, 260, 50), "", 40, Palette.Amber, TextAnchor.MiddleRight);
        hud.ammo.bold = true;
        hud.weapon = Ui.Label(canvas, "WeaponName", Place.At(1, 1, -190, -92, 340, 30), "", 22, Palette.TextLight, TextAnchor.MiddleRight);
        hud.kills = Ui.Label(canvas, "KillsText", Place.At(0.5f, 0, 0, 40, 300, 40), "KILLS 0", 30, Palette.Amber);
        hud.hint = Ui.Label(canvas, "Hint", Place.At(0.5f, 1, 0, -30, 1200, 30),
            "WASD move  MOUSE look  SHIFT sprint  SPACE jump  R reload  1/2/3 weapons  F flame  RMB zoom  V strike  ESC leave", 18, Palette.TextDim);

        var ring = Ui.Panel(canvas, "RefillCircle", Place.Center(0, 70, 64, 64), Palette.Amber, cornerRadius: 1f);
        ring.fillMethod = FillMethod.Radial360;
        ring.raycastTarget = false;
        ring.gameObject.SetActive(false);
        ammoBox.ring = ring;

        if (gm is null) return;
        gm.CanvasMain = canvas.gameObject;
        // Shown by the first flamethrower; F is the button here.
        var fire = Ui.Panel(canvas, "FireButton", Place.At(1, 0, -120, 140, 150, 150), Palette.Danger.WithAlpha(0.8f), 1f);
        Ui.Label(fire.transform, "Text", Place.Fill(), "FIRE [F]", 26, Palette.TextLight).bold = true;
        fire.raycastTarget = false;
        fire.gameObject.SetActive(false);
        gm.FireButton = fire.gameObject;
        var help = Ui.Panel(canvas, "FirethrowerHelp", Place.Center(0, -170, 640, 70), Palette.Panel, 0.3f);
        Ui.Label(help.transform, "Text", Place.Fill(10, 4, 10, 4), "FLAMETHROWER: hold F to burn. It needs no aim.", 24, Palette.TextLight);
        help.gameObject.AddComponent<HideAfter>(h => h.seconds = 4f);
        help.gameObject.SetActive(false);
        gm.FirethrowerHelp = help.gameObject;

        var fade = Ui.Panel(canvas, "FadeImage", Place.Fill(), Palette.Shade);
        fade.gameObject.SetActive(false);
        gm.FadeImage = fade.gameObject;
        var popup = Ui.Panel(canvas, "SavePopUp", Place.Center(0, 0, 520, 260), Palette.Panel, 0.2f);
        Ui.Label(popup.transform, "Title", Place.At(0.5f, 0, 0, 60, 480, 60), "YOU ARE DOWN", 40, Palette.Amber).bold = true;
        Ui.Button(popup.transform, "ReviveBtn", Place.At(0.5f, 1, -120, -70, 200, 70), "REVIVE", () =>
        {
            // Undoes the downed state in one go: popup and fade are hidden, the player is looked
            // up at the moment of the click, and game time returns to normal speed. If no player
            // is found, the other steps still happen.
            popup.gameObject.SetActive(false);
            fade.gameObject.SetActive(false);
            rt.FindComponent<FPSPlayer>()?.Revive();
            rt.Clock.TimeScale = 1f;
        }, Palette.Teal);
        Ui.Button(popup.transform, "GiveUpBtn", Place.At(0.5f, 1, 120, -70, 200, 70), "GIVE UP", gm.LetHimDie, Palette.Danger);
        popup.gameObject.SetActive(false);
        gm.SavePopUp = popup.gameObject;
    }
}

/// <summary>Hides its object a while after it was shown.</summary>
public sealed class HideAfter : Component
{
    /// <summary>Seconds of game time.</summary>
    public float seconds = 3f;
    private float shownAt;

    /// <summary>
    /// The start time is taken on each enabling, not once, so an object shown again gets its full
    /// time. Shown at 12 s with seconds at 4, it is hidden on the first frame at or after 16 s.
    /// </summary>
    protected override void OnEnable() => shownAt = Clock.GameTime;

    protected override void OnFrame()
    {
        if (Clock.GameTime - shownAt >= seconds) gameObject.SetActive(false);
    }
}
