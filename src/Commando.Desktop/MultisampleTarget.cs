using Raylib_cs;

namespace Commando.Desktop;

/// <summary>Multisampling by a framebuffer of our own: a frame is drawn into it and resolved into the window's.</summary>
/// <remarks>
/// raylib's window offers four samples or none, and only when it is made. Drawn through this, two samples are two
/// where the renderer has them, and a change of the option needs no new window. Needs OpenGL 3 framebuffers,
/// which every renderer raylib runs on has; where the functions cannot be found, <see cref="TryCreate"/> says why.
/// </remarks>
public sealed unsafe class MultisampleTarget : IDisposable
{
    private const uint GL_FRAMEBUFFER = 0x8D40, GL_READ_FRAMEBUFFER = 0x8CA8, GL_DRAW_FRAMEBUFFER = 0x8CA9, GL_RENDERBUFFER = 0x8D41;
    private const uint GL_COLOR_ATTACHMENT0 = 0x8CE0, GL_DEPTH_STENCIL_ATTACHMENT = 0x821A, GL_FRAMEBUFFER_COMPLETE = 0x8CD5;
    private const uint GL_RGBA8 = 0x8058, GL_DEPTH24_STENCIL8 = 0x88F0, GL_RENDERBUFFER_SAMPLES = 0x8CAB, GL_MAX_SAMPLES = 0x8D57;
    private const uint GL_COLOR_BUFFER_BIT = 0x4000, GL_NEAREST = 0x2600;

    private readonly Gl gl;
    private uint framebuffer, colour, depth;
    private int width, height;

    private MultisampleTarget(Gl gl, int asked)
    {
        this.gl = gl;
        Asked = asked;
    }

    /// <summary>The samples asked for.</summary>
    public int Asked { get; }

    /// <summary>The samples the renderer gave, which may be more than asked (known once a frame has begun).</summary>
    public int Samples { get; private set; }

    /// <summary>A target of <paramref name="samples"/> samples for the current context, or null with the reason.</summary>
    public static MultisampleTarget? TryCreate(int samples, out string? why)
    {
        why = null;
        if (Gl.Load() is not { } gl)
        {
            why = "the OpenGL framebuffer functions were not found";
            return null;
        }
        int max;
        gl.GetIntegerv(GL_MAX_SAMPLES, &max);
        if (max < samples)
        {
            why = $"the renderer offers at most {max} samples";
            return null;
        }
        var target = new MultisampleTarget(gl, samples);
        if (!target.Allocate(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()))
        {
            target.Dispose();
            why = "the renderer refused a multisampled framebuffer";
            return null;
        }
        return target;
    }

    /// <summary>Sends the frame's drawing here; call after BeginDrawing, before anything is drawn.</summary>
    public void Begin()
    {
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        // A resized window gets buffers of its new size; a minimised one keeps the old until it comes back.
        if ((w != width || h != height) && w > 0 && h > 0) Allocate(w, h);
        gl.BindFramebuffer(GL_FRAMEBUFFER, framebuffer);
    }

