/*
 * Checks the game's version, start-up log line and icon, partly by running the game through
 * GameProcess and partly by calling AppIdentity and GameIcon in the test itself. A test that runs
 * the game makes its own GameProcess and reads the files in DataDir before the using disposes it.
 * An exit code other than 0 fails the test with the game's error output as the message.
 */
using Commando.Engine.Outside;

namespace Commando.Desktop.Tests;

/// <summary>How the game names itself to a player: its version, its log and its icon.</summary>
public class IdentityTests
{
    [Fact]
    public void The_version_is_printed_and_opens_the_log()
    {
        Assert.Matches(@"^\d+\.\d+\.\d+", AppIdentity.Version);
        using var game = new GameProcess();
        var (code, output, err) = game.Run(["--version"]);
        Assert.True(code == 0, err);
        Assert.Equal($"commando {AppIdentity.Version}", output.Trim());
        // --version alone starts nothing: no data folder is touched.
        Assert.Empty(Directory.GetFiles(game.DataDir));

        (code, _, err) = game.Run(["--headless", "--seconds", "0.2", "--data-dir", game.DataDir]);
        Assert.True(code == 0, err);
        var first = File.ReadLines(Path.Combine(game.DataDir, "commando.log")).First();
        Assert.Contains($"Commando {AppIdentity.Version} starting", first);
    }

    [Fact]
    public void The_icon_is_a_round_badge_on_a_clear_ground()
    {
        const int Size = 64;
        var rgba = GameIcon.Pixels(Size);
        // Four bytes a pixel, row by row, alpha last: pixel (32, 32) starts at (32 * 64 + 32) * 4
        // = 8320, so its alpha is at 8323.
        byte Alpha(int x, int y) => rgba[(y * Size + x) * 4 + 3];
        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(0, Alpha(Size - 1, Size - 1));
        Assert.Equal(255, Alpha(Size / 2, Size / 2));
        // Red at the centre of the sight.
        var c = (Size / 2 * Size + Size / 2) * 4;
        Assert.True(rgba[c] > 200 && rgba[c + 1] < 60, $"centre {rgba[c]},{rgba[c + 1]},{rgba[c + 2]}");
    }

    [Fact]
    public void The_icon_is_written_as_a_png_for_the_desktop_entry()
    {
        using var game = new GameProcess();
        var path = Path.Combine(game.DataDir, "icon.png");
        var (code, _, err) = game.Run(["--write-icon", path]);
        Assert.True(code == 0, err);
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        // Width and height from the header chunk.
        Assert.Equal(256, (bytes[16] << 24) | (bytes[17] << 16) | (bytes[18] << 8) | bytes[19]);
    }
}
