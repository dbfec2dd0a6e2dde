using Commando.Engine.Core;
using Commando.Engine.UI;

namespace Commando.Game.input;

/// <summary>A button held down rather than clicked: calls one operation on press and another on release.</summary>
public sealed class HoldButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public Action? down;
    public Action? up;
    public bool IsHeld { get; private set; }

    public void OnPointerDown(PointerEvent e)
    {
        IsHeld = true;
        down?.Invoke();
    }

    public void OnPointerUp(PointerEvent e)
    {
        IsHeld = false;
        up?.Invoke();
    }

    protected override void OnDisable()
    {
        if (!IsHeld) return;
        IsHeld = false;
        up?.Invoke();
    }
}
