using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Commando.Desktop;

/// <summary>Whether a game window can be opened here, asked before the window library tries and takes the process down.</summary>
/// <remarks>
/// On Linux the window library ends the process without a word when the X display cannot be reached or the driver
/// offers no OpenGL 3.3 context, so both are tried first with the system's own X and GLX libraries: a connection,
/// and a 3.3 core context that is made and thrown away at once. The context costs about a tenth of a second on a
/// software renderer, so it is tried only until a window has once opened from the data folder (<see cref="OpenedFile"/>),
/// and again after a start that never got its window. Other systems are not asked.
/// </remarks>
public static class WindowCheck
{
    /// <summary>In the data folder while the last start's window opened; taken away while a window is being opened.</summary>
    public const string OpenedFile = "window-opened";

    /// <summary>What stands in the way of a window, in the player's words, or null when nothing does.</summary>
    /// <param name="dataDir">the data folder, whose <see cref="OpenedFile"/> says the driver's OpenGL is known to do</param>
    /// <param name="display">the check's connection to the display when nothing stands in the way: close it once the
    /// window is up. An X server with no other client (a bare server, as on a test machine) resets itself when the
    /// last one leaves, and the window's own connection would wait for that.</param>
    public static string? Problem(string dataDir, out IDisposable? display)
    {
        display = null;
        if (!OperatingSystem.IsLinux()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display was found (DISPLAY is not set)"
                : "the desktop offers Wayland but no X display (DISPLAY is not set); the game needs X11, or XWayland on a Wayland desktop";
        IntPtr x;
        try
        {
            x = XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library (libX11.so.6) is not installed";
        }
        if (x == IntPtr.Zero) return $"the display {name} cannot be reached";
        var problem = File.Exists(Path.Combine(dataDir, OpenedFile)) ? null : GlProblem(x);
        if (problem is null) display = new Connection(x);
        else XCloseDisplay(x);
        return problem;
    }

    private sealed class Connection(IntPtr x) : IDisposable
    {
        private IntPtr x = x;

        public void Dispose()
        {
            if (x != IntPtr.Zero) XCloseDisplay(x);
            x = IntPtr.Zero;
        }
    }

    private const int None = 0, True = 1;
    private const int GlxXRenderable = 0x8012, GlxDrawableType = 0x8010, GlxWindowBit = 1, GlxRenderType = 0x8011, GlxRgbaBit = 1, GlxDoubleBuffer = 5;
    private const int ContextMajor = 0x2091, ContextMinor = 0x2092, ContextProfile = 0x9126, CoreProfile = 1;

    /// <summary>Errors the X server reported while the probe ran; the default handler would end the process instead.</summary>
    private static int xErrors;

    private static unsafe string? GlProblem(IntPtr x)
    {
        try
        {
            var createName = "glXCreateContextAttribsARB"u8;
            IntPtr create;
            fixed (byte* name = createName) create = glXGetProcAddressARB(name);
            if (create == IntPtr.Zero) return NoGl33;
            int[] wanted = [GlxXRenderable, True, GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, True, None];
            var configs = glXChooseFBConfig(x, XDefaultScreen(x), wanted, out var count);
            if (configs == IntPtr.Zero || count <= 0) return "the graphics driver offers no way to draw into a window (no GLX frame buffer configuration)";
            try
            {
                int[] version = [ContextMajor, 3, ContextMinor, 3, ContextProfile, CoreProfile, None];
                var make = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)create;
                xErrors = 0;
                var old = XSetErrorHandler(&OnXError);
                IntPtr context;
                fixed (int* attributes = version) context = make(x, Marshal.ReadIntPtr(configs), IntPtr.Zero, True, attributes);
                XSync(x, 0);
                XSetErrorHandler((delegate* unmanaged<IntPtr, IntPtr, int>)old);
                if (context == IntPtr.Zero || xErrors > 0) return NoGl33;
                glXDestroyContext(x, context);
                return null;
            }
            finally
            {
                XFree(configs);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the OpenGL library (libGL.so.1) is not installed";
        }
    }

    private const string NoGl33 = "the graphics driver does not offer OpenGL 3.3, which the game needs";

    [UnmanagedCallersOnly]
    private static int OnXError(IntPtr display, IntPtr error)
    {
        xErrors++;
        return 0;
    }

    /// <summary>Says why no window opened: in the log and the terminal in plain words, and in a dialog for a player who
    /// started the game from a menu and has no terminal to read.</summary>
    /// <returns>the exit code of a run that could not open its window</returns>
    public static int Fail(Engine.Core.Log log, string problem)
    {
        var message = $"The game window could not be opened: {problem}. To play without a window, start the game with --headless."
            + (log.FilePath is { } file ? $" The log is {file}." : "");
        log.Error(message);
        ShowDialog(Engine.Outside.AppIdentity.WindowTitle, message);
        return 1;
    }

    /// <summary>Forgets, while a window opens, that one opened before, so that a start that dies opening it is followed
    /// by a start that asks the driver first.</summary>
    public static void Opening(string dataDir, bool opened)
    {
        var path = Path.Combine(dataDir, OpenedFile);
        try
        {
            if (opened) File.WriteAllText(path, "");
            else File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unwritable: the next start asks the driver again, which costs a moment and nothing else.
        }
    }

    /// <summary>Set to any value, no dialog is shown (tests, scripts); the reason still goes to the terminal and the log.</summary>
    public const string NoDialogVariable = "COMMANDO_NO_DIALOG";

    /// <summary>Tells a player who started the game from a menu, with no terminal to read, why it did not start.</summary>
    /// <returns>whether a dialog was shown</returns>
    public static bool ShowDialog(string title, string message)
    {
        if (Environment.GetEnvironmentVariable(NoDialogVariable) is not null) return false;
        if (OperatingSystem.IsWindows()) return MessageBoxW(IntPtr.Zero, message, title, 0x10) != 0;
        (string File, string[] Args)[] tools = OperatingSystem.IsMacOS()
            ? [("osascript", ["-e", $"display alert \"{Quoted(title)}\" message \"{Quoted(message)}\" as critical"])]
            : [("zenity", ["--error", "--title", title, "--no-markup", "--text", message]),
               ("kdialog", ["--title", title, "--error", message]),
               // The plainest of them does not wrap.
               ("xmessage", ["-center", "-title", title, Wrapped(message, 72)])];
        foreach (var (file, args) in tools)
        {
            try
            {
                var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in args) start.ArgumentList.Add(a);
                using var p = Process.Start(start);
                if (p is null) continue;
                var shownFor = Stopwatch.StartNew();
                p.WaitForExit();
                // A tool that could not show itself exits at once with an error: try the next.
                if (p.ExitCode == 0 || shownFor.Elapsed.TotalSeconds > 1) return true;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                // Not installed: the next one.
            }
        }
        return false;
    }

    /// <summary>The text in lines of at most <paramref name="width"/> characters, broken between words.</summary>
    public static string Wrapped(string text, int width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                lines.Add(line);
                line = "";
            }
            line = line.Length == 0 ? word : line + " " + word;
        }
        if (line.Length > 0) lines.Add(line);
        return string.Join('\n', lines);
    }

    private static string Quoted(string s) => s.Replace("\\", "\\\\").Replace("\"", "\\\"");

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XDefaultScreen(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, int discard);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
    [DllImport("libX11.so.6")] private static extern unsafe IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);
    [DllImport("libGL.so.1")] private static extern unsafe IntPtr glXGetProcAddressARB(byte* name);
    [DllImport("libGL.so.1")] private static extern IntPtr glXChooseFBConfig(IntPtr display, int screen, int[] attributes, out int count);
    [DllImport("libGL.so.1")] private static extern void glXDestroyContext(IntPtr display, IntPtr context);
    [DllImport("user32.dll", CharSet = CharSet.Unicode)] private static extern int MessageBoxW(IntPtr owner, string text, string caption, uint type);
}
