using Raylib_cs;

namespace Commando.Desktop;

/// <summary>Clears the frame's colour, depth and stencil together.</summary>
/// <remarks>
/// raylib clears colour and depth only. Where depth and stencil share one buffer, as in a window's framebuffer, a
/// clear that keeps the stencil must write around it pixel by pixel; clearing both is one plain fill. Nothing here
/// draws with the stencil, so it has nothing worth keeping. Where the GL library cannot be reached, raylib's clear
/// does the job.
/// </remarks>
public sealed unsafe class ScreenClear
{
    private const uint ColorBit = 0x4000, DepthBit = 0x100, StencilBit = 0x400;

    private readonly delegate* unmanaged<uint, void> clear;

    /// <summary>Looks the GL function up; make it once a window's context is current.</summary>
    public ScreenClear() => clear = (delegate* unmanaged<uint, void>)GlRenderer.Function("glClear");

    public void Clear(Color color)
    {
        if (clear is null)
        {
            Raylib.ClearBackground(color);
            return;
        }
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        clear(ColorBit | DepthBit | StencilBit);
    }
}
