/*
 * Measures frame times for a synthetic arena scene, pairing each engine round with a replay round.
 * Run opens the window, generates the pieces with Layout, has BuildScene turn them into objects,
 * then alternates GameRound and BareRound. The two share one DrawRecording: GameRound clears and
 * refills it, and BareRound only reads it, so a BareRound must follow the GameRound it is compared
 * with. Motion comes from time alone: CameraRotation turns the view by the stopwatch, while each
 * BenchWalker places its alien with AlienRoot from the game clock. BareRound also serves the
 * mission benchmark.
 */
using System.Diagnostics;
using System.Numerics;
using Commando.Desktop.World;
using Commando.Engine.Core;
using Commando.Engine.Render;
using Commando.Engine.Store;
using Commando.Game.framework;
using Commando.Game.framework.models;
using Commando.Game.shell;
using Raylib_cs;
using System.Globalization;
using ECamera = Commando.Engine.Render.Camera;
using EColor = Commando.Engine.Core.Color;
using Material = Commando.Engine.Render.Material;
using Transform = Commando.Engine.Core.Transform;

namespace Commando.Desktop.Bench;

/// <summary>
/// Draws an arena-sized level (a few thousand static primitives, thirty walking aliens, the weapon in hand) through
/// the engine, then the very same draws from a bare raylib loop, in alternating rounds, and compares frame times.
/// </summary>
/// <remarks>
/// The bare loop replays what the game's painter issued in the round just before: the same culled list, the same sky,
/// shadows and models, the same meshes and uniforms, with no runtime, no culling and no gathering around it. The ratio
/// is what the engine adds to the draws themselves.
/// </remarks>
public static class RenderBench
{
    public const int Aliens = 30;
    /// <summary>
    /// Length of the unmeasured first game round in seconds, whatever round length the caller asks
    /// for.
    /// </summary>
    private const float WarmUpSeconds = 1.5f;

    /// <summary>
    /// One static piece before it becomes an object: Position is its centre, Euler is in degrees,
    /// and Size is applied as the local scale, so it holds full extents, not half extents.
    /// </summary>
    private readonly record struct Item(PrimitiveShape Shape, Vector3 Position, Vector3 Euler, Vector3 Size, Material Material);

