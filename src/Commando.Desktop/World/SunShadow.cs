using Raylib_cs;

namespace Commando.Desktop.World;

/// <summary>The sun's shadow map: a depth texture drawn from the sun, which the world shader compares against with
/// filtering on, so each tap already blends four texels.</summary>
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
    private const uint GL_POLYGON_OFFSET_FILL = 0x8037;

    private readonly Gl gl;
    private uint framebuffer, texture;
    private int previous;
    private readonly int[] viewport = new int[4];

    private SunShadow(Gl gl, int size)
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
        if (Gl.Load() is not { } gl)
        {
            why = "the OpenGL functions it needs were not found";
            return null;
        }
        var shadow = new SunShadow(gl, size);
        if (!shadow.Allocate())
        {
            shadow.Dispose();
            why = "the renderer refused a depth framebuffer";
            return null;
        }
        return shadow;
    }

    private bool Allocate()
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

    /// <summary>Sends drawing into the map, cleared, until <see cref="End"/>; whatever framebuffer was bound is kept for then.</summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        int bound;
        gl.GetIntegerv(GL_DRAW_FRAMEBUFFER_BINDING, &bound);
        previous = bound;
        fixed (int* v = viewport) gl.GetIntegerv(GL_VIEWPORT, v);
        gl.BindFramebuffer(GL_FRAMEBUFFER, framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        gl.Clear(GL_DEPTH_BUFFER_BIT);
        // Back faces only: the lit side of a wall is never compared against its own depth, so it does not speckle.
        Rlgl.SetCullFace(0);
        gl.Enable(GL_POLYGON_OFFSET_FILL);
        gl.PolygonOffset(1.5f, 2f);
    }

    public void End()
    {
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
        framebuffer = texture = 0;
    }

    /// <summary>The OpenGL functions this needs, from the system's GL library (see <see cref="GlRenderer"/>).</summary>
    private sealed class Gl
    {
        public delegate* unmanaged<uint, int*, void> GetIntegerv;
        public delegate* unmanaged<int, uint*, void> GenTextures;
        public delegate* unmanaged<int, uint*, void> DeleteTextures;
        public delegate* unmanaged<uint, uint, void> BindTexture;
        public delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexImage2D;
        public delegate* unmanaged<uint, uint, int, void> TexParameteri;
        public delegate* unmanaged<int, uint*, void> GenFramebuffers;
        public delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
        public delegate* unmanaged<uint, uint, void> BindFramebuffer;
        public delegate* unmanaged<uint, uint, uint, uint, int, void> FramebufferTexture2D;
        public delegate* unmanaged<uint, uint> CheckFramebufferStatus;
        public delegate* unmanaged<uint, void> DrawBuffer;
        public delegate* unmanaged<uint, void> ReadBuffer;
        public delegate* unmanaged<uint, void> Clear;
        public delegate* unmanaged<uint, void> Enable;
        public delegate* unmanaged<uint, void> Disable;
        public delegate* unmanaged<float, float, void> PolygonOffset;

        private static Gl? loaded;
        private static bool tried;

        public static Gl? Load()
        {
            if (tried) return loaded;
            tried = true;
            var gl = new Gl();
            var F = new GlRenderer.Lookup();
            gl.GetIntegerv = (delegate* unmanaged<uint, int*, void>)F["glGetIntegerv"];
            gl.GenTextures = (delegate* unmanaged<int, uint*, void>)F["glGenTextures"];
            gl.DeleteTextures = (delegate* unmanaged<int, uint*, void>)F["glDeleteTextures"];
            gl.BindTexture = (delegate* unmanaged<uint, uint, void>)F["glBindTexture"];
            gl.TexImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)F["glTexImage2D"];
            gl.TexParameteri = (delegate* unmanaged<uint, uint, int, void>)F["glTexParameteri"];
            gl.GenFramebuffers = (delegate* unmanaged<int, uint*, void>)F["glGenFramebuffers"];
            gl.DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)F["glDeleteFramebuffers"];
            gl.BindFramebuffer = (delegate* unmanaged<uint, uint, void>)F["glBindFramebuffer"];
            gl.FramebufferTexture2D = (delegate* unmanaged<uint, uint, uint, uint, int, void>)F["glFramebufferTexture2D"];
            gl.CheckFramebufferStatus = (delegate* unmanaged<uint, uint>)F["glCheckFramebufferStatus"];
            gl.DrawBuffer = (delegate* unmanaged<uint, void>)F["glDrawBuffer"];
            gl.ReadBuffer = (delegate* unmanaged<uint, void>)F["glReadBuffer"];
            gl.Clear = (delegate* unmanaged<uint, void>)F["glClear"];
            gl.Enable = (delegate* unmanaged<uint, void>)F["glEnable"];
            gl.Disable = (delegate* unmanaged<uint, void>)F["glDisable"];
            gl.PolygonOffset = (delegate* unmanaged<float, float, void>)F["glPolygonOffset"];
            loaded = F.Found ? gl : null;
            return loaded;
        }
    }
}
