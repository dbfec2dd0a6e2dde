using System.Net;
using System.Net.Sockets;
using System.Text;
using Commando.Engine.Core;
using Commando.Engine.Net;
using Commando.Engine.Store;

namespace Commando.Desktop;

/// <summary>Serves a folder over HTTP on 127.0.0.1, so the remote configuration can be watched working locally.</summary>
/// <remarks>
/// GET only, regular files inside the folder only: every path is resolved, links included, before it is compared
/// with the folder, so neither ".." nor a link leads out of it. Files are streamed, never read whole. In .xml files
/// the text "$SERVER/" becomes this server's address, so the sample documents can point at their own pictures
/// whatever port is used.
/// </remarks>
public sealed class FolderServer : IDisposable
{
    public const string ServerToken = "$SERVER/";

    /// <summary>Largest file served; above every fetch cap of the game, so the game's own limits can be watched.</summary>
    public const long MaxServedBytes = 64L << 20;

    /// <summary>Largest .xml file served; these are read whole for the address to be put in.</summary>
    public const int MaxDocumentBytes = 4 << 20;

    /// <summary>What a request gets: a body in memory, or a file streamed from disk.</summary>
    public sealed record Answer(int Code, string Reason, string Type, byte[] Body, string? File = null, long Length = 0);

    private readonly TcpListener listener;
    private readonly string root;
    private readonly CancellationTokenSource stop = new();
    private readonly TextWriter log;

    public FolderServer(string folder, int port, TextWriter log)
    {
        var full = Path.GetFullPath(folder);
        root = FileFacts.RealPath(full) is { } real && FileFacts.Of(real).Kind == FileKind.Folder
            ? real
            : throw new DirectoryNotFoundException($"no folder {full}");
        this.log = log;
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>Answers requests until stopped.</summary>
    public Task Run() => LoopbackHttp.Accept(listener, Serve, stop.Token);

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
            timeout.CancelAfter(TimeSpan.FromSeconds(30));
            var stream = client.GetStream();
            var request = await LoopbackHttp.ReadRequestLine(stream, timeout.Token);
            var parts = request?.Split(' ');
            var answer = parts is not { Length: >= 2 } ? Refused(400, "Bad Request", "bad request")
                : parts[0] != "GET" ? Refused(405, "Method Not Allowed", "GET only")
                : Resolve(parts[1]);
            log.WriteLine($"{answer.Code} {Log.Escape(request ?? "(no request)")}");
            if (answer.File is null)
            {
                await LoopbackHttp.Respond(stream, answer.Code, answer.Reason, answer.Type, answer.Body, timeout.Token);
                return;
            }
            await using var file = new FileStream(answer.File, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.Asynchronous);
            await LoopbackHttp.Respond(stream, answer.Code, answer.Reason, answer.Type, file, answer.Length, timeout.Token);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or UnauthorizedAccessException)
        {
        }
    }

    private static Answer Refused(int code, string reason, string text) => new(code, reason, "text/plain", Encoding.ASCII.GetBytes(text));

    private static readonly Answer NotFound = Refused(404, "Not Found", "not found");

    /// <summary>The answer for a request target: a regular file inside the folder, never above it or through a link out of it.</summary>
    public Answer Resolve(string target)
    {
        string path;
        try
        {
            path = Uri.UnescapeDataString(target.Split('?', 2)[0]);
        }
        catch (UriFormatException)
        {
            return Refused(400, "Bad Request", "bad request");
        }
        if (path.Contains('\0', StringComparison.Ordinal)) return Refused(400, "Bad Request", "a path may not hold a NUL");
        string? real;
        try
        {
            real = FileFacts.RealPath(Path.GetFullPath(Path.Combine(root, path.TrimStart('/'))));
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException)
        {
            return Refused(400, "Bad Request", "bad path");
        }
        var inside = root.EndsWith('/') ? root : root + Path.DirectorySeparatorChar;
        if (real is null || !real.StartsWith(inside, StringComparison.Ordinal) || FileFacts.Of(real).Kind != FileKind.Regular) return NotFound;

        var length = new FileInfo(real).Length;
        var ext = Path.GetExtension(real).ToLowerInvariant();
        if (length > (ext == ".xml" ? MaxDocumentBytes : MaxServedBytes)) return Refused(413, "Content Too Large", "larger than this server serves");
        var type = ext switch
        {
            ".xml" => "text/xml; charset=utf-8",
            ".png" => "image/png",
            ".jpg" or ".jpeg" => "image/jpeg",
            _ => "application/octet-stream",
        };
        if (ext != ".xml") return new Answer(200, "OK", type, [], real, length);
        try
        {
            var text = Encoding.UTF8.GetString(DurableFile.ReadCapped(real, MaxDocumentBytes));
            return new Answer(200, "OK", type, Encoding.UTF8.GetBytes(text.Replace(ServerToken, BaseUrl, StringComparison.Ordinal)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return NotFound;
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }
}
