/*
 * Checks that the loading scene opens the scene named in the static Loading.LevelToLoad, falls
 * back to the menu for an unknown name, and fills its bar on the way.
 */
using Commando.Game.shell;

namespace Commando.Game.Tests;

public class LoadingSceneTests
{
    [Theory]
    [InlineData(null, "Menu")]
    [InlineData("Theme2", "Theme2")]
    [InlineData("NoSuchScene", "Menu")]
    public void Loads_the_scene_in_the_slot_as_soon_as_it_is_built_while_the_bar_fills_from_0_to_1(string? slot, string expected)
    {
        var rig = new GameRig(GameRig.Returning(), startScene: "Loading");
        // Set after the rig is built, because building one puts the slot back to "Menu"; the null
        // case relies on that.
        if (slot is not null) Loading.LevelToLoad = slot;
        rig.Host.Step(2);
        Assert.Equal("Loading", rig.Scene);
        var loading = rig.Runtime.FindComponent<Loading>()!;
        var bar = loading.LoadingBar!;
        var fills = new List<float>();
        // The cap of 600 steps turns a loading scene that never ends into a failure instead of a
        // hang.
        while (rig.Scene == "Loading" && fills.Count < 600)
        {
            fills.Add(bar.fillAmount);
            rig.Host.Step();
        }
        Assert.Equal(expected, rig.Scene);
        Assert.Equal(0f, fills[0], 0.05f);
        Assert.Equal(1f, fills[^1]);
        Assert.Equal(fills.Order(), fills);
        // No fixed wait: the bar shows empty, then full, then the scene.
        Assert.InRange(fills.Count, 2, 3);
    }

    [Fact]
    public void The_slot_starts_as_the_main_menu_in_every_run()
    {
        Loading.LevelToLoad = "Theme4";
        _ = new GameRig();
        Assert.Equal("Menu", Loading.LevelToLoad);
    }
}
