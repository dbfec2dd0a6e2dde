using System.Diagnostics;
using System.Numerics;
using Commando.Desktop.World;
using Commando.Engine.Core;
using Commando.Engine.Render;
using Commando.Engine.Store;
using Commando.Game.framework;
using Commando.Game.framework.models;
using Raylib_cs;
using ECamera = Commando.Engine.Render.Camera;
using EColor = Commando.Engine.Core.Color;
using Material = Commando.Engine.Render.Material;
using Transform = Commando.Engine.Core.Transform;

namespace Commando.Desktop.Bench;

/// <summary>
/// Draws an arena-sized level (a few thousand static primitives, thirty walking aliens, the weapon in hand) through
/// the engine, then the same primitives from a bare raylib loop with no engine around it, and compares frame times.
/// </summary>
public static unsafe class RenderBench
{
    public const int Width = 1280;
    public const int Height = 720;
    public const int Aliens = 30;
    private const float WarmUpSeconds = 1.5f;

    private readonly record struct Item(PrimitiveShape Shape, Vector3 Position, Vector3 Euler, Vector3 Size, Material Material);

    /// <summary>A moving part as the bare loop sees it: a shape at a fixed place relative to its owner.</summary>
    private readonly record struct Piece(PrimitiveShape Shape, Matrix4x4 Local, EColor Color);

