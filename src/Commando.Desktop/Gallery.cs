using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Input;
using Commando.Engine.Store;
using Commando.Game;
using Commando.Game.framework;
using Commando.Game.framework.models;
using Commando.Game.levels;
using Commando.Game.mission;
using Commando.Game.scenes;
using Commando.Game.shell;
using Raylib_cs;

namespace Commando.Desktop;

/// <summary>
/// Fixed screenshots of the world for review: each theme's spawn view and open yard, a fight, the armoury, every
/// alien up close and every weapon in hand at rest and mid-recoil.
/// </summary>
/// <remarks>
/// Every shot is a fresh game with a fixed seed, stepped at a fixed 1/60 s without the player's devices, so one
/// build writes the same pictures every run; a review compares them before and after a change.
/// </remarks>
public static class Gallery
{
    private const float Step = 1f / 60f;
    private const int Seed = 7;

    /// <summary>The level of each theme's spawn shot: the first of the theme.</summary>
    private static int SpawnLevel(int theme) => (theme - 1) * ThemeSet.LevelsPerTheme + 1;

    /// <summary>The level of the fight: the busiest.</summary>
    public const int FightLevel = 19;

    /// <summary>Steps the fight runs before its picture, with the autopilot playing.</summary>
    public const int FightFrames = 420;

    /// <summary>A grunt flinching from a hit, falling from the next and lying dead.</summary>
    private static readonly string[] FallFiles = ["alien-hit.png", "alien-falling.png", "alien-dead.png"];

    /// <summary>A launcher's round bursting on the floor a few metres ahead: the fireball and the shock ring going
    /// out, then the debris falling through the smoke over the scorch.</summary>
    private static readonly string[] BlastFiles = ["launcher-blast.png", "launcher-blast-late.png"];

    /// <summary>Steps before each of <see cref="BlastFiles"/>, counted from the one before.</summary>
    private static readonly int[] BlastSteps = [6, 24];

    /// <summary>The weapons also shown on their sights: a rifle, the long sniper's stock, the launcher's side sight, the
    /// plasma rifle and a pistol. Before <see cref="Files"/>, which is made from it.</summary>
    private static readonly (WeaponCategory, int)[] Aimed =
        [(WeaponCategory.Primary, 1), (WeaponCategory.Primary, 5), (WeaponCategory.Primary, 8), (WeaponCategory.Primary, 9), (WeaponCategory.Secondary, 1)];

    /// <summary>Every file the gallery writes.</summary>
    public static IReadOnlyList<string> Files { get; } = BuildFileList();

    private static List<string> BuildFileList()
    {
        var files = new List<string>();
        for (var t = 1; t <= ThemeSet.ThemeCount; t++) files.Add($"theme{t}-spawn.png");
        for (var t = 1; t <= ThemeSet.ThemeCount; t++) files.Add($"theme{t}-yard.png");
        files.Add("theme4-flashlight.png");
        files.Add("fight.png");
        files.Add("fight-high.png");
        files.Add("armoury.png");
        files.Add("armoury-wall.png");
        foreach (var kind in Enum.GetValues<AlienKind>()) files.Add($"alien-{kind.ToString().ToLowerInvariant()}.png");
        foreach (var kind in Enum.GetValues<AlienKind>()) files.Add($"alien-{kind.ToString().ToLowerInvariant()}-side.png");
        files.AddRange(FallFiles);
        files.Add("refugee.png");
        files.Add("refugee-walk.png");
        foreach (var (category, number) in Weapons())
        {
            files.Add(WeaponFile(category, number, "rest"));
            files.Add(WeaponFile(category, number, "recoil"));
            if (Aimed.Contains((category, number))) files.Add(WeaponFile(category, number, "aim"));
        }
        files.AddRange(BlastFiles);
        return files;
    }

    /// <summary>Steps after the hit or the death before each of <see cref="FallFiles"/>: the flinch at its
    /// height, the fall half way, the body at rest.</summary>
    private static readonly int[] FallSteps = [9, 20, 40];

    /// <summary>Steps of the refugee's walk before its side picture: one leg swinging through, its knee bent.</summary>
    private const int RefugeeStrideSteps = 17;

    private static IEnumerable<(WeaponCategory Category, int Number)> Weapons()
    {
        foreach (var category in new[] { WeaponCategory.Primary, WeaponCategory.Secondary, WeaponCategory.Melee })
            for (var n = 1; n <= WeaponModels.Count(category); n++) yield return (category, n);
    }

