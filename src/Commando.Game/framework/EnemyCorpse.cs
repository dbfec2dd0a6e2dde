using System.Numerics;
using Commando.Engine.Core;
using Commando.Game.framework.models;

namespace Commando.Game.framework;

/// <summary>A dead enemy falls over, lies a while and then is cleared away.</summary>
public sealed class EnemyCorpse : Component
{
    /// <summary>Seconds to fall, and seconds the body stays before it goes.</summary>
    public float fallTime = 0.6f, stayTime = 8f;
    private float start;
    private Quaternion from;
    private Vector3 side;

    private bool rigFalls;

    protected override void OnStart()
    {
        start = Clock.GameTime;
        from = transform.rotation;
        side = transform.right;
        rigFalls = gameObject.GetComponentInChildren<BodyAnimator>() is not null;
    }

    protected override void OnFrame()
    {
        if (rigFalls)
        {
            // The model's own rig falls; the body only has to go in the end.
            if (Clock.GameTime - start > fallTime + stayTime) gameObject.SetActive(false);
            return;
        }
        var t = (Clock.GameTime - start) / fallTime;
        var k = Math.Clamp(t, 0f, 1f);
        k = k * k;
        transform.rotation = Quaternion.CreateFromAxisAngle(side, -k * MathF.PI / 2f * 0.95f) * from;
        if (Clock.GameTime - start > fallTime + stayTime) gameObject.SetActive(false);
    }
}
