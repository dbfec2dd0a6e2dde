namespace Commando.Game.shell;

/// <summary>Scene names of the build, in build order.</summary>
public static class SceneNames
{
    public const string Startup = "Startup";
    public const string Menu = "Menu";
    public const string WeaponSelection = "WeaponSelection";
    public const string LevelSelection = "LevelSelection";
    public const string Loading = "Loading";
    public const string Theme1 = "Theme1";
    public const string Theme2 = "Theme2";
    public const string Theme3 = "Theme3";
    public const string Theme4 = "Theme4";
    public const string LevelComplete = "LevelComplete";
    public const string LevelFailed = "LevelFailed";
    public const string PushController = "PushController";
    public const string LevelSelectionSample = "LevelSelectionSample";
    /// <summary>The test arena, outside the game's flow.</summary>
    public const string Arena = "Arena";
    /// <summary>The models of every weapon and alien side by side, for review.</summary>
    public const string ModelGallery = "ModelGallery";

    /// <summary>Scenes for developers only, opened with --scene and led to by no screen of the game; they speak English
    /// and are not translated.</summary>
    public static readonly string[] DeveloperOnly = [Arena, ModelGallery];
}
