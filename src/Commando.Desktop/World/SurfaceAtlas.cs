using Commando.Engine.Render;
using Raylib_cs;

namespace Commando.Desktop.World;

/// <summary>Every surface kind's textures, stacked one tile under the next in two textures (colour and roughness;
/// slope and openness), and the sky's clouds and stars.</summary>
/// <remarks>
/// The pixels are made once a process on worker threads, as soon as anything asks (<see cref="Prepare"/>), and kept;
/// only the upload waits for the window.
/// </remarks>
public sealed class SurfaceAtlas : IDisposable
{
    /// <summary>Pixels on a side of one kind's tile.</summary>
    public const int TileSize = 256;
    public const int SkySize = 256;

    private sealed record Pixels(byte[] Albedo, byte[] Normal, byte[] Sky);

    private static readonly Lazy<Task<Pixels>> pixels = new(() => Task.Run(Make));

    /// <summary>Starts making the pixels, if that has not begun.</summary>
    public static void Prepare() => _ = pixels.Value;

    private static Pixels Make()
    {
        var kinds = SurfaceTextures.Kinds;
        var tile = TileSize * TileSize * 4;
        var albedo = new byte[tile * kinds.Length];
        var normal = new byte[tile * kinds.Length];
        Parallel.For(0, kinds.Length, k =>
        {
            var t = SurfaceTextures.Generate(kinds[k], TileSize);
            Buffer.BlockCopy(t.Albedo, 0, albedo, tile * k, tile);
            Buffer.BlockCopy(t.Normal, 0, normal, tile * k, tile);
        });
        return new Pixels(albedo, normal, SkyTexture.Generate(SkySize));
    }

    public Texture2D Albedo { get; }
    public Texture2D Normal { get; }
    public Texture2D Sky { get; }

    public SurfaceAtlas()
    {
        var p = pixels.Value.GetAwaiter().GetResult();
        var height = TileSize * SurfaceTextures.Kinds.Length;
        Albedo = Upload(p.Albedo, TileSize, height, mipmaps: true);
        Normal = Upload(p.Normal, TileSize, height, mipmaps: true);
        Sky = Upload(p.Sky, SkySize, SkySize, mipmaps: false);
    }

    private static unsafe Texture2D Upload(byte[] data, int width, int height, bool mipmaps)
    {
        Texture2D texture;
        fixed (byte* bytes = data)
        {
            var image = new Image { Data = bytes, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        // Far faces take the smaller copies: without them a software renderer shimmers and samples slower.
        if (mipmaps) Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        return texture;
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(Albedo);
        Raylib.UnloadTexture(Normal);
        Raylib.UnloadTexture(Sky);
    }
}
