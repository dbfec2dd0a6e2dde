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
        var address = Function("glGetString");
        if (address == 0) return "";
        var text = ((delegate* unmanaged<uint, byte*>)address)(GL_RENDERER);
        return text is null ? "" : Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
    }

    /// <summary>An OpenGL function of the current context, or 0 when it cannot be found.</summary>
    /// <remarks>Linux's and macOS's GL libraries export every function; Windows' only the oldest, the rest come
    /// from wglGetProcAddress, as GLX's do from glXGetProcAddressARB where a library exports fewer.</remarks>
    public static nint Function(string name)
    {
        foreach (var file in Libraries)
        {
            if (!NativeLibrary.TryLoad(file, out var library)) continue;
            if (NativeLibrary.TryGetExport(library, name, out var address)) return address;
            foreach (var lookup in ProcAddressLookups)
            {
                if (!NativeLibrary.TryGetExport(library, lookup, out var find)) continue;
                var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                fixed (byte* text = bytes)
                {
                    var found = ((delegate* unmanaged<byte*, nint>)find)(text);
                    // wglGetProcAddress answers 1, 2, 3 or -1 for some functions it does not have.
                    if (found is not (0 or 1 or 2 or 3 or -1)) return found;
                }
            }
        }
        return 0;
    }

    /// <summary>Looks functions up one by one and remembers whether every one was found.</summary>
    internal sealed class Lookup
    {
        public bool Found { get; private set; } = true;

        public nint this[string name]
        {
            get
            {
                var address = Function(name);
                Found &= address != 0;
                return address;
            }
        }
    }

    private static readonly string[] ProcAddressLookups = ["glXGetProcAddressARB", "wglGetProcAddress"];

    public static bool IsSoftware(string renderer)
    {
        foreach (var s in SoftwareNames)
            if (renderer.Contains(s, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
