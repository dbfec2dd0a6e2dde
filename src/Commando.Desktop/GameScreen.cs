using Commando.Desktop.World;
using Commando.Engine.Core;
using Raylib_cs;

namespace Commando.Desktop;

/// <summary>What the window shows each frame: the world through the active camera, then the UI over it.</summary>
/// <remarks>Owns the fonts, textures and meshes this needs; dispose it before the window closes.</remarks>
public sealed class GameScreen : IDisposable
{
    internal static readonly Raylib_cs.Color Background = new(11, 20, 24, 255);

    private readonly Log log;
    private readonly Fonts fonts;
    private readonly UiPainter painter;
    private WorldRenderer? world;
    private bool shown;
    private MultisampleTarget? target;
    private readonly ScreenClear clear = new();

    /// <param name="fonts">The fonts' CPU half, if it was started early (see <see cref="Fonts.Prepare"/>).</param>
    public GameScreen(Log log, Task<Fonts.Faces>? fonts = null)
    {
        this.log = log;
        this.fonts = new Fonts(log, fonts);
        painter = new UiPainter(this.fonts);
    }

    /// <summary>The samples each pixel is drawn with: 0 draws straight into the window's framebuffer.</summary>
    public int Samples => target?.Samples ?? 0;

    /// <summary>How each frame is cleared; a benchmark's bare side clears the same way.</summary>
    internal ScreenClear Clearing => clear;

    /// <summary>Where a frame is drawn when it is multisampled; a benchmark's bare side draws there too.</summary>
    internal MultisampleTarget? Target => target;

    /// <summary>The samples a pixel that an anti-aliasing setting asks for.</summary>
    /// <summary>The world's look for a graphics quality setting.</summary>
    public static GraphicsLevel LevelOf(Game.shell.GraphicsQuality q) => (GraphicsLevel)(int)q;

    public static int SamplesOf(Game.shell.AntiAliasing aa) => aa switch { Game.shell.AntiAliasing.X2 => 2, Game.shell.AntiAliasing.X4 => 4, _ => 0 };

    /// <summary>Draws with <paramref name="samples"/> samples a pixel from the next frame on (0 for none); false, with
    /// the reason, when the renderer cannot, and the frames go on as they were.</summary>
    public bool Multisample(int samples, out string? why)
    {
        why = null;
        if ((target?.Asked ?? 0) == samples) return true;
        if (samples == 0)
        {
            target!.Dispose();
            target = null;
            return true;
        }
        var made = MultisampleTarget.TryCreate(samples, out why);
        if (made is null) return false;
        target?.Dispose();
        target = made;
        return true;
    }

    /// <summary>How much the world's look asks of the renderer, from the next frame on.</summary>
    public GraphicsLevel Quality
    {
        get => quality;
        set
        {
            quality = value;
            if (world is not null) world.Quality = value;
        }
    }

    private GraphicsLevel quality = GraphicsLevel.Medium;

    /// <summary>What the world renderer did in the last frame.</summary>
    public RenderStats Stats => world?.Stats ?? default;

    /// <summary>Issues the world's raylib calls; a benchmark records them here.</summary>
    public WorldPainter Painter => World.Painter;

    // The world's shaders and shapes are made once the first frame is up, unless that frame shows a world: the game's
    // first frame is the start-up screen, which has none, and making them costs a software renderer tens of ms.
    private WorldRenderer World => world ??= new WorldRenderer(log) { Quality = quality };

    /// <summary>Starts the frame and draws it; the caller may read the back buffer, then ends it with EndDrawing.</summary>
    public void Draw(Runtime runtime)
    {
        Raylib.BeginDrawing();
        target?.Begin();
        clear.Clear(Background);
        if (shown || runtime.FindComponent<Engine.Render.Camera>() is not null)
            World.Draw(runtime, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        shown = true;
        painter.TextScale = runtime.GetService<Commando.Game.shell.HostSettings>()?.TextScale ?? 1f;
        painter.Prepare(runtime);
        painter.Draw(runtime.Ui);
        target?.Resolve();
    }

    public void Dispose()
    {
        target?.Dispose();
        world?.Dispose();
        painter.Dispose();
        fonts.Dispose();
    }
}
