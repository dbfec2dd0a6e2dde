using System.Numerics;
using Commando.Engine.Core;

namespace Commando.Game.input;

/// <summary>The action states the shooter framework reads: held and pressed-this-frame flags and four axes.</summary>
/// <remarks>
/// The framework's player, walker, look and weapons read these fields and never the devices. Whatever fills them
/// (the mission's input mapping, the arena's keys, a test) writes them before the framework's components run.
/// Pressed flags are true for one frame; the writer clears them.
/// </remarks>
public sealed class InputControl : Component
{
    /// <summary>The live input mapping; set when it starts.</summary>
    [StaticSlot] public static InputControl? instance;

    /// <summary>Fire is held; guns have it set and cleared by the aim rule each frame, the flamethrower by its button.</summary>
    public bool fireHold;
    public bool reloadPress;
    public bool fireModePress;
    public bool jumpHold;
    public bool jumpPress;
    public bool crouchHold;
    public bool proneHold;
    public bool sprintHold;
    /// <summary>Aiming down the sights.</summary>
    public bool zoomHold;
    public bool leanLeftHold;
    public bool leanRightHold;
    public bool useHold;
    public bool meleePress;
    public bool holsterPress;
    public bool dropPress;
    public bool bulletTimePress;
    public bool selectNextPress;
    public bool selectPrevPress;
    public bool selectWeap1Press;
    public bool selectWeap2Press;
    public bool selectWeap3Press;
    public float mouseWheel;

    /// <summary>Strafe, right positive, and forward, forward positive; each -1 to 1.</summary>
    public float moveX, moveY;

    /// <summary>Turn and pitch this frame, in the look's units (degrees at sensitivity 1).</summary>
    public float lookX, lookY;

    public Vector2 moveInput;
    public Vector2 lookInput;

    protected override void OnStart() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The slot press of slot 1 to 3.</summary>
    public bool SlotPressed(int slot) => slot switch
    {
        1 => selectWeap1Press,
        2 => selectWeap2Press,
        3 => selectWeap3Press,
        _ => false,
    };
}
