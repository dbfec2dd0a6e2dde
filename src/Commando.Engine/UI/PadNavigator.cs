using System.Numerics;
using Commando.Engine.Core;
using Commando.Engine.Input;

namespace Commando.Engine.UI;

/// <summary>The gamepad drives the pages: the D-pad or left stick moves between buttons, A presses, B goes back.</summary>
/// <remarks>
/// Only buttons the pointer could press are reached: showing, interactable and not covered by another page. While a
/// mission holds the mouse for looking the pad plays the game instead, and nothing here reacts.
/// </remarks>
public sealed class PadNavigator(BackKey? back = null) : IFrameSystem
{
    /// <summary>Seconds a held direction waits before it repeats, and then between repeats.</summary>
    public const float RepeatDelay = 0.4f, RepeatEvery = 0.15f;

    private readonly List<Button> buttons = new();
    private Vector2 heldDirection;
    private float heldFor;
    private Image? outlined;
    private Color savedOutline;
    private float savedWidth;

    /// <summary>The button A would press now, or null.</summary>
    public Button? Focused { get; private set; }

    /// <summary>Held back while a page listens to the pad for a binding, so its A and B are only that.</summary>
    public bool Suspended { get; set; }

    public void Step(Runtime rt, float deltaTime)
    {
        var input = rt.Input;
        if (Focused is not null && (!Reachable(rt, Focused) || input.WantsCursorCaptured)) SetFocus(null);
        if (!input.PadConnected || input.WantsCursorCaptured || Suspended) return;

        var direction = Direction(input);
        var step = false;
        if (direction != Vector2.Zero)
        {
            if (direction != heldDirection)
            {
                step = true;
                heldFor = 0f;
            }
            else
            {
                heldFor += deltaTime;
                if (heldFor >= RepeatDelay)
                {
                    step = true;
                    heldFor -= RepeatEvery;
                }
            }
        }
        heldDirection = direction;
        if (step) Move(rt, direction);

        if (input.GetPadDown(PadButton.South))
        {
            if (Focused is null) Move(rt, Vector2.Zero);
            else if (Focused.interactable) Focused.Click();
        }
        // B goes back as the back key does (the pad's Back button already is the back key).
        if (input.GetPadDown(PadButton.East) && back is not null) back.Press(rt);
    }

    private static Vector2 Direction(InputState input)
    {
        var x = (input.GetPad(PadButton.DpadRight) ? 1f : 0f) - (input.GetPad(PadButton.DpadLeft) ? 1f : 0f);
        var y = (input.GetPad(PadButton.DpadDown) ? 1f : 0f) - (input.GetPad(PadButton.DpadUp) ? 1f : 0f);
        if (x == 0f && y == 0f)
        {
            var sx = input.GetPadAxis(PadAxis.LeftX);
            var sy = input.GetPadAxis(PadAxis.LeftY);
            if (MathF.Abs(sx) > 0.6f || MathF.Abs(sy) > 0.6f)
            {
                if (MathF.Abs(sx) >= MathF.Abs(sy)) x = MathF.Sign(sx);
                else y = MathF.Sign(sy);
            }
        }
        return new Vector2(x, y);
    }

    /// <summary>Focus the nearest reachable button that way; with no focus yet, the one nearest the middle of the screen.</summary>
    private void Move(Runtime rt, Vector2 direction)
    {
        buttons.Clear();
        rt.FindComponents(buttons);
        rt.Ui.Collect();
        var from = Focused is not null && Centre(rt, Focused) is { } c ? c : new Vector2(rt.Input.ScreenWidth, rt.Input.ScreenHeight) / 2;
        var firstFocus = Focused is null || direction == Vector2.Zero;
        Button? best = null;
        var bestScore = float.MaxValue;
        foreach (var b in buttons)
        {
            if (b == Focused || !Reachable(rt, b) || Centre(rt, b) is not { } at) continue;
            var offset = at - from;
            float score;
            if (firstFocus) score = offset.Length();
            else
            {
                var along = Vector2.Dot(offset, direction);
                if (along <= 1f) continue;
                var across = MathF.Abs(direction.X != 0 ? offset.Y : offset.X);
                // Nearest ahead first; a button off to the side counts as a little farther than it is.
                score = along + across * 1.25f;
            }
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        if (best is not null) SetFocus(best);
    }

    private static Vector2? Centre(Runtime rt, Button b) =>
        b.targetGraphic is { } g && rt.Ui.RectOf(g) is { } r ? r.center : null;

    /// <summary>Showing, interactable, and the topmost thing under its own middle.</summary>
    private static bool Reachable(Runtime rt, Button b)
    {
        if (!b.isActiveAndEnabled || !b.interactable || b.targetGraphic is not { } g || rt.Ui.RectOf(g) is not { } r) return false;
        var hit = rt.Ui.HitTest(r.center);
        return hit is not null && hit.gameObject.GetComponentInParent<Button>() == b;
    }

    private void SetFocus(Button? b)
    {
        if (outlined is not null)
        {
            outlined.outlineColor = savedOutline;
            outlined.outlineWidth = savedWidth;
            outlined = null;
        }
        if (Focused is not null) Focused.IsHovered = false;
        Focused = b;
        if (b is null) return;
        b.IsHovered = true;
        if (b.targetGraphic is Image image)
        {
            outlined = image;
            savedOutline = image.outlineColor;
            savedWidth = image.outlineWidth;
            image.outlineColor = new Color(1f, 0.85f, 0.2f);
            image.outlineWidth = 4f;
        }
    }
}
