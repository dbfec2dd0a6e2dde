using Commando.Engine.Core;
using Commando.Engine.UI;
using Commando.Game.input;
using Commando.Game.levels;
using Commando.Game.scenes;
using Commando.Game.services;
using Commando.Game.shell;
using Commando.Game.sound;

namespace Commando.Game;

/// <summary>Puts the game into a runtime: its scenes in build order and its launch options, then scene 0.</summary>
public static class CommandoGame
{
    public static void Start(Runtime rt, LaunchOptions options)
    {
        rt.SetService(options);
        var hostSettings = HostSettings.Of(rt);
        AudioManager.StartMix(rt);
        var backKey = new Engine.UI.BackKey();
        rt.SetService(backKey);
        rt.AddSystem(FramePhase.Input, backKey);
        var padNavigator = new Engine.UI.PadNavigator(backKey);
        rt.SetService(padNavigator);
        rt.AddSystem(FramePhase.Input, padNavigator);

        // Every scene but the start-up one is built after the content is in: only the service object, which comes
        // with the content, moves on from the start-up scene.
        GameContent? content = null;
        ThemeArt? themeArt = null;
        StartupScene.Pages? pages = null;
        var loading = options.Content ?? Task.FromResult(GameContent.Load(options.ContentDir));
        void Arrive(GameContent loaded)
        {
            content = Apply(rt, options, loaded, hostSettings);
            themeArt = new ThemeArt(content.Themes);
            if (pages is not null) StartupScene.AddServices(rt, pages, content);
        }
        if (!options.StartBeforeContent || loading.IsCompleted) Arrive(loading.GetAwaiter().GetResult());
        else rt.AddSystem(FramePhase.Input, new ContentArrival(loading, Arrive));

        var s = rt.Scenes;
        s.Register(SceneNames.Startup, r =>
        {
            pages = StartupScene.BuildPages(r);
            if (content is not null) StartupScene.AddServices(r, pages, content);
        });
        s.Register(SceneNames.Menu, MenuScene.Build);
        s.Register(SceneNames.WeaponSelection, r => WeaponSelectionScene.Build(r, content!.Weapons));
        s.Register(SceneNames.LevelSelection, r => LevelSelectionScene.Build(r, content!.Rewards, themeArt!));
        s.Register(SceneNames.Loading, LoadingScene.Build);
        for (var i = 1; i <= ThemeSet.ThemeCount; i++)
        {
            var theme = i;
            s.Register(LevelNumber.SceneOfTheme(theme), r => ThemeScene.For(content!.Themes, theme)(r));
        }
        s.Register(SceneNames.LevelComplete, r => LevelResultScenes.Complete(r, content!.Rewards));
        s.Register(SceneNames.LevelFailed, LevelResultScenes.Failed);
        s.Register(SceneNames.PushController, PushControllerScene.Build);
        s.Register(SceneNames.LevelSelectionSample, PlaceholderScene.For("sample.title", "sample.subtitle"));
        s.Register(SceneNames.Arena, ArenaScene.Build);
        s.Register(ModelGalleryScene.Name, ModelGalleryScene.Build);
        s.Register(MenuSample.SceneName, MenuSampleScene.Build);

        s.Boot(0);
    }

    /// <summary>Puts the content's settings and catalogues into the runtime; the content as the game uses it.</summary>
    /// <exception cref="ContentException">when a command-line setting over the content is wrong</exception>
    private static GameContent Apply(Runtime rt, LaunchOptions options, GameContent content, HostSettings hostSettings)
    {
        var settings = content.Services;
        if (options.AdServer is { } server) settings = settings.OnServer(server);
        var adSetup = settings.Ads.ToSetup();
        if (options.Ads is { } modes && adSetup.Apply(modes) is { } adsError) throw new ContentException("--ads: " + adsError);
        if (options.AdVideoSeconds is { } videoSeconds) adSetup.VideoSeconds = videoSeconds;
        rt.SetService(adSetup);
        var bindings = content.Bindings;
        bindings.Apply(rt, hostSettings);
        rt.SetService(bindings);
        rt.AddSystem(FramePhase.Input, new OptionsApplier(bindings));
        rt.SetService(content.Weapons);
        rt.SetService(content.Daily);
        rt.SetService(content.Enemies);
        rt.SetService(content.Social);
        rt.SetService(content.Player);
        Texts.English = content.English;
        Texts.ContentDir = options.ContentDir;
        var languageWarnings = new List<string>();
        Texts.current = Texts.Load(options.ContentDir, hostSettings.Language, content.English, languageWarnings);
        foreach (var w in languageWarnings) rt.Log.Warn(w);
        // The engine's own pages (the stand-ins' dialogs, the calendar, toasts) show the game's texts too.
        rt.SetService(new Words(key => Texts.English.Has(key) ? Texts.Get(key) : null));
        return content with { Services = settings };
    }

    /// <summary>Hands the content to the game on the first frame after its files are read, or ends the run when they are broken.</summary>
    private sealed class ContentArrival(Task<GameContent> loading, Action<GameContent> arrive) : IFrameSystem
    {
        private bool done;

        public void Step(Runtime runtime, float deltaTime)
        {
            if (done || !loading.IsCompleted) return;
            done = true;
            try
            {
                arrive(loading.GetAwaiter().GetResult());
            }
            catch (ContentException e)
            {
                runtime.Log.Error(e.Message);
                runtime.Quit(1);
            }
        }
    }
}
