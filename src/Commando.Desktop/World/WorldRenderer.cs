using System.Diagnostics;
using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Render;
using Raylib_cs;
using ECamera = Commando.Engine.Render.Camera;
using EColor = Commando.Engine.Core.Color;
using RColor = Raylib_cs.Color;
using Transform = Commando.Engine.Core.Transform;

namespace Commando.Desktop.World;

/// <summary>What the last drawn frame cost, for the benchmark and the log.</summary>
public struct RenderStats
{
    public int DrawCalls;

    /// <summary>Calls for what moves: models, loose parts and the weapon in hand; the rest is merged level geometry.</summary>
    public int MovingDrawCalls;
    public int Culled;
    public int Batches;
    public int Particles;
    public int Shadows;

    /// <summary>Calls drawn into the sun's shadow map.</summary>
    public int ShadowCasts;
}

/// <summary>Draws the active camera's view of the world: sky, the sun's shadow map, merged level geometry, moving
/// things (with blob shadows where there is no map), particles, then the weapon in hand.</summary>
public sealed unsafe class WorldRenderer : IDisposable
{
    private const int MaxShadows = 512;
    private const double RebuildInterval = 0.5;

    private readonly Log log;
    private readonly Vector4[] packed = new Vector4[GroupMesh.MaxParts * GroupMesh.VectorsPerPart];
    /// <summary>Metres from the eye beyond which a model is drawn with its coarse shapes: an alien there is under a
    /// hundred pixels tall, too small for the segments round a limb to show.</summary>
    public const float DetailDistance = 12f;

    /// <summary>Metres from the eye beyond which a model also takes the plainer surface.</summary>
    public const float FarDistance = 30f;

    private readonly Dictionary<string, ModelMesh> groupMeshes = new();
    private readonly Dictionary<string, ModelMesh>.AlternateLookup<ReadOnlySpan<char>> groupMeshesBySpan;
    private readonly CrowdDrawer crowds = new();
    private Vector3 eye;
    private char[] shapeKey = new char[GroupMesh.MaxParts];
    private readonly List<MeshRenderer> gathered = new();
    private readonly List<MeshRenderer> groupScratch = new();
    private readonly List<MeshGroup> fresh = new();
    private RenderRegistry? preparedFor;
    private readonly Mesh[] primitives = new Mesh[Enum.GetValues<PrimitiveShape>().Length];
    private readonly List<StaticBatch> batches = new();
    private readonly List<Mesh> batchMeshes = new();
    private readonly Vector4[] shadows = new Vector4[MaxShadows];
    private readonly float[] shadowStrength = new float[MaxShadows];
    private GroundMap? ground;
    private int builtVersion = -1;
    private Scene? builtScene;
    private double builtAt = double.NegativeInfinity;
    private ECamera? camera;
    private DirectionalLight? light;
    private SceneEnvironment? environment;
    private Frustum frustum;
    private int shadowCount;

    private Bounds levelBounds = Bounds.Empty;
    private Frustum sunFrustum;

    /// <summary>Towards which the sun's light runs this frame, for where an unseen model's shadow may fall.</summary>
    private Vector3 sunward;

    private int[] batchOrder = [];
    private float[] batchDistance = [];

    public RenderStats Stats;

    /// <summary>How much the world shader does; set from the graphics option.</summary>
    public GraphicsLevel Quality { get; set; } = GraphicsLevel.Medium;

    /// <summary>Issues every raylib call of the world; record it to have a bare loop issue the same ones.</summary>
    public WorldPainter Painter { get; }

    public WorldRenderer(Log log)
    {
        this.log = log;
        Painter = new WorldPainter(log);
        groupMeshesBySpan = groupMeshes.GetAlternateLookup<ReadOnlySpan<char>>();
        for (var i = 0; i < primitives.Length; i++) primitives[i] = Upload(PrimitiveGeometry.Get((PrimitiveShape)i));
    }

