namespace Commando.Engine.Input;

/// <summary>An input source that counts the managed bytes it allocates, so a measure of the game can leave them out.</summary>
/// <remarks>The autopilot stands in for the player's hands: what it allocates is not the game's.</remarks>
public sealed class MeasuredSource(IInputSource inner) : IInputSource
{
    /// <summary>Bytes allocated on the calling thread while the inner source ran, all calls together.</summary>
    public long Bytes { get; private set; }

    public void Apply(Core.Runtime runtime, InputState input, float dt)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        inner.Apply(runtime, input, dt);
        Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
