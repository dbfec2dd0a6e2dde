using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Commando.Engine.Net;

namespace Commando.Tests;

/// <summary>A small HTTP server on 127.0.0.1 for tests: serves fixed answers by path and can misbehave on purpose.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentDictionary<string, Func<NetworkStream, CancellationToken, Task>> routes = new();
    private readonly CancellationTokenSource stop = new();

    public LoopbackServer()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = LoopbackHttp.Accept(listener, Handle, stop.Token);
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>How often each path was asked for.</summary>
    public ConcurrentDictionary<string, int> Hits { get; } = new();

    public void Serve(string path, byte[] body, string type = "application/octet-stream") =>
        routes[path] = (s, t) => LoopbackHttp.Respond(s, 200, "OK", type, body, t);

    public void Serve(string path, string text, string type = "text/xml") => Serve(path, Encoding.UTF8.GetBytes(text), type);

    public void Status(string path, int code) => routes[path] = (s, t) => LoopbackHttp.Respond(s, code, "Nope", "text/plain", "no"u8.ToArray(), t);

    public void Redirect(string path, string location) =>
        routes[path] = (s, t) => WriteRaw(s, $"HTTP/1.1 302 Found\r\nLocation: {location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", t);

    /// <summary>Headers that promise a body, then nothing until the client gives up.</summary>
    public void Stall(string path) => routes[path] = async (s, t) =>
    {
        await WriteRaw(s, "HTTP/1.1 200 OK\r\nContent-Type: text/xml\r\nContent-Length: 100\r\nConnection: close\r\n\r\n<a", t);
        await Task.Delay(Timeout.Infinite, t);
    };

    /// <summary>A body that never ends and declares no length.</summary>
    public void Endless(string path) => routes[path] = async (s, t) =>
    {
        await WriteRaw(s, "HTTP/1.1 200 OK\r\nContent-Type: text/xml\r\nConnection: close\r\n\r\n", t);
        var chunk = new byte[8192];
        Array.Fill(chunk, (byte)'x');
        while (!t.IsCancellationRequested) await s.WriteAsync(chunk, t);
    };

    private async Task Handle(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var parts = (await LoopbackHttp.ReadRequestLine(stream, stop.Token))?.Split(' ');
            if (parts is not { Length: >= 2 }) return;
            var path = parts[1];
            Hits.AddOrUpdate(path, 1, static (_, n) => n + 1);
            if (routes.TryGetValue(path, out var route)) await route(stream, stop.Token);
            else await LoopbackHttp.Respond(stream, 404, "Not Found", "text/plain", "missing"u8.ToArray(), stop.Token);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    private static Task WriteRaw(NetworkStream s, string text, CancellationToken t) => s.WriteAsync(Encoding.ASCII.GetBytes(text), t).AsTask();

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }
}
