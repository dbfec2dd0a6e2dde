using System.Numerics;
using Commando.Engine.Core;
using Commando.Game.framework;

namespace Commando.Game.input;

/// <summary>Turns the player's devices into the action states the shooter framework reads.</summary>
/// <remarks>
/// Every frame it reads the on-screen "Joystick" and "Touchpad", the gamepad sticks and D-pad and the named buttons,
/// and publishes held and pressed-this-frame flags and four axes. The player's wish to fire comes in as
/// <see cref="fireButtonHold"/> (the devices) and <see cref="fireTouchHold"/> (the on-screen fire button, through
/// <see cref="Fire"/>); the weapon pass alone turns them, with the aim rule, into <see cref="fireHold"/>.
/// </remarks>
public sealed class InputControl : Component
{
    private FPSPlayer? player;

    [StaticSlot] public static InputControl? instance;

    /// <summary>The weapon in hand fires this frame; written by the weapon pass only.</summary>
    public bool fireHold;
    public bool firePress;
    /// <summary>The fire button is held (left mouse, right trigger, its key): a gun in hand fires at will while it is.</summary>
    public bool fireButtonHold;
    /// <summary>The on-screen fire button is held (the flamethrower's).</summary>
    public bool fireTouchHold;
    public bool reloadPress;
    public bool fireModePress;
    public bool jumpHold;
    public bool jumpPress;
    public bool crouchHold;
    public bool proneHold;
    public bool sprintHold;
    public bool zoomHold;
    public bool zoomPress;
    public bool leanLeftHold;
    public bool leanRightHold;
    public bool useHold;
    public bool usePress;
    public bool usePressUp;
    public bool toggleCameraHold;
    public bool toggleCameraDown;
    public bool grenadeHold;
    /// <summary>The grenade key went down: the pin is pulled.</summary>
    public bool grenadePress;
    /// <summary>Never set: this game has no weapon pivot to toggle.</summary>
    public bool deadzonePress;
    public bool meleePress;
    public bool flashlightPress;
    public bool holsterPress;
    public bool dropPress;
    public bool bulletTimePress;
    public bool moveHold;
    public bool movePress;
    public bool throwHold;
    public bool helpPress;
    public bool menuPress;
    public bool pausePress;
    public bool selectNextPress;
    public bool selectPrevPress;
    public bool selectGrenPress;
    public bool selectWeap1Press, selectWeap2Press, selectWeap3Press;
    /// <summary>Never set: the weapon set has three slots, so slots 4 to 9 and 0 have no key.</summary>
    public bool selectWeap4Press, selectWeap5Press, selectWeap6Press, selectWeap7Press, selectWeap8Press, selectWeap9Press, selectWeap0Press;
    public float mouseWheel;
    public bool leftHold, rightHold, forwardHold, backHold;
    public float moveXButton, moveYButton;
    /// <summary>Radial dead zone of the gamepad sticks, as a fraction of full travel.</summary>
    public float deadzone = 0.25f;
    public Vector2 moveInput;
    public Vector2 lookInput;
    /// <summary>Strafe (right positive) and forward (forward positive).</summary>
    public float moveX, moveY;
    /// <summary>Turn and pitch this frame, in degrees at the look's sensitivity 1.</summary>
    public float lookX, lookY;
    public bool xboxDpadLeftHold, xboxDpadRightHold, xboxDpadUpHold, xboxDpadDownHold;
    public bool xboxDpadLeftPress, xboxDpadRightPress, xboxDpadUpPress, xboxDpadDownPress;
    public bool xbdpLstate, xbdpRstate, xbdpUstate, xbdpDstate;
    public bool mobileControls;

    /// <summary>Sprint starts above this forward push of the stick.</summary>
    public const float SprintThreshold = 0.85f;
    /// <summary>Sprint starts above this push through <see cref="moveMobile"/>.</summary>
    public const float MobileSprintThreshold = 0.82f;

    /// <summary>Run orders on the player: the touch-drag look's idle step, this pass, then what writes over it (the arena's keys); every reader after.</summary>
    public const int BeforeMappingOrder = -30, MappingOrder = -20, SourceOrder = -10;

    public override int RunOrder => MappingOrder;

    protected override void OnStart()
    {
        Register(ref instance);
        player = GetComponent<FPSPlayer>();
        mobileControls = true;
    }

    protected override void OnDestroy()
    {
        Release(ref instance);
    }

