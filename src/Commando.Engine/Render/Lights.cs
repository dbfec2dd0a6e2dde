using Commando.Engine.Core;

namespace Commando.Engine.Render;

/// <summary>Light from a point in all directions, such as a burst; the host adds it to what it lights within <see cref="range"/>.</summary>
public sealed class PointLight : Component
{
    public Color color = Color.white;

    /// <summary>Times the sun's strength at the light itself, falling to nothing at <see cref="range"/>.</summary>
    public float intensity = 1f;

    /// <summary>Metres.</summary>
    public float range = 10f;
}

/// <summary>Light in a cone along its object's forward direction, such as a flashlight.</summary>
public sealed class SpotLight : Component
{
    public Color color = Color.white;

    /// <summary>Times the sun's strength on the axis, falling to nothing at <see cref="range"/>.</summary>
    public float intensity = 1f;

    /// <summary>Metres.</summary>
    public float range = 25f;

    /// <summary>Degrees from the axis to the edge of the cone.</summary>
    public float angle = 25f;
}
