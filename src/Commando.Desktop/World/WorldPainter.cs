using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Render;
using Raylib_cs;
using EColor = Commando.Engine.Core.Color;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Commando.Desktop.World;

/// <summary>How one mesh draw looks: the uniforms the world shader takes per draw.</summary>
public readonly record struct MeshLook(SurfacePattern Pattern, float PatternScale, bool Unlit, bool ObjectSpace, EColor Emissive, EColor Color, Vector3 ObjectScale,
    SurfaceKind Surface = SurfaceKind.Plain);

/// <summary>The sky behind the world, worked out per pixel from the direction it looks in.</summary>
public readonly record struct SkyLook(int Width, int Height, Matrix4x4 InverseViewProjection, Vector3 Top, Vector3 Horizon, Vector3 GroundFar, Vector3 GroundNear,
    Vector3 ToSun, Vector3 Sun, float Time, SkyDetail Detail);

/// <summary>How the lit picture is finished: exposure, tone curve and grade, the same for the world and the sky.</summary>
/// <param name="Gamma">the player's brightness: above 1 lifts the dark, below 1 deepens it</param>
public readonly record struct GradeLook(float Exposure, float Contrast, float Saturation, Vector3 ShadowTint, Vector3 HighlightTint, float Gamma = 1f)
{
    public static readonly GradeLook Neutral = new(1f, 1f, 1f, Vector3.One, Vector3.One);
}

/// <summary>The light, fog, grade and eye every draw of a frame shares.</summary>
public readonly record struct AirLook(Vector3 ToSun, EColor Sun, EColor Ambient, EColor SkyTop, EColor Fog, Vector2 FogRange, Vector3 Eye,
    GradeLook Grade, Vector3 Rim, GraphicsLevel Quality, LocalLights Lights, SunShade Shade = default);

/// <summary>How the world shader reads the sun's shadow map this frame.</summary>
/// <param name="ToMap">world to the map's texture coordinates and depth</param>
/// <param name="Taps">compares a pixel makes: 0 when there is no map</param>
/// <param name="Texel">one texel, in map units</param>
/// <param name="Push">metres a point moves along its normal before it is compared, so a lit face never shades itself</param>
public readonly record struct SunShade(Matrix4x4 ToMap, int Taps, float Texel, float Push, float Bias);

/// <summary>The glow added over the finished world: how much, from what brightness, and the most one pixel gives.</summary>
public readonly record struct GlowLook(int Width, int Height, float Strength, float Threshold, float Cap, bool Light = false);

/// <summary>The sun's view a shadow pass is drawn from, and the map's size.</summary>
public readonly record struct ShadowPass(Matrix4x4 View, Matrix4x4 Projection, int Size);

/// <summary>The picture on a blended quad: a soft round glow, a blob shadow, or a mark on a wall.</summary>
public enum DotKind { Soft, Shadow, BulletHole, Scorch, Splat }

/// <summary>What the world shader does at each graphics quality: flat colour and patterns; textures, roughness and
/// lamps; and normal detail on models too.</summary>
public enum GraphicsLevel { Low, Medium, High }

/// <summary>
/// The raylib calls the world is drawn with, and nothing else: the world renderer decides what to draw and calls
/// these; a benchmark's bare loop calls the same ones from a recording, so both sides issue the same draws.
/// </summary>
/// <remarks>Owns the two world shaders and the soft dot textures; dispose it before the window closes.</remarks>
public sealed unsafe class WorldPainter : IDisposable
{
    private readonly Shader shader;
    private RMaterial material;
    private readonly Shader groupShader;
    private RMaterial groupMaterial;
    private readonly int locParts;
    private readonly int locEmissive, locPattern, locPatternScale, locUnlit, locObjectSpace, locObjectScale, locSurface;
    private readonly AirUniforms air, groupAir;
    private readonly CrowdPass nearCrowd, farCrowd;
    private readonly Texture2D crowdData;
    private readonly Shader skyShader;
    private readonly int locInverseViewProjection, locScreenSize, locSkyTop, locSkyHorizon, locGroundNear, locGroundFar, locSunDir, locSunColor, locTime, locDetail;
    private readonly GradeUniforms skyGrade;
    private readonly SurfaceAtlas atlas;
    private readonly Texture2D[] dots = new Texture2D[5];
    private MeshLook lastLook;
    private bool lookSet;
    private readonly Log log;
    private readonly Shader depthShader, groupDepthShader;
    private RMaterial depthMaterial, groupDepthMaterial;
    private readonly int locDepthParts;
    private readonly CrowdPass depthCrowd;
    private SunShadow? sunShadow;
    private Bloom? bloom;
    private bool bloomFailed;
    private bool shadowFailed;
    private bool casting;
    private Matrix4x4 cameraProjection, cameraView;