    protected override void OnFrame()
    {
        // The weapon pass releases fire meanwhile, as it sees the player restarting too.
        if (player is null || player.restarting)
        {
            fireButtonHold = false;
            return;
        }
        var named = Runtime.Named;

        leftHold = named.GetButton("Left");
        rightHold = named.GetButton("Right");
        forwardHold = named.GetButton("Forward");
        backHold = named.GetButton("Back");
        moveXButton = leftHold && !rightHold ? -1f : rightHold && !leftHold ? 1f : 0f;
        moveYButton = forwardHold && !backHold ? 1f : backHold && !forwardHold ? -1f : 0f;

        moveInput = DeadZone(new Vector2(named.GetAxis("Joystick Move X"), named.GetAxis("Joystick Move Y")), deadzone);
        lookInput = DeadZone(new Vector2(named.GetAxis("Joystick Look X"), named.GetAxis("Joystick Look Y")), deadzone);

        var touch = Runtime.TouchControls;
        var padSpeed = shell.HostSettings.Of(Runtime).GamepadLookSpeed;
        lookX = touch.GetAxis("Touchpad", "Horizontal") + AccelerateInput(lookInput.X) * padSpeed;
        lookY = touch.GetAxis("Touchpad", "Vertical") + AccelerateInput(lookInput.Y) * padSpeed;
        moveX = touch.GetAxis("Joystick", "Horizontal") + moveInput.X;
        moveY = touch.GetAxis("Joystick", "Vertical") + moveInput.Y;
        sprintHold = moveY > SprintThreshold;

        Dpad(named.GetAxis("Xbox Dpad X"), ref xboxDpadRightHold, ref xboxDpadLeftHold, ref xboxDpadRightPress, ref xboxDpadLeftPress, ref xbdpRstate, ref xbdpLstate);
        Dpad(named.GetAxis("Xbox Dpad Y"), ref xboxDpadUpHold, ref xboxDpadDownHold, ref xboxDpadUpPress, ref xboxDpadDownPress, ref xbdpUstate, ref xbdpDstate);

        mouseWheel = named.GetAxis("Mouse Scroll Wheel");

        firePress = named.GetButtonDown("Fire");
        // A mouse that is not held for looking is pointing at the screen's buttons: its clicks are not shots.
        fireButtonHold = named.GetButton("Fire") && !(Input.LeftMouseHeld && !Input.WantsCursorCaptured);
        zoomPress = named.GetButtonDown("Zoom");
        reloadPress = named.GetButtonDown("Reload");
        fireModePress = named.GetButtonDown("Fire Mode");
        jumpHold = named.GetButton("Jump");
        jumpPress = named.GetButtonDown("Jump");
        Stances(named, shell.HostSettings.Of(Runtime));
        leanLeftHold = named.GetButton("Lean Left");
        leanRightHold = named.GetButton("Lean Right");
        useHold = named.GetButton("Use");
        usePress = named.GetButtonDown("Use");
        usePressUp = named.GetButtonUp("Use");
        grenadeHold = named.GetButton("Throw Grenade");
        grenadePress = named.GetButtonDown("Throw Grenade");
        meleePress = named.GetButtonDown("Melee Attack");
        flashlightPress = named.GetButtonDown("Toggle Flashlight");
        holsterPress = named.GetButtonDown("Holster Weapon");
        dropPress = named.GetButtonDown("Drop Weapon");
        bulletTimePress = named.GetButtonDown("Bullet Time");
        helpPress = named.GetButtonDown("Help");
        menuPress = named.GetButtonDown("Main Menu");
        pausePress = named.GetButtonDown("Pause");
        selectNextPress = named.GetButtonDown("Select Next Weapon");
        selectPrevPress = named.GetButtonDown("Select Previous Weapon");
        selectGrenPress = named.GetButtonDown("Select Next Grenade");
        selectWeap1Press = named.GetButtonDown("Select Weapon 1");
        selectWeap2Press = named.GetButtonDown("Select Weapon 2");
        selectWeap3Press = named.GetButtonDown("Select Weapon 3");
    }

    /// <summary>Forgets this frame's presses, as if no key had gone down.</summary>
    public void ClearPresses()
    {
        firePress = zoomPress = reloadPress = fireModePress = jumpPress = usePress = meleePress = flashlightPress = false;
        holsterPress = dropPress = bulletTimePress = helpPress = menuPress = pausePress = false;
        selectNextPress = selectPrevPress = selectGrenPress = grenadePress = false;
        selectWeap1Press = selectWeap2Press = selectWeap3Press = false;
    }

    private bool crouchLatched, proneLatched;

    // Held, a stance lasts while its key is down; toggled, each press switches it, and one stance ends the other.
    private void Stances(Engine.Input.NamedInput named, shell.HostSettings settings)
    {
        if (settings.CrouchToggle)
        {
            if (named.GetButtonDown("Crouch")) { crouchLatched = !crouchLatched; if (crouchLatched) proneLatched = false; }
            crouchHold = crouchLatched;
        }
        else
        {
            crouchLatched = false;
            crouchHold = named.GetButton("Crouch");
        }
        if (settings.ProneToggle)
        {
            if (named.GetButtonDown("Prone")) { proneLatched = !proneLatched; if (proneLatched) crouchLatched = false; }
            proneHold = proneLatched;
            if (settings.CrouchToggle) crouchHold = crouchLatched;
        }
        else
        {
            proneLatched = false;
            proneHold = named.GetButton("Prone");
        }
    }

    /// <summary>A radial dead zone that restarts the travel at 0 just outside it and still reaches 1.</summary>
    public static Vector2 DeadZone(Vector2 stick, float zone)
    {
        var length = stick.Length();
        if (length < zone) return Vector2.Zero;
        return stick / length * ((length - zone) / (1f - zone));
    }

