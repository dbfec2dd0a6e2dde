using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.UI;

namespace Commando.Game.screens;

/// <summary>Scrolls the level row by dragging or by the mouse wheel, and shows where it is on the scroll bar.</summary>
public sealed class LevelRow : Component, IPointerDownHandler, IInitializePotentialDragHandler, IDragHandler, IScrollHandler
{
    /// <summary>Canvas units a press may travel and still count as a touch on a level.</summary>
    public const float TapSlop = 12f;

    public GameObject? content;
    public Scrollbar? scrollbar;
    public RectTransform? handle;

    /// <summary>Row units per canvas unit (the row is drawn scaled).</summary>
    public float rowScale = 1f;
    /// <summary>Farthest the row goes each way, in row units of its local x.</summary>
    public float minX, maxX;
    /// <summary>Row units per notch of the wheel.</summary>
    public float wheelStep = 250f;
    /// <summary>Travel of the scroll bar's handle, in canvas units.</summary>
    public float handleTravel;

    private float dragged;

    /// <summary>True when the press that is ending moved the row rather than touching a level.</summary>
    public bool WasDragged => dragged > TapSlop;

    public void OnPointerDown(PointerEvent e) => dragged = 0f;

    // A press on a card goes to the card; the row still starts a new press from nothing dragged.
    public void OnInitializePotentialDrag(PointerEvent e) => dragged = 0f;

    /// <summary>Puts the row inside its travel and the scroll bar where the row shows, before the first frame is drawn.</summary>
    protected override void OnStart() => MoveBy(0f);

    public void OnDrag(PointerEvent e)
    {
        var canvasDelta = e.delta.X / Runtime.Ui.Scale;
        dragged += MathF.Abs(canvasDelta);
        MoveBy(canvasDelta / rowScale);
    }

    public void OnScroll(PointerEvent e, float amount) => MoveBy(amount * wheelStep);

    private void MoveBy(float rowUnits)
    {
        if (content is null) return;
        var p = content.transform.localPosition;
        var x = Math.Clamp(p.X + rowUnits, Math.Min(minX, maxX), maxX);
        content.transform.localPosition = new Vector3(x, p.Y, p.Z);
        if (scrollbar is not null && maxX > minX) scrollbar.value = (maxX - x) / (maxX - minX);
    }

    protected override void OnFrame()
    {
        if (handle is null || scrollbar is null) return;
        var p = handle.anchoredPosition;
        var target = scrollbar.value * handleTravel;
        if (p.X != target) handle.anchoredPosition = new Vector2(target, p.Y);
    }
}
