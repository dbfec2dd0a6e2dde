using Commando.Engine.Input;
using Commando.Game.framework;
using Commando.Game.frontend;
using Commando.Game.input;
using Commando.Game.mission.hud;
using Commando.Game.shell;

namespace Commando.Game;

/// <summary>The text keys the game builds from its own names (option rows, tabs, settings' values, key caps), each with
/// where it is shown; the English texts must hold every one, and the content check says which is missing.</summary>
public static class TextKeys
{
    public static IEnumerable<(string Key, string Where)> Named()
    {
        foreach (var row in Options.Rows) yield return (row.Label, "an options row");
        foreach (var tab in Options.Tabs) yield return ("options.tab." + tab.ToLowerInvariant(), "an options tab");
        foreach (var d in Enum.GetValues<Difficulty>()) yield return (Options.ValueKey("options.difficulty.", d), "a difficulty");
        foreach (var q in Enum.GetValues<GraphicsQuality>()) yield return (Options.ValueKey("options.quality.", q), "a quality level");
        foreach (var c in Enum.GetValues<CrosshairStyle>()) yield return (Options.ValueKey("options.crosshairStyle.", c), "a crosshair style");
        foreach (var c in Enum.GetValues<CrosshairColour>()) yield return (Options.ValueKey("options.crosshairColour.", c), "a crosshair colour");
        foreach (var c in Enum.GetValues<WeaponCategory>()) yield return ("armoury.tab." + c.ToString().ToLowerInvariant(), "an armoury tab");
        for (var b = 0; b < 4; b++) yield return ("armoury.bar." + b, "an armoury bar");
        foreach (var m in new[] { FireModes.Auto, FireModes.Burst, FireModes.Single }) yield return (GearDisplay.FireModeKey(m), "a fire mode");
        foreach (var k in Enum.GetValues<Key>())
            if (KeyNames.IsWord(k)) yield return (KeyNames.WordKey(k), "a key's name");
    }
}
