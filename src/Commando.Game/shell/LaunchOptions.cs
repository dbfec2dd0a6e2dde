namespace Commando.Game.shell;

/// <summary>How this run was started, as far as the game needs to know.</summary>
public sealed record LaunchOptions
{
    /// <summary>Load this scene right after start-up instead of the main menu (development and tests).</summary>
    public string? StartScene { get; init; }

    /// <summary>Where the shipped scene data lies.</summary>
    public string ContentDir { get; init; } = "content";

    /// <summary>The content of <see cref="ContentDir"/>, when its reading was started early; it needs no runtime.</summary>
    public Task<GameContent>? Content { get; init; }

    /// <summary>The start-up screen may be drawn before <see cref="Content"/> is in; the service object comes with it.</summary>
    public bool StartBeforeContent { get; init; }

    /// <summary>Another ad server for both configuration documents (the shipped addresses otherwise).</summary>
    public string? AdServer { get; init; }

    /// <summary>What the simulated ad networks do, over the shipped settings: NETWORK[.KIND]=MODE,...</summary>
    public string? Ads { get; init; }

    /// <summary>Seconds a simulated rewarded video runs, over the shipped settings.</summary>
    public float? AdVideoSeconds { get; init; }

    /// <summary>Stay in a window: the game never switches to full screen by itself.</summary>
    public bool Windowed { get; init; }
}
