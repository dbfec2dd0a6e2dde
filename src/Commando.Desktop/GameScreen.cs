using Commando.Desktop.World;
using Commando.Engine.Core;
using Raylib_cs;

namespace Commando.Desktop;

/// <summary>What the window shows each frame: the world through the active camera, then the UI over it.</summary>
/// <remarks>Owns the fonts, textures and meshes this needs; dispose it before the window closes.</remarks>
public sealed class GameScreen : IDisposable
{
    internal static readonly Raylib_cs.Color Background = new(11, 20, 24, 255);

    private readonly Fonts fonts;
    private readonly UiPainter painter;
    private readonly WorldRenderer world;

    /// <param name="fonts">The fonts' CPU half, if it was started early (see <see cref="Fonts.Prepare"/>).</param>
    public GameScreen(Log log, Task<(Fonts.Face Regular, Fonts.Face Bold)>? fonts = null)
    {
        this.fonts = new Fonts(log, fonts);
        painter = new UiPainter(this.fonts);
        world = new WorldRenderer(log);
    }

    /// <summary>What the world renderer did in the last frame.</summary>
    public RenderStats Stats => world.Stats;

    /// <summary>Issues the world's raylib calls; a benchmark records them here.</summary>
    public WorldPainter Painter => world.Painter;

    /// <summary>Starts the frame and draws it; the caller may read the back buffer, then ends it with EndDrawing.</summary>
    public void Draw(Runtime runtime)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Background);
        world.Draw(runtime, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        painter.Draw(runtime.Ui);
    }

    public void Dispose()
    {
        world.Dispose();
        painter.Dispose();
        fonts.Dispose();
    }
}
