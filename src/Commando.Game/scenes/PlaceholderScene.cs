using Commando.Engine.Core;
using Commando.Engine.UI;
using Commando.Game.shell;

namespace Commando.Game.scenes;

/// <summary>A plain screen that names itself, for scenes whose real content is still being built.</summary>
public static class PlaceholderScene
{
    /// <summary>A page titled by two text keys, with a way back to the menu.</summary>
    public static Action<Runtime> For(string titleKey, string subtitleKey) => rt =>
    {
        var title = Texts.Get(titleKey);
        var subtitle = Texts.Get(subtitleKey);
        var canvas = Ui.Canvas(rt, "Canvas").transform;
        Palette.AddBackdrop(canvas);
        var heading = Ui.Label(canvas, "Title", Place.Center(0, -80, 1100, 110), title, 80, Palette.Amber);
        heading.bold = true;
        Ui.Label(canvas, "Subtitle", Place.Center(0, 10, 1000, 50), subtitle, 30, Palette.TextDim);
        Ui.Button(canvas, "Home", Place.Center(0, 130, 300, 80), Texts.Get("pause.mainMenu"), () => rt.Scenes.Load(SceneNames.Menu), Palette.Teal);
    };
}
