using System.Numerics;
using Raylib_cs;

namespace Commando.Desktop.World;

/// <summary>A gentle glow around what shines: the frame's brightest parts taken at a quarter of its size, blurred,
/// and added back over the world before the heads-up display is drawn.</summary>
/// <remarks>Small targets keep it cheap on a software renderer: the blur runs over a sixteenth of the pixels. The
/// light form takes an eighth of the size and blurs across only, leaving the upscale to soften it down. A
/// multisampled frame is resolved first, since a multisampled framebuffer cannot be scaled while it is copied.</remarks>
internal sealed unsafe class Bloom : IDisposable
{
    private int divisor = 4;
    private const uint GL_READ_FRAMEBUFFER = 0x8CA8, GL_DRAW_FRAMEBUFFER = 0x8CA9, GL_FRAMEBUFFER = 0x8D40;
    private const uint GL_DRAW_FRAMEBUFFER_BINDING = 0x8CA6, GL_SAMPLES = 0x80A9, GL_COLOR_BUFFER_BIT = 0x4000, GL_LINEAR = 0x2601, GL_NEAREST = 0x2600;

    private const string BrightFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        // Where glow starts (of the brightest channel) and the most one pixel gives.
        uniform vec2 knee;
        out vec4 finalColor;

        vec3 bright(vec2 uv)
        {
            vec3 c = texture(texture0, uv).rgb;
            float m = max(c.r, max(c.g, c.b));
            float k = clamp((m - knee.x) / (1.0 - knee.x), 0.0, 1.0);
            return min(c * (k * k), vec3(knee.y));
        }

        void main()
        {
            vec2 d = vec2(texel.x, 0.0);
            vec3 c = bright(fragTexCoord) * 0.3
                + (bright(fragTexCoord + d * 1.4) + bright(fragTexCoord - d * 1.4)) * 0.24
                + (bright(fragTexCoord + d * 3.3) + bright(fragTexCoord - d * 3.3)) * 0.11;
            finalColor = vec4(c, 1.0);
        }
        """;

    private const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;

        void main()
        {
            vec2 d = vec2(0.0, texel.y);
            vec3 c = texture(texture0, fragTexCoord).rgb * 0.3
                + (texture(texture0, fragTexCoord + d * 1.4).rgb + texture(texture0, fragTexCoord - d * 1.4).rgb) * 0.24
                + (texture(texture0, fragTexCoord + d * 3.3).rgb + texture(texture0, fragTexCoord - d * 3.3).rgb) * 0.11;
            finalColor = vec4(c, 1.0);
        }
        """;

    private readonly GlCalls gl;
    private readonly Shader bright, blur;
    private readonly int brightTexel, brightKnee, blurTexel;
    private RenderTexture2D small, spare, resolved;
    private int width, height;

    private Bloom(GlCalls gl)
    {
        this.gl = gl;
        bright = Raylib.LoadShaderFromMemory(null, BrightFragment);
        blur = Raylib.LoadShaderFromMemory(null, BlurFragment);
        brightTexel = Raylib.GetShaderLocation(bright, "texel");
        brightKnee = Raylib.GetShaderLocation(bright, "knee");
        blurTexel = Raylib.GetShaderLocation(blur, "texel");
    }

    /// <summary>The glow, or null with the reason where the renderer lacks what it needs.</summary>
    public static Bloom? TryCreate(out string? why)
    {
        why = null;
        if (GlCalls.Load() is not { } gl)
        {
            why = "the OpenGL framebuffer functions were not found";
            return null;
        }
        var bloom = new Bloom(gl);
        if (!Raylib.IsShaderValid(bloom.bright) || !Raylib.IsShaderValid(bloom.blur))
        {
            bloom.Dispose();
            why = "its shaders did not compile";
            return null;
        }
        return bloom;
    }

    /// <summary>Adds the glow of what is drawn so far over it.</summary>
    /// <param name="strength">how much of the glow is added</param>
    /// <param name="threshold">the brightest channel's value where glow starts</param>
    /// <param name="cap">the most one pixel contributes, which keeps a blast from flaring the whole screen</param>
    /// <param name="light">the light form, an eighth of the size and one pass</param>
    public void Apply(int frameWidth, int frameHeight, float strength, float threshold, float cap, bool light = false)
    {
        var d = light ? 8 : 4;
        if (frameWidth < d || frameHeight < d) return;
        Rlgl.DrawRenderBatchActive();
        int bound, samples;
        gl.GetIntegerv(GL_DRAW_FRAMEBUFFER_BINDING, &bound);
        gl.GetIntegerv(GL_SAMPLES, &samples);
        Allocate(frameWidth, frameHeight, d, samples > 0);
        var w = width / divisor;
        var h = height / divisor;
        var source = (uint)bound;
        if (samples > 0)
        {
            gl.BindFramebuffer(GL_READ_FRAMEBUFFER, source);
            gl.BindFramebuffer(GL_DRAW_FRAMEBUFFER, resolved.Id);
            gl.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, GL_COLOR_BUFFER_BIT, GL_NEAREST);
            source = resolved.Id;
        }
        gl.BindFramebuffer(GL_READ_FRAMEBUFFER, source);
        gl.BindFramebuffer(GL_DRAW_FRAMEBUFFER, small.Id);
        gl.BlitFramebuffer(0, 0, width, height, 0, 0, w, h, GL_COLOR_BUFFER_BIT, GL_LINEAR);
        gl.BindFramebuffer(GL_FRAMEBUFFER, 0);

        var texel = new Vector2(1f / w, 1f / h);
        Raylib.SetShaderValue(bright, brightTexel, texel, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(bright, brightKnee, new Vector2(threshold, cap), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(blur, blurTexel, texel, ShaderUniformDataType.Vec2);
        Pass(small, spare, bright, w, h);
        if (!light) Pass(spare, small, blur, w, h);
        var glow = light ? spare : small;

        // Back to the frame's own framebuffer (raylib's texture mode ends on the window's).
        gl.BindFramebuffer(GL_FRAMEBUFFER, (uint)bound);
        var k = (byte)Math.Clamp((int)(strength * 255f), 0, 255);
        Raylib.BeginBlendMode(BlendMode.Additive);
        Raylib.DrawTexturePro(glow.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()),
            Vector2.Zero, 0f, new Color(k, k, k, (byte)255));
        Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
    }

    private static void Pass(RenderTexture2D from, RenderTexture2D into, Shader shader, int w, int h)
    {
        Raylib.BeginTextureMode(into);
        Raylib.BeginShaderMode(shader);
        Raylib.DrawTexturePro(from.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    private void Allocate(int w, int h, int d, bool multisampled)
    {
        if (w != width || h != height || d != divisor)
        {
            Release();
            width = w;
            height = h;
            divisor = d;
            small = Target(w / d, h / d);
            spare = Target(w / d, h / d);
        }
        if (multisampled && resolved.Id == 0) resolved = Raylib.LoadRenderTexture(w, h);
    }

    private static RenderTexture2D Target(int w, int h)
    {
        var t = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t.Texture, TextureWrap.Clamp);
        return t;
    }

    private void Release()
    {
        if (small.Id != 0) Raylib.UnloadRenderTexture(small);
        if (spare.Id != 0) Raylib.UnloadRenderTexture(spare);
        if (resolved.Id != 0) Raylib.UnloadRenderTexture(resolved);
        small = spare = resolved = default;
        width = height = 0;
    }

    public void Dispose()
    {
        Release();
        Raylib.UnloadShader(bright);
        Raylib.UnloadShader(blur);
    }
}
