using System.Net;
using System.Net.Sockets;
using System.Text;
using Commando.Engine.Net;

namespace Commando.Desktop;

/// <summary>Serves a folder over HTTP on 127.0.0.1, so the remote configuration can be watched working locally.</summary>
/// <remarks>
/// GET only, files inside the folder only. In .xml files the text "$SERVER/" becomes this server's address, so the
/// sample documents can point at their own pictures whatever port is used.
/// </remarks>
public sealed class FolderServer : IDisposable
{
    public const string ServerToken = "$SERVER/";

    private readonly TcpListener listener;
    private readonly string root;
    private readonly CancellationTokenSource stop = new();
    private readonly TextWriter log;

    public FolderServer(string folder, int port, TextWriter log)
    {
        root = Path.GetFullPath(folder);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"no folder {root}");
        this.log = log;
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>Answers requests until stopped.</summary>
    public Task Run() => LoopbackHttp.Accept(listener, Answer, stop.Token);

    private async Task Answer(TcpClient client)
    {
        using var _ = client;
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
            timeout.CancelAfter(TimeSpan.FromSeconds(10));
            var stream = client.GetStream();
            var request = await LoopbackHttp.ReadRequestLine(stream, timeout.Token);
            var parts = request?.Split(' ');
            if (parts is not { Length: >= 2 })
            {
                await LoopbackHttp.Respond(stream, 400, "Bad Request", "text/plain", "bad request"u8.ToArray(), timeout.Token);
                return;
            }
            if (parts[0] != "GET")
            {
                await LoopbackHttp.Respond(stream, 405, "Method Not Allowed", "text/plain", "GET only"u8.ToArray(), timeout.Token);
                return;
            }
            var (code, type, body) = Lookup(parts[1]);
            log.WriteLine($"{code} GET {parts[1]}");
            await LoopbackHttp.Respond(stream, code, code == 200 ? "OK" : "Not Found", type, body, timeout.Token);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    /// <summary>The file for a request path: inside the folder, never above it.</summary>
    public (int Code, string Type, byte[] Body) Lookup(string target)
    {
        var path = Uri.UnescapeDataString(target.Split('?', 2)[0]).TrimStart('/');
        var full = Path.GetFullPath(Path.Combine(root, path));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
            return (404, "text/plain", "not found"u8.ToArray());
        var bytes = File.ReadAllBytes(full);
        var ext = Path.GetExtension(full).ToLowerInvariant();
        if (ext == ".xml") bytes = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes).Replace(ServerToken, BaseUrl, StringComparison.Ordinal));
        var type = ext switch
        {
            ".xml" => "text/xml; charset=utf-8",
            ".png" => "image/png",
            ".jpg" or ".jpeg" => "image/jpeg",
            _ => "application/octet-stream",
        };
        return (200, type, bytes);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }
}
