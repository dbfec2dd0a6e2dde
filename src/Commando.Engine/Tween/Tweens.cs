using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.UI;

namespace Commando.Engine.Tween;

/// <summary>How a motion runs: delay, curve, space and clock.</summary>
public readonly record struct TweenArgs
{
    public TweenArgs() { }

    /// <summary>Seconds before the motion begins; a "from" motion holds its start value meanwhile.</summary>
    public float Delay { get; init; }
    public Ease Ease { get; init; } = Ease.Default;

    /// <summary>Positions in the parent's space (for UI: canvas units, y down) rather than in world space.</summary>
    public bool Local { get; init; }

    /// <summary>Runs on unscaled time, so it goes on while the game clock is stopped.</summary>
    public bool IgnoreTimeScale { get; init; }
}

/// <summary>What a motion changes.</summary>
public enum TweenKind { Position, Scale, Alpha }

/// <summary>The value-animation service: moves, scales and fades objects over time, stepped after the routines.</summary>
/// <remarks>
/// A "from" motion puts the object at the start value at once and runs back to where it was; a "to" motion starts
/// from wherever the object is when its delay ends. A new motion of the same kind on an object replaces the old one
/// and keeps the old one's resting value, so reopening a panel mid-motion never leaves it half grown.
/// </remarks>
public sealed class Tweens : IFrameSystem
{
    private readonly List<Motion> motions = new();
    private readonly Stack<Motion> pool = new();
    private readonly List<Graphic> graphicScratch = new();

    private sealed class Motion
    {
        public GameObject Target = null!;
        public TweenKind Kind;
        public Vector3 From;
        public Vector3 To;
        public bool FromIsCurrent;
        public float Duration;
        public float Delay;
        public float Elapsed;
        public Ease Ease;
        public bool Unscaled;
        public bool Started;
        public bool Done;
        public readonly List<(Graphic Graphic, float Alpha)> Graphics = new();
    }

    /// <summary>Number of motions still running or waiting for their delay.</summary>
    public int Count => motions.Count;

    /// <summary>Moves from a position back to where the object is now.</summary>
    /// <remarks>World positions are turned into the parent's space once, at the call, so a parent that scales meanwhile does not fling the object.</remarks>
    public void MoveFrom(GameObject obj, Vector3 from, float duration, TweenArgs args = default)
    {
        var m = Begin(obj, TweenKind.Position, duration, args with { Local = true }, out var rest);
        m.From = args.Local ? from : ToLocal(obj, from);
        m.To = rest ?? obj.transform.localPosition;
        obj.transform.localPosition = m.From;
    }

    /// <summary>Moves from where the object is when the delay ends to a position.</summary>
    public void MoveTo(GameObject obj, Vector3 to, float duration, TweenArgs args = default)
    {
        var m = Begin(obj, TweenKind.Position, duration, args with { Local = true }, out _);
        m.To = args.Local ? to : ToLocal(obj, to);
        m.FromIsCurrent = true;
    }

    private static Vector3 ToLocal(GameObject obj, Vector3 world)
    {
        var parent = obj.transform.parent;
        if (parent is null) return world;
        // A parent scaled to nothing has no inverse: take the offset as it is.
        if (!Matrix4x4.Invert(parent.WorldMatrix, out var inv)) return obj.transform.localPosition + (world - obj.transform.position);
        return Vector3.Transform(world, inv);
    }

    /// <summary>Scales from a value back to the object's scale now.</summary>
    public void ScaleFrom(GameObject obj, Vector3 from, float duration, TweenArgs args = default)
    {
        var m = Begin(obj, TweenKind.Scale, duration, args, out var rest);
        m.From = from;
        m.To = rest ?? obj.transform.localScale;
        obj.transform.localScale = from;
    }

    /// <summary>Scales from the object's scale when the delay ends to a value.</summary>
    public void ScaleTo(GameObject obj, Vector3 to, float duration, TweenArgs args = default)
    {
        var m = Begin(obj, TweenKind.Scale, duration, args, out _);
        m.To = to;
        m.FromIsCurrent = true;
    }

