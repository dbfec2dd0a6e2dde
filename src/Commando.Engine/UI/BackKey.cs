using Commando.Engine.Core;

namespace Commando.Engine.UI;

/// <summary>Something the back key acts on while it shows: a page to close, a screen's back button, a pause.</summary>
/// <remarks>
/// Only the topmost showing target gets the key, by drawing order: a pop-up over a page gets it before the page, and a
/// page before the screen's own back button. A target with no action holds the key (a page that must be answered).
/// </remarks>
public sealed class BackTarget : Component
{
    /// <summary>What the key does; null to hold the key without acting.</summary>
    public Action? onBack;

    /// <summary>The drawn element whose place in the drawing order ranks the target; its own graphic when unset.</summary>
    public Graphic? anchor;

    /// <summary>Breaks ties and ranks targets that draw nothing (a screen's base target is lowest).</summary>
    public int priority;

    /// <summary>A target that presses a button, as long as the button can be pressed.</summary>
    public static BackTarget ForButton(Button button, int priority = 0) =>
        button.gameObject.AddComponent<BackTarget>(t =>
        {
            t.priority = priority;
            t.onBack = () =>
            {
                if (button.interactable && button.isActiveAndEnabled) button.Click();
            };
        });

    internal Graphic? Ranked => anchor ?? GetComponent<Graphic>();
}

/// <summary>Hands each press of the back key (Escape, the gamepad's back) to the topmost showing <see cref="BackTarget"/>.</summary>
public sealed class BackKey : IFrameSystem
{
    private readonly List<BackTarget> targets = new();

    /// <summary>The target that got the last press, for tests and the log.</summary>
    public BackTarget? LastTarget { get; private set; }

    public void Step(Runtime rt, float deltaTime)
    {
        if (rt.Input.BackPressed) Press(rt);
    }

    /// <summary>One press of the back key, from the key itself or another control that means "back".</summary>
    public void Press(Runtime rt)
    {
        var top = Topmost(rt);
        LastTarget = top;
        if (top?.onBack is not { } act) return;
        rt.Guard(top, "the back key", act, static (_, a) => a());
    }

    /// <summary>The showing target that the next press would go to.</summary>
    public BackTarget? Topmost(Runtime rt)
    {
        targets.Clear();
        rt.FindComponents(targets);
        if (targets.Count == 0) return null;
        rt.Ui.Collect();
        var items = rt.Ui.Items;
        BackTarget? best = null;
        var bestRank = (Draw: int.MinValue, Priority: int.MinValue);
        foreach (var t in targets)
        {
            if (!t.isActiveAndEnabled) continue;
            var g = t.Ranked;
            var draw = -1;
            if (g is not null)
            {
                for (var i = items.Count - 1; i >= 0; i--)
                    if (items[i].Graphic == g) { draw = i; break; }
                // A target whose element is hidden is not showing.
                if (draw < 0) continue;
            }
            var rank = (draw, t.priority);
            if (best is null || rank.CompareTo(bestRank) > 0)
            {
                best = t;
                bestRank = rank;
            }
        }
        return best;
    }
}
