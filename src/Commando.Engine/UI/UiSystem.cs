using System.Numerics;
using Commando.Engine.Core;

namespace Commando.Engine.UI;

/// <summary>One thing to draw: a graphic, where it lands in window pixels, and the clip of its scroll view, if any.</summary>
public readonly record struct UiDrawItem(Graphic Graphic, Rect Rect, Vector2 Scale, Rect? Clip = null);

/// <summary>Lays out every canvas, lists what to draw in drawing order, and delivers the pointer to the topmost element.</summary>
public sealed class UiSystem : IFrameSystem
{
    private readonly Runtime runtime;
    // Every canvas made, in the order made: a layout each step must not walk the whole world to find them.
    private readonly List<Canvas> made = new();
    private readonly List<Canvas> canvases = new();
    private readonly List<UiDrawItem> items = new();
    private readonly List<Component> handlers = new();
    private readonly PointerEvent pointer = new();
    private GameObject? pressObject;
    private bool dragged;

    /// <summary>Window pixels a press may travel and still count as a click rather than a drag.</summary>
    public const float ClickSlop = 12f;
    private Button? hovered;

    internal UiSystem(Runtime runtime) => this.runtime = runtime;

    internal void CanvasMade(Canvas canvas) => made.Add(canvas);

    /// <summary>What to draw, back to front, as of the last <see cref="Collect"/>.</summary>
    public IReadOnlyList<UiDrawItem> Items => items;

    /// <summary>Canvas units to window pixels.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>The window's size in canvas units; at least the 1280×720 reference.</summary>
    public Vector2 CanvasSize { get; private set; } = Canvas.ReferenceSize;

    public void Step(Runtime rt, float deltaTime)
    {
        Collect();
        var input = rt.Input;
        var hit = HitTest(input.PointerPosition);

        var hoverButton = hit?.gameObject.GetComponentInParent<Button>();
        if (hoverButton != hovered)
        {
            if (hovered is not null) hovered.IsHovered = false;
            hovered = hoverButton;
        }
        if (hovered is not null) hovered.IsHovered = true;

        pointer.delta = input.PointerPosition - pointer.position;
        pointer.position = input.PointerPosition;

        if (input.PointerPressed)
        {
            pointer.pressPosition = input.PointerPosition;
            pointer.pressTarget = hit;
            dragged = false;
            // A container that scrolls under the press is told of it too: the press itself goes to the button in it.
            if (hit is not null) Deliver<IInitializePotentialDragHandler>(hit.gameObject, static (h, e) => h.OnInitializePotentialDrag(e));
            pressObject = hit is null ? null : Deliver<IPointerDownHandler>(hit.gameObject, static (h, e) => h.OnPointerDown(e));
            // Elements that only take drags or clicks are found from the press as well.
            pressObject ??= hit is null ? null : FindHandlerObject<IPointerClickHandler>(hit.gameObject) ?? FindHandlerObject<IDragHandler>(hit.gameObject);
        }
        else if (input.PointerHeld && pressObject is not null && pointer.delta != Vector2.Zero)
        {
            var dragTarget = Deliver<IDragHandler>(pressObject, static (h, e) => h.OnDrag(e));
            if (dragTarget is not null && Vector2.Distance(pointer.position, pointer.pressPosition) > ClickSlop) dragged = true;
        }

        if (input.PointerReleased && pressObject is not null)
        {
            var pressed = pressObject;
            pressObject = null;
            Deliver<IPointerUpHandler>(pressed, static (h, e) => h.OnPointerUp(e));
            // A press that became a drag (of a scroll view, say) is not a click on what lies under it.
            if (!dragged && hit is not null && hit.transform.IsChildOf(pressed.transform) && pressed.activeInHierarchy)
                Deliver<IPointerClickHandler>(pressed, static (h, e) => h.OnPointerClick(e));
        }

        if (input.MouseWheel != 0 && hit is not null)
        {
            var target = FindHandlerObject<IScrollHandler>(hit.gameObject);
            if (target is not null)
                foreach (var c in target.Components)
                    if (c is IScrollHandler s && c.isActiveAndEnabled) s.OnScroll(pointer, input.MouseWheel);
        }
    }