    /// <summary>The gamepad look curve: input × |input| scaled to a 60-frames-per-second step.</summary>
    public float AccelerateInput(float input) => input * 0.25f * (MathF.Abs(input) * 4f) * Clock.SmoothFrameTime * 60f;

    // A press is true only in the first frame of a hold; the latches remember the hold.
    private static void Dpad(float axis, ref bool posHold, ref bool negHold, ref bool posPress, ref bool negPress, ref bool posLatch, ref bool negLatch)
    {
        if (axis > 0f)
        {
            posHold = true;
            negHold = false;
            negLatch = false;
            posPress = !posLatch;
            posLatch = true;
        }
        else if (axis < 0f)
        {
            posHold = false;
            negHold = true;
            posLatch = false;
            negPress = !negLatch;
            negLatch = true;
        }
        else
        {
            posHold = negHold = posPress = negPress = posLatch = negLatch = false;
        }
    }

    /// <summary>Cycles the weapon set 1 → 2 → 3 → 1 (and 0 → 1), with no off-hand throw.</summary>
    public void SwitchWeapon()
    {
        var set = player?.gameObject.GetComponentInChildren<WeaponSet>(true);
        if (set is null) return;
        var next = set.currentSlot > 2 ? 1 : set.currentSlot + 1;
        set.SelectWeapon(next, false, false);
    }

    /// <summary>An on-screen stick pushing its value.</summary>
    public void moveMobile(Vector2 axis)
    {
        moveX = axis.X;
        moveY = axis.Y;
        var sprint = axis.Y > MobileSprintThreshold;
        if (sprint && !sprintHold) Log.Info("moveMobile: sprinting");
        sprintHold = sprint;
    }

    public void lookMobile(Vector2 axis)
    {
        lookX = axis.X;
        lookY = axis.Y;
    }

    /// <summary>The on-screen fire button went down or up.</summary>
    public void Fire(bool status) => fireTouchHold = status;

    /// <summary>Toggles aiming down the sights.</summary>
    public void Zoom() => zoomHold = !zoomHold;

    /// <summary>The slot press of slot 1 to 3.</summary>
    public bool SlotPressed(int slot) => slot switch
    {
        1 => selectWeap1Press,
        2 => selectWeap2Press,
        3 => selectWeap3Press,
        _ => false,
    };
}

/// <summary>Turns the view by dragging a finger on the right half of the screen.</summary>
/// <remarks>
/// The look value is the finger's displacement from an anchor that trails it by about a quarter of a second,
/// so a fast drag turns fast and a slow one slowly. Positions are fractions of the screen.
/// </remarks>
public sealed class TouchDragControll : Component
{
    public float offsetX, offsetY;
    public bool Dragging;
    public float X1, Y1, X2, Y2;
    public InputControl? InputControlComponent;

    /// <summary>Its idle step zeroes the look before the mapping's pass adds the touchpad's.</summary>
    public override int RunOrder => InputControl.BeforeMappingOrder;

    protected override void OnStart()
    {
        InputControlComponent = GetComponent<InputControl>();
        Dragging = false;
        offsetX = offsetY = 0f;
    }

    protected override void OnFrame()
    {
        var ic = InputControlComponent;
        if (ic is null) return;
        var dt = Clock.FrameTime;
        if (!Dragging && ic.mobileControls) ic.lookX = ic.lookY = 0f;
        Y1 = Lerp(Y1, Y2, dt * 4f);
        X1 = Lerp(X1, X2, dt * 4f);
        var input = Input;
        if (input.touchCount == 0) Dragging = false;
        var width = input.ScreenWidth;
        var height = input.ScreenHeight;
        var half = width / 2;
        for (var i = 0; i < input.touchCount; i++)
        {
            var t = input.GetTouch(i);
            if (!(t.position.X > half)) continue;
            switch (t.phase)
            {
                case Engine.Input.TouchPhase.Began:
                    Dragging = true;
                    X1 = X2 = t.position.X / width;
                    Y1 = Y2 = t.position.Y / height;
                    break;
                case Engine.Input.TouchPhase.Moved:
                    Dragging = true;
                    X2 = t.position.X / width;
                    Y2 = t.position.Y / height;
                    offsetX = Math.Clamp((X2 - X1) * 10f, -4f, 4f);
                    offsetY = Math.Clamp((Y2 - Y1) * 10f, -4f, 4f);
                    ic.lookX = offsetX;
                    ic.lookY = offsetY;
                    break;
                case Engine.Input.TouchPhase.Stationary:
                    Y1 = Lerp(Y1, Y2, dt * 0.05f);
                    X1 = Lerp(X1, X2, dt * 0.05f);
                    break;
                case Engine.Input.TouchPhase.Ended:
                    Dragging = false;
                    X1 = X2 = Y1 = Y2 = 0f;
                    ic.lookX = ic.lookY = 0f;
                    break;
            }
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