    /// <summary>Draws the world if the scene has an active camera; false when there is nothing 3D to draw.</summary>
    public bool Draw(Runtime runtime, int width, int height)
    {
        Stats = default;
        if (width <= 0 || height <= 0) return false;
        camera = Refresh(runtime, camera);
        if (camera is null) return false;
        light = Refresh(runtime, light);
        environment = Refresh(runtime, environment);
        var registry = RenderRegistry.Of(runtime);
        RebuildIfNeeded(runtime, registry);
        PrepareGroups(runtime, registry);

        var cam = camera.transform;
        eye = cam.position;
        var aspect = (float)width / height;
        var view = CameraMath.View(eye, cam.rotation);
        var near = Math.Max(0.01f, camera.nearClip);
        var far = Math.Max(near + 1f, camera.farClip);
        var projection = CameraMath.Perspective(camera.fieldOfView, aspect, near, far);
        var viewProjection = view * projection;
        frustum = Frustum.FromViewProjection(viewProjection);

        var env = environment;
        var ambient = env?.ambient ?? new EColor(0.35f, 0.38f, 0.42f);
        var fogColor = env?.fogColor ?? new EColor(0.5f, 0.55f, 0.6f);
        var skyTop = env?.skyTop ?? new EColor(0.18f, 0.3f, 0.5f);
        var horizon = env?.skyHorizon ?? fogColor;
        var sunDir = light is null ? Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f)) : light.transform.forward;
        var sunColor = light is null ? new EColor(1, 1, 1) : Scale(light.color, light.intensity);

        var fogRange = new Vector2(env?.fogStart ?? 30f, env?.fogEnd ?? 160f);
        var grade = (env is null ? GradeLook.Neutral
            : new GradeLook(env.exposure, env.contrast, env.saturation, Rgb(env.shadowTint), Rgb(env.highlightTint)))
            with
        { Gamma = Game.shell.HostSettings.Of(runtime).Gamma };
        var rim = env is null ? new Vector3(0.75f, 0.85f, 1f) : Rgb(env.rimColor);
        var lights = Quality == GraphicsLevel.Low ? default : GatherLights(runtime, eye);
        var sunMap = SunMapFor(Quality);
        var mapped = sunMap.Size > 0 && Painter.CanShadow && light is not null && !levelBounds.IsEmpty;
        var shade = default(SunShade);
        var pass = default(ShadowPass);
        if (mapped)
        {
            var fit = ShadowFit.Fit(eye, cam.forward, cam.up, camera.fieldOfView, aspect, near, sunMap.Distance, -sunDir, levelBounds, sunMap.Size);
            pass = new ShadowPass(fit.View, fit.Projection, sunMap.Size);
            sunFrustum = Frustum.FromViewProjection(fit.ViewProjection);
            sunward = sunDir;
            // Depth in the map runs over the box's whole depth: a few centimetres of it keep a face off its own shadow.
            var depth = 2f / MathF.Abs(fit.Projection.M33);
            shade = new SunShade(fit.ToMap, sunMap.Taps, 1f / sunMap.Size, fit.TexelMetres * 1.5f, 0.04f / depth);
        }
        Painter.Air(new AirLook(-sunDir, sunColor, ambient, skyTop, fogColor, fogRange, eye, grade, rim, Quality, lights, shade));
        Matrix4x4.Invert(viewProjection, out var inverse);
        Painter.Sky(new SkyLook(width, height, inverse, Rgb(skyTop), Rgb(horizon), Rgb(fogColor), Rgb(Scale(fogColor, 0.8f)),
            -sunDir, Rgb(sunColor), (float)runtime.Clock.GameTime, Quality == GraphicsLevel.Low ? SkyDetail.Clear : env?.skyDetail ?? SkyDetail.Clouds));
        Painter.Begin3D(new Camera3D(eye, eye + cam.forward, cam.up, camera.fieldOfView, CameraProjection.Perspective), projection, view);

        shadowCount = 0;
        var list = registry.Renderers;
        var groups = registry.Groups;
        for (var i = 0; i < groups.Count; i++) Gather(groups[i]);
        blobs = !mapped;
        for (var i = 0; i < groups.Count; i++) DrawGroup(groups[i], viewModel: false);
        crowds.Upload(Painter);
        if (mapped) CastShadows(list, pass);
        var crowdDraws = crowds.Issue(Painter);
        crowds.Reset();
        Stats.DrawCalls += crowdDraws;
        Stats.MovingDrawCalls += crowdDraws;
        // The level after the models standing in front of it: its pixels behind them are never shaded.
        SortBatches(eye);
        for (var k = 0; k < batches.Count; k++)
        {
            var i = batchOrder[k];
            var b = batches[i];
            if (!frustum.IntersectsBox(b.Bounds)) { Stats.Culled++; continue; }
            Painter.Mesh(batchMeshes[i], new MeshLook(b.Key.pattern, b.Key.patternScale, b.Key.unlit, false, EColor.black, EColor.white, Vector3.One), Matrix4x4.Identity);
            Stats.DrawCalls++;
            Stats.Batches++;
        }

        DrawDynamic(list, transparent: false);
        DrawDynamic(list, transparent: true);
        DrawShadows();
        DrawParticles(runtime, cam);
        DrawViewModel(list, groups, aspect, near, far);
        Painter.End3D();
        if (Quality != GraphicsLevel.Low)
        {
            // Reduced flashes keep the glow faint and cap what one bright pixel adds, so a blast does not flare the screen.
            // MEDIUM takes the light form, which costs a software renderer about 1 % of the busiest mission's frame.
            var reduced = Game.shell.HostSettings.Of(runtime).ReducedFlash;
            Painter.Glow(new GlowLook(width, height, reduced ? 0.3f : 0.6f, 0.72f, reduced ? 0.2f : 0.8f, Light: Quality == GraphicsLevel.Medium));
        }
        return true;
    }

    /// <summary>How the sun's shadow map is kept at a quality: texels a side (0 for blob shadows), metres of the view it
    /// covers, and the compares a pixel makes.</summary>
    private readonly record struct SunMap(int Size, float Distance, int Taps);

    private static SunMap SunMapFor(GraphicsLevel quality) => quality switch
    {
        GraphicsLevel.Medium => new SunMap(1024, 28f, 4),
        GraphicsLevel.High => new SunMap(2048, 40f, 8),
        _ => default,
    };

    /// <summary>Whether moving things lay blob shadows this frame: only where there is no shadow map.</summary>
    private bool blobs = true;

    /// <summary>The sun's box the level's depth was last drawn for, and the level it was drawn of.</summary>
    private ShadowPass levelCast;
    private int levelCastVersion = -1;

    /// <summary>Goes up each time the level's meshes are merged again.</summary>
    private int rebuilds;

    /// <summary>The sun's pass: the level's meshes in the sun's box when it has moved, then this frame's crowds and
    /// what else casts.</summary>
    private void CastShadows(IReadOnlyList<MeshRenderer> list, in ShadowPass pass)
    {
        var look = new MeshLook(SurfacePattern.None, 1f, false, false, EColor.black, EColor.white, Vector3.One);
        if (pass != levelCast || levelCastVersion != rebuilds)
        {
            if (!Painter.ShadowLevel(pass)) return;
            levelCast = pass;
            levelCastVersion = rebuilds;
            for (var i = 0; i < batches.Count; i++)
            {
                if (!sunFrustum.IntersectsBox(batches[i].Bounds)) continue;
                Painter.Mesh(batchMeshes[i], look, Matrix4x4.Identity);
                Stats.ShadowCasts++;
            }
        }
        if (!Painter.ShadowMoving(pass)) return;
        Stats.ShadowCasts += crowds.Issue(Painter, casting: true);
        for (var i = 0; i < list.Count; i++)
        {
            var r = list[i];
            // An invisible part only marks where a blob shadow falls: it has nothing to cast.
            if (!r.castShadow || r.IsBatched || r.viewModel || InGroup(r) || r.material.color.a <= 0.003f) continue;
            var world = r.transform.WorldMatrix;
            if (!sunFrustum.IntersectsSphere(world.Translation, PrimitiveBounds.WorldRadius(r.shape, world))) continue;
            Painter.Mesh(primitives[(int)r.shape], look, world);
            Stats.ShadowCasts++;
        }
        Painter.EndShadow();
    }

    // Near batches first, so the depth test spares the shader the pixels they hide.
    private void SortBatches(Vector3 eye)
    {
        if (batchOrder.Length < batches.Count) { batchOrder = new int[batches.Count]; batchDistance = new float[batches.Count]; }
        for (var i = 0; i < batches.Count; i++)
        {
            var b = batches[i].Bounds;
            batchDistance[i] = Vector3.DistanceSquared(Vector3.Clamp(eye, b.Min, b.Max), eye);
            batchOrder[i] = i;
        }
        for (var i = 1; i < batches.Count; i++)
        {
            var item = batchOrder[i];
            var j = i - 1;
            while (j >= 0 && batchDistance[batchOrder[j]] > batchDistance[item]) { batchOrder[j + 1] = batchOrder[j]; j--; }
            batchOrder[j + 1] = item;
        }
    }

    private static T? Refresh<T>(Runtime runtime, T? current) where T : Component =>
        current is not null && current.isActiveAndEnabled ? current : runtime.FindComponent<T>();

    private static EColor Scale(EColor c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);

    private static Vector3 Rgb(EColor c) => new(c.r, c.g, c.b);

    /// <summary>What the host keeps for a group: its parts, shown or hidden, in the order of the merged meshes.</summary>
    private sealed class GroupState
    {
        public int Version = -1;
        public MeshRenderer[] Parts = [];
        public int PartCount;
        public ModelMesh[] Meshes = [];
        public int MeshCount;

        /// <summary>Where each mesh's parts begin in <see cref="Parts"/>, and the end after the last.</summary>
        public int[] Starts = [0];
    }

    /// <summary>
    /// Builds the meshes of models as soon as they exist, shown or not (an alien waiting for its wave, a weapon in
    /// its holster), so the frame that first shows one builds nothing.
    /// </summary>
    private void PrepareGroups(Runtime runtime, RenderRegistry registry)
    {
        if (preparedFor != registry)
        {
            // Models made before this renderer first looked: the registry keeps new ones only from now on.
            preparedFor = registry;
            registry.TakeAddedGroups(fresh);
            fresh.Clear();
            var objects = runtime.Objects;
            for (var i = 0; i < objects.Count; i++)
                if (objects[i].GetComponent<MeshGroup>() is { } g) fresh.Add(g);
        }
        else registry.TakeAddedGroups(fresh);
        foreach (var g in fresh)
            if (!g.gameObject.IsDestroyed) Gather(g);
        fresh.Clear();
    }

    /// <summary>A part drawn in its group's call rather than on its own.</summary>
    private static bool InGroup(MeshRenderer r) => r.Group is { } g && g.isActiveAndEnabled && GroupMesh.CanMerge(r);

    /// <summary>Brings a group's parts up to date after renderers under it came or went.</summary>
    private void Gather(MeshGroup group)
    {
        if (group.HostState is not GroupState state) group.HostState = state = new GroupState();
        if (state.Version == group.Version) return;
        state.Version = group.Version;
        gathered.Clear();
        var all = groupScratch;
        all.Clear();
        // Hidden parts too (a muzzle flash, the gun a dying alien lets fall): they are drawn as nothing, so a part
        // shown or hidden never changes the mesh, and every model of a kind keeps the one mesh built before it appeared.
        group.gameObject.GetComponentsInChildren(all, includeInactive: true);
        // The weapon in hand and the world are drawn with different projections, so each keeps its own meshes.
        for (var pass = 0; pass < 2; pass++)
            foreach (var r in all)
                if (!r.isStatic && r.viewModel == (pass == 1) && r.gameObject.GetComponentInParent<MeshGroup>() == group) gathered.Add(r);
        all.Clear();
        // A pooled enemy shown again has the same parts: nothing to rebuild.
        if (SameParts(state, gathered)) return;
        var count = gathered.Count;
        if (state.Parts.Length < count) state.Parts = new MeshRenderer[count];
        gathered.CopyTo(state.Parts);
        // Parts no longer under the group must not be kept alive by the spare room.
        Array.Clear(state.Parts, count, state.Parts.Length - count);
        state.PartCount = count;
        // One mesh per MaxParts of each pass, plus one per pass for a partial last mesh.
        var most = count / GroupMesh.MaxParts + 2;
        if (state.Meshes.Length < most) state.Meshes = new ModelMesh[most];
        if (state.Starts.Length < most + 1) state.Starts = new int[most + 1];
        var meshCount = 0;
        var start = 0;
        while (start < count)
        {
            var end = start;
            var view = state.Parts[start].viewModel;
            while (end < count && end - start < GroupMesh.MaxParts && state.Parts[end].viewModel == view) end++;
            var mesh = GroupMeshFor(state.Parts.AsSpan(start, end - start));
            if (!view) crowds.Reserve(mesh);
            state.Meshes[meshCount++] = mesh;
            state.Starts[meshCount] = end;
            start = end;
        }
        state.MeshCount = meshCount;
    }

    private static bool SameParts(GroupState state, List<MeshRenderer> now)
    {
        if (state.PartCount != now.Count) return false;
        for (var i = 0; i < now.Count; i++)
            if (!ReferenceEquals(state.Parts[i], now[i])) return false;
        return true;
    }

    /// <summary>Models of one kind have the same shapes in the same order and share one uploaded mesh.</summary>
    private ModelMesh GroupMeshFor(ReadOnlySpan<MeshRenderer> parts)
    {
        if (shapeKey.Length < parts.Length) shapeKey = new char[parts.Length];
        var key = shapeKey.AsSpan(0, parts.Length);
        for (var i = 0; i < parts.Length; i++) key[i] = (char)('0' + (int)parts[i].shape);
        // Looked up by the span: a kind seen before costs no new key.
        if (groupMeshesBySpan.TryGetValue(key, out var mesh)) return mesh;
        var shapes = new PrimitiveShape[parts.Length];
        for (var i = 0; i < parts.Length; i++) shapes[i] = parts[i].shape;
        var data = GroupMesh.Build(shapes);
        mesh = new ModelMesh(data, GroupMesh.Build(shapes, coarse: true), GroupMesh.BuildCast(shapes), Upload(data));
        groupMeshes[new string(key)] = mesh;
        return mesh;
    }

    private void DrawGroup(MeshGroup group, bool viewModel)
    {
        if (group.HostState is not GroupState state) return;
        var parts = state.Parts;
        for (var m = 0; m < state.MeshCount; m++)
        {
            var start = state.Starts[m];
            if (parts[start].viewModel == viewModel) DrawChunk(group, parts, start, state.Starts[m + 1], state.Meshes[m], viewModel);
        }
    }

    private void DrawChunk(MeshGroup group, MeshRenderer[] parts, int start, int end, ModelMesh model, bool viewModel)
    {
        // A way off a model takes its coarse shapes, far away the plainer surface too; the weapon in hand, alone in its
        // projection, keeps its own call.
        var distance = Vector3.DistanceSquared(group.transform.position, eye);
        var bucket = viewModel ? null
            : distance > FarDistance * FarDistance ? model.Far
            : distance > DetailDistance * DetailDistance ? model.Mid : model.Near;
        var span = bucket is null ? default : crowds.Next(bucket);
        if (span.IsEmpty)
        {
            bucket = null;
            span = packed.AsSpan();
        }
        var bounds = Bounds.Empty;
        var shadowsBefore = shadowCount;
        for (var i = start; i < end; i++)
        {
            var r = parts[i];
            var visible = r.Group == group && GroupMesh.CanMerge(r);
            var world = r.transform.WorldMatrix;
            GroupMesh.Pack(r, world, visible, span.Slice((i - start) * GroupMesh.VectorsPerPart));
            if (!visible) continue;
            bounds = bounds.Encapsulate(PrimitiveBounds.World(r.shape, world));
            // Shadows are found in the same pass over the parts; a model that turns out unseen takes them back.
            if (r.castShadow && !viewModel && blobs) AddShadow(r.shape, world);
        }
        if (bounds.IsEmpty) return;
        // With a map, what may cast into it is what its box holds, seen or not.
        var casts = !blobs && !viewModel && sunFrustum.IntersectsBox(bounds);
        if (!viewModel && !frustum.IntersectsBox(bounds))
        {
            shadowCount = shadowsBefore;
            Stats.Culled++;
            // Out of view, a model only casts: an alien just off screen still lays its shadow in view.
            if (!casts || bucket is null || !frustum.IntersectsBox(ShadowReach(bounds, sunward))) return;
            var unseen = distance > DetailDistance * DetailDistance ? model.Unseen : model.NearUnseen;
            var row = crowds.Next(unseen);
            if (row.IsEmpty) return;
            span[..row.Length].CopyTo(row);
            crowds.Keep(unseen, distance);
            return;
        }
        if (bucket is not null)
        {
            crowds.Keep(bucket, distance, casts);
            return;
        }
        Painter.Group(model.Single, span[..((end - start) * GroupMesh.VectorsPerPart)]);
        Stats.DrawCalls++;
        Stats.MovingDrawCalls++;
    }

    /// <summary>A box holding a model and the shadow it lays on the ground below it, and a little further.</summary>
    internal static Bounds ShadowReach(in Bounds model, Vector3 sunward)
    {
        // Along the light from the model's top to the floor it stands on, with a metre to spare for a step down.
        var length = (model.Max.Y - model.Min.Y + 1f) / MathF.Max(-sunward.Y, 0.2f);
        return model.Encapsulate(new Bounds(model.Min + sunward * length, model.Max + sunward * length));
    }

    private void DrawDynamic(IReadOnlyList<MeshRenderer> list, bool transparent)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.IsBatched || r.viewModel || InGroup(r)) continue;
            var m = r.material;
            // An invisible part may still mark where a blob shadow falls. With a shadow map a figure's marker still lays
            // a smaller, fainter one: the dark contact at its feet that sets it on the ground.
            var invisible = m.color.a <= 0.003f;
            if (invisible ? transparent || !r.castShadow : (m.color.a < 0.999f) != transparent) continue;
            var world = r.transform.WorldMatrix;
            if (!frustum.IntersectsSphere(world.Translation, PrimitiveBounds.WorldRadius(r.shape, world) + (r.castShadow ? 1f : 0f)))
            {
                Stats.Culled++;
                continue;
            }
            if (!invisible) DrawOne(r, world);
            if (r.castShadow && !transparent && (blobs || invisible)) AddShadow(r.shape, world, blobs ? 1f : ContactShade);
        }
    }

    private void DrawOne(MeshRenderer r, in Matrix4x4 world)
    {
        var m = r.material;
        var scale = new Vector3(
            new Vector3(world.M11, world.M12, world.M13).Length(),
            new Vector3(world.M21, world.M22, world.M23).Length(),
            new Vector3(world.M31, world.M32, world.M33).Length());
        Painter.Mesh(primitives[(int)r.shape], new MeshLook(m.pattern, m.patternScale, m.unlit, true, m.emissive, m.color, scale, m.surface), world);
        Stats.DrawCalls++;
        Stats.MovingDrawCalls++;
    }

    /// <summary>How much of a blob shadow a figure keeps where the sun's map draws its real one.</summary>
    private const float ContactShade = 0.6f;

    private void AddShadow(PrimitiveShape shape, in Matrix4x4 world, float share = 1f)
    {
        if (ground is null || shadowCount >= MaxShadows) return;
        var b = PrimitiveBounds.World(shape, world);
        var c = b.Center;
        if (!ground.TryGetGround(c.X, c.Z, b.Min.Y + 0.05f, out var y)) return;
        var height = Math.Max(0f, b.Min.Y - y);
        var strength = 0.55f * share * Math.Clamp(1f - height / 4f, 0f, 1f);
        if (strength <= 0.01f) return;
        var size = (Math.Max(b.Extents.X, b.Extents.Z) * 1.5f * (1f + height * 0.15f) + 0.1f) * (0.4f + 0.6f * share);
        shadowStrength[shadowCount] = strength;
        shadows[shadowCount++] = new Vector4(c.X, y + 0.02f, c.Z, size);
    }

    private void DrawShadows()
    {
        if (shadowCount == 0) return;
        Painter.BeginDots(BlendMode.Alpha);
        for (var i = 0; i < shadowCount; i++)
        {
            var s = shadows[i];
            var a = (byte)(shadowStrength[i] * 255f);
            Painter.Dot(DotKind.Shadow, new Vector3(s.X, s.Y, s.Z), new Vector3(s.W, 0, 0), new Vector3(0, 0, s.W), new RColor((byte)255, (byte)255, (byte)255, a));
        }
        Painter.EndDots();
        Stats.Shadows = shadowCount;
    }

    private void DrawParticles(Runtime runtime, Transform cam)
    {
        var system = runtime.GetService<ParticleSystem>();
        if (system is null || !system.isActiveAndEnabled) return;
        DrawDecals(system.Decals.Live);
        var live = system.Pool.Live;
        if (live.Length == 0) return;
        Stats.Particles = live.Length;
        var right = cam.right;
        var up = cam.up;
        for (var pass = 0; pass < 2; pass++)
        {
            var blend = pass == 0 ? ParticleBlend.Alpha : ParticleBlend.Additive;
            Painter.BeginDots(pass == 0 ? BlendMode.Alpha : BlendMode.Additive);
            for (var i = 0; i < live.Length; i++)
            {
                ref readonly var p = ref live[i];
                if (p.blend != blend) continue;
                var size = p.CurrentSize * 0.5f;
                if (!frustum.IntersectsSphere(p.position, size)) continue;
                if (p.stretch > 0f)
                {
                    // A streak: long along its flight, as wide as its size across the line of sight.
                    var along = p.velocity * (p.stretch * 0.5f);
                    var across = Vector3.Cross(p.velocity, p.position - cam.position);
                    var len = across.Length();
                    if (len < 1e-5f) continue;
                    Painter.Dot(DotKind.Soft, p.position - along, across / len * size, along, ToRl(p.CurrentColor));
                    continue;
                }
                Painter.Dot(DotKind.Soft, p.position, right * size, up * size, ToRl(p.CurrentColor));
            }
            Painter.EndDots();
        }
    }

    private void DrawDecals(ReadOnlySpan<Decal> decals)
    {
        if (decals.Length == 0 || Quality == GraphicsLevel.Low) return;
        Painter.BeginDots(BlendMode.Alpha);
        for (var i = 0; i < decals.Length; i++)
        {
            ref readonly var d = ref decals[i];
            if (!frustum.IntersectsSphere(d.position, d.size)) continue;
            var n = d.normal;
            var side = Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY));
            var other = Vector3.Cross(n, side);
            var (sin, cos) = MathF.SinCos(d.spin);
            var right = (side * cos + other * sin) * d.size;
            var up = (other * cos - side * sin) * d.size;
            var kind = d.kind switch { DecalKind.Scorch => DotKind.Scorch, DecalKind.Splat => DotKind.Splat, _ => DotKind.BulletHole };
            // Lifted off the surface a little, so the depth test keeps it in front of the face it lies on.
            Painter.Dot(kind, d.position + n * 0.012f, right, up, ToRl(d.color));
        }
        Painter.EndDots();
    }

    private void DrawViewModel(IReadOnlyList<MeshRenderer> list, IReadOnlyList<MeshGroup> groups, float aspect, float near, float far)
    {
        var any = false;
        for (var i = 0; i < list.Count && !any; i++) any = list[i].viewModel;
        if (!any) return;
        Painter.Projection(CameraMath.ViewModelPerspective(CameraMath.ViewModelFieldOfView(camera!.viewModelFieldOfView, aspect), aspect, near, far));
        for (var i = 0; i < groups.Count; i++) DrawGroup(groups[i], viewModel: true);
        for (var i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.viewModel || r.material.color.a <= 0.003f || InGroup(r)) continue;
            DrawOne(r, r.transform.WorldMatrix);
        }
    }

    private readonly List<PointLight> pointLights = new();
    private readonly List<SpotLight> spotLights = new();

    /// <summary>This frame's point lights: flashes and blasts first, then the lamps nearest the eye.</summary>
    private LocalLights GatherLights(Runtime runtime, Vector3 eye)
    {
        var lights = default(LocalLights);
        if (runtime.GetService<ParticleSystem>() is { isActiveAndEnabled: true } fx)
        {
            var flashes = fx.Flashes.Live;
            for (var i = 0; i < flashes.Length; i++)
            {
                ref readonly var f = ref flashes[i];
                var strength = f.Strength;
                if (!frustum.IntersectsSphere(f.position, f.reach)) continue;
                lights.Add(f.position, f.reach, new Vector3(f.color.r, f.color.g, f.color.b) * strength, strength * 4f);
            }
        }
        // Lights the game places (a grenade's burst): strong and brief, before the level's lamps.
        pointLights.Clear();
        runtime.FindComponents(pointLights);
        for (var i = 0; i < pointLights.Count; i++)
        {
            var p = pointLights[i];
            if (!p.isActiveAndEnabled || p.intensity <= 0f || p.range <= 0f) continue;
            var at = p.transform.position;
            if (!frustum.IntersectsSphere(at, p.range)) continue;
            lights.Add(at, p.range, new Vector3(p.color.r, p.color.g, p.color.b) * p.intensity, p.intensity * 4f);
        }
        pointLights.Clear();
        spotLights.Clear();
        runtime.FindComponents(spotLights);
        for (var i = 0; i < spotLights.Count; i++)
        {
            var s = spotLights[i];
            if (!s.isActiveAndEnabled || s.intensity <= 0f) continue;
            var t = s.transform;
            lights.Spot(t.position, t.forward, s.range, s.angle, new Vector3(s.color.r, s.color.g, s.color.b) * s.intensity);
            break;
        }
        spotLights.Clear();
        for (var i = 0; i < lamps.Count; i++)
        {
            var lamp = lamps[i];
            var d = Vector3.Distance(lamp.Position, eye);
            if (d > LampReach || !frustum.IntersectsSphere(lamp.Position, lamp.Reach)) continue;
            lights.Add(lamp.Position, lamp.Reach, lamp.Tint, 1f - d / LampReach);
        }
        return lights;
    }

    private void RebuildIfNeeded(Runtime runtime, RenderRegistry registry)
    {
        var scene = runtime.Scenes.ActiveScene;
        if (registry.StaticVersion == builtVersion && scene == builtScene) return;
        var now = runtime.Clock.UnscaledTimePrecise;
        // Within a scene a churn of static objects is drawn one by one until the next rebuild.
        if (scene == builtScene && now - builtAt < RebuildInterval) return;
        var watch = Stopwatch.StartNew();
        UnloadBatches();
        batches.AddRange(StaticBatcher.Build(registry.Renderers));
        var merged = watch.ElapsedMilliseconds;
        AmbientOcclusion.Bake(batches, AmbientOcclusion.Blockers(registry.Renderers));
        var shaded = watch.ElapsedMilliseconds - merged;
        foreach (var b in batches) batchMeshes.Add(Upload(b.Mesh));
        levelBounds = Bounds.Empty;
        foreach (var b in batches) levelBounds = levelBounds.Encapsulate(b.Bounds);
        ground = GroundMap.Build(registry.Renderers);
        FindLamps(registry.Renderers);
        builtVersion = registry.StaticVersion;
        builtScene = scene;
        rebuilds++;
        builtAt = now;
        var renderers = 0;
        foreach (var b in batches) renderers += b.RendererCount;
        if (renderers > 0) log.Info($"Merged {renderers} static renderers into {batches.Count} meshes in {watch.ElapsedMilliseconds} ms ({shaded} ms of it shading their corners)");
    }

    /// <summary>A glowing part of the level that lights what is around it.</summary>
    private readonly record struct Lamp(Vector3 Position, float Reach, Vector3 Tint);

    /// <summary>Metres from the eye within which lamps are lit; beyond, fog and distance hide their light.</summary>
    private const float LampReach = 28f;

    private void FindLamps(IReadOnlyList<MeshRenderer> renderers)
    {
        lamps.Clear();
        foreach (var r in renderers)
        {
            if (!r.isStatic || r.viewModel) continue;
            var e = r.material.emissive;
            if (e.r + e.g + e.b < 0.3f) continue;
            var b = PrimitiveBounds.World(r.shape, r.transform.WorldMatrix);
            var size = b.Max - b.Min;
            // A long glowing band becomes a lamp every few metres along it.
            var length = MathF.Max(size.X, size.Z);
            var count = Math.Clamp((int)(length / 8f) + 1, 1, 8);
            var along = size.X >= size.Z ? Vector3.UnitX : Vector3.UnitZ;
            for (var k = 0; k < count && lamps.Count < MaxLamps; k++)
            {
                var t = (k + 0.5f) / count - 0.5f;
                var at = b.Center + along * (t * length);
                lamps.Add(new Lamp(at, 6f, new Vector3(e.r, e.g, e.b) * 0.9f));
            }
        }
    }

    private const int MaxLamps = 256;
    private readonly List<Lamp> lamps = new(MaxLamps);

    private void UnloadBatches()
    {
        foreach (var m in batchMeshes) Raylib.UnloadMesh(m);
        batchMeshes.Clear();
        batches.Clear();
    }

    internal static Mesh Upload(MeshData d)
    {
        var mesh = new Mesh(d.VertexCount, d.IndexCount / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocTangents();
        mesh.AllocIndices();
        for (var i = 0; i < d.IndexCount; i++) mesh.Indices[i] = d.Indices[i];
        for (var i = 0; i < d.VertexCount; i++)
        {
            var p = d.Positions[i];
            var n = d.Normals[i];
            var uv = d.TexCoords[i];
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = n.X; mesh.Normals[i * 3 + 1] = n.Y; mesh.Normals[i * 3 + 2] = n.Z;
            mesh.TexCoords[i * 2] = uv.X; mesh.TexCoords[i * 2 + 1] = uv.Y;
            var c = d.Colors is null ? RColor.White : ToRl(d.Colors[i]);
            mesh.Colors[i * 4] = c.R; mesh.Colors[i * 4 + 1] = c.G; mesh.Colors[i * 4 + 2] = c.B; mesh.Colors[i * 4 + 3] = c.A;
            var e = d.Emissive is null ? EColor.clear : d.Emissive[i];
            // The surface kind in the whole part of w, the sky seen in its fraction (see the world shader).
            var surface = (d.Surfaces is null ? 0 : (int)d.Surfaces[i]) + (d.Sky is null ? 0f : WorldShader.SkyCode(d.Sky[i]));
            mesh.Tangents[i * 4] = e.r; mesh.Tangents[i * 4 + 1] = e.g; mesh.Tangents[i * 4 + 2] = e.b; mesh.Tangents[i * 4 + 3] = surface;
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    internal static RColor ToRl(EColor c) => WorldPainter.ToRl(c);

    public void Dispose()
    {
        UnloadBatches();
        foreach (var m in primitives) Raylib.UnloadMesh(m);
        foreach (var m in groupMeshes.Values) m.Unload();
        groupMeshes.Clear();
        Painter.Dispose();
    }
}
