using System.Numerics;

namespace Commando.Engine.Core;

/// <summary>Something that shows itself ahead of the logic in a drawn frame, such as the camera turned by mouse motion no step has taken yet.</summary>
public interface IPresenter
{
    /// <param name="mouseDelta">mouse motion read since the last step, in pixels; the next step takes it</param>
    void Present(Presentation presentation, Vector2 mouseDelta);
}

/// <summary>What a drawn frame shows between two steps of logic: every moved object between its last two poses,
/// and the presenters' poses on top.</summary>
/// <remarks>
/// The logic only ever sees whole steps, so drawing at the display's rate must not change the game: <see cref="Begin"/>
/// moves the drawn objects and <see cref="End"/> puts back the exact values the logic left, before the next step.
/// </remarks>
public sealed class Presentation
{
    /// <summary>Metres an object may move in one step and still be drawn gliding; a farther jump is a teleport.</summary>
    public const float TeleportDistance = 3f;

    private readonly List<Transform> moved = new(256);
    // What the last step moved, each with its pose before the step's first move.
    private readonly List<Transform> stepped = new(256);
    private readonly List<IPresenter> presenters = new();

    /// <summary>Counts the steps; a transform moved in this one has its pose before the step.</summary>
    public long Step { get; private set; }

    /// <summary>Draw between steps; off, a frame shows the last step as it is.</summary>
    public bool Interpolate { get; set; } = true;

    /// <summary>Whether <see cref="Begin"/> has moved things that <see cref="End"/> has not put back yet.</summary>
    public bool Presenting { get; private set; }

    /// <summary>How far the drawn frame is from the last step towards the next, 0 to 1.</summary>
    public float Alpha { get; private set; }

    public void Add(IPresenter presenter)
    {
        if (!presenters.Contains(presenter)) presenters.Add(presenter);
    }

    public void Remove(IPresenter presenter) => presenters.Remove(presenter);

    /// <summary>Before each step: the poses the step finds are kept as it moves things, to blend from.</summary>
    /// <remarks>Only what the step moves is kept, at its first move: walking every object of the world before each
    /// step cost a drawn game more than the step's own work, since drawing had pushed them all out of the caches.</remarks>
    internal void BeforeStep(Runtime runtime)
    {
        Step++;
        stepped.Clear();
        // Room for every object to move, taken as the world grows, so a step that moves more than the last allocates nothing.
        stepped.EnsureCapacity(runtime.Objects.Count);
    }

    /// <summary>A transform's first move in this step: its pose before the step is what a drawn frame glides from.</summary>
    internal void Moving(Transform t)
    {
        t.stepFrom = Step;
        t.fromPosition = t.localPosition;
        t.fromRotation = t.localRotation;
        stepped.Add(t);
    }

    /// <summary>Moves what is drawn to <paramref name="alpha"/> of the way from the last step's start to its end, then lets the presenters pose.</summary>
    public void Begin(Runtime runtime, float alpha, Vector2 mouseDelta)
    {
        if (Presenting) End();
        Presenting = true;
        // Room for every object to be posed, as the world grows, so a frame that poses more than the last allocates nothing.
        moved.EnsureCapacity(runtime.Objects.Count);
        Alpha = Math.Clamp(float.IsFinite(alpha) ? alpha : 1f, 0f, 1f);
        if (Interpolate && Alpha < 1f)
        {
            // Made during the last step, or not moved by it: drawn as it is.
            for (var i = 0; i < stepped.Count; i++)
            {
                var t = stepped[i];
                if (!t.gameObject.activeInHierarchy) continue;
                var to = t.localPosition;
                var toRotation = t.localRotation;
                if (to == t.fromPosition && toRotation == t.fromRotation) continue;
                if (Vector3.DistanceSquared(to, t.fromPosition) > TeleportDistance * TeleportDistance) continue;
                Pose(t, Vector3.Lerp(t.fromPosition, to, Alpha), Quaternion.Slerp(t.fromRotation, toRotation, Alpha));
            }
        }
        var delta = float.IsFinite(mouseDelta.X) && float.IsFinite(mouseDelta.Y) ? mouseDelta : Vector2.Zero;
        for (var i = 0; i < presenters.Count; i++) presenters[i].Present(this, delta);
    }

    /// <summary>Draws a transform at a pose for this frame only; the logic's pose comes back at <see cref="End"/>.</summary>
    public void Pose(Transform t, Vector3 localPosition, Quaternion localRotation)
    {
        if (!Presenting) return;
        if (!t.presented)
        {
            t.presented = true;
            t.logicPosition = t.localPosition;
            t.logicRotation = t.localRotation;
            moved.Add(t);
        }
        t.SetPose(localPosition, localRotation);
    }

    public void Pose(Transform t, Quaternion localRotation) => Pose(t, t.localPosition, localRotation);

    /// <summary>Puts back every pose the logic left.</summary>
    public void End()
    {
        if (!Presenting) return;
        Presenting = false;
        for (var i = 0; i < moved.Count; i++)
        {
            var t = moved[i];
            t.presented = false;
            t.SetPose(t.logicPosition, t.logicRotation);
        }
        moved.Clear();
    }
}