    public static int Run(TextWriter output, float seconds = 20f)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(Width, Height, "Commando benchmark");
        if (!Raylib.IsWindowReady())
        {
            output.WriteLine("render bench: no window could be opened (is DISPLAY set?)");
            return 1;
        }
        Raylib.SetTargetFPS(0);
        try
        {
            var layout = Layout();
            var log = new Log();
            StaticSlots.ResetAll();
            var runtime = new Runtime(new MemoryStore(), log, seed: 7);
            runtime.Scenes.Register("RenderBench", rt => BuildScene(rt, layout));
            runtime.Scenes.Boot(0);
            new FrameDriver(runtime).RunStep();

            var (alienPieces, alienCount, viewPieces) = Capture(runtime);
            var dynamicCount = alienPieces.Length * alienCount + viewPieces.Length;
            output.WriteLine($"render bench: {Width}x{Height}, {seconds:0.#} s each, {layout.Count} static primitives, " +
                $"{alienCount} aliens of {alienPieces.Length} parts and a weapon of {viewPieces.Length} ({dynamicCount} moving primitives), {Environment.ProcessorCount} cores");

            var game = RunGame(runtime, seconds, out var allocatedPerFrame, out var stats);
            output.WriteLine($"render game: {Describe(game)}, draw calls {stats.DrawCalls}, culled {stats.Culled}, merged meshes {stats.Batches}");
            var bare = RunBare(layout, alienPieces, alienCount, viewPieces, seconds, out var bareCalls);
            output.WriteLine($"render bare: {Describe(bare)}, draw calls {bareCalls}");
            output.WriteLine($"render frame p50 ratio game/bare: {Percentile(game, 0.5) / Percentile(bare, 0.5):0.00}");
            output.WriteLine($"allocated bytes per frame: {allocatedPerFrame:0.#}");
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static string Describe(FrameTimes t) =>
        $"frames {t.Count}, p50 {Percentile(t, 0.5):0.00} ms, p99 {Percentile(t, 0.99):0.00} ms";

    /// <summary>Frame times in milliseconds, kept in a fixed array so measuring does not allocate.</summary>
    private sealed class FrameTimes(int capacity)
    {
        public readonly double[] Values = new double[capacity];
        public int Count;

        public void Add(double ms)
        {
            if (Count < Values.Length) Values[Count++] = ms;
        }
    }

    private static double Percentile(FrameTimes t, double p)
    {
        if (t.Count == 0) return double.NaN;
        var sorted = t.Values.AsSpan(0, t.Count).ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    private static Matrix4x4 CameraRotation(double time, out Quaternion rotation)
    {
        var yaw = (float)(time * 0.35);
        rotation = Quaternion.CreateFromYawPitchRoll(yaw, -0.08f, 0);
        return Matrix4x4.CreateFromQuaternion(rotation);
    }

    private static readonly Vector3 eyePosition = new(0, 1.7f, 0);

    private static FrameTimes RunGame(Runtime runtime, float seconds, out double allocatedPerFrame, out RenderStats stats)
    {
        var screen = new GameScreen(runtime.Log);
        var driver = new FrameDriver(runtime);
        var times = new FrameTimes((int)(seconds * 2000) + 16);
        var camera = runtime.FindComponent<ECamera>()!.transform;
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        long allocatedAtStart = 0;
        var measuring = false;
        stats = default;
        try
        {
            while (!Raylib.WindowShouldClose())
            {
                var start = clock.Elapsed.TotalSeconds;
                if (start >= WarmUpSeconds + seconds) break;
                if (!measuring && start >= WarmUpSeconds)
                {
                    measuring = true;
                    allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
                }
                CameraRotation(start, out var rotation);
                camera.localRotation = rotation;
                driver.Advance(start - last);
                last = start;
                screen.Draw(runtime);
                Raylib.EndDrawing();
                if (measuring)
                {
                    times.Add((clock.Elapsed.TotalSeconds - start) * 1000.0);
                    stats = screen.Stats;
                }
            }
            allocatedPerFrame = times.Count == 0 ? 0 : (double)(GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart) / times.Count;
        }
        finally
        {
            screen.Dispose();
        }
        return times;
    }

    private static FrameTimes RunBare(List<Item> layout, Piece[] alienPieces, int alienCount, Piece[] viewPieces, float seconds, out int drawCalls)
    {
        var shader = Raylib.LoadShaderFromMemory(WorldShader.Vertex, WorldShader.Fragment);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        SetUniforms(shader);
        var meshes = new Mesh[6];
        for (var i = 0; i < meshes.Length; i++) meshes[i] = WorldRenderer.Upload(PrimitiveGeometry.Get((PrimitiveShape)i));

        // A level is merged once at load in any raylib program that wants to draw thousands of pieces.
        var merged = MergeStatic(layout);
        var times = new FrameTimes((int)(seconds * 2000) + 16);
        var clock = Stopwatch.StartNew();
        drawCalls = 0;
        try
        {
            while (!Raylib.WindowShouldClose())
            {
                var start = clock.Elapsed.TotalSeconds;
                if (start >= WarmUpSeconds + seconds) break;
                var cameraMatrix = CameraRotation(start, out _);
                var forward = Vector3.TransformNormal(-Vector3.UnitZ, cameraMatrix);
                var cam = new Camera3D(eyePosition, eyePosition + forward, Vector3.UnitY, 62f, CameraProjection.Perspective);
                var calls = 0;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(140, 140, 150, 255));
                Raylib.BeginMode3D(cam);
                Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "viewPos"), eyePosition, ShaderUniformDataType.Vec3);
                material.Maps[0].Color = Raylib_cs.Color.White;
                foreach (var m in merged) { Raylib.DrawMesh(m, material, Matrix4x4.Identity); calls++; }
                for (var a = 0; a < alienCount; a++)
                {
                    var root = AlienRoot(a, start);
                    foreach (var p in alienPieces)
                    {
                        material.Maps[0].Color = WorldRenderer.ToRl(p.Color);
                        Raylib.DrawMesh(meshes[(int)p.Shape], material, Matrix4x4.Transpose(p.Local * root));
                        calls++;
                    }
                }
                var view = cameraMatrix * Matrix4x4.CreateTranslation(eyePosition);
                foreach (var p in viewPieces)
                {
                    material.Maps[0].Color = WorldRenderer.ToRl(p.Color);
                    Raylib.DrawMesh(meshes[(int)p.Shape], material, Matrix4x4.Transpose(p.Local * view));
                    calls++;
                }
                Raylib.EndMode3D();
                Raylib.EndDrawing();
                if (start >= WarmUpSeconds) times.Add((clock.Elapsed.TotalSeconds - start) * 1000.0);
                drawCalls = calls;
            }
        }
        finally
        {
            foreach (var m in merged) Raylib.UnloadMesh(m);
            foreach (var m in meshes) Raylib.UnloadMesh(m);
            material.Shader = default;
            Raylib.UnloadMaterial(material);
            Raylib.UnloadShader(shader);
        }
        return times;
    }

    private static void SetUniforms(Shader shader)
    {
        void Vec3(string name, Vector3 v) => Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), v, ShaderUniformDataType.Vec3);
        Vec3("lightDir", Vector3.Normalize(new Vector3(-0.45f, 0.75f, 0.5f)));
        Vec3("lightColor", new Vector3(1f, 0.93f, 0.82f));
        Vec3("ambient", new Vector3(0.34f, 0.36f, 0.42f));
        Vec3("skyColor", new Vector3(0.13f, 0.2f, 0.36f));
        Vec3("fogColor", new Vector3(0.44f, 0.45f, 0.5f));
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "fogRange"), new Vector2(18f, 150f), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "objectScale"), Vector3.One, ShaderUniformDataType.Vec3);
    }

    private static List<Mesh> MergeStatic(List<Item> layout)
    {
        // Stand the items up in a throwaway runtime only to reuse the merging code; nothing of it runs per frame.
        var rt = new Runtime(new MemoryStore(), new Log());
        var list = new List<MeshRenderer>();
        rt.Scenes.Register("Merge", r =>
        {
            foreach (var item in layout) list.Add(Place(r, item, r.CreateObject("Item").transform));
        });
        rt.Scenes.Boot(0);
        var meshes = new List<Mesh>();
        foreach (var b in StaticBatcher.Build(list)) meshes.Add(WorldRenderer.Upload(b.Mesh));
        return meshes;
    }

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
            var alien = AlienModels.Build((AlienKind)(i % 3 + 1), aliens, "Alien" + i);
            alien.AddComponent<BenchWalker>(w => w.index = i);
        }
        var camera = rt.CreateObject("Main Camera");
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
            nextShot = index * 0.13f;
        }

        protected override void OnFrame()
        {
            var root = AlienRoot(index, Clock.GameTimePrecise);
            transform.localPosition = root.Translation;
            transform.localRotation = Quaternion.CreateFromRotationMatrix(root);
            if (animator is null) return;
            animator.Speed = 1.5f;
            if (Clock.GameTime >= nextShot)
            {
                nextShot = Clock.GameTime + 1.5f;
                animator.Fire();
            }
        }
    }

    /// <summary>The moving parts of one alien and of the weapon, relative to their owners, for the bare loop.</summary>
    private static (Piece[] Alien, int Aliens, Piece[] View) Capture(Runtime runtime)
    {
        var alien = runtime.Find("Alien0")!;
        var camera = runtime.FindComponent<ECamera>()!.transform;
        return (PiecesOf(alien.transform), Aliens, PiecesOf(camera));
    }

    private static Piece[] PiecesOf(Engine.Core.Transform owner)
    {
        var list = new List<MeshRenderer>();
        owner.gameObject.GetComponentsInChildren(list);
        Matrix4x4.Invert(owner.WorldMatrix, out var inv);
        var pieces = new List<Piece>();
        foreach (var r in list)
            if (r.material.color.a > 0.003f) pieces.Add(new Piece(r.shape, r.transform.WorldMatrix * inv, r.material.color));
        return pieces.ToArray();
    }

    /// <summary>An arena of walls, crates, pillars, barrels, pipes and lamps: the size of a real level.</summary>
    private static List<Item> Layout()
    {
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
                var t = -42f + i * 4f;
                var p = side switch { 0 => new Vector3(t, 2.5f, -44), 1 => new Vector3(t, 2.5f, 44), 2 => new Vector3(-44, 2.5f, t), _ => new Vector3(44, 2.5f, t) };
                items.Add(new(PrimitiveShape.Box, p, new(0, side >= 2 ? 90 : 0, 0), new(4f, 5f, 0.5f), wall));
            }
        for (var i = 0; i < 700; i++)
        {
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
