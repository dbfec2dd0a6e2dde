/*
 * Checks how the engine takes in content from the network: fetching over HTTP, parsing XML and
 * numbers, and decoding pictures. Bad input is expected to come back as an error text beside an
 * empty or null result instead of an exception, and the tests look for the words that name the
 * cause. Fetches run against servers on the loopback address, so no outside host is contacted. The
 * last class checks that such a server keeps answering when the thread that started it is blocked.
 */
using System.Diagnostics;
using System.Text;
using Commando.Engine.Net;
using Commando.Engine.UI;
using Commando.Tests;

namespace Commando.Engine.Tests;

public sealed class WebClientTests : IDisposable
{
    // Deadline room for a machine under heavy load: the endless body must reach the byte cap before it.
    private static readonly FetchLimits Small = new(64 * 1024, TimeSpan.FromSeconds(3));
    /// <summary>
    /// xUnit makes a new instance of the class for every test, so routes and hit counts start empty
    /// and the counts asserted below belong to one test.
    /// </summary>
    private readonly LoopbackServer server = new();
    private readonly WebClient web = new();

    public void Dispose()
    {
        web.Dispose();
        server.Dispose();
    }

    [Fact]
    public async Task A_served_document_arrives_whole_and_redirects_within_the_limit_are_followed()
    {
        server.Serve("/doc.xml", "<GameData a=\"1\"/>");
        // The first hop uses a relative target and the second an absolute one, so both forms have
        // to resolve.
        server.Redirect("/r1", "/r2");
        server.Redirect("/r2", server.Url("/doc.xml"));

        var direct = await web.Fetch(server.Url("/doc.xml"), Small);
        var redirected = await web.Fetch(server.Url("/r1"), Small);

        Assert.Null(direct.Error);
        Assert.Equal("<GameData a=\"1\"/>", direct.Text());
        Assert.Equal("<GameData a=\"1\"/>", redirected.Text());
    }

