using Commando.Engine.Core;
using Commando.Engine.UI;
using Commando.Game.shell;

namespace Commando.Game.scenes;

/// <summary>A plain screen that names itself, for scenes whose real content is still being built.</summary>
public static class PlaceholderScene
{
    public static Action<Runtime> For(string title, string subtitle) => rt =>
    {
        var canvas = Ui.Canvas(rt, "Canvas").transform;
        Palette.AddBackdrop(canvas);
        var heading = Ui.Label(canvas, "Title", Place.Center(0, -80, 1100, 110), title, 80, Palette.Amber);
        heading.bold = true;
        Ui.Label(canvas, "Subtitle", Place.Center(0, 10, 1000, 50), subtitle, 30, Palette.TextDim);
        Ui.Button(canvas, "Home", Place.Center(0, 130, 300, 80), "MAIN MENU", () => rt.Scenes.Load(SceneNames.Menu), Palette.Teal);
    };

    /// <summary>The main menu until the front end arrives: the title and a way out.</summary>
    public static void Menu(Runtime rt)
    {
        var canvas = Ui.Canvas(rt, "Canvas").transform;
        Palette.AddBackdrop(canvas);
        var title = Ui.Label(canvas, "Title", Place.Center(0, -150, 1100, 150), "COMMANDO", 130, Palette.Amber);
        title.bold = true;
        Ui.Label(canvas, "Subtitle", Place.Center(0, -50, 1000, 50), "Twenty alien bases. One commando.", 34, Palette.TextLight);
        Ui.Button(canvas, "QuitBtn", Place.Center(0, 110, 300, 84), "QUIT", () => rt.Quit(0), Palette.Danger);
    }
}
