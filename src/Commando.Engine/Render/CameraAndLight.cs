using Commando.Engine.Core;

namespace Commando.Engine.Render;

/// <summary>The first-person camera; the host draws the world through the active one.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view, in degrees.</summary>
    public float fieldOfView = 65f;
    public float nearClip = 0.05f;
    public float farClip = 400f;

    /// <summary>Field of view of the weapon in hand, in degrees; fixed, so zooming does not swell the gun.</summary>
    public float viewModelFieldOfView = 60f;
}

/// <summary>Sunlight: shines along its object's forward direction.</summary>
public sealed class DirectionalLight : Component
{
    public Color color = Color.white;
    public float intensity = 1f;
}

/// <summary>The look of a scene's air: ambient light, distance fog and sky colours.</summary>
public sealed class SceneEnvironment : Component
{
    public Color ambient = new(0.35f, 0.38f, 0.42f);
    public Color fogColor = new(0.5f, 0.55f, 0.6f);

    /// <summary>Fog starts and becomes total at these distances, in metres.</summary>
    public float fogStart = 30f;
    public float fogEnd = 160f;
    public Color skyTop = new(0.18f, 0.3f, 0.5f);
    public Color skyHorizon = new(0.6f, 0.65f, 0.7f);
}