    /// <summary>
    /// Prints one line a round and then the medians, returning 0, or 1 when no window opens. That
    /// early return sits before the try block because there is then no window for the finally block
    /// to close.
    /// </summary>
    public static int Run(TextWriter output, float roundSeconds, int rounds, AntiAliasing? forced)
    {
        var aa = BenchWindow.Open("Commando render benchmark", forced);
        if (aa is null)
        {
            output.WriteLine("render bench: no window could be opened (is DISPLAY set?)");
            return 1;
        }
        var inv = CultureInfo.InvariantCulture;
        try
        {
            var layout = Layout();
            var log = new Log();
            StaticSlots.ResetAll();
            var runtime = new Runtime(new MemoryStore(), log, seed: 7);
            runtime.Scenes.Register("RenderBench", rt => BuildScene(rt, layout));
            runtime.Scenes.Boot(0);
            var driver = new FrameDriver(runtime);
            driver.RunStep();
            var moving = 0;
            // Place marks every layout piece static, so this counts the parts of the aliens and
            // the weapon, which are built elsewhere than in the layout.
            foreach (var r in RenderRegistry.Of(runtime).Renderers) if (!r.isStatic) moving++;
            output.WriteLine(string.Create(inv, $"render bench: {WindowHost.Width}x{WindowHost.Height}, multisampling {BenchWindow.Describe(aa.Value)}, {rounds} rounds of {roundSeconds:0.#} s a side, " +
                $"{layout.Count} static primitives, {Aliens} aliens and a weapon ({moving} moving primitives), {Environment.ProcessorCount} cores"));

            // The screen and the bare painter are declared inside the try block, so both are
            // disposed before the finally block closes the window. Keep that order: GPU resources
            // have to be released while the window's graphics context still exists.
            using var screen = new GameScreen(runtime.Log);
            BenchWindow.Multisample(screen, aa.Value, output);
            using var bare = new WorldPainter(runtime.Log);
            var recording = new DrawRecording();
            // Room for 2000 frames per second of round plus a small margin: a 3 s round gives 6016
            // entries.
            var capacity = (int)(roundSeconds * 2000) + 16;
            var game = new FrameTimes(capacity);
            var bareTimes = new FrameTimes(capacity);
            var camera = runtime.FindComponent<ECamera>()!.transform;
            var clock = Stopwatch.StartNew();
            var ratios = new double[rounds];
            var gameP50 = new double[rounds];
            var bareP50 = new double[rounds];
            long allocated = 0, frames = 0;
            RenderStats stats = default;
            // An unmeasured pair first: shaders are compiled and the recording grows to its size.
            GameRound(driver, screen, camera, recording, game, clock, WarmUpSeconds, out _, out _);
            // The bare painter is a separate object from the screen's own painter, so it needs its
            // own warm-up. The times gathered here are dropped when the next round clears them.
            BareRound(recording, bare, bareTimes, screen);
            for (var r = 0; r < rounds; r++)
            {
                GameRound(driver, screen, camera, recording, game, clock, roundSeconds, out var bytes, out stats);
                BareRound(recording, bare, bareTimes, screen);
                allocated += bytes;
                frames += game.Count;
                gameP50[r] = game.Percentile(0.5);
                bareP50[r] = bareTimes.Percentile(0.5);
                // Each ratio compares the two halves of the same round, so a slow drift of the
                // machine's speed touches both sides. A game p50 of 4.0 ms over a bare p50 of 3.2
                // ms gives 1.25.
                ratios[r] = gameP50[r] / bareP50[r];
                output.WriteLine(string.Create(inv, $"render round {r + 1}: game p50 {gameP50[r]:0.00} ms, p99 {game.Percentile(0.99):0.00} ms ({game.Count} frames); " +
                    $"bare p50 {bareP50[r]:0.00} ms, p99 {bareTimes.Percentile(0.99):0.00} ms; ratio {ratios[r]:0.00}"));
            }
            // The p50 is a median over the rounds, but the draw counts are those of the last frame
            // drawn in the last round, since GameRound overwrites stats each frame.
            output.WriteLine(string.Create(inv, $"render game: p50 {Rounds.Median(gameP50):0.00} ms (median of rounds), draw calls {stats.DrawCalls}, moving {stats.MovingDrawCalls}, culled {stats.Culled}, merged meshes {stats.Batches}"));
            output.WriteLine(string.Create(inv, $"render bare: p50 {Rounds.Median(bareP50):0.00} ms (median of rounds), the same draws"));
            output.WriteLine("render frame p50 ratio game/bare: " + Rounds.Summary(ratios));
            // The sum runs over all measured rounds, without the warm-up; the test for zero frames
            // avoids a division by zero when the window was closed before any frame was drawn.
            output.WriteLine(string.Create(inv, $"allocated bytes per frame: {(frames == 0 ? 0 : (double)allocated / frames):0.#}"));
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Plays and records frames until the given seconds have passed or the window is asked to
    /// close. The clock is the caller's and runs on across rounds, so the camera carries on turning
    /// instead of repeating the same view each round. The recording is left filled for BareRound.
    /// </summary>
    private static void GameRound(FrameDriver driver, GameScreen screen, Engine.Core.Transform camera, DrawRecording recording, FrameTimes times,
        Stopwatch clock, float seconds, out long allocated, out RenderStats stats)
    {
        recording.Clear();
        times.Clear();
        screen.Painter.Recording = recording;
        var begin = clock.Elapsed.TotalSeconds;
        allocated = 0;
        stats = default;
        while (!Raylib.WindowShouldClose())
        {
            var start = clock.Elapsed.TotalSeconds;
            // Tested only at the start of a frame, so the last frame may run past the limit but is
            // still timed whole.
            if (start - begin >= seconds) break;
            // Read before BeginFrame, so that growth caused by opening the new frame is noticed as
            // well as growth during the draws.
            var growths = recording.Growths;
            var before = GC.GetAllocatedBytesForCurrentThread();
            recording.BeginFrame();
            CameraRotation(start, out var rotation);
            camera.localRotation = rotation;
            // The aliens walk one step a frame, however long the frame took, so both sides see the same scene.
            driver.RunStep();
            driver.Runtime.Presentation.Begin(driver.Runtime, 1f, Vector2.Zero);
            screen.Draw(driver.Runtime);
            driver.Runtime.Presentation.End();
            Raylib.EndDrawing();
            // Taken after EndDrawing, so the figure holds the step, the drawing and the buffer
            // swap. BareRound stops its timing at the same point, which keeps the two comparable.
            times.Add((clock.Elapsed.TotalSeconds - start) * 1000.0);
            // A frame in which the recording grew allocated for the benchmark, not for the game.
            if (recording.Growths == growths) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            stats = screen.Stats;
        }
        // Detaches the recording so that later draws through this screen cannot add to what
        // BareRound is about to replay.
        screen.Painter.Recording = null;
    }

    /// <summary>The bare side: each recorded frame issued again, with only raylib between the recording and the screen.</summary>
    internal static void BareRound(DrawRecording recording, WorldPainter painter, FrameTimes times, GameScreen screen, int skip = 0)
    {
        times.Clear();
        var clock = Stopwatch.StartNew();
        for (var f = 0; f < recording.FrameCount; f++)
        {
            var start = clock.Elapsed.TotalMilliseconds;
            Raylib.BeginDrawing();
            screen.Target?.Begin();
            screen.Clearing.Clear(GameScreen.Background);
            recording.Replay(f, painter);
            screen.Target?.Resolve();
            Raylib.EndDrawing();
            // Skipped frames are still drawn, only not timed, so their one-off costs fall outside
            // the figures. With 360 recorded frames and a skip of 30, frames 30 to 359 give 330
            // times.
            if (f >= skip) times.Add(clock.Elapsed.TotalMilliseconds - start);
        }
    }

    private static Matrix4x4 CameraRotation(double time, out Quaternion rotation)
    {
        // At 0.35 radians a second a full turn takes about 18 s, so short rounds each see a
        // different part of the arena. The pitch stays fixed.
        var yaw = (float)(time * 0.35);
        rotation = Quaternion.CreateFromYawPitchRoll(yaw, -0.08f, 0);
        return Matrix4x4.CreateFromQuaternion(rotation);
    }

    private static readonly Vector3 eyePosition = new(0, 1.7f, 0);

    /// <summary>
    /// Gives the pose for a moment directly from the time, with no state carried between frames.
    /// Radii cycle through 6, 10, 14, 18, 22 and 26, which puts five of the thirty aliens on each
    /// ring. Dividing by the radius gives every alien the same ground speed of 1.5 units a second:
    /// index 7 walks at radius 10, starts at angle 6.3 and turns 0.15 radians a second.
    /// </summary>
    private static Matrix4x4 AlienRoot(int index, double time)
    {
        var radius = 6f + index % 6 * 4f;
        var angle = (float)(index * 0.9 + time * 1.5 / radius);
        var pos = new Vector3(MathF.Cos(angle) * radius, 0, MathF.Sin(angle) * radius);
        // Walking round the circle: forward (-Z) turns to the circle's tangent.
        return Matrix4x4.CreateRotationY(-angle) * Matrix4x4.CreateTranslation(pos);
    }

    private static MeshRenderer Place(Runtime rt, Item item, Transform t)
    {
        t.localPosition = item.Position;
        t.localRotation = ModelBuilder.Euler(item.Euler);
        t.localScale = item.Size;
        return t.gameObject.AddComponent<MeshRenderer>(r =>
        {
            r.shape = item.Shape;
            r.material = item.Material;
            r.isStatic = true;
        });
    }

    private static void BuildScene(Runtime rt, List<Item> layout)
    {
        var level = rt.CreateObject("Level").transform;
        foreach (var item in layout) Place(rt, item, rt.CreateObject("Piece", level).transform);
        level.gameObject.AddComponent<SceneEnvironment>(e =>
        {
            e.ambient = new EColor(0.34f, 0.36f, 0.42f);
            e.fogColor = new EColor(0.44f, 0.45f, 0.5f);
            e.fogStart = 18f;
            e.fogEnd = 150f;
        });
        var sun = rt.CreateObject("Sun");
        sun.transform.localRotation = ModelBuilder.LookRotation(new Vector3(0.45f, -0.75f, -0.5f));
        sun.AddComponent<DirectionalLight>(l => l.color = new EColor(1f, 0.93f, 0.82f));

        var aliens = rt.CreateObject("Aliens").transform;
        for (var i = 0; i < Aliens; i++)
        {
            // Cycles through kinds 1, 2 and 3, never 0: alien 0 is kind 1, alien 4 is kind 2, and
            // thirty aliens make ten of each.
            var alien = AlienModels.Build((AlienKind)(i % 3 + 1), aliens, "Alien" + i);
            alien.AddComponent<BenchWalker>(w => w.index = i);
        }
        var camera = rt.CreateObject("Main Camera");
        // The eye stands at the centre of the aliens' circles and only its rotation changes later.
        // The gun is built under the camera's transform, so it turns with the view.
        camera.transform.localPosition = eyePosition;
        camera.AddComponent<ECamera>(c => c.fieldOfView = 62f);
        var gun = WeaponModels.Build(WeaponCategory.Primary, 1, camera.transform);
        gun.transform.localPosition = new Vector3(0.2f, -0.2f, -0.45f);
    }

    /// <summary>Walks an alien round its circle and fires now and then, as the aliens of a fight would.</summary>
    private sealed class BenchWalker : Component
    {
        public int index;
        private AlienAnimator? animator;
        private float nextShot;

        protected override void OnStart()
        {
            animator = GetComponent<AlienAnimator>();
            // Staggers the first shots by 0.13 s an alien, so they do not all fire in one frame;
            // alien 29 waits until 3.77 s.
            nextShot = index * 0.13f;
        }

        protected override void OnFrame()
        {
            var root = AlienRoot(index, Clock.GameTimePrecise);
            transform.localPosition = root.Translation;
            transform.localRotation = Quaternion.CreateFromRotationMatrix(root);
            if (animator is null) return;
            // Equals the ground speed built into AlienRoot; change the two together, or the
            // animation will no longer match the distance walked.
            animator.Speed = 1.5f;
            if (Clock.GameTime >= nextShot)
            {
                // Counted from now rather than from the planned moment, so a late shot is not
                // followed by a burst to catch up.
                nextShot = Clock.GameTime + 1.5f;
                animator.Fire();
            }
        }
    }

    /// <summary>An arena of walls, crates, pillars, barrels, pipes and lamps: the size of a real level.</summary>
    private static List<Item> Layout()
    {
        // The fixed seed makes the same arena in every run, which keeps results comparable. All
        // pieces draw from this one sequence, so adding, removing or reordering a call to R moves
        // everything placed after it. The loops make 2489 pieces in total.
        var random = new Random(42);
        float R(float a, float b) => a + (float)random.NextDouble() * (b - a);
        var items = new List<Item>();
        var floor = new Material(new EColor(0.36f, 0.37f, 0.38f), SurfacePattern.Grid, 0.5f);
        var wall = new Material(new EColor(0.3f, 0.33f, 0.36f), SurfacePattern.Panels, 0.8f);
        var crate = new Material(new EColor(0.36f, 0.4f, 0.26f), SurfacePattern.Panels, 2f);
        var metal = new Material(new EColor(0.4f, 0.42f, 0.46f), SurfacePattern.Noise, 2f);
        var hazard = new Material(new EColor(0.95f, 0.72f, 0.1f), SurfacePattern.Stripes, 3f);
        var lamp = ModelColors.Glow(new EColor(0.8f, 0.9f, 1f));
        items.Add(new(PrimitiveShape.Plane, Vector3.Zero, default, new(90, 1, 90), floor));
        for (var side = 0; side < 4; side++)
            for (var i = 0; i < 22; i++)
            {
                // Centres run from -42 to 42 in steps of 4, so 22 panels of width 4 close each
                // side from -44 to 44 without gaps.
                var t = -42f + i * 4f;
                var p = side switch { 0 => new Vector3(t, 2.5f, -44), 1 => new Vector3(t, 2.5f, 44), 2 => new Vector3(-44, 2.5f, t), _ => new Vector3(44, 2.5f, t) };
                items.Add(new(PrimitiveShape.Box, p, new(0, side >= 2 ? 90 : 0, 0), new(4f, 5f, 0.5f), wall));
            }
        for (var i = 0; i < 700; i++)
        {
            // Drawn once and kept, because the centre height must be half of this same size for
            // the crate to rest on the floor.
            var s = R(0.8f, 1.6f);
            items.Add(new(PrimitiveShape.Box, new(R(-40, 40), s / 2, R(-40, 40)), new(0, R(0, 90), 0), new(s, s, s), crate));
        }
        for (var i = 0; i < 300; i++)
            items.Add(new(PrimitiveShape.Cylinder, new(R(-40, 40), 2.5f, R(-40, 40)), default, new(0.6f, 5f, 0.6f), metal));
        for (var i = 0; i < 400; i++)
            items.Add(new(PrimitiveShape.Cylinder, new(R(-40, 40), 0.5f, R(-40, 40)), default, new(0.6f, 1f, 0.6f), i % 3 == 0 ? hazard : metal));
        for (var i = 0; i < 300; i++)
            items.Add(new(PrimitiveShape.Box, new(R(-40, 40), 1.2f, R(-40, 40)), new(0, R(0, 180), 0), new(R(2, 6), 2.4f, 0.4f), wall));
        for (var i = 0; i < 300; i++)
            items.Add(new(PrimitiveShape.Cylinder, new(R(-40, 40), R(3, 5), R(-40, 40)), new(90, R(0, 180), 0), new(0.25f, R(3, 8), 0.25f), metal));
        for (var i = 0; i < 200; i++)
            items.Add(new(PrimitiveShape.Sphere, new(R(-40, 40), 4.6f, R(-40, 40)), default, new(0.3f, 0.3f, 0.3f), lamp));
        for (var i = 0; i < 200; i++)
            items.Add(new(PrimitiveShape.Cone, new(R(-40, 40), 0.4f, R(-40, 40)), default, new(0.5f, 0.8f, 0.5f), hazard));
        return items;
    }
}
