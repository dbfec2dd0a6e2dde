using Commando.Engine.Core;

namespace Commando.Engine.Input;

/// <summary>Where a named button comes from: any of its keys or gamepad buttons.</summary>
public sealed class ButtonBinding
{
    public required string Name { get; init; }
    public IReadOnlyList<Key> Keys { get; init; } = [];
    public IReadOnlyList<PadButton> Pad { get; init; } = [];
    /// <summary>Gamepad triggers, each counting as held past half its travel.</summary>
    public IReadOnlyList<PadAxis> Triggers { get; init; } = [];
    public bool LeftMouse { get; init; }
    public bool RightMouse { get; init; }
}

public enum MouseAxis { None, X, Y, Wheel }

/// <summary>Where a named axis comes from: a key pair, a gamepad axis, a pair of pad buttons or the mouse.</summary>
public sealed class AxisBinding
{
    public required string Name { get; init; }
    public Key Positive { get; init; }
    public Key Negative { get; init; }
    /// <summary>More keys that push the axis each way (the keys of a named button, say).</summary>
    public IReadOnlyList<Key> MorePositive { get; init; } = [];
    public IReadOnlyList<Key> MoreNegative { get; init; } = [];
    public PadAxis? Pad { get; init; }
    public PadButton? PadPositive { get; init; }
    public PadButton? PadNegative { get; init; }
    public MouseAxis Mouse { get; init; }

    /// <summary>Turns the gamepad axis round (pads report "down" as positive on their vertical sticks).</summary>
    public bool Invert { get; init; }

    /// <summary>Units per second a key-driven value moves towards its target, as smoothed axes do.</summary>
    public float Sensitivity { get; init; } = 3f;

    /// <summary>What a held key gives; below 1 so that walking keys walk and the boost key runs.</summary>
    public float KeyValue { get; init; } = 1f;

    /// <summary>While held, the keys give their full value.</summary>
    public Key Boost { get; init; }

    /// <summary>Factor on mouse movement, per pixel.</summary>
    public float Scale { get; init; } = 1f;
}

/// <summary>The game's named buttons and axes ("Jump", "Joystick Move X", ...), read from the devices through bindings.</summary>
public sealed class NamedInput : IFrameSystem
{
    private readonly Dictionary<string, ButtonState> buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AxisState> axes = new(StringComparer.Ordinal);
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private Runtime? runtime;
    private bool leftArmed, leftWasHeld;

    private sealed class ButtonState(ButtonBinding binding)
    {
        public readonly ButtonBinding Binding = binding;
        public bool Now;
        public bool Before;
    }

    private sealed class AxisState(AxisBinding binding)
    {
        public readonly AxisBinding Binding = binding;
        public float Keys;
        public float Eased;
        public float Pad;
        public float Mouse;
    }

    public void Bind(ButtonBinding b) => buttons[b.Name] = new ButtonState(b);
    public void Bind(AxisBinding a) => axes[a.Name] = new AxisState(a);

    public bool HasButton(string name) => buttons.ContainsKey(name);
    public bool HasAxis(string name) => axes.ContainsKey(name);

    public void Step(Runtime rt, float deltaTime)
    {
        runtime = rt;
        var input = rt.Input;
        // The left button fires only for a press made while the mouse is held for looking: the click that closed a
        // help card or a pause panel is still down when the mission takes the mouse back, and must not shoot.
        if (!input.LeftMouseHeld) leftArmed = false;
        else if (!leftWasHeld && input.WantsCursorCaptured) leftArmed = true;
        leftWasHeld = input.LeftMouseHeld;
        foreach (var state in buttons.Values)
        {
            var b = state.Binding;
            var down = (b.LeftMouse && leftArmed && input.WantsCursorCaptured) || (b.RightMouse && input.RightMouseHeld);
            for (var i = 0; i < b.Keys.Count && !down; i++) down = input.GetKey(b.Keys[i]);
            for (var i = 0; i < b.Pad.Count && !down; i++) down = input.GetPad(b.Pad[i]);
            for (var i = 0; i < b.Triggers.Count && !down; i++) down = input.GetPadAxis(b.Triggers[i]) > 0.5f;
            state.Before = state.Now;
            state.Now = down;
        }

        foreach (var state in axes.Values)
        {
            var a = state.Binding;
            var keyValue = a.Boost != Key.None && input.GetKey(a.Boost) ? 1f : a.KeyValue;
            state.Keys = ((AnyHeld(input, a.Positive, a.MorePositive) ? 1f : 0f) - (AnyHeld(input, a.Negative, a.MoreNegative) ? 1f : 0f)) * keyValue;
            var pad = 0f;
            if (a.Pad is { } pa) pad = input.GetPadAxis(pa) * (a.Invert ? -1f : 1f);
            if (a.PadPositive is { } pp && input.GetPad(pp)) pad += 1f;
            if (a.PadNegative is { } pn && input.GetPad(pn)) pad -= 1f;
            state.Pad = pad;
            state.Mouse = a.Mouse switch
            {
                MouseAxis.X => input.MouseDelta.X * a.Scale,
                MouseAxis.Y => -input.MouseDelta.Y * a.Scale,
                MouseAxis.Wheel => input.MouseWheel * a.Scale,
                _ => 0f,
            };
            // Keys ease towards their target and snap through zero when reversed.
            if (state.Keys != 0f && state.Eased != 0f && MathF.Sign(state.Keys) != MathF.Sign(state.Eased)) state.Eased = 0f;
            state.Eased = MoveTowards(state.Eased, state.Keys, a.Sensitivity * deltaTime);
        }
    }

    private static bool AnyHeld(InputState input, Key key, IReadOnlyList<Key> more)
    {
        if (key != Key.None && input.GetKey(key)) return true;
        for (var i = 0; i < more.Count; i++)
            if (input.GetKey(more[i])) return true;
        return false;
    }

    /// <summary>The binding a named button reads now, or null.</summary>
    public ButtonBinding? BindingOf(string button) => buttons.TryGetValue(button, out var s) ? s.Binding : null;

    private static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;

    public bool GetButton(string name) => Button(name)?.Now ?? false;
    public bool GetButtonDown(string name) => Button(name) is { } s && s.Now && !s.Before;
    public bool GetButtonUp(string name) => Button(name) is { } s && !s.Now && s.Before;

    /// <summary>The smoothed value: keys ease in and out, sticks and the mouse pass straight.</summary>
    public float GetAxis(string name) => Axis(name) is { } s ? Math.Clamp(s.Eased + s.Pad, -1f, 1f) + s.Mouse : 0f;

    /// <summary>The value without easing.</summary>
    public float GetAxisRaw(string name) => Axis(name) is { } s ? Math.Clamp(s.Keys + s.Pad, -1f, 1f) + s.Mouse : 0f;

    private ButtonState? Button(string name)
    {
        if (buttons.TryGetValue(name, out var s)) return s;
        Unknown(name);
        return null;
    }

    private AxisState? Axis(string name)
    {
        if (axes.TryGetValue(name, out var s)) return s;
        Unknown(name);
        return null;
    }

    private void Unknown(string name)
    {
        if (warned.Add(name)) runtime?.Log.Warn($"Input '{name}' has no binding");
    }
}
