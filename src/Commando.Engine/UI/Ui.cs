using System.Numerics;
using Commando.Engine.Core;

namespace Commando.Engine.UI;

/// <summary>Where an element goes: anchors, pivot, offset and size in canvas units.</summary>
public readonly record struct Place(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
{
    /// <summary>A fixed-size element whose centre is offset from an anchor point of its parent.</summary>
    public static Place At(float anchorX, float anchorY, float x, float y, float width, float height) =>
        new(new(anchorX, anchorY), new(anchorX, anchorY), new(0.5f, 0.5f), new(x, y), new(width, height));

    /// <summary>A fixed-size element offset from the parent's centre.</summary>
    public static Place Center(float x, float y, float width, float height) => At(0.5f, 0.5f, x, y, width, height);

    /// <summary>Fills the parent, less the insets.</summary>
    public static Place Fill(float left = 0, float top = 0, float right = 0, float bottom = 0) =>
        new(Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new((left - right) / 2, (top - bottom) / 2), new(-(left + right), -(top + bottom)));
}

/// <summary>Short hands for building UI trees in scene builders.</summary>
public static class Ui
{
    public static Canvas Canvas(Runtime runtime, string name, int sortingOrder = 0)
    {
        var obj = runtime.CreateObject(name);
        return obj.AddComponent<Canvas>(c => c.sortingOrder = sortingOrder);
    }

    public static RectTransform Element(Transform parent, string name, Place place)
    {
        var obj = parent.gameObject.Runtime.CreateObject(name, parent);
        var rt = obj.AddComponent<RectTransform>();
        Apply(rt, place);
        return rt;
    }

    public static void Apply(RectTransform rt, Place place)
    {
        rt.anchorMin = place.AnchorMin;
        rt.anchorMax = place.AnchorMax;
        rt.pivot = place.Pivot;
        rt.sizeDelta = place.Size;
        rt.anchoredPosition = place.Position;
    }

    public static Image Panel(Transform parent, string name, Place place, Color color, float cornerRadius = 0)
    {
        var rt = Element(parent, name, place);
        return rt.gameObject.AddComponent<Image>(i =>
        {
            i.color = color;
            i.cornerRadius = cornerRadius;
        });
    }

    public static Text Label(Transform parent, string name, Place place, string text, float fontSize, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = Element(parent, name, place);
        return rt.gameObject.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = fontSize;
            t.color = color;
            t.alignment = alignment;
        });
    }

    public static Button Button(Transform parent, string name, Place place, string label, Action onClick, Color color,
        float fontSize = 30, Color? labelColor = null)
    {
        var image = Panel(parent, name, place, color, cornerRadius: 0.35f);
        var button = image.gameObject.AddComponent<Button>();
        button.AddListener(onClick);
        if (label.Length > 0)
        {
            var text = Label(image.transform, "Text", Place.Fill(8, 4, 8, 4), label, fontSize, labelColor ?? Color.white);
            text.bold = true;
        }
        return button;
    }

    /// <summary>A horizontal scroll bar: a track and a handle the bar places itself.</summary>
    public static Scrollbar HorizontalScrollbar(Transform parent, string name, Place place, Color track, Color handle, float handleSize = 0.2f)
    {
        var bar = Panel(parent, name, place, track, cornerRadius: 1f);
        var knob = Panel(bar.transform, "Handle", Place.Fill(), handle, cornerRadius: 1f);
        knob.raycastTarget = false;
        return bar.gameObject.AddComponent<Scrollbar>(s =>
        {
            s.handleRect = knob.rectTransform;
            s.size = handleSize;
        });
    }

    /// <summary>A clipped window onto content of the given size, dragged or wheeled horizontally; add children to its content.</summary>
    public static ScrollRect ScrollView(Transform parent, string name, Place place, Vector2 contentSize, Scrollbar? scrollbar = null)
    {
        // A clear image makes the whole window take drags, not only the content's own pictures.
        var view = Panel(parent, name, place, Color.clear);
        view.gameObject.AddComponent<RectMask>();
        var content = Element(view.transform, "Content", new Place(new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), Vector2.Zero, contentSize));
        return view.gameObject.AddComponent<ScrollRect>(s =>
        {
            s.content = content;
            s.horizontalScrollbar = scrollbar;
        });
    }

    /// <summary>Puts a switchable drop shadow under an element.</summary>
    public static Shadow AddShadow(Component element, float distance = 4f, float alpha = 0.5f) =>
        element.gameObject.AddComponent<Shadow>(s =>
        {
            s.effectDistance = new Vector2(distance * 0.6f, distance);
            s.effectColor = new Color(0, 0, 0, alpha);
        });
}
