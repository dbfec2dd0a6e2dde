namespace Commando.Engine.Core;

/// <summary>What a routine can yield besides null (the next frame), another iterator, or a started <see cref="Routine"/>.</summary>
public abstract class Wait
{
    private protected Wait() { }

    /// <summary>Waits seconds of game time; stands still while the clock is stopped.</summary>
    public static Wait Seconds(float seconds) => new GameSeconds(seconds);

    /// <summary>Waits seconds of unscaled time, unaffected by the clock.</summary>
    public static Wait Realtime(float seconds) => new RealSeconds(seconds);

    /// <summary>Waits until the task has finished, whatever its outcome.</summary>
    public static Wait For(Task task) => new TaskWait(task);

    /// <summary>Waits until the condition holds, checked once a frame.</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition);

    internal sealed class GameSeconds(float seconds) : Wait { public float Duration { get; } = seconds; }
    internal sealed class RealSeconds(float seconds) : Wait { public float Duration { get; } = seconds; }
    internal sealed class TaskWait(Task task) : Wait { public Task Task { get; } = task; }
    internal sealed class ConditionWait(Func<bool> condition) : Wait { public Func<bool> Condition { get; } = condition; }
}

/// <summary>A running iterator owned by a component.</summary>
public sealed class Routine
{
    internal Routine(Component owner, System.Collections.IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsDone { get; internal set; }
    internal Stack<System.Collections.IEnumerator> Stack { get; } = new();
    internal long YieldFrame;
    internal object? Waiting;
    internal double WaitUntil;
    internal bool Moved;
}
