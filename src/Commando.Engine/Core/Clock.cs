namespace Commando.Engine.Core;

/// <summary>The game clock: unscaled time from the host, and game time that runs at <see cref="TimeScale"/>.</summary>
public sealed class Clock
{
    private float timeScale = 1f;
    private double gameTime;
    private double unscaledTime;

    /// <summary>0 stops game time (pauses); unscaled time goes on.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Holds game time still without touching <see cref="TimeScale"/>, which the game's own pauses own (an ad on screen).</summary>
    public bool Held { get; set; }

    public float FrameTime { get; private set; }
    public float UnscaledFrameTime { get; private set; }
    public float SmoothFrameTime { get; private set; } = 1f / 60f;
    public float GameTime => (float)gameTime;
    public float UnscaledTime => (float)unscaledTime;
    public double GameTimePrecise => gameTime;
    public double UnscaledTimePrecise => unscaledTime;
    public long FrameCount { get; private set; }

    internal void Advance(float unscaledDelta)
    {
        // The frame driver caps a stall; here only nonsense is refused.
        var dt = float.IsFinite(unscaledDelta) ? Math.Max(unscaledDelta, 0f) : 0f;
        UnscaledFrameTime = dt;
        FrameTime = Held ? 0f : dt * timeScale;
        unscaledTime += dt;
        gameTime += FrameTime;
        SmoothFrameTime += (dt - SmoothFrameTime) * 0.1f;
        FrameCount++;
    }
}
