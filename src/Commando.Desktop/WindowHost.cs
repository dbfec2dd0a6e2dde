using Commando.Engine.Core;
using Commando.Engine.Input;
using Commando.Game.shell;
using Raylib_cs;

namespace Commando.Desktop;

/// <summary>The game in a raylib window: the game loop's steps for the frame's time, then the world and the UI are drawn.</summary>
public sealed class WindowHost(Runtime runtime, CommandLine line, InputScript? script, IInputSource? autopilot = null)
{
    public const int Width = 1280;
    public const int Height = 720;

    /// <summary>Set in the environment of a benchmark's child: the game prints "first frame" once it has drawn one, and ends.</summary>
    public const string FirstFrameVariable = "COMMANDO_FIRST_FRAME";

    private readonly FrameDriver driver = new(runtime);
    // Read before the game starts loading on another thread, which then owns the runtime until it is done.
    private readonly HostSettings settings = HostSettings.Of(runtime);
    private AntiAliasing antiAliasing;
    private int settingsRevision = -1;
    private string renderer = "";
    private bool fullScreen;
    private bool cursorCaptured;
    private Action<InputState>? readDevices;
    private QuickClicks? quickClicks;

    /// <summary>Whether a window can be made here: on Linux that needs an X or Wayland display, or the window library crashes.</summary>
    public static bool DisplayFound() =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Opens the window and runs the game in it.</summary>
    /// <param name="starting">The game being put into the runtime on another thread while the window opens; its
    /// result is an exit code when the start failed. The runtime is not touched here until it is done.</param>
    public int Run(Task<int?>? starting = null)
    {
        readDevices = input => DeviceInput.Read(input, cursorCaptured, quickClicks?.TakeLeftPresses() ?? 0);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The glyphs are rasterised while the window opens; only their texture waits for it.
        var fonts = Fonts.Prepare();
        if (!OpenWindow())
        {
            starting?.Wait();
            return 1;
        }
        var reportFirstFrame = Environment.GetEnvironmentVariable(FirstFrameVariable) is not null;

        // A script or the autopilot owns the input, so the run replays as it would headless.
        var replaying = script is not null || autopilot is not null;
        driver.Script = script;
        if (autopilot is not null) driver.Sources.Add(autopilot);
        GameScreen? screen = new GameScreen(runtime.Log, fonts);
        AudioPlayer? audio = null;
        quickClicks = QuickClicks.TryStart(out var noQuickClicks);
        if (quickClicks is null) runtime.Log.Info($"Clicks shorter than a frame may be missed: {noQuickClicks}");
        var captured = false;
        try
        {
            if (starting?.GetAwaiter().GetResult() is { } failed) return failed;
            audio = new AudioPlayer(runtime.Log, runtime.Audio);
            while (!Raylib.WindowShouldClose() && !runtime.QuitRequested)
            {
                if (ApplyGraphics())
                {
                    // Multisampling is chosen when a window is made: the window and everything on its GPU is made again.
                    screen.Dispose();
                    screen = null;
                    Raylib.CloseWindow();
                    if (!OpenWindow()) return 1;
                    screen = new GameScreen(runtime.Log);
                    fullScreen = captured = false;
                }
                if (line.Seconds is { } s && runtime.Clock.UnscaledTimePrecise >= s - 1e-6) break;
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) runtime.Screen.FullScreen = !runtime.Screen.FullScreen;
                ApplyScreen();

                var wantCapture = runtime.Input.WantsCursorCaptured;
                if (wantCapture != captured)
                {
                    if (wantCapture) Raylib.DisableCursor(); else Raylib.EnableCursor();
                    captured = wantCapture;
                }

                driver.Width = Raylib.GetScreenWidth();
                driver.Height = Raylib.GetScreenHeight();
                cursorCaptured = captured;
                driver.Advance(Raylib.GetFrameTime(), replaying ? null : readDevices);
                if (script?.Failure is not null) return 3;

                screen.Draw(runtime);
                // The back buffer is only defined before the swap, so the last frame is saved here.
                var last = runtime.QuitRequested || (line.Seconds is { } end && runtime.Clock.UnscaledTimePrecise >= end - 1e-6);
                if (last && line.Screenshot is not null) SaveScreenshot(line.Screenshot);
                if (runtime.ScreenshotRequest is { } shot)
                {
                    runtime.ScreenshotRequest = null;
                    SaveScreenshot(shot);
                }
                Raylib.EndDrawing();
                if (reportFirstFrame)
                {
                    Console.Out.WriteLine("first frame");
                    Console.Out.Flush();
                    break;
                }
            }
            return runtime.ExitCode;
        }
        finally
        {
            runtime.Store.FlushIfDirty();
            // GPU resources go before the window that owns their context.
            screen?.Dispose();
            audio?.Dispose();
            quickClicks?.Dispose();
            quickClicks = null;
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        }
    }

    /// <summary>Makes the window with the multisampling the settings ask for, or that suits the renderer.</summary>
    private bool OpenWindow()
    {
        var wanted = settings.AntiAliasing;
        // Unless the player chose, the renderer decides, and it is known only once a window exists: a first window
        // goes without multisampling, which a software renderer keeps.
        antiAliasing = wanted ?? AntiAliasing.Off;
        if (!Init(antiAliasing)) return false;
        renderer = GlRenderer.Name();
        if (wanted is null)
        {
            var resolved = settings.ResolveAntiAliasing(GlRenderer.IsSoftware(renderer));
            if (resolved != antiAliasing)
            {
                Raylib.CloseWindow();
                antiAliasing = resolved;
                if (!Init(antiAliasing)) return false;
            }
        }
        settingsRevision = settings.Revision;
        runtime.Log.Info($"Drawn by {(renderer.Length == 0 ? "an unknown renderer" : renderer)}; multisampling {Describe(antiAliasing)}");
        // raylib's window offers 4x multisampling only.
        if (antiAliasing == AntiAliasing.X2) runtime.Log.Info("2x multisampling is drawn as 4x: the window offers no 2x");
        // Escape is the game's back key, not a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(640, 360);
        ApplyFrameCap();
        return true;
    }

    private bool Init(AntiAliasing aa)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (aa != AntiAliasing.Off) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Width, Height, "Commando");
        if (Raylib.IsWindowReady()) return true;
        runtime.Log.Error("The window could not be opened; try --headless");
        return false;
    }

    private static string Describe(AntiAliasing aa) => aa switch { AntiAliasing.X2 => "2x", AntiAliasing.X4 => "4x", _ => "off" };

    /// <summary>Follows a change on the options page; true when the window must be made again for it.</summary>
    private bool ApplyGraphics()
    {
        if (settings.Revision == settingsRevision) return false;
        settingsRevision = settings.Revision;
        ApplyFrameCap();
        var wanted = settings.AntiAliasing ?? settings.ResolveAntiAliasing(GlRenderer.IsSoftware(renderer));
        return (wanted == AntiAliasing.Off) != (antiAliasing == AntiAliasing.Off);
    }

    private void ApplyFrameCap() => Raylib.SetTargetFPS(settings.FrameCap > 0
        ? settings.FrameCap
        : Math.Clamp(Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()), 60, 240));

    private void ApplyScreen()
    {
        // --windowed reaches the game, which keeps FullScreen off; F11 still works for the player.
        var want = runtime.Screen.FullScreen;
        if (want == fullScreen) return;
        fullScreen = want;
        Raylib.ToggleBorderlessWindowed();
    }

    private void SaveScreenshot(string path)
    {
        // Pending batched draws must reach the framebuffer before it is read.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        runtime.Log.Info($"Screenshot saved to {path}");
    }
}