    private static string WeaponFile(WeaponCategory category, int number, string moment) =>
        $"weapon-{category.ToString().ToLowerInvariant()}-{number:00}-{moment}.png";

    public static int Run(string dir, TextWriter output)
    {
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"commando: --gallery {dir}: {e.Message}");
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(WindowHost.Width, WindowHost.Height, "Commando gallery");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("commando: --gallery: no window could be opened (is DISPLAY set?)");
            return 1;
        }
        Raylib.SetTargetFPS(0);
        var written = 0;
        try
        {
            for (var t = 1; t <= ThemeSet.ThemeCount; t++)
            {
                using var spawn = Stage.Mission(SpawnLevel(t));
                if (spawn is null) return Failed(output, $"theme {t}'s mission did not start");
                spawn.Steps(45);
                spawn.HideHelp();
                written += spawn.Shoot(dir, $"theme{t}-spawn.png", output);
            }

            for (var t = 1; t <= ThemeSet.ThemeCount; t++)
            {
                // The theme's refugee level, so the refugee stands in the yard beside an alien.
                using var yard = Stage.Mission(SpawnLevel(t) + ThemeSet.LevelsPerTheme - 1);
                if (yard is null) return Failed(output, $"theme {t}'s last mission did not start");
                yard.Steps(30);
                yard.HideHelp();
                if (!yard.InTheYard()) return Failed(output, $"theme {t}'s last level has no open yard");
                written += yard.Shoot(dir, $"theme{t}-yard.png", output);
            }

            using (var dark = Stage.Mission(SpawnLevel(ThemeSet.ThemeCount)))
            {
                if (dark is null) return Failed(output, "the flashlight's mission did not start");
                dark.Steps(45);
                dark.HideHelp();
                dark.Runtime.FindComponent<Flashlight>()?.Switch(true);
                written += dark.Shoot(dir, $"theme{ThemeSet.ThemeCount}-flashlight.png", output);
            }

            foreach (var (quality, file) in new[] { ((World.GraphicsLevel?)null, "fight.png"), (World.GraphicsLevel.High, "fight-high.png") })
            {
                using var fight = Stage.Mission(FightLevel, new Autopilot(), quality);
                if (fight is null) return Failed(output, "the fight's mission did not start");
                if (fight.Runtime.FindComponent<FPSPlayer>() is { } player) player.invulnerable = true;
                fight.Steps(FightFrames);
                written += fight.Shoot(dir, file, output);
            }

            using (var armoury = Stage.Scene(SceneNames.WeaponSelection))
            {
                armoury.Steps(90);
                written += armoury.Shoot(dir, "armoury.png", output);
            }

            using (var models = Stage.Scene(ModelGalleryScene.Name))
            {
                models.Steps(30);
                models.Aim(new Vector3(-3.4f, 2.1f, 1.6f), new Vector3(-3.4f, 2.05f, -2f));
                written += models.Shoot(dir, "armoury-wall.png", output);
                // Alone on the stage and with empty hands, so nothing stands between the camera and each alien.
                models.Runtime.FindComponent<Engine.Render.Camera>()?.transform.GetChild(0).gameObject.SetActive(false);
                var kinds = Enum.GetValues<AlienKind>();
                var aliens = new GameObject?[kinds.Length];
                for (var k = 0; k < kinds.Length; k++) aliens[k] = models.Runtime.Find(AlienOnParade(kinds[k]));
                var faller = models.Runtime.Find("GruntHit")?.GetComponent<AlienAnimator>();
                var refugee = models.Runtime.Find("TargetCitizen")?.GetComponent<RefugeeAnimator>();
                for (var k = 0; k < kinds.Length; k++)
                {
                    var kind = kinds[k];
                    if (aliens[k] is not { } alien) return Failed(output, $"the {kind} is not on parade");
                    Alone(alien);
                    // Face on, at the height of its chest, close enough to fill the frame; then from its right side.
                    var at = alien.transform.position;
                    var facing = alien.transform.forward;
                    models.Steps(1);
                    models.Aim(at + facing * 1.9f + new Vector3(0.35f, 1.45f, 0), at + new Vector3(0, 1.1f, 0));
                    var name = kind.ToString().ToLowerInvariant();
                    written += models.Shoot(dir, $"alien-{name}.png", output);
                    models.Aim(at + alien.transform.right * 2.6f + facing * 0.3f + new Vector3(0, 1.3f, 0), at + new Vector3(0, 1.05f, 0));
                    written += models.Shoot(dir, $"alien-{name}-side.png", output);
                }
                // The show hits and fells its grunt on a timer of its own: here the pictures call the moments.
                if (models.Runtime.FindComponent<GalleryShow>() is { } show) show.enabled = false;
                if (faller is null) return Failed(output, "the falling grunt is missing");
                Alone(faller.gameObject);
                faller.Revive();
                models.Steps(30);
                var feet = faller.transform.position;
                var eye = feet + faller.transform.forward * 2.4f + faller.transform.right * 1.2f + new Vector3(0, 1.3f, 0);
                for (var i = 0; i < FallFiles.Length; i++)
                {
                    if (i == 0) faller.Hit();
                    else if (i == 1) faller.Die();
                    models.Steps(FallSteps[i]);
                    models.Aim(eye, feet + new Vector3(0, 0.7f, 0));
                    written += models.Shoot(dir, FallFiles[i], output);
                }
                // The refugee face on, standing and watching with its hands up, then from its side in mid-stride.
                if (refugee is null) return Failed(output, "the refugee is not on parade");
                Alone(refugee.gameObject);
                refugee.Speed = 0f;
                models.Steps(60);
                var stand = refugee.transform.position;
                var front = refugee.transform.forward;
                models.Aim(stand + front * 2.3f + refugee.transform.right * 0.4f + new Vector3(0, 1.3f, 0), stand + new Vector3(0, 0.92f, 0));
                written += models.Shoot(dir, "refugee.png", output);
                refugee.Speed = 1.3f;
                models.Steps(RefugeeStrideSteps);
                models.Aim(stand - refugee.transform.right * 2.3f + front * 0.4f + new Vector3(0, 1.1f, 0), stand + new Vector3(0, 0.88f, 0));
                written += models.Shoot(dir, "refugee-walk.png", output);
            }

            using (var hands = Stage.Mission(SpawnLevel(1)))
            {
                if (hands is null) return Failed(output, "the weapons' mission did not start");
                var set = hands.Runtime.FindComponent<WeaponSet>();
                if (set is null) return Failed(output, "the player has no weapons");
                hands.Steps(30);
                hands.HideHelp();
                foreach (var (category, number) in Weapons())
                {
                    set.Give(category, number);
                    // Giving the weapon a slot already holds only fills it up: take it in hand as well.
                    if (set.current is not { } held || held.category != category || held.number != number) set.SelectWeapon((int)category, false, false);
                    hands.Steps(45);
                    // Each weapon's pictures show its own shot, not the marks of the ones before it.
                    Engine.Render.ParticleSystem.For(hands.Runtime).Decals.Clear();
                    written += hands.Shoot(dir, WeaponFile(category, number, "rest"), output);
                    hands.Trigger.Held = true;
                    hands.Steps(3);
                    hands.Trigger.Held = false;
                    written += hands.Shoot(dir, WeaponFile(category, number, "recoil"), output);
                    hands.Steps(30);
                    if (Aimed.Contains((category, number)))
                    {
                        hands.Trigger.Aim = true;
                        hands.Steps(40);
                        written += hands.Shoot(dir, WeaponFile(category, number, "aim"), output);
                        hands.Trigger.Aim = false;
                        hands.Steps(30);
                    }
                    if (set.current is { data.splashRadius: > 0f } && hands.Runtime.FindComponent<PlayerLook>() is { } look)
                    {
                        // Down at the floor, once the gun is ready again, far enough off that the blast spares the player.
                        look.pitch = -20f;
                        hands.Steps(60);
                        hands.Trigger.Held = true;
                        hands.Steps(2);
                        hands.Trigger.Held = false;
                        for (var i = 0; i < BlastFiles.Length; i++)
                        {
                            hands.Steps(BlastSteps[i]);
                            written += hands.Shoot(dir, BlastFiles[i], output);
                        }
                        look.pitch = 0f;
                        hands.Steps(30);
                    }
                }
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        output.WriteLine($"gallery: {written} pictures in {Path.GetFullPath(dir)}");
        return written == Files.Count ? 0 : 1;
    }

    /// <summary>Shows only <paramref name="alien"/> of the models' parade.</summary>
    private static void Alone(GameObject alien)
    {
        var parade = alien.transform.parent!;
        for (var i = 0; i < parade.childCount; i++) parade.GetChild(i).gameObject.SetActive(parade.GetChild(i) == alien.transform);
    }

    private static int Failed(TextWriter output, string why)
    {
        output.WriteLine($"gallery: {why}");
        return 1;
    }

    private static string AlienOnParade(AlienKind kind) => kind switch
    {
        AlienKind.Grunt => "GruntWalking",
        AlienKind.Brute => "BruteFiring",
        _ => kind.ToString(),
    };

    /// <summary>Holds the fire button while asked to, as a player's hand would.</summary>
    private sealed class FireButton : IInputSource
    {
        public bool Held;

        /// <summary>The aim button, held as well while set.</summary>
        public bool Aim;

        public void Apply(Runtime runtime, InputState input, float unscaledDelta)
        {
            input.SetKey(Key.Enter, Held);
            input.SetRightMouse(Aim);
        }
    }

    /// <summary>One fresh game in the window, stepped at the fixed step.</summary>
    private sealed class Stage : IDisposable
    {
        public Runtime Runtime { get; }
        public FireButton Trigger { get; } = new();
        private readonly FrameDriver driver;
        private readonly GameScreen screen;

        private Stage(string startScene, int level, IInputSource? player, string? mission = null, World.GraphicsLevel? quality = null)
        {
            var store = new MemoryStore();
            store.SetInt(StoreKeys.SelectedLevel, level);
            store.SetString(StoreKeys.IsGotWelcomeGift, StoreKeys.True);
            store.SetString(StoreKeys.FireHelpDone, StoreKeys.True);
            StaticSlots.ResetAll();
            if (mission is not null) Loading.LevelToLoad = mission;
            Runtime = new Runtime(store, new Log(), seed: Seed);
            CommandoGame.Start(Runtime, new LaunchOptions
            {
                StartScene = startScene,
                ContentDir = Path.Combine(AppContext.BaseDirectory, "content"),
                Windowed = true,
            });
            screen = new GameScreen(Runtime.Log)
            {
                Quality = quality ?? GameScreen.LevelOf(HostSettings.Of(Runtime).ResolveQuality(GlRenderer.IsSoftware(GlRenderer.Name()))),
            };
            driver = new FrameDriver(Runtime) { Step = Step, Width = WindowHost.Width, Height = WindowHost.Height };
            driver.Sources.Add(Trigger);
            if (player is not null) driver.Sources.Add(player);
        }

        /// <summary>A mission from its loading scene on; null when it never opens.</summary>
        /// <param name="quality">the look to draw with, else the one the game would choose here</param>
        public static Stage? Mission(int level, IInputSource? player = null, World.GraphicsLevel? quality = null)
        {
            var scene = LevelNumber.FromStored(level).SceneName;
            var stage = new Stage(SceneNames.Loading, level, player, scene, quality);
            for (var i = 0; i < 900; i++)
            {
                stage.Steps(1);
                if (stage.Runtime.Scenes.ActiveScene?.name == scene) return stage;
            }
            stage.Dispose();
            return null;
        }

        public static Stage Scene(string name) => new(name, 1, null);

        /// <summary>Runs <paramref name="frames"/> steps of the game; only the pictures are drawn, since drawing changes nothing.</summary>
        public void Steps(int frames)
        {
            for (var i = 0; i < frames; i++) driver.RunStep();
        }

        /// <summary>Takes the first mission's help cards away: the pictures are of the world.</summary>
        public void HideHelp()
        {
            if (GameManager.instance is not { } gm) return;
            foreach (var card in new[] { gm.Help1, gm.Help2, gm.Help3, gm.Help4 }) card?.SetActive(false);
        }

        /// <summary>Brings the refugee and an alien out into the level's most open yard, standing still, and puts the
        /// player a few metres off with the sun behind one shoulder, so their shadows fall away across open ground.</summary>
        public bool InTheYard()
        {
            if (Runtime.FindComponent<LevelNavigation>()?.Layout?.Plan is not { } plan || OpenestYard(plan) is not var (spot, room)) return false;
            GameManager.instance?.showRefugeeHelp(false);
            // Empty hands: the picture is of the figures and the ground.
            Runtime.FindComponent<WeaponSet>()?.gameObject.SetActive(false);
            var toSun = -(Runtime.FindComponent<Engine.Render.DirectionalLight>()?.transform.forward ?? new Vector3(0.4f, -1f, 0.3f));
            var sunward = Vector3.Normalize(new Vector3(toSun.X, 0, toSun.Z));
            var side = new Vector3(sunward.Z, 0, -sunward.X);
            var figures = new List<Engine.Core.Transform>();
            if (Runtime.Find(EnemyAI.RefugeeName) is { } refugee) figures.Add(refugee.transform);
            var aliens = new List<EnemyAI>();
            Runtime.FindComponents(aliens);
            foreach (var ai in aliens)
            {
                if (!ai.isActiveAndEnabled || figures.Count >= 2) continue;
                ai.stats = ai.stats with { sightRange = 0f };
                ai.huntPlayer = false;
                ai.patrol = null;
                ai.refugeeAttack = null;
                figures.Add(ai.transform);
            }
            if (figures.Count == 0) return false;
            var back = Vector3.Normalize(sunward + side);
            var across = new Vector3(back.Z, 0, -back.X);
            // Side by side across the view, facing the camera, so neither's shadow falls on the other.
            for (var i = 0; i < figures.Count; i++)
            {
                figures[i].position = spot + across * (i == 0 ? 1f : -1f);
                figures[i].rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, LevelLayout.YawTowards(Vector3.Zero, back) * MathF.PI / 180f);
            }
            if (Runtime.FindComponent<FPSPlayer>() is { } player)
            {
                player.invulnerable = true;
                var feet = spot + back * MathF.Min(5f, room - 0.5f);
                player.transform.position = feet;
                if (player.GetComponent<PlayerLook>() is { } look)
                {
                    look.yaw = LevelLayout.YawTowards(feet, spot);
                    look.pitch = -12f;
                }
            }
            Steps(2);
            return true;
        }

        /// <summary>The centre of the yard tile with the most open ground round it, and how many metres of it.</summary>
        private static (Vector3 Spot, float Room)? OpenestYard(TilePlan plan)
        {
            (Vector3, float)? best = null;
            var bestReach = 0;
            for (var z = 0; z < plan.RowCount; z++)
                for (var x = 0; x < plan.Columns; x++)
                {
                    var reach = 0;
                    while (reach < 5 && Open(plan, x, z, reach + 1)) reach++;
                    if (!Open(plan, x, z, 0) || reach <= bestReach) continue;
                    bestReach = reach;
                    best = (new Vector3((x + 0.5f) * TilePlan.TileSize, 0, (z + 0.5f) * TilePlan.TileSize), reach * TilePlan.TileSize);
                }
            return best;
        }

        // Every tile within the square of that radius is bare ground under the sky.
        private static bool Open(TilePlan plan, int x, int z, int radius)
        {
            for (var j = z - radius; j <= z + radius; j++)
                for (var i = x - radius; i <= x + radius; i++)
                    if (!plan.Inside(i, j) || plan[i, j] is not { Kind: TileKind.Floor, Floor: FloorStyle.Yard, Mark: TileMark.None }) return false;
            return true;
        }

        /// <summary>Puts the active camera at <paramref name="eye"/> looking at <paramref name="target"/>, for the next picture.</summary>
        public void Aim(Vector3 eye, Vector3 target)
        {
            if (Runtime.FindComponent<Engine.Render.Camera>() is not { } camera) return;
            camera.transform.position = eye;
            camera.transform.rotation = ModelBuilder.LookRotation(target - eye);
        }

        /// <summary>Draws the frame as it stands and writes it; 1 when the file was written.</summary>
        public int Shoot(string dir, string file, TextWriter output)
        {
            // Drawn as a window draws the last step: the bodies take the poses their animators keep.
            Runtime.Presentation.Begin(Runtime, 1f, Vector2.Zero);
            try { screen.Draw(Runtime); }
            finally { Runtime.Presentation.End(); }
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            var path = Path.Combine(dir, file);
            var ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            Raylib.EndDrawing();
            if (!ok) output.WriteLine($"gallery: {path} could not be written");
            return ok ? 1 : 0;
        }

        public void Dispose()
        {
            Runtime.Shutdown();
            screen.Dispose();
        }
    }
}
