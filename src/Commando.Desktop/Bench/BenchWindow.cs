using Commando.Game.shell;
using Raylib_cs;

namespace Commando.Desktop.Bench;

/// <summary>The benchmarks' window: the game's size, no frame cap, and the multisampling the game would choose here.</summary>
public static class BenchWindow
{
    /// <summary>Opens it; null when no window can be made. <paramref name="forced"/> overrides the renderer's default.</summary>
    /// <remarks>As in the game, the window itself has no multisampling: each side draws through the screen's target.</remarks>
    public static AntiAliasing? Open(string title, AntiAliasing? forced)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(WindowHost.Width, WindowHost.Height, title);
        if (!Raylib.IsWindowReady()) return null;
        Raylib.SetTargetFPS(0);
        return forced ?? new HostSettings().ResolveAntiAliasing(GlRenderer.IsSoftware(GlRenderer.Name()));
    }

    /// <summary>Makes the screen draw with the samples of <paramref name="aa"/>; says on <paramref name="output"/> when the renderer gives other than asked.</summary>
    public static void Multisample(GameScreen screen, AntiAliasing aa, TextWriter? output)
    {
        var asked = GameScreen.SamplesOf(aa);
        if (!screen.Multisample(asked, out var why)) output?.WriteLine($"multisampling: {why}; drawn without");
        else if (screen.Samples != asked) output?.WriteLine($"multisampling: {asked}x asked, the renderer gives {screen.Samples} samples");
    }

    public static string Describe(AntiAliasing aa) => aa switch { AntiAliasing.X2 => "2x", AntiAliasing.X4 => "4x", _ => "off" };
}

/// <summary>Frame times of one round in milliseconds, in a fixed array so measuring does not allocate.</summary>
public sealed class FrameTimes(int capacity)
{
    private readonly double[] values = new double[capacity];
    private double[] sorted = [];

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    public void Add(double ms)
    {
        if (Count < values.Length) values[Count++] = ms;
    }

    public double Mean()
    {
        if (Count == 0) return double.NaN;
        var sum = 0.0;
        for (var i = 0; i < Count; i++) sum += values[i];
        return sum / Count;
    }

    /// <summary>The value below which a fraction <paramref name="p"/> of the frames fall (nearest rank).</summary>
    public double Percentile(double p)
    {
        if (Count == 0) return double.NaN;
        if (sorted.Length != Count) sorted = new double[Count];
        Array.Copy(values, sorted, Count);
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(p * Count) - 1, 0, Count - 1)];
    }
}
