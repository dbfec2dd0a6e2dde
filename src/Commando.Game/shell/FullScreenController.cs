using Commando.Engine.Core;

namespace Commando.Game.shell;

/// <summary>The one-time switch into full screen at the first start: leave it, and a second later enter it.</summary>
/// <remarks>Started with <c>--windowed</c>, the game stays in its window and the switch waits for a later start.</remarks>
public sealed class FullScreenController : Component
{
    protected override void OnCreate()
    {
        if (Runtime.GetService<LaunchOptions>()?.Windowed == true)
        {
            Runtime.Screen.FullScreen = false;
            return;
        }
        if (Store.GetInt(StoreKeys.EnableFullScreen, 0) != 0) return;
        Runtime.Screen.FullScreen = false;
        Invoke(nameof(ShowFullScreen), 1f);
    }

    public void ShowFullScreen()
    {
        Runtime.Screen.FullScreen = true;
        Store.SetInt(StoreKeys.EnableFullScreen, 1);
    }
}
