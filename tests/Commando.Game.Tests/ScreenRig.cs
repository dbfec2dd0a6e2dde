using Commando.Engine.Store;
using Commando.Game.shell;

namespace Commando.Game.Tests;

/// <summary>Opens one screen of the game straight after start-up, over a store set up by the test.</summary>
internal static class ScreenRig
{
    public static GameRig Open(string scene, Dictionary<string, int>? ints = null, Dictionary<string, string>? strings = null)
    {
        var s = new Dictionary<string, string>(strings ?? new()) { [StoreKeys.IsGotWelcomeGift] = "true" };
        var rig = new GameRig(new MemoryStore(ints ?? new Dictionary<string, int>(), s), startScene: scene);
        Assert.True(rig.Host.RunUntil(() => rig.Scene == scene, 2f), $"{scene} did not open");
        rig.Host.Step(2);
        return rig;
    }

    /// <summary>Runs until the loading scene has opened the next scene.</summary>
    public static string? ThroughLoading(GameRig rig)
    {
        rig.Host.Step();
        Assert.Equal(SceneNames.Loading, rig.Scene);
        Assert.True(rig.Host.RunUntil(() => rig.Scene != SceneNames.Loading, 3f));
        return rig.Scene;
    }
}
