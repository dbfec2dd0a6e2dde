using System.Numerics;

namespace Commando.Engine.Input;

/// <summary>The kind of device the player used last, which help texts and on-screen controls follow.</summary>
public enum InputDevice { KeysAndMouse, Gamepad, Touch }

/// <summary>One frame's snapshot of keys, pointer, touches, mouse and gamepad.</summary>
/// <remarks>
/// The host (and the input script) write device state between <see cref="BeginFrame"/> and <see cref="EndFrame"/>;
/// the game reads held, pressed-this-frame and released-this-frame from it.
/// </remarks>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private static readonly int PadButtonCount = Enum.GetValues<PadButton>().Length;

    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] wasHeld = new bool[KeyCount];
    private readonly bool[] padHeld = new bool[PadButtonCount];
    private readonly bool[] padWasHeld = new bool[PadButtonCount];
    private readonly float[] padAxes = new float[Enum.GetValues<PadAxis>().Length];
    private readonly List<Touch> touches = new();
    private bool pointerWasDown;
    private Vector2 lastPointer;

    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 720;

    /// <summary>The primary pointer (the mouse, or touch 0) in window pixels.</summary>
    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public float MouseWheel { get; private set; }
    public bool RightMouseHeld { get; private set; }

    /// <summary>The left mouse button itself, whether or not it is acting as the pointer (it is not while the mouse is held for looking).</summary>
    public bool LeftMouseHeld { get; private set; }
    public bool RightMousePressed { get; private set; }
    private bool rightWasHeld;

    /// <summary>The window has the keyboard; the host sets it (a windowless host always has).</summary>
    public bool WindowFocused { get; set; } = true;

    /// <summary>A modal page takes all input: the game sees no keys, pad, mouse motion or touches; the pointer still reaches the UI.</summary>
    public bool Blocked { get; set; }

    /// <summary>The back key pressed while input is blocked, for the modal page itself.</summary>
    public bool ModalBackPressed { get; private set; }

    /// <summary>The game asks for a captured mouse (missions); the host hides and locks the cursor.</summary>
    public bool WantsCursorCaptured
    {
        get => wantsCapture && !Blocked;
        set => wantsCapture = value;
    }
    private bool wantsCapture;

    /// <summary>The device that gave the latest input; keys and mouse until another is used.</summary>
    public InputDevice LastDevice { get; private set; }

    /// <summary>The screen has been touched in this run: on-screen controls show from then on.</summary>
    public bool TouchSeen { get; private set; }

    private bool touchThisFrame;

    /// <summary>The pointer of this frame comes from a finger on the screen, not the mouse.</summary>
    public void MarkTouch() => touchThisFrame = true;

    public IReadOnlyList<Touch> Touches => touches;
    public int touchCount => touches.Count;
    public bool PadConnected { get; private set; }

    public void BeginFrame(int screenWidth, int screenHeight)
    {
        ScreenWidth = Math.Max(1, screenWidth);
        ScreenHeight = Math.Max(1, screenHeight);
        Array.Copy(held, wasHeld, held.Length);
        Array.Clear(held);
        Array.Copy(padHeld, padWasHeld, padHeld.Length);
        Array.Clear(padHeld);
        Array.Clear(padAxes);
        pointerWasDown = PointerHeld;
        rightWasHeld = RightMouseHeld;
        lastPointer = PointerPosition;
        PointerHeld = false;
        RightMouseHeld = false;
        LeftMouseHeld = false;
        MouseDelta = Vector2.Zero;
        MouseWheel = 0;
        PadConnected = false;
        WindowFocused = true;
    }

    /// <summary>Adds what another snapshot holds (keys, buttons, pointer, sticks) and, with <paramref name="withMotion"/>, its mouse motion and wheel.</summary>
    public void TakeFrom(InputState other, bool withMotion)
    {
        for (var i = 0; i < held.Length; i++) held[i] |= other.held[i];
        for (var i = 0; i < padHeld.Length; i++) padHeld[i] |= other.padHeld[i];
        if (other.PadConnected)
        {
            PadConnected = true;
            Array.Copy(other.padAxes, padAxes, padAxes.Length);
        }
        PointerPosition = other.PointerPosition;
        PointerHeld |= other.PointerHeld;
        RightMouseHeld |= other.RightMouseHeld;
        LeftMouseHeld |= other.LeftMouseHeld;
        WindowFocused = other.WindowFocused;
        if (!withMotion) return;
        MouseDelta += other.MouseDelta;
        MouseWheel += other.MouseWheel;
    }

    public void SetKey(Key key, bool down) { if (down) held[(int)key] = true; }
    public void SetPointer(Vector2 position, bool down)
    {
        PointerPosition = position;
        PointerHeld |= down;
    }
    public void SetRightMouse(bool down) => RightMouseHeld |= down;
    public void SetLeftMouse(bool down) => LeftMouseHeld |= down;
    public void AddMouseDelta(Vector2 delta) => MouseDelta += delta;
    public void AddMouseWheel(float amount) => MouseWheel += amount;
    public void SetPad(PadButton button, bool down) { PadConnected = true; if (down) padHeld[(int)button] = true; }
    public void SetPadAxis(PadAxis axis, float value)
    {
        PadConnected = true;
        padAxes[(int)axis] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    }

    public void EndFrame()
    {
        ModalBackPressed = Blocked && ((held[(int)Key.Escape] && !wasHeld[(int)Key.Escape]) || (padHeld[(int)PadButton.Back] && !padWasHeld[(int)PadButton.Back]));
        if (Blocked)
        {
            MouseDelta = Vector2.Zero;
            MouseWheel = 0;
            RightMouseHeld = false;
            LeftMouseHeld = false;
        }
        PointerPressed = PointerHeld && !pointerWasDown;
        PointerReleased = !PointerHeld && pointerWasDown;
        RightMousePressed = RightMouseHeld && !rightWasHeld;
        if (touchThisFrame)
        {
            LastDevice = InputDevice.Touch;
            TouchSeen = true;
            touchThisFrame = false;
        }
        else if (AnyKeyOrMouse()) LastDevice = InputDevice.KeysAndMouse;
        else if (AnyPad()) LastDevice = InputDevice.Gamepad;
        touches.Clear();
        if (Blocked) return;
        // The pointer doubles as touch 0 while it is down, and on the frame it lifts.
        if (PointerHeld || PointerReleased)
        {
            var phase = PointerPressed ? TouchPhase.Began
                : PointerReleased ? TouchPhase.Ended
                : PointerPosition != lastPointer ? TouchPhase.Moved : TouchPhase.Stationary;
            var delta = PointerPressed ? Vector2.Zero : PointerPosition - lastPointer;
            touches.Add(new Touch(0, PointerPosition, delta, phase));
        }
    }

    private bool AnyKeyOrMouse()
    {
        if (PointerPressed || RightMouseHeld || LeftMouseHeld || MouseDelta.LengthSquared() > 4f || MouseWheel != 0) return true;
        for (var i = 1; i < held.Length; i++)
            if (held[i]) return true;
        return false;
    }

    private bool AnyPad()
    {
        for (var i = 0; i < padHeld.Length; i++)
            if (padHeld[i]) return true;
        for (var i = 0; i < padAxes.Length; i++)
            if (MathF.Abs(padAxes[i]) > 0.5f) return true;
        return false;
    }

    /// <summary>A key went down this frame, other than the back key (which has a meaning of its own).</summary>
    public bool AnyKeyDown()
    {
        for (var i = 1; i < held.Length; i++)
            if (!Blocked && held[i] && !wasHeld[i] && i != (int)Key.Escape) return true;
        return false;
    }

    // While blocked the devices are still followed, so a key held through a modal page does not read as pressed after it.
    public bool GetKey(Key key) => !Blocked && held[(int)key];
    public bool GetKeyDown(Key key) => !Blocked && held[(int)key] && !wasHeld[(int)key];
    public bool GetKeyUp(Key key) => !Blocked && !held[(int)key] && wasHeld[(int)key];
    public bool GetPad(PadButton b) => !Blocked && padHeld[(int)b];
    public bool GetPadDown(PadButton b) => !Blocked && padHeld[(int)b] && !padWasHeld[(int)b];
    public float GetPadAxis(PadAxis axis) => Blocked ? 0f : padAxes[(int)axis];

    /// <summary>The back key: Escape, or the gamepad's back button.</summary>
    public bool BackPressed => GetKeyDown(Key.Escape) || GetPadDown(PadButton.Back);

    public Touch GetTouch(int index) => touches[index];
}
