using Commando.Engine.Core;
using Commando.Game.scenes;
using Commando.Game.shell;

namespace Commando.Game;

/// <summary>Puts the game into a runtime: its scenes in build order and its launch options, then scene 0.</summary>
public static class CommandoGame
{
    public static void Start(Runtime rt, LaunchOptions options)
    {
        rt.SetService(options);
        var settings = ServiceSettings.Load(options.ContentDir);
        input.InputBindings.Load(options.ContentDir).Apply(rt);

        var s = rt.Scenes;
        s.Register(SceneNames.Startup, r => StartupScene.Build(r, settings));
        s.Register(SceneNames.Menu, MenuScene.Build);
        s.Register(SceneNames.WeaponSelection, PlaceholderScene.For("ARMOURY", "Weapon selection is being fitted out."));
        s.Register(SceneNames.LevelSelection, PlaceholderScene.For("MISSIONS", "Level selection is being drawn up."));
        s.Register(SceneNames.Loading, LoadingScene.Build);
        var themes = scenes.levels.ThemeSet.Load(options.ContentDir);
        for (var i = 1; i <= scenes.levels.ThemeSet.ThemeCount; i++)
            s.Register("Theme" + i, ThemeScene.For(themes, i));
        s.Register(SceneNames.LevelComplete, PlaceholderScene.For("MISSION COMPLETE", "The debriefing room is being set up."));
        s.Register(SceneNames.LevelFailed, PlaceholderScene.For("MISSION FAILED", "The debriefing room is being set up."));
        s.Register(SceneNames.PushController, PlaceholderScene.For("NOTIFICATIONS", "Reminder settings."));
        s.Register(SceneNames.LevelSelectionSample, PlaceholderScene.For("SAMPLE", "Demonstration flow of the services."));
        s.Register(SceneNames.Arena, PlaceholderScene.For("ARENA", "The test arena is being built."));

        s.Boot(0);
    }
}
