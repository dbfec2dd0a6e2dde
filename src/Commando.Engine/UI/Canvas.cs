using System.Numerics;
using Commando.Engine.Core;

namespace Commando.Engine.UI;

/// <summary>The root of a UI tree, laid out on a 1280×720 reference and scaled to fit the window.</summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 ReferenceSize = new(1280, 720);

    /// <summary>Canvases with a higher order draw later, on top, and get the pointer first.</summary>
    public int sortingOrder;

    protected internal override void OnAdded() => Runtime.Ui.CanvasMade(this);

    /// <summary>Scale from canvas units to window pixels: the reference fits inside the window.</summary>
    public static float ScaleFor(int screenWidth, int screenHeight) =>
        Math.Max(0.01f, Math.Min(screenWidth / ReferenceSize.X, screenHeight / ReferenceSize.Y));
}

/// <summary>Where a UI element sits inside its parent: anchors, pivot and size; its offset is the transform's local position.</summary>
/// <remarks>
/// Anchors and pivot are fractions of the parent (0,0 top left; 1,1 bottom right). With both anchors equal the
/// element has a fixed <see cref="sizeDelta"/>; with spread anchors it stretches and <see cref="sizeDelta"/> adds to that.
/// </remarks>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>Where the element landed in window pixels at the last layout; empty while it is hidden.</summary>
    public Rect screenRect { get; internal set; }

    /// <summary>Canvas units to window pixels for this element at the last layout, its ancestors' scales included.</summary>
    public Vector2 screenScale { get; internal set; } = Vector2.One;

    public Vector2 anchoredPosition
    {
        get => new(transform.localPosition.X, transform.localPosition.Y);
        set => transform.localPosition = new Vector3(value, transform.localPosition.Z);
    }

    /// <summary>This element's rectangle in its parent's layout space.</summary>
    public Rect Layout(Rect parent)
    {
        var x0 = parent.x + anchorMin.X * parent.width;
        var x1 = parent.x + anchorMax.X * parent.width;
        var y0 = parent.y + anchorMin.Y * parent.height;
        var y1 = parent.y + anchorMax.Y * parent.height;
        var w = x1 - x0 + sizeDelta.X;
        var h = y1 - y0 + sizeDelta.Y;
        var px = x0 + (x1 - x0) * pivot.X + anchoredPosition.X;
        var py = y0 + (y1 - y0) * pivot.Y + anchoredPosition.Y;
        return new Rect(px - w * pivot.X, py - h * pivot.Y, w, h);
    }

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        anchorMin = min;
        anchorMax = max;
    }

    /// <summary>Stretches over the whole parent, with optional insets.</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        anchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
    }
}
