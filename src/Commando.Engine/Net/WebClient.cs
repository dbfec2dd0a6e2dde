using System.Net;
using System.Text;

namespace Commando.Engine.Net;

/// <summary>How much one fetch may take: bytes, and seconds for the whole exchange, body included.</summary>
public sealed record FetchLimits(long MaxBytes, TimeSpan Deadline)
{
    /// <summary>Configuration documents: 1 MB within 10 s.</summary>
    public static FetchLimits Documents { get; } = new(1 << 20, TimeSpan.FromSeconds(10));

    /// <summary>Pictures: 8 MB within 20 s.</summary>
    public static FetchLimits Pictures { get; } = new(8 << 20, TimeSpan.FromSeconds(20));
}

/// <summary>What came back from a fetch: the bytes, or an error text that says why there are none.</summary>
public sealed record FetchResult(string Url, byte[] Bytes, string? Error)
{
    public bool Ok => Error is null;

    /// <summary>The body as text (UTF-8 unless a byte-order mark says otherwise).</summary>
    public string Text()
    {
        using var reader = new StreamReader(new MemoryStream(Bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    public static FetchResult Failed(string url, string error) => new(url, [], error);
}

/// <summary>Fetches over HTTP and HTTPS with every limit enforced while reading; one client for the whole run.</summary>
/// <remarks>
/// Fetches run off the main thread and end in a <see cref="FetchResult"/>, never an exception, so a routine can
/// wait for one with <c>Wait.For</c> and apply the result between frames.
/// </remarks>
public sealed class WebClient : IDisposable
{
    /// <summary>Seconds to open a connection.</summary>
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(5);

    /// <summary>Redirects followed at most.</summary>
    public const int MaxRedirects = 5;

    private readonly HttpClient client;
    private readonly object gate = new();
    private readonly List<Task> inFlight = new();

    private readonly TimeSpan connectTimeout;

    public WebClient(TimeSpan? connectTimeout = null)
    {
        this.connectTimeout = connectTimeout ?? ConnectTimeout;
        var handler = new SocketsHttpHandler
        {
            // Redirects are followed here, so that each hop's scheme is checked.
            AllowAutoRedirect = false,
            ConnectTimeout = this.connectTimeout,
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
        };
        // Deadlines are our own, per fetch and covering the body; the client's would stop only at the headers.
        client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("Commando/1.0");
    }

    /// <summary>Fetches not yet finished; a headless host may wait for them so a run is the same every time.</summary>
    public IReadOnlyList<Task> InFlight()
    {
        lock (gate)
        {
            inFlight.RemoveAll(static t => t.IsCompleted);
            return inFlight.ToArray();
        }
    }

    /// <summary>Checks that a link may be fetched at all: an absolute http or https address.</summary>
    public static string? RefuseLink(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) return "empty link";
        if (url.StartsWith('-')) return $"link starts with '-': {url}";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return $"not an absolute link: {url}";
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return $"scheme '{uri.Scheme}' is not allowed: {url}";
        return null;
    }

    /// <summary>Why a redirect may not be followed: another scheme than http or https, or https down to http.</summary>
    public static string? RefuseRedirect(Uri from, Uri to)
    {
        if (to.Scheme != Uri.UriSchemeHttp && to.Scheme != Uri.UriSchemeHttps) return $"redirect to scheme '{to.Scheme}' refused";
        if (from.Scheme == Uri.UriSchemeHttps && to.Scheme == Uri.UriSchemeHttp) return "redirect from https to http refused";
        return null;
    }

    public Task<FetchResult> Fetch(string url, FetchLimits limits)
    {
        var task = Task.Run(() => FetchCore(url, limits));
        lock (gate) inFlight.Add(task);
        return task;
    }

    /// <summary>Fetches, then works on the answer on the same worker, so that parsing or decoding never holds up a frame.</summary>
    /// <param name="work">must not throw: it turns any failure into its result</param>
    public Task<T> Fetch<T>(string url, FetchLimits limits, Func<FetchResult, T> work)
    {
        var task = Task.Run(async () => work(await FetchCore(url, limits).ConfigureAwait(false)));
        lock (gate) inFlight.Add(task);
        return task;
    }

    /// <summary>What the pictures downloaded in this run may take, decoded.</summary>
    public PictureBudget Pictures { get; } = new(PictureBudget.DefaultBytes);

    private async Task<FetchResult> FetchCore(string url, FetchLimits limits)
    {
        if (RefuseLink(url) is { } refused) return FetchResult.Failed(url, refused);
        using var cts = new CancellationTokenSource(limits.Deadline);
        var current = new Uri(url);
        try
        {
            for (var hop = 0; ; hop++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, current);
                using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                var status = (int)response.StatusCode;
                if (status is >= 300 and < 400 && response.Headers.Location is { } location)
                {
                    if (hop >= MaxRedirects) return FetchResult.Failed(url, $"more than {MaxRedirects} redirects");
                    var next = location.IsAbsoluteUri ? location : new Uri(current, location);
                    if (RefuseRedirect(current, next) is { } why) return FetchResult.Failed(url, why);
                    current = next;
                    continue;
                }
                if (status < 200 || status > 299) return FetchResult.Failed(url, $"HTTP {status} {response.ReasonPhrase}");
                if (response.Content.Headers.ContentLength is { } declared && declared > limits.MaxBytes)
                    return FetchResult.Failed(url, $"body of {declared} bytes is over the cap of {limits.MaxBytes}");
                var body = await ReadCapped(response, limits.MaxBytes, cts.Token).ConfigureAwait(false);
                return body is null
                    ? FetchResult.Failed(url, $"body is over the cap of {limits.MaxBytes} bytes")
                    : new FetchResult(url, body, null);
            }
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            return FetchResult.Failed(url, $"no complete answer within {limits.Deadline.TotalSeconds:0.#} s");
        }
        // The handler's own connect timeout ends the send before our deadline.
        catch (OperationCanceledException)
        {
            return FetchResult.Failed(url, $"no connection within {connectTimeout.TotalSeconds:0.#} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException)
        {
            return FetchResult.Failed(url, e.Message);
        }
    }

    private static async Task<byte[]?> ReadCapped(HttpResponseMessage response, long maxBytes, CancellationToken token)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var into = new MemoryStream();
        var buffer = new byte[16384];
        while (true)
        {
            var n = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
            if (n == 0) return into.ToArray();
            if (into.Length + n > maxBytes) return null;
            into.Write(buffer, 0, n);
        }
    }

    public void Dispose() => client.Dispose();
}