    /// <summary>Resolves the frame into the window's framebuffer, which is bound again; call before EndDrawing.</summary>
    public void Resolve()
    {
        // raylib batches its draws: what is pending must reach this framebuffer first.
        Rlgl.DrawRenderBatchActive();
        gl.BindFramebuffer(GL_READ_FRAMEBUFFER, framebuffer);
        gl.BindFramebuffer(GL_DRAW_FRAMEBUFFER, 0);
        gl.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, GL_COLOR_BUFFER_BIT, GL_NEAREST);
        gl.BindFramebuffer(GL_FRAMEBUFFER, 0);
    }

    private bool Allocate(int w, int h)
    {
        Release();
        width = w;
        height = h;
        uint id;
        gl.GenFramebuffers(1, &id);
        framebuffer = id;
        gl.BindFramebuffer(GL_FRAMEBUFFER, framebuffer);
        gl.GenRenderbuffers(1, &id);
        colour = id;
        gl.BindRenderbuffer(GL_RENDERBUFFER, colour);
        gl.RenderbufferStorageMultisample(GL_RENDERBUFFER, Asked, GL_RGBA8, w, h);
        int samples;
        gl.GetRenderbufferParameteriv(GL_RENDERBUFFER, GL_RENDERBUFFER_SAMPLES, &samples);
        Samples = samples;
        gl.FramebufferRenderbuffer(GL_FRAMEBUFFER, GL_COLOR_ATTACHMENT0, GL_RENDERBUFFER, colour);
        gl.GenRenderbuffers(1, &id);
        depth = id;
        gl.BindRenderbuffer(GL_RENDERBUFFER, depth);
        gl.RenderbufferStorageMultisample(GL_RENDERBUFFER, Asked, GL_DEPTH24_STENCIL8, w, h);
        gl.FramebufferRenderbuffer(GL_FRAMEBUFFER, GL_DEPTH_STENCIL_ATTACHMENT, GL_RENDERBUFFER, depth);
        var complete = gl.CheckFramebufferStatus(GL_FRAMEBUFFER) == GL_FRAMEBUFFER_COMPLETE;
        gl.BindRenderbuffer(GL_RENDERBUFFER, 0);
        gl.BindFramebuffer(GL_FRAMEBUFFER, 0);
        return complete;
    }

    private void Release()
    {
        uint id;
        if (framebuffer != 0)
        {
            id = framebuffer;
            gl.DeleteFramebuffers(1, &id);
        }
        if (colour != 0)
        {
            id = colour;
            gl.DeleteRenderbuffers(1, &id);
        }
        if (depth != 0)
        {
            id = depth;
            gl.DeleteRenderbuffers(1, &id);
        }
        framebuffer = colour = depth = 0;
    }

    public void Dispose() => Release();

    /// <summary>The OpenGL functions this needs, from the system's GL library (see <see cref="GlRenderer"/>).</summary>
    private sealed class Gl
    {
        public delegate* unmanaged<uint, int*, void> GetIntegerv;
        public delegate* unmanaged<int, uint*, void> GenFramebuffers;
        public delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
        public delegate* unmanaged<uint, uint, void> BindFramebuffer;
        public delegate* unmanaged<uint, uint> CheckFramebufferStatus;
        public delegate* unmanaged<int, uint*, void> GenRenderbuffers;
        public delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
        public delegate* unmanaged<uint, uint, void> BindRenderbuffer;
        public delegate* unmanaged<uint, int, uint, int, int, void> RenderbufferStorageMultisample;
        public delegate* unmanaged<uint, uint, int*, void> GetRenderbufferParameteriv;
        public delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer;
        public delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer;

        private static Gl? loaded;
        private static bool tried;

        public static Gl? Load()
        {
            if (tried) return loaded;
            tried = true;
            var gl = new Gl();
            var F = new GlRenderer.Lookup();
            gl.GetIntegerv = (delegate* unmanaged<uint, int*, void>)F["glGetIntegerv"];
            gl.GenFramebuffers = (delegate* unmanaged<int, uint*, void>)F["glGenFramebuffers"];
            gl.DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)F["glDeleteFramebuffers"];
            gl.BindFramebuffer = (delegate* unmanaged<uint, uint, void>)F["glBindFramebuffer"];
            gl.CheckFramebufferStatus = (delegate* unmanaged<uint, uint>)F["glCheckFramebufferStatus"];
            gl.GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)F["glGenRenderbuffers"];
            gl.DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)F["glDeleteRenderbuffers"];
            gl.BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)F["glBindRenderbuffer"];
            gl.RenderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)F["glRenderbufferStorageMultisample"];
            gl.GetRenderbufferParameteriv = (delegate* unmanaged<uint, uint, int*, void>)F["glGetRenderbufferParameteriv"];
            gl.FramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)F["glFramebufferRenderbuffer"];
            gl.BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)F["glBlitFramebuffer"];
            loaded = F.Found ? gl : null;
            return loaded;
        }
    }
}
