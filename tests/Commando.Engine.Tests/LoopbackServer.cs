using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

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
        _ = AcceptLoop();
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>How often each path was asked for.</summary>
    public ConcurrentDictionary<string, int> Hits { get; } = new();

    public void Serve(string path, byte[] body, string type = "application/octet-stream") =>
        routes[path] = (s, t) => Write(s, 200, "OK", type, body, t);

    public void Serve(string path, string text, string type = "text/xml") => Serve(path, Encoding.UTF8.GetBytes(text), type);

    public void Status(string path, int code) => routes[path] = (s, t) => Write(s, code, "Nope", "text/plain", "no"u8.ToArray(), t);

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

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            _ = Handle(client);
        }
    }

    private async Task Handle(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var path = await ReadRequestPath(stream);
            if (path is null) return;
            Hits.AddOrUpdate(path, 1, static (_, n) => n + 1);
            if (routes.TryGetValue(path, out var route)) await route(stream, stop.Token);
            else await Write(stream, 404, "Not Found", "text/plain", "missing"u8.ToArray(), stop.Token);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    private static async Task<string?> ReadRequestPath(NetworkStream stream)
    {
        var buffer = new byte[8192];
        var text = new StringBuilder();
        while (!text.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var n = await stream.ReadAsync(buffer);
            if (n == 0) return null;
            text.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
        var first = text.ToString().Split("\r\n")[0].Split(' ');
        return first.Length >= 2 ? first[1] : null;
    }

    private static async Task Write(NetworkStream s, int code, string reason, string type, byte[] body, CancellationToken t)
    {
        await WriteRaw(s, $"HTTP/1.1 {code} {reason}\r\nContent-Type: {type}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n", t);
        await s.WriteAsync(body, t);
    }

    private static Task WriteRaw(NetworkStream s, string text, CancellationToken t) => s.WriteAsync(Encoding.ASCII.GetBytes(text), t).AsTask();

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }
}
