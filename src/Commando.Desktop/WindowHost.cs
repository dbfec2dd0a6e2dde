using Commando.Engine.Core;
using Commando.Engine.Input;
using Commando.Game.shell;
using Raylib_cs;

namespace Commando.Desktop;

/// <summary>The game in a raylib window: the game loop's steps for the frame's time, then the world and the UI are drawn.</summary>
/// <param name="logging">the game's log, made once the data folder is the game's while the window opens; null when
/// the folder is another game's, and the window then never shows</param>
public sealed class WindowHost(Task<Log?> logging, CommandLine line, InputScript? script, IInputSource? autopilot = null)
{
    // Asked for only once the window is up, by when the folder is taken.
    private Log log => logging.GetAwaiter().GetResult() ?? (terminalOnly ??= new Log(null, Console.Error));

    // Where a window made for a folder that was refused says why it could not open.
    private Log? terminalOnly;

    /// <summary>The game put into its runtime, or the exit code of a start that failed (the runtime may then be null).</summary>
    public sealed record Started(Runtime? Runtime, int? Failed);

    public const int Width = 1280;
    public const int Height = 720;

    /// <summary>Set in the environment of a benchmark's child: the game prints "first frame" once it has drawn one (and
    /// <see cref="RunningGameFrame"/> once the running game has), and ends.</summary>
    public const string FirstFrameVariable = "COMMANDO_FIRST_FRAME";

    /// <summary>Printed after "first frame" when that was drawn before the game was up: the running game has drawn its first.</summary>
    public const string RunningGameFrame = "running game's first frame";

    /// <summary>Work the first frame does not need, started once that frame is shown.</summary>
    public Action? AfterFirstFrame { get; set; }

    /// <summary>Told false just before the window library opens the first window, and true once it has.</summary>
    public Action<bool>? Opening { get; set; }

    /// <summary>The start-up screen's backdrop: drawn as the first frame as soon as the window is up, while the game is
    /// still being set up beside it.</summary>
    public Task<Engine.UI.Picture>? Backdrop { get; init; }

    /// <summary>The fonts' CPU half, started before the window opens; prepared here when not given.</summary>
    public Task<Fonts.Faces>? PreparedFonts { get; init; }

    /// <summary>The window check's connection to the display, closed once the window is up.</summary>
    public IDisposable? HeldDisplay { get; init; }

    // Known once the game has started on its own thread, which owns the runtime until then.
    private Runtime runtime = null!;
    private FrameDriver driver = null!;
    private HostSettings settings = null!;
    private AntiAliasing? antiAliasing;
    // Multisampling is drawn through a framebuffer of the game's own; where the renderer cannot, the window's own
    // four samples, chosen when the window is made, take its place.
    private bool ownTargetFailed;
    private bool windowMultisampled;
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
    /// <param name="starting">The game being put into its runtime on another thread while the window opens. The
    /// runtime is not touched here until it is done.</param>
    public int Run(Task<Started> starting)
    {
        readDevices = input => DeviceInput.Read(input, cursorCaptured, quickClicks?.TakeLeftPresses() ?? 0);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The glyphs are rasterised while the window opens; only their texture waits for it.
        var fonts = PreparedFonts ?? Fonts.Prepare();
        Opening?.Invoke(false);
        // Made hidden: it shows once the data folder is known to be this game's.
        var opened = Init(multisampled: false, hidden: true);
        HeldDisplay?.Dispose();
        if (opened && logging.GetAwaiter().GetResult() is null) opened = false;
        else if (opened) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        var reportFirstFrame = Environment.GetEnvironmentVariable(FirstFrameVariable) is not null;
        if (opened && Backdrop is not null)
        {
            DrawBackdrop(Backdrop.GetAwaiter().GetResult());
            if (reportFirstFrame) Report("first frame");
        }
        if (opened) Opening?.Invoke(true);
        // The audio device opens as soon as the runtime's mixer exists, but not before the window is up: the sound
        // libraries it loads would hold up those the window loads.
        var audioOpening = starting.ContinueWith(t => t.Result is { Runtime: { } rt, Failed: null } ? new AudioPlayer(rt.Log, rt.Audio) : null,
            TaskScheduler.Default);
        GameScreen? screen = null;
        AudioPlayer? audio = null;
        var captured = false;
        try
        {
            Task<(QuickClicks?, string?)>? clicksStarting = null;
            if (opened)
            {
                // The second X connection waits for the window's: the window library makes X safe for threads first.
                clicksStarting = Task.Run(() => (QuickClicks.TryStart(out var why), why));
                screen = new GameScreen(log, fonts);
            }
            var started = starting.GetAwaiter().GetResult();
            if (clicksStarting is not null)
            {
                (quickClicks, var noQuickClicks) = clicksStarting.GetAwaiter().GetResult();
                if (quickClicks is null) log.Info($"Clicks shorter than a frame may be missed: {noQuickClicks}");
            }
            audio = audioOpening.GetAwaiter().GetResult();
            if (started.Failed is { } failed) return failed;
            if (!opened) return 1;
            runtime = started.Runtime!;
            settings = HostSettings.Of(runtime);
            driver = new FrameDriver(runtime);
            WindowReady();
            // The window was made before the settings were in.
            if (!ApplyMultisampling(ref screen, out _)) return 1;

            // A script or the autopilot owns the input, so the run replays as it would headless.
            var replaying = script is not null || autopilot is not null;
            driver.Script = script;
            if (autopilot is not null) driver.Sources.Add(autopilot);
            while (!Raylib.WindowShouldClose() && !runtime.QuitRequested)
            {
                if (settings.Revision != settingsRevision)
                {
                    settingsRevision = settings.Revision;
                    ApplyFrameCap();
                    if (!ApplyMultisampling(ref screen, out var remade)) return 1;
                    screen!.Quality = GameScreen.LevelOf(settings.ResolveQuality(GlRenderer.IsSoftware(renderer)));
                    if (remade) fullScreen = captured = false;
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

                // Drawn between the last two steps, turned by the mouse motion since the last; the logic's poses come back after.
                driver.Present();
                try { screen!.Draw(runtime); }
                finally { runtime.Presentation.End(); }
                // The back buffer is only defined before the swap, so the last frame is saved here.
                var last = runtime.QuitRequested || (line.Seconds is { } end && runtime.Clock.UnscaledTimePrecise >= end - 1e-6);
                if (last && line.Screenshot is not null) SaveScreenshot(line.Screenshot);
                if (runtime.ScreenshotRequest is { } shot)
                {
                    runtime.ScreenshotRequest = null;
                    SaveScreenshot(shot);
                }
                Raylib.EndDrawing();
                if (AfterFirstFrame is { } later)
                {
                    AfterFirstFrame = null;
                    later();
                }
                if (reportFirstFrame)
                {
                    Report(Backdrop is null ? "first frame" : RunningGameFrame);
                    break;
                }
            }
            return runtime.ExitCode;
        }
        finally
        {
            // A start that failed has no runtime to save.
            if (runtime is not null) runtime.Store.FlushIfDirty();
            // GPU resources go before the window that owns their context.
            screen?.Dispose();
            audio?.Dispose();
            quickClicks?.Dispose();
            quickClicks = null;
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        }
    }

    private static void Report(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }

    /// <summary>One frame of the picture over the whole window, drawn as the UI draws a screen's backdrop.</summary>
    private static void DrawBackdrop(Engine.UI.Picture picture)
    {
        var texture = UiPainter.Upload(picture);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(GameScreen.Background);
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, picture.width, picture.height),
            new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndDrawing();
        Raylib.UnloadTexture(texture);
    }