    /// <summary>When set, every call is also written here.</summary>
    public DrawRecording? Recording { get; set; }

    public WorldPainter(Log log)
    {
        this.log = log;
        atlas = new SurfaceAtlas();
        shader = Raylib.LoadShaderFromMemory(WorldShader.Vertex, WorldShader.Fragment);
        if (!Raylib.IsShaderValid(shader)) log.Error("The world shader did not compile; the world is drawn unlit");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        Textured(ref material);
        locEmissive = Raylib.GetShaderLocation(shader, "emissive");
        locPattern = Raylib.GetShaderLocation(shader, "pattern");
        locPatternScale = Raylib.GetShaderLocation(shader, "patternScale");
        locUnlit = Raylib.GetShaderLocation(shader, "unlit");
        locObjectSpace = Raylib.GetShaderLocation(shader, "objectSpace");
        locObjectScale = Raylib.GetShaderLocation(shader, "objectScale");
        locSurface = Raylib.GetShaderLocation(shader, "surface");
        air = new AirUniforms(shader, rimStrength: 0.12f);
        groupShader = Raylib.LoadShaderFromMemory(WorldShader.GroupVertex, WorldShader.Fragment);
        if (!Raylib.IsShaderValid(groupShader)) log.Error("The model shader did not compile; models are drawn unlit");
        groupMaterial = Raylib.LoadMaterialDefault();
        groupMaterial.Shader = groupShader;
        Textured(ref groupMaterial);
        locParts = Raylib.GetShaderLocation(groupShader, "parts");
        // Figures get a strong edge light, so an alien stands out on any ground.
        groupAir = new AirUniforms(groupShader, rimStrength: 0.75f);
        crowdData = CrowdTexture();
        nearCrowd = new CrowdPass(log, WorldShader.CrowdVertex, WorldShader.Fragment, crowdData, atlas);
        farCrowd = new CrowdPass(log, WorldShader.CrowdVertex, WorldShader.FarFragment, crowdData, atlas);
        skyShader = Raylib.LoadShaderFromMemory(null, WorldShader.SkyFragment);
        if (!Raylib.IsShaderValid(skyShader)) log.Error("The sky shader did not compile; the sky is plain");
        locInverseViewProjection = Raylib.GetShaderLocation(skyShader, "inverseViewProjection");
        locScreenSize = Raylib.GetShaderLocation(skyShader, "screenSize");
        locSkyTop = Raylib.GetShaderLocation(skyShader, "skyTop");
        locSkyHorizon = Raylib.GetShaderLocation(skyShader, "skyHorizon");
        locGroundNear = Raylib.GetShaderLocation(skyShader, "groundNear");
        locGroundFar = Raylib.GetShaderLocation(skyShader, "groundFar");
        locSunDir = Raylib.GetShaderLocation(skyShader, "sunDir");
        locSunColor = Raylib.GetShaderLocation(skyShader, "sunColor");
        locTime = Raylib.GetShaderLocation(skyShader, "time");
        locDetail = Raylib.GetShaderLocation(skyShader, "detail");
        skyGrade = new GradeUniforms(skyShader);
        depthShader = Raylib.LoadShaderFromMemory(WorldShader.DepthVertex, WorldShader.DepthFragment);
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depthShader;
        groupDepthShader = Raylib.LoadShaderFromMemory(WorldShader.GroupDepthVertex, WorldShader.DepthFragment);
        groupDepthMaterial = Raylib.LoadMaterialDefault();
        groupDepthMaterial.Shader = groupDepthShader;
        locDepthParts = Raylib.GetShaderLocation(groupDepthShader, "parts");
        depthCrowd = new CrowdPass(log, WorldShader.CrowdDepthVertex, WorldShader.DepthFragment, crowdData, atlas, depthOnly: true);
        if (!Raylib.IsShaderValid(depthShader) || !Raylib.IsShaderValid(groupDepthShader)) log.Error("The shadow shaders did not compile; shadows are left out");
        dots[(int)DotKind.Soft] = RadialTexture(new RColor(255, 255, 255, 255));
        dots[(int)DotKind.Shadow] = RadialTexture(new RColor(0, 0, 0, 255));
        dots[(int)DotKind.BulletHole] = MarkTexture(DotKind.BulletHole);
        dots[(int)DotKind.Scorch] = MarkTexture(DotKind.Scorch);
        dots[(int)DotKind.Splat] = MarkTexture(DotKind.Splat);
    }

