using System.Text.Json;
using Commando.Engine.Core;
using Commando.Engine.Outside;
using Commando.Engine.Store;
using Commando.Game.shell;

namespace Commando.Game.Tests;

/// <summary>The real game on a headless host with an in-memory store, offline unless asked otherwise.</summary>
internal sealed class GameRig
{
    public GameRig(MemoryStore? store = null, string? startScene = null, bool online = false, int seed = 1, OutsideOptions? outside = null,
        HostSettings? hostSettings = null, DateSource? clock = null, string? adServer = null,
        Task<GameContent>? lateContent = null)
    {
        Store = store ?? new MemoryStore();
        Trace = Trace.ToMemory();
        StaticSlots.ResetAll();
        Runtime = new Runtime(Store, new Log(), Trace, seed) { NetworkReachable = online || adServer is not null };
        if (hostSettings is not null) Runtime.SetService(hostSettings);
        // Unless a test asks for the sign-in dialog, it is declined at once so that it stays out of the screens' way.
        Runtime.SetService(outside ?? new OutsideOptions { GamesAnswer = GamesAnswer.Cancel });
        if (clock is not null) Runtime.SetService(clock);
        // Only a loopback server is ever given here: no test reaches past this machine.
        if (adServer is not null) Runtime.SetService(new Engine.Net.WebClient());
        CommandoGame.Start(Runtime, new LaunchOptions
        {
            StartScene = startScene,
            AdServer = adServer,
            ContentDir = ContentDir,
            Content = lateContent,
            StartBeforeContent = lateContent is not null,
        });
        Host = new HeadlessHost(Runtime);
    }

    public static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public MemoryStore Store { get; }
    public Trace Trace { get; }

    public string? Scene => Runtime.Scenes.ActiveScene?.name;

    /// <summary>A store of a player who has run the game before.</summary>
    public static MemoryStore Returning() => new(null, new Dictionary<string, string> { [StoreKeys.IsGotWelcomeGift] = "true" });

    /// <summary>The trace events of one kind, parsed.</summary>
    public List<JsonElement> Events(string name)
    {
        var list = new List<JsonElement>();
        foreach (var line in Trace.Lines())
        {
            var e = JsonDocument.Parse(line).RootElement;
            if (e.GetProperty("event").GetString() == name) list.Add(e.Clone());
        }
        return list;
    }

    /// <summary>Unscaled time of the load of a scene, or null.</summary>
    public double? LoadedAt(string scene) =>
        Events("scene").Where(e => e.GetProperty("name").GetString() == scene).Select(e => (double?)e.GetProperty("t").GetDouble()).FirstOrDefault();
}