    /// <summary>Fades the graphics of the object and its children from an alpha back to their own alphas.</summary>
    public void FadeFrom(GameObject obj, float alpha, float duration, TweenArgs args = default)
    {
        var m = Begin(obj, TweenKind.Alpha, duration, args, out _);
        var replaced = m.Graphics.Count > 0;
        if (!replaced)
        {
            graphicScratch.Clear();
            obj.GetComponentsInChildren(graphicScratch, includeInactive: true);
            foreach (var g in graphicScratch) m.Graphics.Add((g, g.color.a));
        }
        var start = float.IsFinite(alpha) ? Math.Clamp(alpha, 0f, 1f) : 0f;
        m.From = new Vector3(start, 0, 0);
        m.To = Vector3.UnitX;
        WriteAlpha(m, start);
    }

    /// <summary>Stops every motion of the object where it is now; its children keep theirs.</summary>
    public void Stop(GameObject obj)
    {
        foreach (var m in motions)
            if (m.Target == obj) m.Done = true;
    }

    public bool IsRunning(GameObject obj)
    {
        foreach (var m in motions)
            if (m.Target == obj && !m.Done) return true;
        return false;
    }

    private Motion Begin(GameObject obj, TweenKind kind, float duration, TweenArgs args, out Vector3? rest)
    {
        rest = null;
        Motion? old = null;
        foreach (var other in motions)
            if (!other.Done && other.Target == obj && other.Kind == kind) { old = other; break; }

        var m = pool.Count > 0 ? pool.Pop() : new Motion();
        m.Graphics.Clear();
        if (old is not null)
        {
            old.Done = true;
            if (!old.FromIsCurrent) rest = old.To;
            // A fade keeps the graphics' own alphas, not the half-faded ones.
            if (kind == TweenKind.Alpha) m.Graphics.AddRange(old.Graphics);
        }
        m.Target = obj;
        m.Kind = kind;
        m.Duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        m.Delay = float.IsFinite(args.Delay) ? Math.Max(0f, args.Delay) : 0f;
        m.Elapsed = 0f;
        m.Ease = args.Ease;
        m.Unscaled = args.IgnoreTimeScale;
        m.FromIsCurrent = false;
        m.Started = false;
        m.Done = false;
        motions.Add(m);
        return m;
    }

    public void Step(Runtime runtime, float deltaTime)
    {
        var clock = runtime.Clock;
        for (var i = 0; i < motions.Count; i++)
        {
            var m = motions[i];
            if (m.Done) continue;
            if (m.Target.IsDestroyed) { m.Done = true; continue; }
            var dt = m.Unscaled ? clock.UnscaledFrameTime : clock.FrameTime;
            if (m.Delay > 0f)
            {
                m.Delay -= dt;
                if (m.Delay > 0f) continue;
                dt = -m.Delay;
                m.Delay = 0f;
            }
            if (!m.Started)
            {
                m.Started = true;
                if (m.FromIsCurrent)
                    m.From = m.Kind == TweenKind.Position ? m.Target.transform.localPosition : m.Target.transform.localScale;
            }
            m.Elapsed += dt;
            var t = m.Duration <= 0f ? 1f : m.Elapsed / m.Duration;
            Apply(m, Easing.Evaluate(m.Ease, t));
            if (t >= 1f) m.Done = true;
        }
        for (var i = motions.Count - 1; i >= 0; i--)
        {
            if (!motions[i].Done) continue;
            var m = motions[i];
            motions.RemoveAt(i);
            m.Target = null!;
            m.Graphics.Clear();
            pool.Push(m);
        }
    }

    private static void Apply(Motion m, float k)
    {
        var v = m.From + (m.To - m.From) * k;
        switch (m.Kind)
        {
            case TweenKind.Position: m.Target.transform.localPosition = v; break;
            case TweenKind.Scale: m.Target.transform.localScale = v; break;
            case TweenKind.Alpha: WriteAlpha(m, v.X); break;
        }
    }

    // The factor runs from the start alpha to 1 over each graphic's own alpha.
    private static void WriteAlpha(Motion m, float factor)
    {
        foreach (var (g, alpha) in m.Graphics) g.color = g.color.WithAlpha(alpha * factor);
    }
}