    /// <summary>Sets up a window just made, and says in the log what draws it.</summary>
    private void WindowReady()
    {
        settingsRevision = settings.Revision;
        runtime.Log.Info($"Drawn by {(renderer.Length == 0 ? "an unknown renderer" : renderer)}");
        // Escape is the game's back key, not a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(640, 360);
        ApplyFrameCap();
    }

    private bool Init(bool multisampled, bool hidden = false)
    {
        windowMultisampled = multisampled;
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (multisampled) flags |= ConfigFlags.Msaa4xHint;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Width, Height, Engine.Outside.AppIdentity.WindowTitle);
        if (Raylib.IsWindowReady())
        {
            GameIcon.SetOnWindow();
            renderer = GlRenderer.Name();
            return true;
        }
        WindowCheck.Fail(log, "the window system refused it (the lines above from the window library say why)");
        return false;
    }

    /// <summary>Follows the multisampling the settings ask for, or that suits the renderer; false when no window could be made for it.</summary>
    /// <param name="remade">whether the window had to be made again for it</param>
    private bool ApplyMultisampling(ref GameScreen? screen, out bool remade)
    {
        remade = false;
        var wanted = settings.AntiAliasing ?? settings.ResolveAntiAliasing(GlRenderer.IsSoftware(renderer));
        if (wanted == antiAliasing) return true;
        antiAliasing = wanted;
        var samples = GameScreen.SamplesOf(wanted);
        if (!ownTargetFailed)
        {
            if (screen!.Multisample(samples, out var why))
            {
                runtime.Log.Info(samples == 0 ? "Multisampling off"
                    : screen.Samples == samples ? $"Multisampling {samples}x"
                    : $"Multisampling {samples}x asked; the renderer gives {screen.Samples} samples");
                return true;
            }
            runtime.Log.Warn($"Multisampling cannot be drawn through the game's own framebuffer ({why}); the window's own 4x takes its place");
            ownTargetFailed = true;
        }
        if (windowMultisampled != samples > 0)
        {
            remade = true;
            if (!Remake(ref screen, samples > 0)) return false;
            WindowReady();
        }
        runtime.Log.Info(samples == 0 ? "Multisampling off" : "Multisampling 4x, the window's own: it offers four samples or none");
        return true;
    }

    /// <summary>The window's own multisampling is chosen when it is made: the window and everything on its GPU is made again.</summary>
    private bool Remake(ref GameScreen? screen, bool multisampled)
    {
        screen?.Dispose();
        screen = null;
        Raylib.CloseWindow();
        if (!Init(multisampled)) return false;
        screen = new GameScreen(runtime.Log);
        return true;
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
        Screenshot.Save(path);
        runtime.Log.Info($"Screenshot saved to {path}");
    }
}
