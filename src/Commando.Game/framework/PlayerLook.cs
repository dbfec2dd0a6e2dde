using System.Numerics;
using Commando.Engine.Core;
using Commando.Game.input;
using Commando.Game.mission;

namespace Commando.Game.framework;

/// <summary>Turns the player (yaw) and the eye (pitch) from <c>lookX</c> and <c>lookY</c>; pitch is clamped.</summary>
public sealed class PlayerLook : Component
{
    /// <summary>Degrees per unit of look input.</summary>
    public float sensitivity = 1f;
    /// <summary>Lowest and highest pitch, in degrees (up positive).</summary>
    public float minimumPitch = -80f, maximumPitch = 80f;
    /// <summary>How fast recoil settles, per second.</summary>
    public float recoilRecovery = 8f;

    public Transform? eye;
    public float yaw;
    public float pitch;
    private float recoil;

    protected override void OnStart()
    {
        // Start facing where the scene placed the player.
        var f = transform.forward;
        yaw = MathF.Atan2(-f.X, -f.Z) * 180f / MathF.PI;
    }

    /// <summary>Kicks the view up, in degrees; it settles back by itself.</summary>
    public void AddRecoil(float degrees) => recoil = MathF.Min(recoil + degrees, 25f);

    protected override void OnFrame()
    {
        var input = InputControl.instance;
        var player = GetComponent<FPSPlayer>();
        var frozen = input is null || (player?.restarting ?? false) || (GameManager.instance?.PlayerDead ?? false);
        if (!frozen)
        {
            var lx = float.IsFinite(input!.lookX) ? input.lookX : 0f;
            var ly = float.IsFinite(input.lookY) ? input.lookY : 0f;
            yaw -= lx * sensitivity;
            pitch += ly * sensitivity;
        }
        yaw %= 360f;
        pitch = Math.Clamp(pitch, minimumPitch, maximumPitch);
        recoil -= recoil * MathF.Min(1f, Clock.FrameTime * recoilRecovery);
        var shownPitch = Math.Clamp(pitch + recoil, minimumPitch, maximumPitch);

        transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        if (eye is not null)
        {
            var roll = -(GetComponent<FPSWalker>()?.lean ?? 0f) * (GetComponent<FPSWalker>()?.leanAngle ?? 0f);
            eye.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, shownPitch * MathF.PI / 180f)
                * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * MathF.PI / 180f);
        }
    }
}
