using System.Numerics;

namespace Commando.Engine.UI;

/// <summary>A pointer event delivered to UI elements, positions in window pixels.</summary>
public sealed class PointerEvent
{
    public Vector2 position { get; internal set; }
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }

    /// <summary>The element that got the press; drags and the click go to it.</summary>
    public Graphic? pressTarget { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }

/// <summary>Told of every press that may become its drag, even when the press itself goes to a button inside it.</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEvent e); }
public interface IScrollHandler { void OnScroll(PointerEvent e, float amount); }
