using Commando.Engine.Core;

namespace Commando.Engine.UI;

/// <summary>A horizontal scroll bar with a value from 0 (start) to 1 (end).</summary>
public sealed class Scrollbar : Component
{
    private float current;

    public float value
    {
        get => current;
        set => current = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }
}
