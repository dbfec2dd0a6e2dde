namespace Commando.Engine.Tween;

/// <summary>Easing curves: how far along a motion is (0 to 1, overshoot allowed) at a fraction of its time.</summary>
public enum Ease
{
    /// <summary>The service's default: fast start, long gentle settle.</summary>
    Default,
    Linear,
    /// <summary>Overshoots and wobbles back to rest, as if on a spring.</summary>
    Spring,
    EaseInCubic,
    EaseOutCubic,
    /// <summary>Runs a little past the end and comes back.</summary>
    EaseOutBack,
    EaseInOutSine,
}

public static class Easing
{
    /// <summary>The curve's value at <paramref name="t"/>; 0 at 0 and exactly 1 at 1 for every curve.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.Spring:
                {
                    // A decaying cosine: about 20 % overshoot at 0.4, settled by the end.
                    var rest = 1f - t;
                    return 1f - rest * rest * rest * MathF.Cos(t * 2.5f * MathF.PI);
                }
            case Ease.EaseInCubic:
                return t * t * t;
            case Ease.EaseOutCubic:
                {
                    var u = t - 1f;
                    return u * u * u + 1f;
                }
            case Ease.EaseOutBack:
                {
                    const float s = 1.70158f;
                    var u = t - 1f;
                    return 1f + (s + 1f) * u * u * u + s * u * u;
                }
            case Ease.EaseInOutSine:
                return 0.5f - 0.5f * MathF.Cos(MathF.PI * t);
            default:
                return 1f - MathF.Pow(2f, -10f * t);
        }
    }
}