    /// <summary>Lays out every active canvas for the current window size.</summary>
    public void Collect()
    {
        var input = runtime.Input;
        Scale = Canvas.ScaleFor(input.ScreenWidth, input.ScreenHeight);
        CanvasSize = new Vector2(input.ScreenWidth / Scale, input.ScreenHeight / Scale);
        canvases.Clear();
        made.RemoveAll(static c => c.IsDestroyed);
        foreach (var c in made)
            if (c.gameObject.activeInHierarchy) canvases.Add(c);
        // Stable: equal orders keep creation order.
        for (var i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            var j = i - 1;
            while (j >= 0 && canvases[j].sortingOrder > c.sortingOrder) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
        items.Clear();
        var root = new Rect(0, 0, CanvasSize.X, CanvasSize.Y);
        foreach (var canvas in canvases)
        {
            if (canvas.transform.parent is not null && canvas.transform.parent.gameObject.GetComponentInParent<Canvas>() is not null)
                continue; // nested canvases draw with their parent
            Visit(canvas.transform, root, new Vector2(Scale), Vector2.Zero, isRoot: true, clip: null);
        }
    }

    private void Visit(Transform t, Rect parentRect, Vector2 scale, Vector2 offset, bool isRoot, Rect? clip)
    {
        var obj = t.gameObject;
        if (!obj.activeInHierarchy) return;
        var rt = isRoot ? null : obj.GetComponent<RectTransform>();
        var rect = rt?.Layout(parentRect) ?? parentRect;
        var s = new Vector2(t.localScale.X, t.localScale.Y);
        if (obj.GetComponent<Button>() is { } button) s *= button.PressedScale;
        if (!isRoot && s != Vector2.One)
        {
            var pivot = rt is null ? rect.center : new Vector2(rect.x + rect.width * rt.pivot.X, rect.y + rect.height * rt.pivot.Y);
            // Scaling about the pivot: screen = offset + scale * (pivot + s * (p - pivot)).
            offset += scale * pivot * (Vector2.One - s);
            scale *= s;
        }
        var screen = new Rect(offset.X + rect.x * scale.X, offset.Y + rect.y * scale.Y, rect.width * scale.X, rect.height * scale.Y);
        if (rt is not null)
        {
            rt.screenRect = screen;
            rt.screenScale = scale;
        }
        foreach (var c in obj.Components)
            if (c is Graphic g && g.isActiveAndEnabled) items.Add(new UiDrawItem(g, screen, scale, clip));
        var mask = obj.GetComponent<RectMask>();
        if (mask is not null && mask.isActiveAndEnabled) clip = clip is { } outer ? Intersect(outer, screen) : screen;
        for (var i = 0; i < t.childCount; i++) Visit(t.GetChild(i), rect, scale, offset, isRoot: false, clip);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var x0 = Math.Max(a.x, b.x);
        var y0 = Math.Max(a.y, b.y);
        var x1 = Math.Min(a.xMax, b.xMax);
        var y1 = Math.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>The topmost graphic under a window position that takes touches.</summary>
    public Graphic? HitTest(Vector2 position)
    {
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (!item.Graphic.raycastTarget || !item.Rect.Contains(position)) continue;
            // Parts of a scroll view's content outside its window are not there to be touched.
            if (item.Clip is { } clip && !clip.Contains(position)) continue;
            return item.Graphic;
        }
        return null;
    }

    /// <summary>Where a graphic was laid out at the last <see cref="Collect"/>, if it is showing.</summary>
    public Rect? RectOf(Graphic g)
    {
        foreach (var item in items)
            if (item.Graphic == g) return item.Rect;
        return null;
    }

    /// <summary>The topmost showing, interactable button whose object name or label is <paramref name="nameOrLabel"/> (any case).</summary>
    public Button? FindButton(string nameOrLabel)
    {
        Collect();
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var b = items[i].Graphic.GetComponent<Button>();
            if (b is null || !b.isActiveAndEnabled || !b.interactable || b.targetGraphic != items[i].Graphic) continue;
            if (string.Equals(b.name, nameOrLabel, StringComparison.OrdinalIgnoreCase)
                || string.Equals(b.Label.Trim(), nameOrLabel, StringComparison.OrdinalIgnoreCase))
                return b;
        }
        return null;
    }

    private static GameObject? FindHandlerObject<T>(GameObject start) where T : class
    {
        for (var t = start.transform; t is not null; t = t.parent)
            foreach (var c in t.gameObject.Components)
                if (c is T && c.isActiveAndEnabled) return t.gameObject;
        return null;
    }

    // The first object up the chain with a handler gets the event, on all of its handlers.
    private GameObject? Deliver<T>(GameObject start, Action<T, PointerEvent> call) where T : class
    {
        var target = FindHandlerObject<T>(start);
        if (target is null) return null;
        handlers.Clear();
        handlers.AddRange(target.Components);
        foreach (var c in handlers)
        {
            if (c is not T || !c.isActiveAndEnabled) continue;
            runtime.Guard(c, typeof(T).Name, (call, pointer), static (c, s) => s.call((T)(object)c, s.pointer));
        }
        return target;
    }
}
