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
    private string? str = "";
    private char[] chars = [];
    private int length;

    /// <summary>Changes whenever the text does, so a drawer can tell a rewritten buffer from an unchanged one.</summary>
    public int Version { get; private set; }

    public string text
    {
        // Numbers written into the buffer become a string only when someone reads them this way.
        get => str ??= new string(chars, 0, length);
        set
        {
            value ??= "";
            if (ReferenceEquals(value, str)) return;
            str = value;
            Version++;
        }
    }

    /// <summary>The characters shown, read without making a string.</summary>
    public ReadOnlySpan<char> Chars => str is not null ? str.AsSpan() : chars.AsSpan(0, length);

    /// <summary>Shows "first{separator}second" (second padded with zeros to secondDigits) without a new string each change.</summary>
    /// <remarks>For counters that change during play: the digits go into a kept buffer.</remarks>
    public void SetNumbers(int first, char separator, int second, int secondDigits = 1)
    {
        Span<char> next = stackalloc char[24];
        first.TryFormat(next, out var n, default, System.Globalization.CultureInfo.InvariantCulture);
        next[n++] = separator;
        Span<char> format = stackalloc char[2];
        format[0] = 'D';
        format[1] = (char)('0' + Math.Clamp(secondDigits, 1, 9));
        second.TryFormat(next[n..], out var m, format, System.Globalization.CultureInfo.InvariantCulture);
        SetChars(next[..(n + m)]);
    }

    /// <summary>Keeps room for this many characters, so that numbers written later (<see cref="SetChars"/>) allocate nothing.</summary>
    public void Reserve(int length)
    {
        if (chars.Length < length) Array.Resize(ref chars, length);
    }

    /// <summary>Shows these characters, copied into a kept buffer rather than a new string; nothing changes when they are the same.</summary>
    public void SetChars(ReadOnlySpan<char> next)
    {
        if (next.SequenceEqual(Chars)) return;
        if (chars.Length < next.Length) chars = new char[Math.Max(24, next.Length)];
        next.CopyTo(chars);
        length = next.Length;
        str = null;
        Version++;
    }
    public float fontSize = 28;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wrap = true;
    public bool bold;

    public Text() => raycastTarget = false;
}
