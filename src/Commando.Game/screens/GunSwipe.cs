using Commando.Engine.Core;
using Commando.Engine.UI;

namespace Commando.Game.screens;

/// <summary>The touch controller "GunSwipe": dragging across its area gives a "Horizontal" axis for that frame.</summary>
public sealed class GunSwipe : Component, IPointerDownHandler, IDragHandler
{
    /// <summary>Axis units per canvas unit dragged in one frame.</summary>
    public float sensitivity = 0.1f;

    private float value;
    private long frame = -1;

    /// <summary>The drag of this frame, 0 when the finger is still or lifted.</summary>
    public float Horizontal => frame == Clock.FrameCount ? value : 0f;

    public void OnPointerDown(PointerEvent e) => frame = -1;

    public void OnDrag(PointerEvent e)
    {
        var scale = Runtime.Ui.Scale;
        Feed(e.delta.X / scale);
    }

    /// <summary>Takes a drag of this frame, in canvas units.</summary>
    public void Feed(float dragX)
    {
        value = float.IsFinite(dragX) ? dragX * sensitivity : 0f;
        frame = Clock.FrameCount;
    }

}
