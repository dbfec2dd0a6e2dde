using Commando.Engine.Core;

namespace Commando.Engine.Input;

/// <summary>Something that plays input into the frame's snapshot as a player's hands would: a script, the autopilot.</summary>
public interface IInputSource
{
    /// <summary>Called between the device read and the end of the input snapshot, once per frame.</summary>
    void Apply(Runtime runtime, InputState input, float unscaledDelta);
}