    /// <summary>Fills the screen with the sky; call after <see cref="Air"/>, whose grade it shares.</summary>
    public void Sky(in SkyLook s)
    {
        Recording?.Sky(s);
        Raylib.SetShaderValueMatrix(skyShader, locInverseViewProjection, Matrix4x4.Transpose(s.InverseViewProjection));
        Raylib.SetShaderValue(skyShader, locScreenSize, new Vector2(s.Width, s.Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(skyShader, locSkyTop, s.Top, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(skyShader, locSkyHorizon, s.Horizon, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(skyShader, locGroundNear, s.GroundNear, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(skyShader, locGroundFar, s.GroundFar, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(skyShader, locSunDir, s.ToSun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(skyShader, locSunColor, s.Sun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(skyShader, locTime, s.Time, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(skyShader, locDetail, (int)s.Detail, ShaderUniformDataType.Int);
        Raylib.BeginShaderMode(skyShader);
        Raylib.DrawTexturePro(atlas.Sky, new Rectangle(0, 0, 1, 1), new Rectangle(0, 0, s.Width, s.Height), Vector2.Zero, 0f, RColor.White);
        Raylib.EndShaderMode();
    }

    /// <summary>Starts the 3D pass with these matrices (row-vector form, as System.Numerics keeps them).</summary>
    public void Begin3D(in Camera3D camera, in Matrix4x4 projection, in Matrix4x4 view)
    {
        Recording?.Begin3D(camera, projection, view);
        cameraProjection = projection;
        cameraView = view;
        Raylib.BeginMode3D(camera);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }

    public void Air(in AirLook a)
    {
        Recording?.Air(a);
        air.Set(a);
        groupAir.Set(a);
        nearCrowd.Air.Set(a);
        farCrowd.Air.Set(a);
        skyGrade.Set(a.Grade);
        // Uniforms keep their values between frames, so the first draw of a frame sets every one of them.
        lookSet = false;
    }

    /// <summary>One mesh at a world matrix (row-vector form).</summary>
    public void Mesh(Mesh mesh, in MeshLook look, in Matrix4x4 world)
    {
        Recording?.Mesh(mesh, look, world);
        if (casting)
        {
            Raylib.DrawMesh(mesh, depthMaterial, Matrix4x4.Transpose(world));
            return;
        }
        Use(look);
        Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(world));
    }

    /// <summary>A group mesh with what each of its parts sends along (see the engine's group mesh).</summary>
    public void Group(Mesh mesh, Span<Vector4> parts)
    {
        Recording?.Group(mesh, parts);
        if (casting)
        {
            Raylib.SetShaderValueV(groupDepthShader, locDepthParts, parts, ShaderUniformDataType.Vec4, parts.Length);
            Raylib.DrawMesh(mesh, groupDepthMaterial, Matrix4x4.Identity);
            return;
        }
        Raylib.SetShaderValueV(groupShader, locParts, parts, ShaderUniformDataType.Vec4, parts.Length);
        Raylib.DrawMesh(mesh, groupMaterial, Matrix4x4.Identity);
    }

    /// <summary>Models a crowd texture row holds: one group-mesh draw's parts.</summary>
    public const int CrowdRowVectors = GroupMesh.MaxParts * GroupMesh.VectorsPerPart;

    /// <summary>Rows of the crowd texture: models of crowds drawn in one frame (the smallest texture GL 3.3 allows).</summary>
    public const int CrowdRows = 1024;

    /// <summary>Fills the crowd texture's first rows, one model's parts a row, for the crowd draws that follow.</summary>
    public void CrowdData(ReadOnlySpan<Vector4> rows)
    {
        Recording?.CrowdData(rows);
        var count = Math.Min(rows.Length / CrowdRowVectors, CrowdRows);
        if (count == 0) return;
        fixed (Vector4* data = rows)
            Raylib.UpdateTextureRec(crowdData, new Rectangle(0, 0, CrowdRowVectors, count), data);
    }

    /// <summary>A crowd mesh whose copies take the crowd texture's rows from <paramref name="firstRow"/> on;
    /// far away, with the plainer surface.</summary>
    public void Crowd(Mesh mesh, bool far, int firstRow)
    {
        Recording?.Crowd(mesh, far, firstRow);
        (casting ? depthCrowd : far ? farCrowd : nearCrowd).Draw(mesh, firstRow);
    }

    /// <summary>Starts a run of soft dots (shadows, particles): blended, over the depth buffer without writing it.</summary>
    public void BeginDots(BlendMode blend)
    {
        Recording?.BeginDots(blend);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(blend);
    }

    public void Dot(DotKind kind, Vector3 center, Vector3 right, Vector3 up, RColor color)
    {
        Recording?.Dot(kind, center, right, up, color);
        var texture = dots[(int)kind];
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var a = center - right - up;
        var b = center + right - up;
        var c = center + right + up;
        var d = center - right + up;
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void EndDots()
    {
        Recording?.EndDots();
        Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Starts drawing the level into the sun's shadow map, within the 3D pass: meshes drawn until
    /// <see cref="ShadowMoving"/> leave only their depth, kept for the frames after while the sun's box holds still.
    /// False when there is no map to draw into.</summary>
    public bool ShadowLevel(in ShadowPass pass)
    {
        Recording?.ShadowLevel(pass);
        if (!Shadow(pass)) return false;
        sunShadow!.BeginLevel();
        return true;
    }

    /// <summary>Starts drawing what moves into the sun's shadow map, over the level's depth last drawn; meshes, models
    /// and crowds drawn until <see cref="EndShadow"/> leave only their depth. False when there is no map.</summary>
    public bool ShadowMoving(in ShadowPass pass)
    {
        Recording?.ShadowMoving(pass);
        if (!Shadow(pass)) return false;
        sunShadow!.BeginMoving();
        return true;
    }

    private bool Shadow(in ShadowPass pass)
    {
        if (sunShadow?.Size != pass.Size)
        {
            sunShadow?.Dispose();
            sunShadow = null;
            if (shadowFailed) return false;
            sunShadow = SunShadow.TryCreate(pass.Size, out var why);
            if (sunShadow is null)
            {
                shadowFailed = true;
                log.Warn($"Sun shadows are off: {why}");
                return false;
            }
            Shadowed(ref material, sunShadow);
            Shadowed(ref groupMaterial, sunShadow);
            nearCrowd.Shadowed(sunShadow);
        }
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(pass.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(pass.View));
        casting = true;
        return true;
    }

    public void EndShadow()
    {
        Recording?.EndShadow();
        if (!casting) return;
        casting = false;
        sunShadow!.End();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cameraProjection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cameraView));
    }

    /// <summary>Adds a glow around what shines over the world drawn so far; call after <see cref="End3D"/>.</summary>
    public void Glow(in GlowLook g)
    {
        Recording?.Glow(g);
        if (bloom is null)
        {
            if (bloomFailed) return;
            bloom = Bloom.TryCreate(out var why);
            if (bloom is null)
            {
                bloomFailed = true;
                log.Warn($"The glow around bright things is off: {why}");
                return;
            }
        }
        bloom.Apply(g.Width, g.Height, g.Strength, g.Threshold, g.Cap, g.Light);
    }

    /// <summary>Whether the last shadow map could be made; false once the renderer refused one.</summary>
    public bool CanShadow => !shadowFailed && Raylib.IsShaderValid(depthShader) && Raylib.IsShaderValid(groupDepthShader);

    // The map sits in the occlusion slot, which nothing else of these materials uses.
    private static void Shadowed(ref RMaterial m, SunShadow shadow)
    {
        m.Maps[(int)MaterialMapIndex.Occlusion].Texture = shadow.Texture;
        m.Shader.Locs[(int)ShaderLocationIndex.MapOcclusion] = Raylib.GetShaderLocation(m.Shader, "shadowMap");
    }

    /// <summary>Switches the projection within the 3D pass, for the weapon in hand.</summary>
    public void Projection(in Matrix4x4 projection)
    {
        Recording?.Projection(projection);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        // The gun in hand has the sky behind it only in the picture, not in the world: no edge light.
        air.Rim(0f);
        groupAir.Rim(0f);
        nearCrowd.Air.Rim(0f);
        farCrowd.Air.Rim(0f);
    }

    public void End3D()
    {
        Recording?.End3D();
        Raylib.EndMode3D();
    }

    private void Use(in MeshLook look)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(look.Color);
        if (look.ObjectSpace) Raylib.SetShaderValue(shader, locObjectScale, look.ObjectScale, ShaderUniformDataType.Vec3);
        var first = !lookSet;
        lookSet = true;
        var last = lastLook;
        if (first || look.Pattern != last.Pattern) Raylib.SetShaderValue(shader, locPattern, (int)look.Pattern, ShaderUniformDataType.Int);
        if (first || look.PatternScale != last.PatternScale) Raylib.SetShaderValue(shader, locPatternScale, look.PatternScale, ShaderUniformDataType.Float);
        if (first || look.Unlit != last.Unlit) Raylib.SetShaderValue(shader, locUnlit, look.Unlit ? 1 : 0, ShaderUniformDataType.Int);
        if (first || look.ObjectSpace != last.ObjectSpace) Raylib.SetShaderValue(shader, locObjectSpace, look.ObjectSpace ? 1 : 0, ShaderUniformDataType.Int);
        if (first || look.Emissive != last.Emissive) Raylib.SetShaderValue(shader, locEmissive, Rgb(look.Emissive), ShaderUniformDataType.Vec3);
        if (first || look.Surface != last.Surface) Raylib.SetShaderValue(shader, locSurface, (int)look.Surface, ShaderUniformDataType.Int);
        lastLook = look;
    }

    private static Vector3 Rgb(EColor c) => new(c.r, c.g, c.b);

    internal static RColor ToRl(EColor c) => new(
        (byte)Math.Clamp(c.r * 255f, 0, 255), (byte)Math.Clamp(c.g * 255f, 0, 255),
        (byte)Math.Clamp(c.b * 255f, 0, 255), (byte)Math.Clamp(c.a * 255f, 0, 255));

    private void Textured(ref RMaterial m)
    {
        m.Maps[(int)MaterialMapIndex.Albedo].Texture = atlas.Albedo;
        m.Maps[(int)MaterialMapIndex.Normal].Texture = atlas.Normal;
    }

    /// <summary>The tone curve's and grade's uniforms of one shader.</summary>
    private readonly struct GradeUniforms(Shader shader)
    {
        private readonly int exposure = Raylib.GetShaderLocation(shader, "exposure");
        private readonly int contrast = Raylib.GetShaderLocation(shader, "contrast");
        private readonly int saturation = Raylib.GetShaderLocation(shader, "saturation");
        private readonly int shadowTint = Raylib.GetShaderLocation(shader, "shadowTint");
        private readonly int highlightTint = Raylib.GetShaderLocation(shader, "highlightTint");
        private readonly int gamma = Raylib.GetShaderLocation(shader, "gamma");

        public void Set(in GradeLook g)
        {
            Raylib.SetShaderValue(shader, exposure, g.Exposure, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, contrast, g.Contrast, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, saturation, g.Saturation, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, shadowTint, g.ShadowTint, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, highlightTint, g.HighlightTint, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, gamma, float.IsFinite(g.Gamma) && g.Gamma > 0f ? g.Gamma : 1f, ShaderUniformDataType.Float);
        }
    }

    /// <summary>The light, fog, grade, lamps and eye uniforms of one shader.</summary>
    private readonly struct AirUniforms(Shader shader, float rimStrength)
    {
        private readonly GradeUniforms grade = new(shader);
        private readonly int rimColor = Raylib.GetShaderLocation(shader, "rimColor");
        private readonly int rim = Raylib.GetShaderLocation(shader, "rimStrength");
        private readonly int quality = Raylib.GetShaderLocation(shader, "quality");
        private readonly int lightCount = Raylib.GetShaderLocation(shader, "lightCount");
        private readonly int lightPos = Raylib.GetShaderLocation(shader, "lightPos");
        private readonly int lightTint = Raylib.GetShaderLocation(shader, "lightTint");
        private readonly int lightDir = Raylib.GetShaderLocation(shader, "lightDir");
        private readonly int lightColor = Raylib.GetShaderLocation(shader, "lightColor");
        private readonly int ambient = Raylib.GetShaderLocation(shader, "ambient");
        private readonly int sky = Raylib.GetShaderLocation(shader, "skyColor");
        private readonly int fogColor = Raylib.GetShaderLocation(shader, "fogColor");
        private readonly int fogRange = Raylib.GetShaderLocation(shader, "fogRange");
        private readonly int viewPos = Raylib.GetShaderLocation(shader, "viewPos");
        private readonly int spotPos = Raylib.GetShaderLocation(shader, "spotPos");
        private readonly int spotAxis = Raylib.GetShaderLocation(shader, "spotAxis");
        private readonly int spotTint = Raylib.GetShaderLocation(shader, "spotTint");
        private readonly int shadowMatrix = Raylib.GetShaderLocation(shader, "shadowMatrix");
        private readonly int shadowParams = Raylib.GetShaderLocation(shader, "shadowParams");

        public void Rim(float strength) => Raylib.SetShaderValue(shader, rim, strength, ShaderUniformDataType.Float);

        public void Set(in AirLook a)
        {
            Raylib.SetShaderValue(shader, lightDir, a.ToSun, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, lightColor, Rgb(a.Sun), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, ambient, Rgb(a.Ambient), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, sky, Rgb(a.SkyTop), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, fogColor, Rgb(a.Fog), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, fogRange, a.FogRange, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(shader, viewPos, a.Eye, ShaderUniformDataType.Vec3);
            grade.Set(a.Grade);
            Raylib.SetShaderValue(shader, rimColor, a.Rim, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, rim, rimStrength, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, quality, (int)a.Quality, ShaderUniformDataType.Int);
            var shade = a.Shade;
            Raylib.SetShaderValue(shader, shadowParams, new Vector4(shade.Taps, shade.Texel, shade.Push, shade.Bias), ShaderUniformDataType.Vec4);
            if (shade.Taps > 0) Raylib.SetShaderValueMatrix(shader, shadowMatrix, Matrix4x4.Transpose(shade.ToMap));
            var lights = a.Lights;
            Raylib.SetShaderValue(shader, spotPos, lights.SpotPosition, ShaderUniformDataType.Vec4);
            if (lights.SpotPosition.W > 0f)
            {
                Raylib.SetShaderValue(shader, spotAxis, lights.SpotAxis, ShaderUniformDataType.Vec4);
                Raylib.SetShaderValue(shader, spotTint, lights.SpotTint, ShaderUniformDataType.Vec4);
            }
            Raylib.SetShaderValue(shader, lightCount, lights.Count, ShaderUniformDataType.Int);
            if (lights.Count == 0) return;
            Span<Vector4> positions = lights.Positions;
            Span<Vector4> tints = lights.Tints;
            Raylib.SetShaderValueV(shader, lightPos, positions[..lights.Count], ShaderUniformDataType.Vec4, lights.Count);
            Raylib.SetShaderValueV(shader, lightTint, tints[..lights.Count], ShaderUniformDataType.Vec4, lights.Count);
        }
    }

    private static Texture2D CrowdTexture()
    {
        var id = Rlgl.LoadTexture(null, CrowdRowVectors, CrowdRows, PixelFormat.UncompressedR32G32B32A32, 1);
        return new Texture2D { Id = id, Width = CrowdRowVectors, Height = CrowdRows, Mipmaps = 1, Format = PixelFormat.UncompressedR32G32B32A32 };
    }

    /// <summary>A crowd shader with its material, which carries the crowd texture to the vertex stage beside the surface textures.</summary>
    private sealed class CrowdPass
    {
        private readonly Shader shader;
        private RMaterial material;
        private readonly int locBase;

        public AirUniforms Air { get; }

        public CrowdPass(Log log, string vertex, string fragment, Texture2D data, SurfaceAtlas atlas, bool depthOnly = false)
        {
            shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            if (!Raylib.IsShaderValid(shader)) log.Error("The crowd shader did not compile; crowds are drawn unlit");
            material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
            if (!depthOnly)
            {
                material.Maps[(int)MaterialMapIndex.Albedo].Texture = atlas.Albedo;
                material.Maps[(int)MaterialMapIndex.Normal].Texture = atlas.Normal;
            }
            material.Maps[(int)MaterialMapIndex.Metalness].Texture = data;
            locBase = Raylib.GetShaderLocation(shader, "crowdBase");
            // The same strong edge light as a model drawn alone.
            Air = new AirUniforms(shader, rimStrength: 0.75f);
        }

        public void Shadowed(SunShadow shadow) => WorldPainter.Shadowed(ref material, shadow);

        public void Draw(Mesh mesh, int firstRow)
        {
            Raylib.SetShaderValue(shader, locBase, firstRow, ShaderUniformDataType.Int);
            Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
        }

        public void Dispose()
        {
            // The textures belong to the painter and the atlas, not to the material.
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = default;
            material.Maps[(int)MaterialMapIndex.Normal].Texture = default;
            material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
            material.Maps[(int)MaterialMapIndex.Occlusion].Texture = default;
            material.Shader = default;
            Raylib.UnloadShader(shader);
            Raylib.UnloadMaterial(material);
        }
    }

    private static Texture2D RadialTexture(RColor centre)
    {
        var image = Raylib.GenImageGradientRadial(64, 64, 0f, centre, centre with { A = 0 });
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    /// <summary>A white mark whose alpha is its shape: a hole with a torn rim, a soft burn, or a blotch of blood.</summary>
    private static unsafe Texture2D MarkTexture(DotKind kind)
    {
        const int size = 64;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var u = (x + 0.5f) / size * 2f - 1f;
                var v = (y + 0.5f) / size * 2f - 1f;
                var r = MathF.Sqrt(u * u + v * v);
                var angle = MathF.Atan2(v, u);
                var noise = SurfaceTextures.Noise((angle / MathF.Tau + 1f) % 1f, r * 0.5f, 8, 3, (int)kind);
                float alpha, shade;
                switch (kind)
                {
                    case DotKind.BulletHole:
                        var edge = 0.32f + 0.12f * noise;
                        alpha = r < edge ? 1f : Math.Clamp(1f - (r - edge) / 0.3f, 0f, 1f) * 0.3f;
                        shade = r < edge * 0.6f ? 0.05f : 0.3f + 0.4f * noise;
                        break;
                    case DotKind.Scorch:
                        alpha = Math.Clamp(1f - r * (0.85f + 0.5f * noise), 0f, 1f);
                        alpha *= alpha;
                        shade = 0.15f + 0.2f * noise;
                        break;
                    default:
                        alpha = r < 0.45f + 0.45f * noise ? 1f : 0f;
                        shade = 0.8f + 0.2f * noise;
                        break;
                }
                var i = (y * size + x) * 4;
                var g = (byte)Math.Clamp((int)(shade * 255f), 0, 255);
                pixels[i] = pixels[i + 1] = pixels[i + 2] = g;
                pixels[i + 3] = (byte)Math.Clamp((int)(alpha * 255f), 0, 255);
            }
        Texture2D texture;
        fixed (byte* bytes = pixels)
        {
            var image = new Image { Data = bytes, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in dots) Raylib.UnloadTexture(t);
        nearCrowd.Dispose();
        farCrowd.Dispose();
        depthCrowd.Dispose();
        material.Maps[(int)MaterialMapIndex.Occlusion].Texture = default;
        groupMaterial.Maps[(int)MaterialMapIndex.Occlusion].Texture = default;
        sunShadow?.Dispose();
        bloom?.Dispose();
        depthMaterial.Shader = default;
        Raylib.UnloadShader(depthShader);
        Raylib.UnloadMaterial(depthMaterial);
        groupDepthMaterial.Shader = default;
        Raylib.UnloadShader(groupDepthShader);
        Raylib.UnloadMaterial(groupDepthMaterial);
        Raylib.UnloadTexture(crowdData);
        Raylib.UnloadShader(skyShader);
        // The materials must not free the atlas's textures; the atlas does.
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = default;
        material.Maps[(int)MaterialMapIndex.Normal].Texture = default;
        groupMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = default;
        groupMaterial.Maps[(int)MaterialMapIndex.Normal].Texture = default;
        atlas.Dispose();
        material.Shader = default;
        Raylib.UnloadShader(shader);
        Raylib.UnloadMaterial(material);
        groupMaterial.Shader = default;
        Raylib.UnloadShader(groupShader);
        Raylib.UnloadMaterial(groupMaterial);
    }
}
