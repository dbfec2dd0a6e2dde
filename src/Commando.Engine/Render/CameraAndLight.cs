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

    /// <summary>The grade over the lit picture: brightness before the tone curve, contrast around middle grey,
    /// saturation (1 as lit), and tints multiplied into the shadows and the highlights.</summary>
    public float exposure = 1f;
    public float contrast = 1f;
    public float saturation = 1f;
    public Color shadowTint = Color.white;
    public Color highlightTint = Color.white;

    /// <summary>The light on silhouette edges that keeps figures apart from the ground behind them.</summary>
    public Color rimColor = new(0.75f, 0.85f, 1f);

    /// <summary>What the sky holds above the gradient: drifting clouds, stars, both or neither.</summary>
    public SkyDetail skyDetail = SkyDetail.Clouds;
}

/// <summary>The sky's detail over its gradient.</summary>
public enum SkyDetail { Clear, Clouds, Stars, CloudsAndStars }
