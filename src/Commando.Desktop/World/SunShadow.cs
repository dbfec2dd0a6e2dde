using Raylib_cs;

namespace Commando.Desktop.World;

/// <summary>The sun's shadow map: a depth texture drawn from the sun, which the world shader compares against with
/// filtering on, so each tap already blends four texels.</summary>
/// <remarks>The level's depth is drawn into a map of its own only when the sun's box moves; each frame copies it into
/// the map the world reads and draws what moves over it.</remarks>
/// <remarks>raylib makes depth textures but cannot turn their comparison on or render without a colour buffer, so the
/// few calls that needs go to OpenGL directly.</remarks>
internal sealed unsafe class SunShadow : IDisposable
{
    private const uint GL_TEXTURE_2D = 0x0DE1, GL_FRAMEBUFFER = 0x8D40, GL_DEPTH_ATTACHMENT = 0x8D00, GL_FRAMEBUFFER_COMPLETE = 0x8CD5;
    private const uint GL_DEPTH_COMPONENT = 0x1902, GL_DEPTH_COMPONENT24 = 0x81A6, GL_UNSIGNED_INT = 0x1405, GL_NONE = 0;
    private const uint GL_TEXTURE_MIN_FILTER = 0x2801, GL_TEXTURE_MAG_FILTER = 0x2800, GL_LINEAR = 0x2601;
    private const uint GL_TEXTURE_WRAP_S = 0x2802, GL_TEXTURE_WRAP_T = 0x2803, GL_CLAMP_TO_EDGE = 0x812F;
    private const uint GL_TEXTURE_COMPARE_MODE = 0x884C, GL_TEXTURE_COMPARE_FUNC = 0x884D, GL_COMPARE_REF_TO_TEXTURE = 0x884E, GL_LEQUAL = 0x0203;
    private const uint GL_DRAW_FRAMEBUFFER_BINDING = 0x8CA6, GL_VIEWPORT = 0x0BA2, GL_DEPTH_BUFFER_BIT = 0x0100;
    private const uint GL_POLYGON_OFFSET_FILL = 0x8037, GL_READ_FRAMEBUFFER = 0x8CA8, GL_DRAW_FRAMEBUFFER = 0x8CA9, GL_NEAREST = 0x2600;

    private readonly GlCalls gl;
    private uint framebuffer, texture, levelFramebuffer, levelTexture;
    private int previous;
    private bool open;
    private readonly int[] viewport = new int[4];

    private SunShadow(GlCalls gl, int size)
    {
        this.gl = gl;
        Size = size;
    }

    public int Size { get; }

    /// <summary>The depth texture, for a material's map.</summary>
    public Texture2D Texture => new() { Id = texture, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };

    /// <summary>A map of <paramref name="size"/> texels a side, or null with the reason.</summary>
    public static SunShadow? TryCreate(int size, out string? why)
    {
        why = null;
        if (GlCalls.Load() is not { } gl)
        {
            why = "the OpenGL functions it needs were not found";
            return null;
        }
        var shadow = new SunShadow(gl, size);
        if (!shadow.Allocate(out shadow.texture, out shadow.framebuffer) || !shadow.Allocate(out shadow.levelTexture, out shadow.levelFramebuffer))
        {
            shadow.Dispose();
            why = "the renderer refused a depth framebuffer";
            return null;
        }
        return shadow;
    }

