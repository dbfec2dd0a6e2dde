using Commando.Engine.Core;
using Commando.Engine.UI;

namespace Commando.Game.screens;

/// <summary>The level-complete banner: the titles come in from above and below, the arrows from the sides.</summary>
public sealed class MissionComletePage : Page
{
    public GameObject? Title1;
    public GameObject? Title2;
    public GameObject? Arrow1;
    public GameObject? Arrow2;

    protected override void OnEnable()
    {
        // The canvas's y grows downwards, so "above" is minus.
        ScreenMotion.MoveFromY(Title1, -400f, 0f);
        ScreenMotion.MoveFromY(Title2, +400f, 0f);
        ScreenMotion.MoveFromX(Arrow1, -600f, 0.2f);
        ScreenMotion.MoveFromX(Arrow2, +600f, 0.2f);
    }
}
