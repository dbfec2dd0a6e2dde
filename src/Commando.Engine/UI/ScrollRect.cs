using System.Numerics;
using Commando.Engine.Core;

namespace Commando.Engine.UI;

/// <summary>A window onto larger content: dragged by the pointer or moved by the mouse wheel, with an optional scroll bar.</summary>
/// <remarks>Put it on the viewport element, with a <see cref="RectMask"/> to clip the content to it.</remarks>
public sealed class ScrollRect : Component, IDragHandler, IScrollHandler
{
    public RectTransform? content;
    public bool horizontal = true;
    public bool vertical;
    public Scrollbar? horizontalScrollbar;

    /// <summary>Canvas units one wheel notch moves the content.</summary>
    public float scrollSensitivity = 60f;

    private bool linked;

    /// <summary>0 shows the content's left end, 1 its right end.</summary>
    public float horizontalNormalizedPosition
    {
        get
        {
            var range = Range(out var view, out var c);
            return range <= 0f ? 0f : Math.Clamp((view.x - c.x) / range, 0f, 1f);
        }
        set
        {
            var range = Range(out var view, out var c);
            if (range <= 0f || content is null) return;
            var v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            var wanted = view.x - v * range;
            MoveContent(new Vector2(wanted - c.x, 0));
        }
    }

    protected internal override void OnStart()
    {
        if (horizontalScrollbar is not null && !linked)
        {
            linked = true;
            horizontalScrollbar.AddListener(v => horizontalNormalizedPosition = v);
        }
    }

    protected internal override void OnFrame()
    {
        if (content is null) return;
        // Keep the content inside the window after the window itself changed size.
        MoveContent(Vector2.Zero);
        horizontalScrollbar?.SetValueWithoutNotify(horizontalNormalizedPosition);
    }

    public void OnDrag(PointerEvent e)
    {
        var d = new Vector2(horizontal ? e.delta.X : 0, vertical ? e.delta.Y : 0);
        MoveContent(d);
    }

    public void OnScroll(PointerEvent e, float amount)
    {
        if (content is null) return;
        var px = amount * scrollSensitivity * content.screenScale.X;
        MoveContent(horizontal ? new Vector2(px, 0) : new Vector2(0, px));
    }

    private float Range(out Rect view, out Rect c)
    {
        view = GetComponent<RectTransform>()?.screenRect ?? default;
        c = content?.screenRect ?? default;
        return c.width - view.width;
    }

    /// <summary>Moves the content by window pixels, clamped so it never leaves a gap at either end.</summary>
    private void MoveContent(Vector2 pixels)
    {
        if (content is null) return;
        var view = GetComponent<RectTransform>()?.screenRect ?? default;
        var c = content.screenRect;
        if (view.width <= 0 || c.width <= 0) return;
        var dx = horizontal ? Clamp(pixels.X, c.x, c.width, view.x, view.width) : 0f;
        var dy = vertical ? Clamp(pixels.Y, c.y, c.height, view.y, view.height) : 0f;
        if (dx == 0f && dy == 0f) return;
        var scale = content.screenScale;
        content.anchoredPosition += new Vector2(dx / Math.Max(1e-4f, scale.X), dy / Math.Max(1e-4f, scale.Y));
        // Keep the cached rectangle in step, so several moves in one frame add up.
        content.screenRect = new Rect(c.x + dx, c.y + dy, c.width, c.height);
    }

    // The content's start may not pass the window's start, nor its end the window's end.
    private static float Clamp(float delta, float start, float length, float viewStart, float viewLength)
    {
        var hi = viewStart - start;
        if (length <= viewLength) return hi; // shorter content rests at the start
        var lo = viewStart + viewLength - length - start;
        return Math.Clamp(delta, lo, hi);
    }
}
