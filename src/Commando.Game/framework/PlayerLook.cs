using System.Numerics;
using Commando.Engine.Core;
using Commando.Game.input;
using Commando.Game.mission;

namespace Commando.Game.framework;

/// <summary>Turns the player (yaw) and the eye (pitch) from <c>lookX</c> and <c>lookY</c>; pitch is clamped.</summary>
public sealed class PlayerLook : Component, IPresenter
{
    /// <summary>Degrees per unit of look input.</summary>
    public float sensitivity = 1f;
    /// <summary>Lowest and highest pitch, in degrees (up positive).</summary>
    public float minimumPitch = -80f, maximumPitch = 80f;
    /// <summary>How fast recoil settles, per second: slowly while the gun keeps firing, quickly once it stops.</summary>
    public float recoilRecovery = 9f, recoilRecoveryFiring = 2f;
    /// <summary>Seconds after the last kick that still count as firing.</summary>
    public float recoilHold = 0.15f;
    private float lastKick = -10f;

    public Transform? eye;
    public float yaw;
    public float pitch;
    private float recoil;

    /// <summary>Degrees the view is kicked up by recoil that has not settled yet.</summary>
    public float recoilDegrees => recoil;

    protected override void OnStart()
    {
        // Start facing where the scene placed the player.
        var f = transform.forward;
        yaw = MathF.Atan2(-f.X, -f.Z) * 180f / MathF.PI;
    }

    /// <summary>Kicks the view up, in degrees, and a little to either side; the climb settles back by itself, the sideways kick stays.</summary>
    public void AddRecoil(float degrees)
    {
        // Reduced motion: the view climbs and jumps aside less.
        degrees *= shell.HostSettings.Of(Runtime).MotionScale;
        recoil = MathF.Min(recoil + degrees, 25f);
        lastKick = Clock.GameTime;
        yaw += (Runtime.Random.NextSingle() - 0.5f) * 0.5f * degrees;
    }

    protected override void OnEnable() => Runtime.Presentation.Add(this);

    protected override void OnDisable() => Runtime.Presentation.Remove(this);

    private bool Frozen(InputControl? input) =>
        input is null || (GetComponent<FPSPlayer>()?.restarting ?? false) || (GameManager.instance?.PlayerDead ?? false);

    protected override void OnFrame()
    {
        var input = InputControl.instance;
        if (!Frozen(input))
        {
            var lx = float.IsFinite(input!.lookX) ? input.lookX : 0f;
            var ly = float.IsFinite(input.lookY) ? input.lookY : 0f;
            yaw -= lx * sensitivity;
            pitch += ly * sensitivity;
        }
        yaw %= 360f;
        pitch = Math.Clamp(pitch, minimumPitch, maximumPitch);
        var recovery = Clock.GameTime - lastKick < recoilHold ? recoilRecoveryFiring : recoilRecovery;
        recoil -= recoil * MathF.Min(1f, Clock.FrameTime * recovery);

        transform.rotation = Body(yaw);
        if (eye is not null) eye.localRotation = Eye(pitch);
    }

    /// <summary>A drawn frame turns the view by the mouse motion the next step will take, so the view turns at the display's rate.</summary>
    public void Present(Presentation presentation, Vector2 mouseDelta)
    {
        // Without the mouse held for looking, the view glides between steps like everything else.
        if (!Input.WantsCursorCaptured || transform.parent is not null) return;
        // With it, the view is where the mouse has put it: the last step's look, not a blend that lags it, plus the
        // same look the touchpad will hand the next step.
        var look = Frozen(InputControl.instance) || Clock.TimeScale == 0f
            ? Vector2.Zero
            : Runtime.TouchControls.MouseLook(Input, mouseDelta) * sensitivity;
        presentation.Pose(transform, Body(yaw - look.X));
        if (eye is not null) presentation.Pose(eye, Eye(Math.Clamp(pitch + look.Y, minimumPitch, maximumPitch)));
    }

    private static Quaternion Body(float yawDegrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);

    private Quaternion Eye(float pitchDegrees)
    {
        var shownPitch = Math.Clamp(pitchDegrees + recoil, minimumPitch, maximumPitch);
        var walker = GetComponent<FPSWalker>();
        var roll = -(walker?.lean ?? 0f) * (walker?.leanAngle ?? 0f);
        return Quaternion.CreateFromAxisAngle(Vector3.UnitX, shownPitch * MathF.PI / 180f)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * MathF.PI / 180f);
    }
}
