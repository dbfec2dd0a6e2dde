/*
 * Starts real missions and checks by reflection that the public display fields of GameManager are
 * filled. A display field added there later is covered without changing the test.
 */
using System.Reflection;
using Commando.Engine.Core;
using Commando.Engine.UI;
using Commando.Game.levels;
using Commando.Game.mission;
using Commando.Game.mission.hud;
using Commando.Game.shell;

namespace Commando.Game.Tests;

public class DisplayBindingTests
{
    /// <summary>
    /// Counts objects, components and arrays of these as display fields; an array of Picture is
    /// named separately.
    /// </summary>
    private static bool IsDisplay(Type t) =>
        t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t)
        || (t.IsArray && (t.GetElementType() == typeof(Picture) || IsDisplay(t.GetElementType()!)));

    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    [InlineData(20)]
    public void A_real_mission_fills_every_display_field_of_the_mission_controller_from_the_display(int level)
    {
        var s = GameRig.Returning();
        s.SetInt(StoreKeys.SelectedLevel, level);
        var scene = LevelNumber.FromStored(level).SceneName;
        var rig = new GameRig(s, startScene: scene);
        // Waits up to 2 seconds for the mission's scene and a controller that is not destroyed.
        Assert.True(rig.Host.RunUntil(() => GameManager.instance is { gameObject.IsDestroyed: false } && rig.Scene == scene, 2f));
        var gm = GameManager.instance!;

        // An empty array counts as unbound, just like null.
        var unbound = typeof(GameManager).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => IsDisplay(f.FieldType) && f.GetValue(gm) is null or Array { Length: 0 })
            .Select(f => f.Name);
        Assert.Empty(unbound);
        Assert.Contains(MissionHud.Bindings, b => b.Field.Name == nameof(GameManager.KillsText));
        // Parts built as components reach the fields that want their objects.
        Assert.NotNull(gm.CanvasMain!.GetComponent<Canvas>());
        Assert.NotNull(gm.FadeImage!.GetComponent<Image>());
    }
}
