/*
 * Keeps delayed method calls and running routines in two lists and moves both forward in Step:
 * first the calls that are due, then the routines whose wait is over. Invoke only queues a call,
 * while Start runs a routine at once up to its first wait. Cancelling and stopping just set a
 * flag, and Step drops flagged entries after each pass, so code run during a pass can add or
 * cancel without shifting the indices in use. Whatever was queued or yielded in the current frame
 * waits for a later one.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Commando.Engine.Core;

/// <summary>Calls scheduled by method name and routines, stepped once a frame after the components' frames.</summary>
public sealed class Scheduler
{
    // Method lookups depend only on the type, so one cache serves every runtime.
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    private readonly Runtime runtime;
    private readonly List<Invocation> invocations = new();
    private readonly List<Routine> routines = new();

    internal Scheduler(Runtime runtime) => this.runtime = runtime;

    /// <summary>
    /// Routines that have finished still count until the next Step removes them.
    /// </summary>
    public int RoutineCount => routines.Count;

    private sealed class Invocation
    {
        public required Component Target;
        public required MethodInfo Method;

        /// <summary>The method bound to its target when it returns nothing: called without reflection, so without allocating.</summary>
        public Action? Call;
        public required string Name;
        /// <summary>
        /// Game-clock time of the next call; a repeating call moves it on by Repeat each time.
        /// </summary>
        public double Due;
        /// <summary>
        /// Seconds between calls; zero or less means the call is made once.
        /// </summary>
        public float Repeat;
        public long Frame;
        public bool Cancelled;
    }

    internal void Invoke(Component target, string methodName, float delay, float repeat)
    {
        // The lookup uses the target's runtime type and takes parameterless instance methods only;
        // a private method declared in a base class is not found. A miss is cached too.
        var method = Methods.GetOrAdd((target.GetType(), methodName), static key =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
        if (method is null)
        {
            runtime.Log.Error($"Invoke: {target.GetType().Name} on '{target.name}' has no method {methodName}()");
            return;
        }
        invocations.Add(new Invocation
        {
            Target = target,
            Method = method,
            Name = methodName,
            Call = method.ReturnType == typeof(void) ? method.CreateDelegate<Action>(target) : null,
            Due = runtime.Clock.GameTimePrecise + Math.Max(0f, delay),
            Repeat = repeat,
            Frame = runtime.Clock.FrameCount,
        });
    }

    internal void CancelInvoke(Component target, string? methodName)
    {
        foreach (var inv in invocations)
            if (inv.Target == target && (methodName is null || inv.Name == methodName)) inv.Cancelled = true;
    }

    internal bool IsInvoking(Component target, string methodName)
    {
        foreach (var inv in invocations)
            if (!inv.Cancelled && inv.Target == target && inv.Name == methodName) return true;
        return false;
    }

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy)
        {
            runtime.Log.Warn($"Routine not started: '{owner.name}' is inactive");
            r.IsDone = true;
            return r;
        }
        // Listed before its first run, so a StopAll made by the body itself reaches it.
        routines.Add(r);
        Advance(r);
        return r;
    }

    internal void Stop(Routine? r)
    {
        if (r is null) return;
        r.IsDone = true;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in routines)
            if (r.Owner == owner) r.IsDone = true;
    }

    internal void Forget(Component owner)
    {
        StopAll(owner);
        CancelInvoke(owner, null);
    }

    internal void Step()
    {
        var clock = runtime.Clock;
        var now = clock.GameTimePrecise;
        var frame = clock.FrameCount;

        // Due calls in the order they fall due; calls made while running wait for a later frame.
        var count = invocations.Count;
        while (true)
        {
            Invocation? next = null;
            for (var i = 0; i < count; i++)
            {
                var inv = invocations[i];
                if (inv.Cancelled || inv.Frame >= frame || inv.Due > now) continue;
                if (next is null || inv.Due < next.Due) next = inv;
            }
            if (next is null) break;
            // Updated before the call, so a method that cancels itself or queues itself again is
            // respected. A late repeat catches up within one step: with Due 1.0, Repeat 0.5 and
            // the clock at 2.1 it runs for 1.0, 1.5 and 2.0, leaving Due at 2.5.
            if (next.Repeat > 0f) next.Due += next.Repeat;
            else next.Cancelled = true;
            if (!next.Target.IsDestroyed) Call(next);
        }
        invocations.RemoveAll(static i => i.Cancelled);

        // Routines started during this pass land beyond this count; Start has already run them to
        // their first wait.
        count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = routines[i];
            if (r.IsDone || r.YieldFrame >= frame || !IsReady(r, clock)) continue;
            Advance(r);
        }
        routines.RemoveAll(static r => r.IsDone);
    }

    private void Call(Invocation inv) => runtime.Guard(inv.Target, inv.Name, inv, static (_, inv) =>
    {
        if (inv.Call is { } call) { call(); return; }
        // A method that returns something is called through reflection; its own fault is the one to report.
        try { inv.Method.Invoke(inv.Target, null); }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Throwing through the captured info keeps the stack trace of the failing method.
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    });

    /// <summary>
    /// A failed or cancelled task also counts as completed, and an unrecognised yielded value waits
    /// no longer than null does: until the next frame's step.
    /// </summary>
    private static bool IsReady(Routine r, Clock clock) => r.Waiting switch
    {
        null => true,
        Wait.GameSeconds => clock.GameTimePrecise >= r.WaitUntil,
        Wait.RealSeconds => clock.UnscaledTimePrecise >= r.WaitUntil,
        Wait.TaskWait t => t.Task.IsCompleted,
        Wait.ConditionWait c => c.Condition(),
        Routine other => other.IsDone,
        _ => true,
    };

    private void Advance(Routine r)
    {
        var clock = runtime.Clock;
        while (!r.IsDone)
        {
            var top = r.Stack.Peek();
            // The result travels in r.Moved because the static lambda captures nothing. When the
            // guard reports failure the whole routine ends, outer enumerators included.
            if (!runtime.Guard(r.Owner, "a routine", r, static (_, r) => r.Moved = r.Stack.Peek().MoveNext()))
            {
                r.IsDone = true;
                return;
            }
            if (!r.Moved)
            {
                // A finished nested enumerator hands control back to the one that yielded it,
                // within the same frame.
                r.Stack.Pop();
                if (r.Stack.Count == 0) { r.IsDone = true; return; }
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                // A nested enumerator starts at once, without costing a frame.
                r.Stack.Push(nested);
                continue;
            }
            r.Waiting = yielded;
            r.YieldFrame = clock.FrameCount;
            // The deadline is fixed at the yield: two game seconds yielded at 10.0 end at 12.0.
            // Other waits ignore it.
            r.WaitUntil = yielded switch
            {
                Wait.GameSeconds s => clock.GameTimePrecise + s.Duration,
                Wait.RealSeconds s => clock.UnscaledTimePrecise + s.Duration,
                _ => 0,
            };
            return;
        }
    }
}
