using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Physics;

namespace Commando.Game.mission;

/// <summary>Pushes the rigid body on its own object, for a control that moves a physics object about.</summary>
public sealed class MoveObject : Component
{
    /// <summary>Adds the continuous force (axis x, 0, axis y) × frame time × 1000.</summary>
    public void Move(Vector2 axis)
    {
        var body = GetComponent<Rigidbody>();
        if (body is null) return;
        body.AddForce(new Vector3(axis.X, 0, axis.Y) * Clock.FrameTime * 1000f);
    }
}
