namespace Commando.Engine.Outside;

/// <summary>The screen as the game asks for it; the host applies the wishes to its window.</summary>
public sealed class DeviceScreen
{
    /// <summary>Keep the display from dimming while the game runs.</summary>
    public bool KeepScreenOn { get; set; }

    /// <summary>Whether the game wants full screen; the host follows, and reports the player's own toggles back.</summary>
    /// <remarks>On, as a phone's screen is, until the game or the player says otherwise.</remarks>
    public bool FullScreen { get; set; } = true;
}
