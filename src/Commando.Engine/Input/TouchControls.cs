using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.UI;

namespace Commando.Engine.Input;

/// <summary>The on-screen controls of the running scene, found by name and read as "Horizontal" and "Vertical" axes.</summary>
public sealed class TouchControls : IFrameSystem
{
    private readonly Dictionary<string, TouchControl> controls = new(StringComparer.Ordinal);

    /// <summary>Look per pixel of captured mouse movement, fed into every touchpad.</summary>
    public float MouseSensitivity { get; set; } = 0.05f;

    /// <summary>Moving the mouse forward looks down instead of up.</summary>
    public bool InvertMouseY { get; set; }

    public TouchControl? Get(string name) => controls.GetValueOrDefault(name);

    /// <summary>An axis of a named control; 0 when the control is not showing.</summary>
    public float GetAxis(string control, string axis)
    {
        if (!controls.TryGetValue(control, out var c)) return 0f;
        return axis switch { "Horizontal" => c.Horizontal, "Vertical" => c.Vertical, _ => 0f };
    }

    /// <summary>The look (turn, pitch) that captured mouse motion gives every touchpad; nothing while the mouse is not held for looking.</summary>
    public Vector2 MouseLook(InputState input, Vector2 delta)
    {
        if (!input.WantsCursorCaptured) return Vector2.Zero;
        var mouse = delta * MouseSensitivity;
        return new Vector2(mouse.X, InvertMouseY ? mouse.Y : -mouse.Y);
    }

    internal void Register(TouchControl c) => controls[c.controlName] = c;

    internal void Unregister(TouchControl c)
    {
        if (controls.TryGetValue(c.controlName, out var current) && current == c) controls.Remove(c.controlName);
    }

    public void Step(Runtime runtime, float deltaTime)
    {
        foreach (var c in controls.Values) c.EndOfInput(runtime.Input, this);
    }
}

/// <summary>An on-screen control that reports two axes from -1 to 1 (a touchpad may report more).</summary>
public abstract class TouchControl : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    /// <summary>The name the game reads it by, such as "Joystick" or "Touchpad".</summary>
    public string controlName = "";

    public float Horizontal { get; protected set; }
    public float Vertical { get; protected set; }
    public bool IsHeld { get; protected set; }

    protected internal override void OnEnable()
    {
        if (controlName.Length == 0) controlName = name;
        Runtime.TouchControls.Register(this);
    }

    protected internal override void OnDisable()
    {
        Runtime.TouchControls.Unregister(this);
        Release();
    }

    public abstract void OnPointerDown(PointerEvent e);
    public abstract void OnDrag(PointerEvent e);
    public void OnPointerUp(PointerEvent e) => Release();

    protected virtual void Release()
    {
        IsHeld = false;
        Horizontal = 0f;
        Vertical = 0f;
    }

    /// <summary>Called once a frame after the pointer events, before the game reads the axes.</summary>
    internal virtual void EndOfInput(InputState input, TouchControls all) { }
}

/// <summary>A joystick that re-centres under the finger where it lands; its knob follows within the radius.</summary>
public sealed class TouchJoystick : TouchControl
{
    /// <summary>Travel of the knob for a full deflection, in canvas units.</summary>
    public float radius = 80f;
    public RectTransform? knob;
    private Vector2 centre;

    public override void OnPointerDown(PointerEvent e)
    {
        IsHeld = true;
        centre = e.position;
        Horizontal = Vertical = 0f;
        MoveKnob(Vector2.Zero);
    }

    public override void OnDrag(PointerEvent e)
    {
        if (!IsHeld) return;
        var offset = (e.position - centre) / (radius * Runtime.Ui.Scale);
        if (offset.Length() > 1f) offset = Vector2.Normalize(offset);
        Horizontal = offset.X;
        Vertical = -offset.Y;
        MoveKnob(offset * radius);
    }

    /// <summary>Puts the knob back in the middle and zeroes the axes.</summary>
    public void Recenter() => Release();

    protected override void Release()
    {
        base.Release();
        MoveKnob(Vector2.Zero);
    }

    private void MoveKnob(Vector2 canvasOffset)
    {
        if (knob is not null) knob.anchoredPosition = canvasOffset;
    }
}

/// <summary>A touchpad: reports how far the finger moved this frame, and the captured mouse's movement.</summary>
public sealed class TouchPad : TouchControl
{
    /// <summary>Look per canvas unit of finger movement.</summary>
    public float sensitivity = 0.08f;
    private Vector2 moved;

    public override void OnPointerDown(PointerEvent e)
    {
        IsHeld = true;
        moved = Vector2.Zero;
    }

    public override void OnDrag(PointerEvent e)
    {
        if (IsHeld) moved += e.delta / Runtime.Ui.Scale;
    }

    internal override void EndOfInput(InputState input, TouchControls all)
    {
        var mouse = all.MouseLook(input, input.MouseDelta);
        Horizontal = moved.X * sensitivity + mouse.X;
        Vertical = -moved.Y * sensitivity + mouse.Y;
        moved = Vector2.Zero;
    }
}
