namespace Commando.Engine.Outside;

/// <summary>How the player's sign-in dialog of the online games service is answered.</summary>
public enum GamesAnswer
{
    /// <summary>The dialog waits for the player.</summary>
    Ask,
    /// <summary>Signs in at once, as if the player had pressed sign in.</summary>
    Accept,
    /// <summary>Cancels at once, as if the player had pressed cancel.</summary>
    Cancel,
    /// <summary>Every sign-in fails, as when the service has an error.</summary>
    Fail,
}

/// <summary>Where the outside services keep their files and how they behave in this run; the host registers it.</summary>
public sealed record OutsideOptions
{
    /// <summary>The data folder; null keeps every service's state in memory only.</summary>
    public string? DataDir { get; init; }

    public GamesAnswer GamesAnswer { get; init; } = GamesAnswer.Ask;

    /// <summary>Every notification the game schedules fails, to try the game's failure path.</summary>
    public bool NotificationsFail { get; init; }

    /// <summary>Due reminders are shown through the desktop's notification service; otherwise they are only logged.</summary>
    public bool DesktopNotifications { get; init; }

    public static OutsideOptions Of(Core.Runtime runtime) => runtime.GetService<OutsideOptions>() ?? Default;

    private static readonly OutsideOptions Default = new();
}
