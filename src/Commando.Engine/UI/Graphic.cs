using Commando.Engine.Core;

namespace Commando.Engine.UI;

/// <summary>Something the UI draws in its element's rectangle.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;

    /// <summary>False lets touches pass through to what lies beneath.</summary>
    public bool raycastTarget = true;

    /// <summary>The tint a button puts over the colour for its state.</summary>
    public Color tint { get; set; } = Color.white;

    public RectTransform? rectTransform => GetComponent<RectTransform>();
}

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>A rectangle of colour, optionally with a picture, rounded corners, an outline and a partial fill.</summary>
public sealed class Image : Graphic
{
    public Picture? sprite;
    public FillMethod fillMethod = FillMethod.None;

    /// <summary>How much is shown, from 0 to 1, along <see cref="fillMethod"/>.</summary>
    public float fillAmount
    {
        get => fill;
        set => fill = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }
    private float fill = 1f;

    /// <summary>Horizontal fills from the left (0) or right (1); radial fills start at the top and run clockwise.</summary>
    public int fillOrigin;
    public float cornerRadius;
    public Color outlineColor = Color.clear;
    public float outlineWidth;
    public bool preserveAspect;
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A text in its element's rectangle.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    public float fontSize = 28;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wrap = true;
    public bool bold;

    public Text() => raycastTarget = false;
}
