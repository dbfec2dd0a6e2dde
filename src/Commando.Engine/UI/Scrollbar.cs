using Commando.Engine.Core;

namespace Commando.Engine.UI;

/// <summary>A horizontal scroll bar with a value from 0 (start) to 1 (end); the pointer drags it along its track.</summary>
/// <remarks>
/// With a <see cref="handleRect"/> the bar places the handle itself, as <see cref="size"/> of the track wide; without
/// one, whoever owns the bar draws its handle from <see cref="value"/>.
/// </remarks>
public sealed class Scrollbar : Component, IPointerDownHandler, IDragHandler, IScrollHandler
{
    private readonly List<Action<float>> listeners = new();
    private float current;
    private float handleSize = 0.2f;

    public RectTransform? handleRect;
    public bool interactable = true;

    /// <summary>How far one wheel notch moves the value.</summary>
    public float wheelStep = 0.1f;

    public float value
    {
        get => current;
        set => Set(value, notify: true);
    }

    /// <summary>Width of the handle as a fraction of the track, from 0.05 to 1.</summary>
    public float size
    {
        get => handleSize;
        set => handleSize = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 1f) : 1f;
    }

    /// <summary>Called with the new value whenever it changes, except through <see cref="SetValueWithoutNotify"/>.</summary>
    public void AddListener(Action<float> onValueChanged) => listeners.Add(onValueChanged);

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        v = float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
        if (v == current) return;
        current = v;
        PlaceHandle();
        if (!notify) return;
        for (var i = 0; i < listeners.Count; i++) listeners[i](v);
    }

    protected internal override void OnStart() => PlaceHandle();

    private void PlaceHandle()
    {
        if (handleRect is null) return;
        var x = current * (1f - handleSize);
        handleRect.anchorMin = new(x, 0f);
        handleRect.anchorMax = new(x + handleSize, 1f);
        handleRect.sizeDelta = System.Numerics.Vector2.Zero;
        handleRect.pivot = new(0.5f, 0.5f);
        handleRect.anchoredPosition = System.Numerics.Vector2.Zero;
    }

    public void OnPointerDown(PointerEvent e) => DragTo(e);
    public void OnDrag(PointerEvent e) => DragTo(e);

    public void OnScroll(PointerEvent e, float amount)
    {
        if (interactable) value = current - amount * wheelStep;
    }

    // The handle's centre follows the pointer along the track.
    private void DragTo(PointerEvent e)
    {
        var rt = GetComponent<RectTransform>();
        if (!interactable || rt is null) return;
        var track = rt.screenRect;
        var handle = track.width * handleSize;
        var travel = track.width - handle;
        if (travel <= 0f) return;
        value = (e.position.X - track.x - handle / 2f) / travel;
    }
}
