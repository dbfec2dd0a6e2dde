using Commando.Engine.Input;

namespace Commando.Engine.Core;

/// <summary>The one game loop every host and benchmark runs: the input snapshot, then the runtime's frame, on a fixed step.</summary>
/// <remarks>
/// The game's logic (enemies, the player's motion and look, weapons, the autopilot, scripts) only ever sees steps of
/// <see cref="Step"/> seconds, so a seed and a script play the same mission in the window as headless. A window
/// hands its real frame time to <see cref="Advance"/>, which runs as many steps as that time calls for (at most
/// <see cref="MaxStepsPerFrame"/>; a longer stall is dropped rather than fast-forwarded: the one cap on catching up)
/// and draws nothing itself; <see cref="Present"/> then poses the world between the last two steps for drawing.
/// The devices are read into their own snapshot every window frame, so a press shorter than a step still lands on
/// the next step, and mouse motion is handed to the first step of a frame only.
/// </remarks>
public sealed class FrameDriver(Runtime runtime)
{
    /// <summary>Steps of game logic per second.</summary>
    public const int StepsPerSecond = 60;

    /// <summary>Most steps run for one window frame; the rest of a stall is dropped.</summary>
    public const int MaxStepsPerFrame = 6;

    private readonly InputState devices = new();
    private bool devicesPending;
    private double owed;

    public Runtime Runtime { get; } = runtime;

    /// <summary>Seconds of unscaled time in one step.</summary>
    public float Step { get; set; } = 1f / StepsPerSecond;

    /// <summary>Timed input played every step.</summary>
    public InputScript? Script { get; set; }

    /// <summary>Further input sources played after the script, such as the autopilot.</summary>
    public List<IInputSource> Sources { get; } = new();

    /// <summary>Extra input for each step, written last (tests use it to hold keys or the pointer).</summary>
    public Action<InputState>? Feed { get; set; }

    /// <summary>Before each step, wait for the fetches in flight, so that a download lands on the same step every run.</summary>
    /// <remarks>The fetches keep their own deadlines, so the wait is bounded; game time does not move while it lasts.</remarks>
    public bool WaitForNetwork { get; set; }

    /// <summary>Screen size handed to the input snapshot.</summary>
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    /// <summary>One step: the input snapshot (script, sources, feed), the wait for fetches, the runtime's frame.</summary>
    public void RunStep() => RunStep(withMotion: false, fromDevices: false);

    private void RunStep(bool withMotion, bool fromDevices)
    {
        var input = Runtime.Input;
        input.BeginFrame(Width, Height);
        if (fromDevices) input.TakeFrom(devices, withMotion);
        Script?.Apply(Runtime, input, Step);
        foreach (var source in Sources) source.Apply(Runtime, input, Step);
        Feed?.Invoke(input);
        input.EndFrame();
        if (WaitForNetwork && Runtime.GetService<Net.WebClient>() is { } web)
        {
            var pending = web.InFlight();
            if (pending.Count > 0) Task.WaitAll(pending);
        }
        // A step sees the logic's own poses, never a drawn frame's.
        Runtime.Presentation.End();
        Runtime.Presentation.BeforeStep(Runtime);
        Runtime.Frame(Step);
    }

    /// <summary>
    /// A window's frame of <paramref name="realSeconds"/>: reads the devices through <paramref name="readDevices"/>, then
    /// runs the steps that time has paid for. Returns how many ran (0 when the window draws faster than the logic).
    /// </summary>
    public int Advance(double realSeconds, Action<InputState>? readDevices = null)
    {
        if (readDevices is not null)
        {
            // Until a step takes them, reads add up: a key held at any read counts as held, motion is summed.
            if (!devicesPending) devices.BeginFrame(Width, Height);
            readDevices(devices);
            devicesPending = true;
        }
        owed += double.IsFinite(realSeconds) ? Math.Max(0, realSeconds) : 0;
        var steps = 0;
        // The step is a float; a frame of exactly one step in double precision still pays for it.
        while (owed >= Step - 1e-6 && steps < MaxStepsPerFrame && !Runtime.QuitRequested)
        {
            owed -= Step;
            // A catch-up step still sees what is held, but not the frame's motion a second time.
            RunStep(withMotion: steps == 0, fromDevices: devicesPending);
            steps++;
        }
        if (steps > 0) devicesPending = false;
        if (steps == MaxStepsPerFrame) owed = Math.Min(owed, Step);
        return steps;
    }

    /// <summary>Poses the world for drawing between the last step and the next, with the mouse motion no step has taken yet.</summary>
    /// <remarks>Call <see cref="Presentation.End"/> after drawing; the next step does it anyway.</remarks>
    public void Present()
    {
        var motion = devicesPending ? devices.MouseDelta : System.Numerics.Vector2.Zero;
        Runtime.Presentation.Begin(Runtime, (float)(owed / Step), motion);
    }
}
