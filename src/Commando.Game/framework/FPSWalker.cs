using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Physics;
using Commando.Game.input;
using Commando.Game.mission;

namespace Commando.Game.framework;

/// <summary>How the player stands.</summary>
public enum Stance { Stand, Crouch, Prone }

/// <summary>Moves the player from the input mapping's axes: walk, sprint, jump, crouch, prone and lean.</summary>
public sealed class FPSWalker : Component
{
    /// <summary>Metres per second.</summary>
    public float walkSpeed = 4.5f, sprintSpeed = 7.5f, crouchSpeed = 2.2f, proneSpeed = 1.1f;
    /// <summary>Upward speed of a jump, metres per second.</summary>
    public float jumpSpeed = 5.2f;
    /// <summary>Metres per second squared.</summary>
    public float gravity = 18f;
    /// <summary>Capsule heights and eye heights per stance, in metres.</summary>
    public float standHeight = 1.8f, crouchHeight = 1.2f, proneHeight = 0.8f;
    public float standEye = 1.62f, crouchEye = 1.05f, proneEye = 0.5f;
    /// <summary>How far the head moves sideways when leaning, in metres, and how far it tilts, in degrees.</summary>
    public float leanOffset = 0.4f, leanAngle = 12f;

    public Transform? eye;
    public bool sprinting { get; private set; }
    public Stance stance { get; private set; }
    public float lean { get; private set; }
    public float verticalSpeed { get; private set; }

    private CharacterController? controller;
    private float eyeHeight;
    private float stepDistance;
    /// <summary>Metres between footfalls walking; sprinting and crouching stretch and shorten it with the stride.</summary>
    public float stepLength = 2.1f;

    protected override void OnStart()
    {
        controller = GetComponent<CharacterController>();
        SetStance(Stance.Stand);
        eyeHeight = standEye;
        if (eye is not null) eye.localPosition = new Vector3(0, eyeHeight, 0);
    }

    /// <summary>Stops at once: no more movement or sprint until new input.</summary>
    public void Stop()
    {
        sprinting = false;
        verticalSpeed = MathF.Min(verticalSpeed, 0f);
    }

    protected override void OnFrame()
    {
        var dt = Clock.FrameTime;
        if (controller is null || dt <= 0f) return;
        var input = InputControl.instance;
        var player = GetComponent<FPSPlayer>();
        var frozen = input is null || (GameManager.instance?.PlayerDead ?? false) || (player?.restarting ?? false) || (player?.dead ?? false);

        var move = frozen ? Vector2.Zero : new Vector2(input!.moveX, input.moveY);
        if (!float.IsFinite(move.X) || !float.IsFinite(move.Y)) move = Vector2.Zero;
        if (move.LengthSquared() > 1f) move = Vector2.Normalize(move);

        var wanted = frozen ? Stance.Stand : input!.proneHold ? Stance.Prone : input.crouchHold ? Stance.Crouch : Stance.Stand;
        if (wanted != stance) SetStance(wanted);

        sprinting = !frozen && input!.sprintHold && move.Y > 0.1f && stance == Stance.Stand;
        var speed = stance switch
        {
            Stance.Prone => proneSpeed,
            Stance.Crouch => crouchSpeed,
            _ => sprinting ? sprintSpeed : walkSpeed,
        };

        var yaw = transform.rotation;
        var forward = Vector3.Transform(-Vector3.UnitZ, yaw);
        forward.Y = 0;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : -Vector3.UnitZ;
        var right = new Vector3(-forward.Z, 0, forward.X);
        var horizontal = (right * move.X + forward * move.Y) * speed;

        if (controller.isGrounded)
        {
            if (!frozen && input!.jumpPress && stance == Stance.Stand) verticalSpeed = jumpSpeed;
            else if (verticalSpeed < 0f) verticalSpeed = -2f;
        }
        verticalSpeed -= gravity * dt;
        var from = transform.position;
        var airborne = !controller.isGrounded;
        var fallSpeed = -verticalSpeed;
        var step = horizontal * dt;
        // No step brings the eye into an alien's gun.
        if (eye is not null && EnemyRegistry.instance is { } aliens) step = aliens.HoldOff(eye.position, step);
        var flags = controller.Move(step + new Vector3(0, verticalSpeed * dt, 0));
        if (controller.isGrounded) Footfall(transform.position - from);
        if (airborne && controller.isGrounded && fallSpeed > LandingSpeed) Land(fallSpeed);
        if ((flags & CollisionFlags.Above) != 0 && verticalSpeed > 0f) verticalSpeed = 0f;
        if (controller.isGrounded && verticalSpeed < 0f) verticalSpeed = -2f;

        var leanTarget = frozen ? 0f : (input!.leanRightHold ? 1f : 0f) - (input.leanLeftHold ? 1f : 0f);
        lean += (leanTarget - lean) * MathF.Min(1f, dt * 10f);
        var eyeTarget = stance switch { Stance.Prone => proneEye, Stance.Crouch => crouchEye, _ => standEye };
        eyeHeight += (eyeTarget - eyeHeight) * MathF.Min(1f, dt * 10f);
        if (eye is not null) eye.localPosition = new Vector3(LeanRoom(lean * leanOffset), eyeHeight, 0);
    }

