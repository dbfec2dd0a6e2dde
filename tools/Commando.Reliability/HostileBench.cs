using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Commando.Engine.Core;
using Commando.Engine.Net;
using Commando.Engine.Store;
using Commando.Game;
using Commando.Game.shell;

namespace Commando.Reliability;

/// <summary>The game's start against an ad server on 127.0.0.1 that answers one thing with something hostile.</summary>
/// <remarks>
/// Each case runs in a process of its own, so that its peak memory is its own. Frames are stepped as a window steps
/// them, never waiting for the network; a frame longer than <see cref="StallMs"/> is a stall.
/// </remarks>
public static class HostileBench
{
    /// <summary>A frame this long is a freeze a player sees; a loaded machine's slowest ordinary frame stays well under it.</summary>
    public const double StallMs = 1000;
    private const double RunSeconds = 12;

    /// <summary>Each case: which path of the sample server it replaces, and with what.</summary>
    public static readonly string[] Cases =
    [
        "sample", "deep-xml", "inflating-png", "many-scan-jpeg", "eleven-4096", "stalled-body", "endless-body",
        "declared-huge", "redirect-loop", "not-xml", "dtd-entities",
    ];

    public static int Run(TextWriter output, string self)
    {
        int stalls = 0, failed = 0;
        double peak = 0;
        foreach (var name in Cases)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { self, "hostile-case", name }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var said = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(120_000))
            {
                p.Kill(entireProcessTree: true);
                output.WriteLine($"  {name}: did not finish within 120 s");
                failed++;
                continue;
            }
            var line = said.Result.Trim();
            output.WriteLine("  " + line);
            var parts = line.Split(' ');
            if (p.ExitCode != 0 || parts.Length < 8) { failed++; continue; }
            stalls += int.Parse(parts[Array.IndexOf(parts, "stalls") + 1].TrimEnd(','), CultureInfo.InvariantCulture);
            peak = Math.Max(peak, double.Parse(parts[Array.IndexOf(parts, "rss") + 1], CultureInfo.InvariantCulture));
        }
        output.WriteLine($"hostile server: {Cases.Length} cases, stalls {stalls}, peak rss {peak:0} MB");
        return stalls + failed == 0 ? 0 : 1;
    }

    /// <summary>One case in this process: "case NAME: frames F, longest L ms, stalls S, peak rss R MB, ...".</summary>
    public static int RunCase(string name, string contentDir, TextWriter output)
    {
        using var server = new HostileServer(Path.Combine(contentDir, "remote"), name);
        var log = new Log();
        var store = new MemoryStore(null, new Dictionary<string, string> { [StoreKeys.IsGotWelcomeGift] = StoreKeys.True });
        StaticSlots.ResetAll();
        var runtime = new Runtime(store, log, seed: 1) { NetworkReachable = true };
        using var web = new Engine.Net.WebClient();
        runtime.SetService(web);
        CommandoGame.Start(runtime, new LaunchOptions { ContentDir = contentDir, AdServer = server.Root });
        var driver = new FrameDriver(runtime) { WaitForNetwork = false, Width = 1280, Height = 720 };

        var watch = Stopwatch.StartNew();
        double longest = 0;
        int frames = 0, stalls = 0;
        var quietSince = -1.0;
        while (watch.Elapsed.TotalSeconds < RunSeconds)
        {
            var before = watch.Elapsed.TotalMilliseconds;
            driver.RunStep();
            var took = watch.Elapsed.TotalMilliseconds - before;
            frames++;
            // The first frames build the start-up scene and the menu; they are the game's, not the server's.
            if (frames > 5)
            {
                longest = Math.Max(longest, took);
                if (took > StallMs) stalls++;
            }
            // Done once nothing has been in flight for a second.
            var now = watch.Elapsed.TotalSeconds;
            if (web.InFlight().Count == 0) { if (quietSince < 0) quietSince = now; else if (now - quietSince > 1 && now > 2) break; }
            else quietSince = -1;
            var left = 1000.0 / 60 - took;
            if (left > 0) Thread.Sleep(TimeSpan.FromMilliseconds(left));
        }
        var ad = Game.services.AdManager.instance;
        var pictures = ad is null ? 0 : ad.MgImgList.Count(p => p is not null);
        var said = string.Join(" | ", log.Recent.Where(l => l.Level != LogLevel.Info && !l.Text.StartsWith("---", StringComparison.Ordinal)).Select(l => l.Text).Distinct().Take(2));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"case {name}: frames {frames}, longest {longest:0} ms, stalls {stalls}, peak rss {PeakRssMb():0} MB, {watch.Elapsed.TotalSeconds:0.0} s, pictures {pictures}+{(ad?.menuAdImg is null ? 0 : 1)}; {Shorten(said)}"));
        return 0;
    }

    private static string Shorten(string s) => s.Length <= 160 ? s : s[..160] + "…";

    /// <summary>The process's high-water mark of resident memory (VmHWM), in megabytes.</summary>
    public static double PeakRssMb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        return 0;
    }

    /// <summary>The sample documents and pictures on 127.0.0.1, with one answer replaced by the case's.</summary>
    private sealed class HostileServer : IDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource stop = new();
        private readonly Dictionary<string, Func<NetworkStream, CancellationToken, Task>> routes = new(StringComparer.Ordinal);

        public HostileServer(string remote, string name)
        {
            listener.Start();
            Root = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
            foreach (var file in Directory.GetFiles(remote, "*", SearchOption.AllDirectories))
            {
                var path = "/" + Path.GetRelativePath(remote, file).Replace('\\', '/');
                var bytes = File.ReadAllBytes(file);
                if (path.EndsWith(".xml", StringComparison.Ordinal))
                    bytes = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes).Replace("$SERVER/", Root, StringComparison.Ordinal));
                Body(path, bytes, path.EndsWith(".xml", StringComparison.Ordinal) ? "text/xml" : "image/png");
            }
            const string Common = "/ads2018/allcomman.xml", Menu = "/pictures/menuad.png", First = "/pictures/game1.png";
            switch (name)
            {
                case "sample": break;
                case "deep-xml": Body(Common, Encoding.UTF8.GetBytes(Hostile.DeepXml(100_000)), "text/xml"); break;
                case "inflating-png": Body(First, Hostile.InflatingPng(1, 1, 1L << 30), "image/png"); break;
                case "many-scan-jpeg": Body(First, Hostile.ProgressiveJpeg(128, 96, 25_000), "image/jpeg"); break;
                case "eleven-4096":
                    var big = Hostile.PlainPng(4096);
                    for (var n = 1; n <= 10; n++) Body($"/pictures/game{n}.png", big, "image/png");
                    Body(Menu, big, "image/png");
                    break;
                case "stalled-body":
                    routes[Common] = async (s, t) =>
                    {
                        await Raw(s, "HTTP/1.1 200 OK\r\nContent-Type: text/xml\r\nContent-Length: 1000\r\n\r\n<GameData", t);
                        await Task.Delay(Timeout.Infinite, t);
                    };
                    break;
                case "endless-body":
                    routes[Common] = async (s, t) =>
                    {
                        await Raw(s, "HTTP/1.1 200 OK\r\nContent-Type: text/xml\r\n\r\n<GameData>", t);
                        var chunk = Encoding.ASCII.GetBytes(new string('x', 16384));
                        while (!t.IsCancellationRequested) await s.WriteAsync(chunk, t);
                    };
                    break;
                case "declared-huge":
                    routes[First] = (s, t) => Raw(s, "HTTP/1.1 200 OK\r\nContent-Type: image/png\r\nContent-Length: 10000000000\r\n\r\n", t);
                    break;
                case "redirect-loop":
                    routes[Common] = (s, t) => Raw(s, $"HTTP/1.1 302 Found\r\nLocation: {Root}ads2018/allcomman.xml\r\nContent-Length: 0\r\n\r\n", t);
                    break;
                case "not-xml": Body(Common, Encoding.UTF8.GetBytes("<html><body>Service unavailable"), "text/html"); break;
                case "dtd-entities":
                    var laughs = new StringBuilder("<?xml version=\"1.0\"?><!DOCTYPE GameData [<!ENTITY a \"aaaaaaaaaa\">");
                    for (var i = 1; i < 10; i++) laughs.Append(CultureInfo.InvariantCulture, $"<!ENTITY {(char)('a' + i)} \"{string.Concat(Enumerable.Repeat($"&{(char)('a' + i - 1)};", 10))}\">");
                    Body(Common, Encoding.UTF8.GetBytes(laughs.Append("]><GameData>&j;</GameData>").ToString()), "text/xml");
                    break;
                default: throw new FormatException($"no hostile case '{name}' (there are: {string.Join(", ", Cases)})");
            }
            _ = LoopbackHttp.Accept(listener, Answer, stop.Token);
        }

        public string Root { get; }

        private void Body(string path, byte[] body, string type) =>
            routes[path] = (s, t) => LoopbackHttp.Respond(s, 200, "OK", type, body, t);

        private static Task Raw(NetworkStream s, string text, CancellationToken t) => s.WriteAsync(Encoding.ASCII.GetBytes(text), t).AsTask();

        private async Task Answer(TcpClient client)
        {
            using var _ = client;
            try
            {
                var stream = client.GetStream();
                var parts = (await LoopbackHttp.ReadRequestLine(stream, stop.Token))?.Split(' ');
                if (parts is not { Length: >= 2 }) return;
                if (routes.TryGetValue(parts[1], out var route)) await route(stream, stop.Token);
                else await LoopbackHttp.Respond(stream, 404, "Not Found", "text/plain", "missing"u8.ToArray(), stop.Token);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }

        public void Dispose()
        {
            stop.Cancel();
            listener.Stop();
            stop.Dispose();
        }
    }
}
