using System.Net.Sockets;
using System.Text;

namespace Commando.Engine.Net;

/// <summary>The parts of a minimal HTTP/1.1 server on this machine: accepting, reading a request's first line, answering.</summary>
/// <remarks>One request a connection, closed after the answer; enough for serving sample documents and for tests.</remarks>
public static class LoopbackHttp
{
    /// <summary>The most a request's head may hold before it is refused.</summary>
    public const int MaxHeadBytes = 16384;

    /// <summary>Hands each connection to <paramref name="answer"/>, which owns it, until stopped or the listener closes.</summary>
    /// <remarks>Nothing here waits for the thread that started it: that thread may be busy (a test runner's, a UI's) for as
    /// long as the server has clients.</remarks>
    public static async Task Accept(TcpListener listener, Func<TcpClient, Task> answer, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            // Each answer on a worker of its own: one slow file or client never holds up the next connection.
            _ = Task.Run(() => answer(client), CancellationToken.None);
        }
    }

    /// <summary>The request line ("GET /path HTTP/1.1") once the whole head is in; null when the peer closes first or the head is too long.</summary>
    public static async Task<string?> ReadRequestLine(NetworkStream stream, CancellationToken token)
    {
        var buffer = new byte[4096];
        var head = new StringBuilder();
        while (head.Length < MaxHeadBytes)
        {
            var n = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
            if (n == 0) return null;
            head.Append(Encoding.ASCII.GetString(buffer, 0, n));
            var text = head.ToString();
            if (text.Contains("\r\n\r\n", StringComparison.Ordinal)) return text[..text.IndexOf("\r\n", StringComparison.Ordinal)];
        }
        return null;
    }

    /// <summary>Writes a whole answer with its length; the connection is to be closed after it.</summary>
    public static async Task Respond(NetworkStream stream, int code, string reason, string type, byte[] body, CancellationToken token)
    {
        await WriteHead(stream, code, reason, type, body.Length, token).ConfigureAwait(false);
        await stream.WriteAsync(body, token).ConfigureAwait(false);
    }

    /// <summary>Writes an answer of <paramref name="length"/> bytes read from <paramref name="body"/> a piece at a time.</summary>
    public static async Task Respond(NetworkStream stream, int code, string reason, string type, Stream body, long length, CancellationToken token)
    {
        await WriteHead(stream, code, reason, type, length, token).ConfigureAwait(false);
        var buffer = new byte[64 * 1024];
        for (var left = length; left > 0;)
        {
            var n = await body.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), token).ConfigureAwait(false);
            // A file that shrank while it was sent: the connection closes short, which the client sees as a cut answer.
            if (n == 0) return;
            await stream.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
            left -= n;
        }
    }

    private static Task WriteHead(NetworkStream stream, int code, string reason, string type, long length, CancellationToken token) =>
        stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {code} {reason}\r\nContent-Type: {type}\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n"), token).AsTask();
}
