/*
 * Holds a table of unmanaged function pointers into the system's GL library, filled once per
 * process and shared. Load looks up each entry point by name, casts it to the matching field's
 * signature and hands out the table only if the lookup reports success. SunShadow.TryCreate calls
 * it first and gives up on shadows when it returns null, so code holding an instance calls the
 * pointers without checking them.
 */
namespace Commando.Desktop.World;

/// <summary>The OpenGL functions the shadow map and the glow call directly, from the system's GL library (see
/// <see cref="GlRenderer"/>): the framebuffer and texture calls raylib does not offer.</summary>
internal sealed unsafe class GlCalls
{
    /// <summary>
    /// Writes as many ints as the queried state has, so the buffer must fit: SunShadow passes one
    /// int for the framebuffer binding and four for the viewport.
    /// </summary>
    public delegate* unmanaged<uint, int*, void> GetIntegerv;
    public delegate* unmanaged<int, uint*, void> GenTextures;
    public delegate* unmanaged<int, uint*, void> DeleteTextures;
    public delegate* unmanaged<uint, uint, void> BindTexture;
    /// <summary>
    /// The internal format is a signed int, unlike the other enums, hence the callers' casts. A
    /// null last argument allocates storage without uploading pixels.
    /// </summary>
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
    /// <summary>
    /// Both rectangles are corner pairs (x0, y0, x1, y1), source first, not width and height. Depth
    /// copies need the nearest filter.
    /// </summary>
    public delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer;

    private static GlCalls? loaded;
    /// <summary>
    /// Tells a failed attempt from one not yet made, since loaded is null in both.
    /// </summary>
    private static bool tried;

    public static GlCalls? Load()
    {
        if (tried) return loaded;
        // Set before the lookups, so a failure is remembered too and later calls return null
        // without searching again.
        tried = true;
        var gl = new GlCalls();
        var F = new GlRenderer.Lookup();
        // The cast is unchecked: each signature must match the native function's, or the call
        // passes its arguments wrongly.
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
        gl.BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)F["glBlitFramebuffer"];
        // Read after the last lookup, so the table is published whole or not at all.
        loaded = F.Found ? gl : null;
        return loaded;
    }
}
