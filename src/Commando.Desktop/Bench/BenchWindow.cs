using Commando.Game.shell;
using Raylib_cs;

namespace Commando.Desktop.Bench;

/// <summary>The benchmarks' window: the game's size, no frame cap, and the multisampling the game would choose here.</summary>
public static class BenchWindow
{
    /// <summary>Opens it; null when no window can be made. <paramref name="forced"/> overrides the renderer's default.</summary>
    public static AntiAliasing? Open(string title, AntiAliasing? forced)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Init(title, forced ?? AntiAliasing.Off)) return null;
        var chosen = forced ?? new HostSettings().ResolveAntiAliasing(GlRenderer.IsSoftware(GlRenderer.Name()));
        if (forced is null && chosen != AntiAliasing.Off)
        {
            Raylib.CloseWindow();
            if (!Init(title, chosen)) return null;
        }
        Raylib.SetTargetFPS(0);
        return chosen;
    }

    private static bool Init(string title, AntiAliasing aa)
    {
        Raylib.SetConfigFlags(aa == AntiAliasing.Off ? 0 : ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(WindowHost.Width, WindowHost.Height, title);
        return Raylib.IsWindowReady();
    }

    public static string Describe(AntiAliasing aa) => aa switch { AntiAliasing.X2 => "2x (drawn as 4x)", AntiAliasing.X4 => "4x", _ => "off" };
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
