using System.Numerics;
using Commando.Engine.Core;

namespace Commando.Engine.UI;

/// <summary>A drop shadow under the element's image or text; switch it with <see cref="Component.enabled"/>.</summary>
public sealed class Shadow : Component
{
    public Color effectColor = new(0, 0, 0, 0.5f);

    /// <summary>Offset of the shadow in canvas units; y grows downwards.</summary>
    public Vector2 effectDistance = new(3, 4);
}

/// <summary>Clips the element's children to its rectangle, for drawing and for touches.</summary>
public sealed class RectMask : Component;