    /// <summary>Metres per second of falling from which meeting the ground is heard as a landing, not a step.</summary>
    public const float LandingSpeed = 4f;

    // The harder the fall, the heavier the landing.
    private void Land(float speed)
    {
        var level = Math.Clamp(0.45f + (speed - LandingSpeed) * 0.06f, 0.45f, 1f);
        sound.GameAudio.Play(Runtime, sound.Sfx.Land, level, 0.08f, cap: 1);
    }

    private void Footfall(Vector3 moved)
    {
        moved.Y = 0;
        stepDistance += moved.Length();
        var stride = stepLength * (sprinting ? 1.25f : stance == Stance.Stand ? 1f : 0.7f);
        if (stepDistance < stride) return;
        stepDistance = 0f;
        // Creeping is quiet.
        var level = sprinting ? 0.7f : stance == Stance.Stand ? 0.5f : 0.25f;
        sound.GameAudio.Play(Runtime, sound.Sfx.Step, level, 0.12f, cap: 2);
    }

    /// <summary>Metres the eye keeps from a wall: more than the camera's near plane reaches to the side.</summary>
    public float wallClearance = 0.15f;

    // Leaning never puts the eye into a wall or an alien's gun: the sideways offset stops short of whatever is there.
    private float LeanRoom(float offset)
    {
        if (MathF.Abs(offset) < 1e-3f) return offset;
        var side = Vector3.Transform(Vector3.UnitX, transform.rotation) * MathF.Sign(offset);
        var from = transform.position + new Vector3(0, eyeHeight, 0);
        var room = MathF.Abs(offset);
        if (Runtime.Physics.Raycast(from, side, out var hit, room + wallClearance, LayerMask.Of(Layers.World))) room = MathF.Max(0f, hit.distance - wallClearance);
        if (EnemyRegistry.instance is { } aliens) room = aliens.LeanRoom(from, side, room);
        return MathF.Sign(offset) * room;
    }

    private void SetStance(Stance wanted)
    {
        if (controller is null) return;
        var h = wanted switch { Stance.Prone => proneHeight, Stance.Crouch => crouchHeight, _ => standHeight };
        // Standing up needs headroom.
        if (h > controller.height)
        {
            var top = transform.position + new Vector3(0, controller.height, 0);
            if (Runtime.Physics.Raycast(top, Vector3.UnitY, out _, h - controller.height + 0.05f, controller.collisionMask & ~LayerMask.Of(gameObject.layer)))
                return;
        }
        stance = wanted;
        controller.height = h;
        controller.center = new Vector3(0, h / 2, 0);
    }
}
