using System.Runtime.InteropServices;

namespace Commando.Desktop;

/// <summary>Which OpenGL renderer draws the window: its name, and whether it rasterises on the CPU.</summary>
/// <remarks>
/// raylib does not hand out the renderer string, so it is read with <c>glGetString</c> from the system's GL
/// library, which answers for the context raylib made current. Where that library cannot be found the name is
/// empty and the renderer counts as hardware.
/// </remarks>
public static unsafe class GlRenderer
{
    private const uint GL_RENDERER = 0x1F01;

    private static readonly string[] Libraries =
        ["libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL"];

    // Mesa's CPU rasterisers, Google's, Microsoft's and Apple's fallbacks.
    private static readonly string[] SoftwareNames =
        ["llvmpipe", "softpipe", "swrast", "lavapipe", "swiftshader", "software", "gdi generic", "basic render"];

    /// <summary>The renderer string of the current context, or empty when it cannot be read.</summary>
    public static string Name()
    {
        foreach (var name in Libraries)
        {
            if (!NativeLibrary.TryLoad(name, out var library)) continue;
            if (!NativeLibrary.TryGetExport(library, "glGetString", out var address)) continue;
            var text = ((delegate* unmanaged<uint, byte*>)address)(GL_RENDERER);
            return text is null ? "" : Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
        }
        return "";
    }

    public static bool IsSoftware(string renderer)
    {
        foreach (var s in SoftwareNames)
            if (renderer.Contains(s, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