    /// <summary>
    /// Pairs the path to fetch with a fragment of the error it must produce.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { "stall", "within" },
        { "endless", "cap" },
        { "huge", "cap" },
        { "loop", "redirects" },
        { "missing", "404" },
        { "toFile", "scheme 'file'" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public async Task A_misbehaving_server_is_refused_within_its_bound(string path, string why)
    {
        server.Stall("/stall");
        server.Endless("/endless");
        // One byte over the cap: 64 × 1024 + 1 = 65537.
        server.Serve("/huge", new byte[Small.MaxBytes + 1]);
        server.Redirect("/loop", "/loop");
        server.Redirect("/toFile", "file:///etc/passwd");

        var watch = Stopwatch.StartNew();
        var result = await web.Fetch(server.Url("/" + path), Small);

        Assert.False(result.Ok);
        Assert.Contains(why, result.Error);
        Assert.Empty(result.Bytes);
        // Bounded by the deadline, with room for a busy machine; never the 100 s of an unguarded client.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(15), $"took {watch.Elapsed}");
        // The first request plus one for each redirect followed; the redirect that goes over the
        // limit is refused before it is requested.
        if (path == "loop") Assert.Equal(WebClient.MaxRedirects + 1, server.Hits["/loop"]);
    }

    [Fact]
    public async Task A_connection_that_never_opens_is_reported_as_such_at_the_connect_timeout()
    {
        // A listener that never accepts, its queue filled: the kernel drops further connection requests unanswered.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // A backlog of 1 is small enough for the four connections below to fill it.
        listener.Start(1);
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        var fillers = new List<System.Net.Sockets.TcpClient>();
        try
        {
            for (var i = 0; i < 4; i++)
            {
                var c = new System.Net.Sockets.TcpClient();
                // The task is dropped, not awaited, because a connection left out of the queue may
                // never complete.
                _ = c.ConnectAsync(System.Net.IPAddress.Loopback, port);
                fillers.Add(c);
            }
            // Gives the fillers time to occupy the queue before the measured attempt.
            await Task.Delay(200);
            // The connect timeout is far shorter than the 10 s fetch deadline, so the error text
            // shows which of the two ended the attempt.
            using var quick = new WebClient(connectTimeout: TimeSpan.FromSeconds(0.5));
            var result = await quick.Fetch($"http://127.0.0.1:{port}/doc.xml", new FetchLimits(1024, TimeSpan.FromSeconds(10)));
            Assert.Equal("no connection within 0.5 s", result.Error);
        }
        finally
        {
            foreach (var c in fillers) c.Dispose();
            listener.Stop();
        }
    }

    [Theory]
    [InlineData("file:///etc/passwd", "scheme 'file'")]
    [InlineData("javascript:alert(1)", "scheme 'javascript'")]
    [InlineData("-http://example.test/", "starts with '-'")]
    [InlineData("ftp://example.test/a.xml", "scheme 'ftp'")]
    [InlineData("", "empty")]
    [InlineData("a.xml", "not an absolute link")]
    public async Task Only_http_and_https_links_are_fetched(string url, string why)
    {
        var result = await web.Fetch(url, Small);
        Assert.Contains(why, result.Error);
        Assert.Empty(server.Hits);
    }

    /// <summary>
    /// RefuseRedirect returns null when the hop is allowed and a reason when it is not. Changing
    /// host or going up to https is fine; going down to http or leaving the web schemes is refused.
    /// </summary>
    [Theory]
    [InlineData("https://a.test/x", "http://a.test/y", false)]
    [InlineData("https://a.test/x", "https://b.test/y", true)]
    [InlineData("http://a.test/x", "https://a.test/y", true)]
    [InlineData("http://a.test/x", "file:///etc/passwd", false)]
    public void A_redirect_never_goes_from_https_down_to_http(string from, string to, bool allowed) =>
        Assert.Equal(allowed, WebClient.RefuseRedirect(new Uri(from), new Uri(to)) is null);
}

public sealed class SafeXmlTests
{
    /// <summary>
    /// The nested entities here expand to just 10 × 10 × 3 = 300 characters, so a size limit alone
    /// would not stop them: the declaration itself has to be refused. The oversized document passes
    /// the limit by the 21 characters of its tags.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "doctype", "<!DOCTYPE GameData [<!ELEMENT GameData ANY>]><GameData/>" },
        {
            "billion laughs",
            "<?xml version=\"1.0\"?><!DOCTYPE lolz [<!ENTITY lol \"lol\"><!ENTITY lol2 \"&lol;&lol;&lol;&lol;&lol;&lol;&lol;&lol;&lol;&lol;\">" +
            "<!ENTITY lol3 \"&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;\">]><lolz>&lol3;</lolz>"
        },
        { "external entity", "<!DOCTYPE d [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><d>&x;</d>" },
        { "undeclared entity", "<GameData>&x;</GameData>" },
        { "malformed", "<GameData><Coins></GameData>" },
        { "empty", "" },
        { "oversized", "<GameData>" + new string('x', (int)SafeXml.MaxCharacters) + "</GameData>" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_hostile_or_broken_document_does_not_parse(string what, string text)
    {
        // Parse reports failure through the tuple: a null document together with a non-empty
        // error.
        var (doc, error) = SafeXml.Parse(text);
        Assert.True(doc is null, what);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void A_plain_document_parses_with_its_attributes()
    {
        var (doc, error) = SafeXml.Parse("<?xml version=\"1.0\" encoding=\"utf-8\"?><GameData><Coins RateCoins=\"50\"/></GameData>");
        Assert.Null(error);
        Assert.Equal("50", doc!.Root!.Element("Coins")!.Attribute("RateCoins")!.Value);
    }

    /// <summary>
    /// One leading sign is accepted, but no spaces, point or exponent. 99999999999 is all digits
    /// yet does not fit in an int, and the last row is a digit in Unicode but not in ASCII.
    /// </summary>
    [Theory]
    [InlineData("12", true, 12)]
    [InlineData("-3", true, -3)]
    [InlineData("+4", true, 4)]
    [InlineData("", false, 0)]
    [InlineData(" 1", false, 0)]
    [InlineData("1 ", false, 0)]
    [InlineData("1.5", false, 0)]
    [InlineData("1e3", false, 0)]
    [InlineData("-", false, 0)]
    [InlineData("99999999999", false, 0)]
    [InlineData("٣", false, 0)]
    public void Integers_read_only_as_plain_digits(string text, bool ok, int value)
    {
        Assert.Equal(ok, SafeXml.TryInt(text, out var v));
        // The out value is checked on success alone; after a failure callers should not rely on
        // it.
        if (ok) Assert.Equal(value, v);
    }

    /// <summary>
    /// A point needs digits on both sides, so "1." and ".5" fail, as do exponents and the named
    /// values that float parsing would usually accept.
    /// </summary>
    [Theory]
    [InlineData("2", true, 2f)]
    [InlineData("0.5", true, 0.5f)]
    [InlineData("-1.25", true, -1.25f)]
    [InlineData("1.", false, 0f)]
    [InlineData(".5", false, 0f)]
    [InlineData("1,5", false, 0f)]
    [InlineData("1e2", false, 0f)]
    [InlineData("NaN", false, 0f)]
    [InlineData("Infinity", false, 0f)]
    [InlineData(" 2", false, 0f)]
    public void Decimals_read_only_with_a_point_and_digits(string text, bool ok, float value)
    {
        Assert.Equal(ok, SafeXml.TryDecimal(text, out var v));
        if (ok) Assert.Equal(value, v);
    }

    /// <summary>
    /// Reading stops at the first bad piece, and an empty piece is bad: "1__3" yields 1 and then
    /// false.
    /// </summary>
    [Theory]
    [InlineData("1_2_3", true, new[] { 1, 2, 3 })]
    [InlineData("7", true, new[] { 7 })]
    [InlineData("1_x_3", false, new[] { 1 })]
    [InlineData("1__3", false, new[] { 1 })]
    [InlineData("", false, new int[0])]
    [InlineData("_", false, new int[0])]
    public void An_integer_list_keeps_what_read_before_a_bad_piece(string text, bool ok, int[] read)
    {
        // The caller owns the list, and it keeps the numbers read before the failure, so the
        // returned flag must be checked before using it.
        var into = new List<int>();
        Assert.Equal(ok, SafeXml.TryIntList(text, into));
        Assert.Equal(read, into);
    }
}

public sealed class PictureDecoderTests
{
    /// <summary>
    /// Fills the picture with one opaque colour, four bytes per pixel in the order red, green,
    /// blue, alpha.
    /// </summary>
    private static byte[] Png(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (var i = 0; i < px.Length; i += 4) { px[i] = 200; px[i + 1] = 10; px[i + 2] = 30; px[i + 3] = 255; }
        return PngEncoder.Encode(w, h, px);
    }

    [Fact]
    public void A_png_decodes_to_its_pixels()
    {
        var (picture, error) = PictureDecoder.Decode("p", Png(3, 2));
        Assert.Null(error);
        Assert.Equal((3, 2), (picture!.width, picture.height));
        Assert.Equal(new byte[] { 200, 10, 30, 255 }, picture.Pixels[..4]);
    }

    public static TheoryData<string, byte[]> Bad
    {
        get
        {
            var good = Png(16, 16);
            return new()
            {
                // A few hundred bytes that declare 900 million pixels.
                { "30000×30000", PngEncoder.Encode(30000, 30000, new byte[64], 8, 6) },
                { "truncated", good[..(good.Length / 2)] },
                { "not a picture", Encoding.ASCII.GetBytes("<html>not found</html>") },
                { "empty", [] },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Bad))]
    public void A_bad_picture_is_refused_without_being_decoded(string what, byte[] bytes)
    {
        // This counter covers the whole process and does not fall when memory is collected, so
        // even a buffer that was freed at once would show. Decoding 30000 × 30000 pixels at four
        // bytes each would need 3.6 GB, far beyond the 64 MB allowed here.
        var before = GC.GetTotalAllocatedBytes();
        var (picture, error) = PictureDecoder.Decode(what, bytes);
        Assert.Null(picture);
        Assert.False(string.IsNullOrEmpty(error), what);
        Assert.True(GC.GetTotalAllocatedBytes() - before < 64L * 1024 * 1024, "a refused picture must not allocate its declared size");
    }

    /// <summary>
    /// The picture is one column wider than 4096 × 4096, and the refusal must quote the cap from
    /// Picture itself, so the decoder cannot drift to a limit of its own.
    /// </summary>
    [Fact]
    public void The_pixel_cap_is_the_pictures_own() =>
        Assert.Contains(Picture.MaxPixels.ToString(System.Globalization.CultureInfo.InvariantCulture),
            PictureDecoder.Decode("big", PngEncoder.Encode(4097, 4096, new byte[8], 8, 6)).Error);
}

public sealed class LoopbackHttpTests
{
    // The context of a thread that never comes back for work posted to it: a test runner's worker busy with a long test.
    private sealed class BusyThread : SynchronizationContext
    {
        /// <summary>
        /// Drops the work. An await that captured this context would never resume, which is how the
        /// test exposes a server tied to its starting thread.
        /// </summary>
        public override void Post(SendOrPostCallback d, object? state) { }

        public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException();
    }

    [Fact]
    public async Task A_server_answers_while_the_thread_that_started_it_is_busy()
    {
        // Port 0 lets the system pick a free port, which is read back from the listener for the
        // request.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        using var stop = new CancellationTokenSource();
        var before = SynchronizationContext.Current;
        // Accept has to be called while this context is current, since an await captures the
        // context in force when it suspends.
        SynchronizationContext.SetSynchronizationContext(new BusyThread());
        try
        {
            // Not awaited, because it serves until it is stopped; the handler owns the client and
            // closes it after one answer.
            _ = LoopbackHttp.Accept(listener, async client =>
            {
                using var _ = client;
                var stream = client.GetStream();
                await LoopbackHttp.ReadRequestLine(stream, stop.Token);
                await LoopbackHttp.Respond(stream, 200, "OK", "text/plain", "here"u8.ToArray(), stop.Token);
            }, stop.Token);
        }
        finally
        {
            // Restored before the test's own awaits, which would otherwise be posted to the dead
            // context and hang.
            SynchronizationContext.SetSynchronizationContext(before);
        }
        using var web = new WebClient();
        // If the server did get stuck, the 20 s deadline would turn that into a failed assertion
        // instead of an endless wait.
        var answer = await web.Fetch($"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}/", new FetchLimits(1024, TimeSpan.FromSeconds(20)));
        stop.Cancel();
        listener.Stop();
        Assert.Null(answer.Error);
        Assert.Equal("here", answer.Text());
    }
}
