using Commando.Engine.Core;
using Commando.Game.framework;
using Commando.Game.input;
using Commando.Game.levels;
using Commando.Game.scenes;
using Commando.Game.screens;
using Commando.Game.services;
using Commando.Game.shell;

namespace Commando.Game;

/// <summary>Puts the game into a runtime: its scenes in build order and its launch options, then scene 0.</summary>
public static class CommandoGame
{
    public static void Start(Runtime rt, LaunchOptions options)
    {
        rt.SetService(options);
        var hostSettings = HostSettings.Of(rt);
        var content = options.Content?.GetAwaiter().GetResult() ?? GameContent.Load(options.ContentDir);
        var settings = content.Services;
        var bindings = content.Bindings;
        if (options.AdServer is { } server) settings = settings.OnServer(server);
        var adSetup = settings.Ads.ToSetup();
        if (options.Ads is { } modes && adSetup.Apply(modes) is { } adsError) throw new ContentException("--ads: " + adsError);
        if (options.AdVideoSeconds is { } videoSeconds) adSetup.VideoSeconds = videoSeconds;
        rt.SetService(adSetup);
        bindings.Apply(rt, hostSettings);
        rt.SetService(bindings);
        rt.AddSystem(FramePhase.Input, new OptionsApplier(bindings));
        var backKey = new Engine.UI.BackKey();
        rt.SetService(backKey);
        rt.AddSystem(FramePhase.Input, backKey);
        var padNavigator = new Engine.UI.PadNavigator(backKey);
        rt.SetService(padNavigator);
        rt.AddSystem(FramePhase.Input, padNavigator);
        var weapons = content.Weapons;
        rt.SetService(weapons);
        rt.SetService(content.Daily);
        rt.SetService(content.Enemies);
        rt.SetService(content.Social);
        var levelRewards = content.Rewards;
        var themes = content.Themes;
        var themeArt = new ThemeArt(themes);

        var s = rt.Scenes;
        s.Register(SceneNames.Startup, r => StartupScene.Build(r, content with { Services = settings }));
        s.Register(SceneNames.Menu, MenuScene.Build);
        s.Register(SceneNames.WeaponSelection, r => WeaponSelectionScene.Build(r, weapons));
        s.Register(SceneNames.LevelSelection, r => LevelSelectionScene.Build(r, levelRewards, themeArt));
        s.Register(SceneNames.Loading, LoadingScene.Build);
        for (var i = 1; i <= ThemeSet.ThemeCount; i++)
            s.Register(LevelNumber.SceneOfTheme(i), ThemeScene.For(themes, i));
        s.Register(SceneNames.LevelComplete, r => LevelResultScenes.Complete(r, levelRewards));
        s.Register(SceneNames.LevelFailed, LevelResultScenes.Failed);
        s.Register(SceneNames.PushController, PushControllerScene.Build);
        s.Register(SceneNames.LevelSelectionSample, PlaceholderScene.For("SAMPLE", "Demonstration flow of the services."));
        s.Register(SceneNames.Arena, ArenaScene.Build);
        s.Register(ModelGalleryScene.Name, ModelGalleryScene.Build);
        s.Register(MenuSample.SceneName, MenuSampleScene.Build);

        s.Boot(0);
    }
}
