using Raylib_cs;

namespace Commando.Desktop;

/// <summary>Saves the frame being drawn as a PNG; call it before the frame's EndDrawing, while the back buffer holds it.</summary>
public static class Screenshot
{
    public static void Save(string path)
    {
        // Pending batched draws must reach the framebuffer before it is read.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
    }
}
