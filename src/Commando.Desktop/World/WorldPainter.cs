using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Render;
using Raylib_cs;
using EColor = Commando.Engine.Core.Color;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Commando.Desktop.World;

/// <summary>How one mesh draw looks: the uniforms the world shader takes per draw.</summary>
public readonly record struct MeshLook(SurfacePattern Pattern, float PatternScale, bool Unlit, bool ObjectSpace, EColor Emissive, EColor Color, Vector3 ObjectScale);

/// <summary>The sky behind the world: two gradients split at the horizon and the sun's glow, in screen pixels.</summary>
public readonly record struct SkyLook(int Width, int Height, int HorizonY, RColor Top, RColor Horizon, RColor Fog, RColor FogLow,
    bool Sun, int SunX, int SunY, RColor Glow, RColor Core);

/// <summary>The lamps of a frame: one spot (range 0: none) and up to four point lights.</summary>
public struct LampLook
{
    public const int MaxPoints = 4;
    public Vector4 SpotPosition, SpotDirection;
    public Vector3 SpotColor;
    public int PointCount;
    public Vector4[] PointPositions;
    public Vector3[] PointColors;
}

/// <summary>The light, fog and eye every draw of a frame shares.</summary>
public readonly record struct AirLook(Vector3 ToSun, EColor Sun, EColor Ambient, EColor SkyTop, EColor Fog, Vector2 FogRange, Vector3 Eye);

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
    private readonly int locEmissive, locPattern, locPatternScale, locUnlit, locObjectSpace, locObjectScale;
    private readonly AirUniforms air, groupAir;
    private readonly Texture2D softDot;
    private readonly Texture2D shadowDot;
    private MeshLook lastLook;
    private bool lookSet;

    /// <summary>When set, every call is also written here.</summary>
    public DrawRecording? Recording { get; set; }

    public WorldPainter(Log log)
    {
        shader = Raylib.LoadShaderFromMemory(WorldShader.Vertex, WorldShader.Fragment);
        if (!Raylib.IsShaderValid(shader)) log.Error("The world shader did not compile; the world is drawn unlit");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        locEmissive = Raylib.GetShaderLocation(shader, "emissive");
        locPattern = Raylib.GetShaderLocation(shader, "pattern");
        locPatternScale = Raylib.GetShaderLocation(shader, "patternScale");
        locUnlit = Raylib.GetShaderLocation(shader, "unlit");
        locObjectSpace = Raylib.GetShaderLocation(shader, "objectSpace");
        locObjectScale = Raylib.GetShaderLocation(shader, "objectScale");
        air = new AirUniforms(shader);
        groupShader = Raylib.LoadShaderFromMemory(WorldShader.GroupVertex, WorldShader.Fragment);
        if (!Raylib.IsShaderValid(groupShader)) log.Error("The model shader did not compile; models are drawn unlit");
        groupMaterial = Raylib.LoadMaterialDefault();
        groupMaterial.Shader = groupShader;
        locParts = Raylib.GetShaderLocation(groupShader, "parts");
        groupAir = new AirUniforms(groupShader);
        softDot = RadialTexture(new RColor(255, 255, 255, 255));
        shadowDot = RadialTexture(new RColor(0, 0, 0, 255));
    }

    public void Sky(in SkyLook s)
    {
        Recording?.Sky(s);
        if (s.HorizonY > 0) Raylib.DrawRectangleGradientV(0, 0, s.Width, s.HorizonY, s.Top, s.Horizon);
        if (s.HorizonY < s.Height) Raylib.DrawRectangleGradientV(0, s.HorizonY, s.Width, s.Height - s.HorizonY, s.Fog, s.FogLow);
        if (!s.Sun) return;
        Raylib.DrawCircleGradient(s.SunX, s.SunY, s.Height * 0.22f, s.Glow, s.Glow with { A = 0 });
        Raylib.DrawCircle(s.SunX, s.SunY, s.Height * 0.03f, s.Core);
    }

    /// <summary>Starts the 3D pass with these matrices (row-vector form, as System.Numerics keeps them).</summary>
    public void Begin3D(in Camera3D camera, in Matrix4x4 projection, in Matrix4x4 view)
    {
        Recording?.Begin3D(camera, projection, view);
        Raylib.BeginMode3D(camera);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }

    public void Air(in AirLook a)
    {
        Recording?.Air(a);
        air.Set(a);
        groupAir.Set(a);
        // Uniforms keep their values between frames, so the first draw of a frame sets every one of them.
        lookSet = false;
    }

    /// <summary>The frame's lamps, for both world shaders.</summary>
    public void Lamps(in LampLook l)
    {
        air.SetLamps(l);
        groupAir.SetLamps(l);
    }

    /// <summary>One mesh at a world matrix (row-vector form).</summary>
    public void Mesh(Mesh mesh, in MeshLook look, in Matrix4x4 world)
    {
        Recording?.Mesh(mesh, look, world);
        Use(look);
        Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(world));
    }

    /// <summary>A group mesh with what each of its parts sends along (see the engine's group mesh).</summary>
    public void Group(Mesh mesh, Span<Vector4> parts)
    {
        Recording?.Group(mesh, parts);
        Raylib.SetShaderValueV(groupShader, locParts, parts, ShaderUniformDataType.Vec4, parts.Length);
        Raylib.DrawMesh(mesh, groupMaterial, Matrix4x4.Identity);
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

    public void Dot(bool shadow, Vector3 center, Vector3 right, Vector3 up, RColor color)
    {
        Recording?.Dot(shadow, center, right, up, color);
        var texture = shadow ? shadowDot : softDot;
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

    /// <summary>Switches the projection within the 3D pass, for the weapon in hand.</summary>
    public void Projection(in Matrix4x4 projection)
    {
        Recording?.Projection(projection);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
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
        lastLook = look;
    }

    private static Vector3 Rgb(EColor c) => new(c.r, c.g, c.b);

    internal static RColor ToRl(EColor c) => new(
        (byte)Math.Clamp(c.r * 255f, 0, 255), (byte)Math.Clamp(c.g * 255f, 0, 255),
        (byte)Math.Clamp(c.b * 255f, 0, 255), (byte)Math.Clamp(c.a * 255f, 0, 255));

    /// <summary>The light, fog and eye uniforms of one shader.</summary>
    private readonly struct AirUniforms(Shader shader)
    {
        private readonly int lightDir = Raylib.GetShaderLocation(shader, "lightDir");
        private readonly int lightColor = Raylib.GetShaderLocation(shader, "lightColor");
        private readonly int ambient = Raylib.GetShaderLocation(shader, "ambient");
        private readonly int sky = Raylib.GetShaderLocation(shader, "skyColor");
        private readonly int fogColor = Raylib.GetShaderLocation(shader, "fogColor");
        private readonly int fogRange = Raylib.GetShaderLocation(shader, "fogRange");
        private readonly int viewPos = Raylib.GetShaderLocation(shader, "viewPos");
        private readonly int lampPos = Raylib.GetShaderLocation(shader, "lampPos");
        private readonly int lampDir = Raylib.GetShaderLocation(shader, "lampDir");
        private readonly int lampColor = Raylib.GetShaderLocation(shader, "lampColor");
        private readonly int pointCount = Raylib.GetShaderLocation(shader, "pointCount");
        private readonly int pointPos = Raylib.GetShaderLocation(shader, "pointPos");
        private readonly int pointColor = Raylib.GetShaderLocation(shader, "pointColor");

        public void SetLamps(in LampLook l)
        {
            Raylib.SetShaderValue(shader, lampPos, l.SpotPosition, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(shader, lampDir, l.SpotDirection, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(shader, lampColor, l.SpotColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, pointCount, l.PointCount, ShaderUniformDataType.Int);
            if (l.PointCount <= 0) return;
            Raylib.SetShaderValueV(shader, pointPos, l.PointPositions, ShaderUniformDataType.Vec4, l.PointCount);
            Raylib.SetShaderValueV(shader, pointColor, l.PointColors, ShaderUniformDataType.Vec3, l.PointCount);
        }

        public void Set(in AirLook a)
        {
            Raylib.SetShaderValue(shader, lightDir, a.ToSun, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, lightColor, Rgb(a.Sun), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, ambient, Rgb(a.Ambient), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, sky, Rgb(a.SkyTop), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, fogColor, Rgb(a.Fog), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, fogRange, a.FogRange, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(shader, viewPos, a.Eye, ShaderUniformDataType.Vec3);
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

    public void Dispose()
    {
        Raylib.UnloadTexture(softDot);
        Raylib.UnloadTexture(shadowDot);
        material.Shader = default;
        Raylib.UnloadShader(shader);
        Raylib.UnloadMaterial(material);
        groupMaterial.Shader = default;
        Raylib.UnloadShader(groupShader);
        Raylib.UnloadMaterial(groupMaterial);
    }
}