    private bool Allocate(out uint texture, out uint framebuffer)
    {
        uint id;
        gl.GenTextures(1, &id);
        texture = id;
        gl.BindTexture(GL_TEXTURE_2D, texture);
        gl.TexImage2D(GL_TEXTURE_2D, 0, (int)GL_DEPTH_COMPONENT24, Size, Size, 0, GL_DEPTH_COMPONENT, GL_UNSIGNED_INT, null);
        gl.TexParameteri(GL_TEXTURE_2D, GL_TEXTURE_MIN_FILTER, (int)GL_LINEAR);
        gl.TexParameteri(GL_TEXTURE_2D, GL_TEXTURE_MAG_FILTER, (int)GL_LINEAR);
        gl.TexParameteri(GL_TEXTURE_2D, GL_TEXTURE_WRAP_S, (int)GL_CLAMP_TO_EDGE);
        gl.TexParameteri(GL_TEXTURE_2D, GL_TEXTURE_WRAP_T, (int)GL_CLAMP_TO_EDGE);
        gl.TexParameteri(GL_TEXTURE_2D, GL_TEXTURE_COMPARE_MODE, (int)GL_COMPARE_REF_TO_TEXTURE);
        gl.TexParameteri(GL_TEXTURE_2D, GL_TEXTURE_COMPARE_FUNC, (int)GL_LEQUAL);
        gl.BindTexture(GL_TEXTURE_2D, 0);
        int before;
        gl.GetIntegerv(GL_DRAW_FRAMEBUFFER_BINDING, &before);
        gl.GenFramebuffers(1, &id);
        framebuffer = id;
        gl.BindFramebuffer(GL_FRAMEBUFFER, framebuffer);
        gl.FramebufferTexture2D(GL_FRAMEBUFFER, GL_DEPTH_ATTACHMENT, GL_TEXTURE_2D, texture, 0);
        gl.DrawBuffer(GL_NONE);
        gl.ReadBuffer(GL_NONE);
        var complete = gl.CheckFramebufferStatus(GL_FRAMEBUFFER) == GL_FRAMEBUFFER_COMPLETE;
        gl.BindFramebuffer(GL_FRAMEBUFFER, (uint)before);
        return complete;
    }

    /// <summary>Sends drawing into the level's map, cleared, until <see cref="BeginMoving"/>.</summary>
    public void BeginLevel()
    {
        Open();
        gl.BindFramebuffer(GL_FRAMEBUFFER, levelFramebuffer);
        gl.Clear(GL_DEPTH_BUFFER_BIT);
    }

    /// <summary>Copies the level's map into the one the world reads and sends drawing there, until <see cref="End"/>.</summary>
    public void BeginMoving()
    {
        Open();
        gl.BindFramebuffer(GL_READ_FRAMEBUFFER, levelFramebuffer);
        gl.BindFramebuffer(GL_DRAW_FRAMEBUFFER, framebuffer);
        gl.BlitFramebuffer(0, 0, Size, Size, 0, 0, Size, Size, GL_DEPTH_BUFFER_BIT, GL_NEAREST);
        gl.BindFramebuffer(GL_FRAMEBUFFER, framebuffer);
    }

    // The first call of a pass keeps whatever framebuffer and viewport were in use, for End.
    private void Open()
    {
        Rlgl.DrawRenderBatchActive();
        if (open) return;
        open = true;
        int bound;
        gl.GetIntegerv(GL_DRAW_FRAMEBUFFER_BINDING, &bound);
        previous = bound;
        fixed (int* v = viewport) gl.GetIntegerv(GL_VIEWPORT, v);
        Rlgl.Viewport(0, 0, Size, Size);
        // Back faces only: the lit side of a wall is never compared against its own depth, so it does not speckle.
        Rlgl.SetCullFace(0);
        gl.Enable(GL_POLYGON_OFFSET_FILL);
        gl.PolygonOffset(1.5f, 2f);
    }

    public void End()
    {
        if (!open) return;
        open = false;
        Rlgl.DrawRenderBatchActive();
        gl.Disable(GL_POLYGON_OFFSET_FILL);
        Rlgl.SetCullFace(1);
        gl.BindFramebuffer(GL_FRAMEBUFFER, (uint)previous);
        Rlgl.Viewport(viewport[0], viewport[1], viewport[2], viewport[3]);
    }

    public void Dispose()
    {
        uint id;
        if (framebuffer != 0)
        {
            id = framebuffer;
            gl.DeleteFramebuffers(1, &id);
        }
        if (texture != 0)
        {
            id = texture;
            gl.DeleteTextures(1, &id);
        }
        if (levelFramebuffer != 0)
        {
            id = levelFramebuffer;
            gl.DeleteFramebuffers(1, &id);
        }
        if (levelTexture != 0)
        {
            id = levelTexture;
            gl.DeleteTextures(1, &id);
        }
        framebuffer = texture = levelFramebuffer = levelTexture = 0;
    }
}
