using System.Numerics;
using Commando.Engine.Core;

namespace Commando.Game.mission;

/// <summary>The arrow that points at the current objective while the player is away from it.</summary>
public sealed class DirectionManager : Component
{
    [StaticSlot] public static DirectionManager? instance;

    /// <summary>Where the objective is; null while there is none.</summary>
    public Vector3? Target;
    public Transform? Player;
    public Vector3 LookPos;
    public GameObject? ArrowObj;

    /// <summary>The arrow's turn about the vertical axis, in degrees clockwise from the player's view; for the display.</summary>
    public float ArrowYaw { get; private set; }

    protected override void OnAdded() => Register(ref instance);

    public void ShowArrow(bool show)
    {
        if (ArrowObj is not null) Engine.UI.Page.Show(ArrowObj, show);
    }

    protected override void OnFrame()
    {
        if (Target is not { } target || Player is null) return;
        transform.localPosition = Player.position;
        transform.localRotation = Player.rotation;
        LookPos = new Vector3(target.X, transform.localPosition.Y, target.Z);
        var to = LookPos - transform.localPosition;
        if (to.LengthSquared() < 1e-6f) return;
        // The arrow looks along the ground at the objective, whatever the player's pitch.
        var forward = Player.forward;
        var heading = MathF.Atan2(forward.X, -forward.Z);
        var bearing = MathF.Atan2(to.X, -to.Z);
        var yaw = (bearing - heading) * 180f / MathF.PI;
        ArrowYaw = ((yaw % 360f) + 540f) % 360f - 180f;
        if (ArrowObj is not null)
            ArrowObj.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, ArrowYaw * MathF.PI / 180f);
    }
}

/// <summary>Follows the player: copies position and rotation every frame (the arrow's own view).</summary>
public sealed class ArrowCam : Component
{
    public Transform? Player;

    protected override void OnFrame()
    {
        if (Player is null) return;
        transform.localPosition = Player.position;
        transform.localRotation = Player.rotation;
    }
}
