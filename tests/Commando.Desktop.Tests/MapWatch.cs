using System.Runtime.InteropServices;

namespace Commando.Desktop.Tests;

/// <summary>Counts the windows mapped on a display from its making until <see cref="Mapped"/> is read.</summary>
public sealed class MapWatch : IDisposable
{
    private const long SubstructureNotifyMask = 1L << 19;
    private const int MapNotify = 19;
    private readonly IntPtr x;

    public MapWatch(string display)
    {
        x = XOpenDisplay(display);
        if (x == IntPtr.Zero) throw new InvalidOperationException($"cannot reach the display {display}");
        XSelectInput(x, XDefaultRootWindow(x), (IntPtr)SubstructureNotifyMask);
        XSync(x, 0);
    }

    /// <summary>Top-level windows mapped so far: every event the server queued for the root's children is read.</summary>
    public int Mapped
    {
        get
        {
            XSync(x, 0);
            // An XEvent is 24 longs.
            var ev = new long[24];
            while (XPending(x) > 0)
            {
                XNextEvent(x, ev);
                if ((int)ev[0] == MapNotify) mapped++;
            }
            return mapped;
        }
    }

    private int mapped;

    public void Dispose() => XCloseDisplay(x);

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XSelectInput(IntPtr display, IntPtr window, IntPtr mask);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, int discard);
    [DllImport("libX11.so.6")] private static extern int XPending(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XNextEvent(IntPtr display, long[] ev);
}
