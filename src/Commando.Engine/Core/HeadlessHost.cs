using Commando.Engine.Input;

namespace Commando.Engine.Core;

/// <summary>Runs a runtime without a window at a fixed step; every clock is simulated.</summary>
public sealed class HeadlessHost(Runtime runtime, int width = 1280, int height = 720)
{
    /// <summary>The game loop this host steps; the window runs the same one.</summary>
    public FrameDriver Driver { get; } = new(runtime) { WaitForNetwork = true, Width = width, Height = height };

    public Runtime Runtime => Driver.Runtime;

    public InputScript? Script
    {
        get => Driver.Script;
        set => Driver.Script = value;
    }

    /// <summary>Further input sources played after the script, such as the autopilot.</summary>
    public List<IInputSource> Sources => Driver.Sources;

    public int Width
    {
        get => Driver.Width;
        set => Driver.Width = value;
    }

    public int Height
    {
        get => Driver.Height;
        set => Driver.Height = value;
    }

    /// <summary>Extra input for this frame, written after the script (tests use it to hold keys or the pointer).</summary>
    public Action<InputState>? Feed
    {
        get => Driver.Feed;
        set => Driver.Feed = value;
    }

    /// <summary>Seconds of one frame; every frame is one step of the game loop.</summary>
    public float FrameTime
    {
        get => Driver.Step;
        set => Driver.Step = value;
    }

    /// <summary>Before each frame, wait for the fetches in flight, so that a download lands on the same frame every run.</summary>
    /// <remarks>The fetches keep their own deadlines, so the wait is bounded; game time does not move while it lasts.</remarks>
    public bool WaitForNetwork
    {
        get => Driver.WaitForNetwork;
        set => Driver.WaitForNetwork = value;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames && !Runtime.QuitRequested; i++) OneFrame();
    }

    public void RunFor(float seconds)
    {
        var end = Runtime.Clock.UnscaledTimePrecise + seconds - 1e-6;
        while (Runtime.Clock.UnscaledTimePrecise < end && !Runtime.QuitRequested) OneFrame();
    }

    /// <summary>Steps until the condition holds; false if it did not within the time.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        var end = Runtime.Clock.UnscaledTimePrecise + maxSeconds;
        while (!condition())
        {
            if (Runtime.Clock.UnscaledTimePrecise >= end || Runtime.QuitRequested) return false;
            OneFrame();
        }
        return true;
    }

    /// <summary>Presses and releases the pointer over a button, as a player would.</summary>
    public void Click(string nameOrLabel)
    {
        var button = Runtime.Ui.FindButton(nameOrLabel)
            ?? throw new InvalidOperationException($"no active, interactable button '{nameOrLabel}'");
        Tap(Runtime.Ui.RectOf(button.targetGraphic!)!.Value.center);
    }

    /// <summary>Puts the pointer down at a point for one frame and lifts it the next, then feeds what it fed before.</summary>
    public void Tap(System.Numerics.Vector2 at)
    {
        var old = Feed;
        Hold(i => i.SetPointer(at, true));
        Hold(i => i.SetPointer(at, false));
        Feed = old;
    }

    /// <summary>Holds a key down for one frame; it is up again from the next.</summary>
    public void Press(Key key) => Hold(i => i.SetKey(key, true));

    /// <summary>Holds a gamepad button down for one frame; it is up again from the next.</summary>
    public void Press(PadButton button) => Hold(i => i.SetPad(button, true));

    /// <summary>Feeds the input for a number of frames, then feeds nothing more.</summary>
    public void Hold(Action<InputState> input, int frames = 1)
    {
        Feed = input;
        Step(frames);
        Feed = null;
    }

    /// <summary>Runs until quit, a script failure or the time limit; returns the exit code.</summary>
    public int Run(float? seconds)
    {
        while (!Runtime.QuitRequested)
        {
            if (seconds is { } s && Runtime.Clock.UnscaledTimePrecise >= s - 1e-6) break;
            OneFrame();
            if (Script?.Failure is not null) return 3;
        }
        return Runtime.ExitCode;
    }

    private void OneFrame() => Driver.RunStep();
}
