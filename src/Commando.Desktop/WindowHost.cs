using Commando.Engine.Core;
using Commando.Engine.Input;
using Raylib_cs;

namespace Commando.Desktop;

/// <summary>The game in a raylib window: the game loop's steps for the frame's time, then the world and the UI are drawn.</summary>
public sealed class WindowHost(Runtime runtime, CommandLine line, InputScript? script, IInputSource? autopilot = null)
{
    public const int Width = 1280;
    public const int Height = 720;

    private readonly FrameDriver driver = new(runtime);
    private bool fullScreen;
    private bool cursorCaptured;
    private Action<InputState>? readDevices;
    private QuickClicks? quickClicks;

    /// <summary>Whether a window can be made here: on Linux that needs an X or Wayland display, or the window library crashes.</summary>
    public static bool DisplayFound() =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public int Run()
    {
        readDevices = input => DeviceInput.Read(input, cursorCaptured, quickClicks?.TakeLeftPresses() ?? 0);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(Width, Height, "Commando");
        if (!Raylib.IsWindowReady())
        {
            runtime.Log.Error("The window could not be opened; try --headless");
            return 1;
        }
        // Escape is the game's back key, not a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(640, 360);
        Raylib.SetTargetFPS(Math.Clamp(Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()), 60, 240));

        // A script or the autopilot owns the input, so the run replays as it would headless.
        var replaying = script is not null || autopilot is not null;
        driver.Script = script;
        if (autopilot is not null) driver.Sources.Add(autopilot);
        var screen = new GameScreen(runtime.Log);
        var audio = new AudioPlayer(runtime.Log, runtime.Audio);
        quickClicks = QuickClicks.TryStart(out var noQuickClicks);
        if (quickClicks is null) runtime.Log.Info($"Clicks shorter than a frame may be missed: {noQuickClicks}");
        var captured = false;
        try
        {
            while (!Raylib.WindowShouldClose() && !runtime.QuitRequested)
            {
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
            }
            return runtime.ExitCode;
        }
        finally
        {
            runtime.Store.FlushIfDirty();
            // GPU resources go before the window that owns their context.
            screen.Dispose();
            audio.Dispose();
            quickClicks?.Dispose();
            quickClicks = null;
            Raylib.CloseWindow();
        }
    }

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
