/*
 * Checks a server that hands out one folder over HTTP, first alone and then as the ad server of a
 * running game. Most path checks call Resolve directly, which answers without the server loop;
 * checks over the wire start Run first and build their addresses from BaseUrl. The game checks
 * serve the sample content under content/remote, write the progress file before the process
 * starts, and read the trace only after it has ended. The trace is their evidence: each event is
 * picked by its name and compared on its other fields.
 */
using System.Text;

namespace Commando.Desktop.Tests;

public sealed class FolderServerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every case, so each theory row gets its own empty folder and
    /// can create the same links and pipe again without a clash.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("commando-serve-").FullName;

    /// <summary>
    /// The recursive delete removes links without following them, which matters because one case
    /// links a folder back to this root.
    /// </summary>
    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// 404 covers whatever is not a regular file inside the folder, 400 a NUL in the name, 413 a
    /// file over its limit. Dots alone are no reason to refuse: /sub/../doc.xml ends inside and
    /// gets 200, while /sub/../../secret.txt ends one level above and gets 404.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt", 404)]
    [InlineData("/%2e%2e/secret.txt", 404)]
    [InlineData("/sub/../../secret.txt", 404)]
    [InlineData("/missing.xml", 404)]
    [InlineData("/", 404)]
    [InlineData("/sub", 404)]
    [InlineData("/out.txt", 404)]
    [InlineData("/outside/secret.txt", 404)]
    [InlineData("/pipe", 404)]
    [InlineData("/doc.xml%00.png", 400)]
    [InlineData("/big.png", 413)]
    [InlineData("/big.xml", 413)]
    [InlineData("/in.txt", 200)]
    [InlineData("/sub/../doc.xml", 200)]
    public void Only_regular_files_inside_the_folder_are_served_links_resolved(string target, int code)
    {
        // The served folder sits one level below the root, so secret.txt really exists just
        // outside it: a 404 for it means refused, not missing.
        var inside = Directory.CreateDirectory(Path.Combine(root, "served")).FullName;
        Directory.CreateDirectory(Path.Combine(inside, "sub"));
        File.WriteAllText(Path.Combine(root, "secret.txt"), "secret");
        File.WriteAllText(Path.Combine(inside, "doc.xml"), "<a/>");
        File.CreateSymbolicLink(Path.Combine(inside, "out.txt"), Path.Combine(root, "secret.txt"));
        // By its text /outside/secret.txt stays in the folder; only resolving the link shows that
        // it leaves.
        Directory.CreateSymbolicLink(Path.Combine(inside, "outside"), root);
        File.CreateSymbolicLink(Path.Combine(inside, "in.txt"), Path.Combine(inside, "doc.xml"));
        // Opening a pipe that has no writer blocks the reader, so the server has to recognise one
        // before opening it. Waiting for mkfifo makes sure the pipe exists when it is asked for.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [Path.Combine(inside, "pipe")])!) mkfifo.WaitForExit();
        // Sparse: as large as they say, without the disk.
        using (var big = File.Create(Path.Combine(inside, "big.png"))) big.SetLength(FolderServer.MaxServedBytes + 1);
        // Documents have a limit of their own, so each kind is tested one byte past its own
        // constant.
        using (var big = File.Create(Path.Combine(inside, "big.xml"))) big.SetLength(FolderServer.MaxDocumentBytes + 1);

        // The folder may be given with a trailing slash.
        using var server = new FolderServer(inside + "/", 0, TextWriter.Null);
        // Asked directly because an HTTP client would collapse the /../ parts before sending them.
        Assert.Equal(code, server.Resolve(target).Code);
    }

    [Fact]
    public void Served_documents_point_at_the_server_itself()
    {
        File.WriteAllText(Path.Combine(root, "doc.xml"), "<a link=\"$SERVER/pictures/p.png\"/>");
        // BaseUrl ends in a slash, so the expected text has none between it and pictures; the
        // slash written after $SERVER must not be doubled.
        using var server = new FolderServer(root, 0, TextWriter.Null);
        var answer = server.Resolve("/doc.xml");
        Assert.Equal((200, "text/xml; charset=utf-8"), (answer.Code, answer.Type));
        Assert.Equal($"<a link=\"{server.BaseUrl}pictures/p.png\"/>", Encoding.UTF8.GetString(answer.Body));
    }

    [Fact]
    public async Task A_request_for_a_named_pipe_holds_up_no_one_and_large_files_arrive_streamed_and_whole()
    {
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [Path.Combine(root, "pipe")])!) await mkfifo.WaitForExitAsync();
        // 40 << 20 is 41,943,040 bytes, sparse like the other large files.
        using (var big = File.Create(Path.Combine(root, "big.png"))) big.SetLength(40L << 20);
        File.WriteAllText(Path.Combine(root, "doc.xml"), "<a/>");
        using var server = new FolderServer(root, 0, TextWriter.Null);
        // The loop's task is not awaited, since it has to keep answering while the requests below
        // are made.
        _ = server.Run();
        // The timeout turns a request that hangs on the pipe into a failure instead of a stuck
        // test run.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };

        var pipe = await http.GetAsync(server.BaseUrl + "pipe");
        Assert.Equal(404, (int)pipe.StatusCode);
        var nul = await http.GetAsync(server.BaseUrl + "doc.xml%00");
        Assert.Equal(400, (int)nul.StatusCode);
        // Asked after the pipe, an ordinary document shows that the server still answers.
        Assert.Equal("<a/>", await http.GetStringAsync(server.BaseUrl + "doc.xml"));
        // Returning at the headers lets the body be read piece by piece; by default the client
        // would buffer all of it first.
        using var response = await http.GetAsync(server.BaseUrl + "big.png", HttpCompletionOption.ResponseHeadersRead);
        var stream = await response.Content.ReadAsStreamAsync();
        var buffer = new byte[1 << 16];
        long total = 0;
        int n;
        while ((n = await stream.ReadAsync(buffer)) > 0) total += n;
        Assert.Equal(40L << 20, total);
    }
}

public sealed class RemoteServicesRunTests
{
    private static string Name(System.Text.Json.JsonElement e) => e.GetProperty("event").GetString()!;

    [Fact]
    public void From_outside_the_sample_server_fills_the_services_and_its_menu_ad_opens_the_menu_early()
    {
        using var server = new FolderServer(Path.Combine(AppContext.BaseDirectory, "content", "remote"), 0, TextWriter.Null);
        _ = server.Run();
        using var game = new GameProcess();
        // With the gift already marked as received, the welcome page does not come up and hold
        // back the menu.
        File.WriteAllText(game.ProgressPath, "{\"ints\": {\"SelectedLevel\": 1}, \"strings\": {\"IsGotWelcomeGift\": \"true\"}}");
        var script = game.WriteScript("""
            expect scene Menu 2
            wait 0.5
            quit
            """);
        // Giving --ad-server also keeps GameProcess from adding --offline, which it does for runs
        // that name neither.
        var (code, _, err) = game.Run(["--headless", "--data-dir", game.DataDir, "--trace", game.TracePath, "--script", script,
            "--ad-server", server.BaseUrl]);
        Assert.True(code == 0, err);

        var trace = game.Trace();
        // Comparing whole sequences also fixes the count: exactly two config events, both applied.
        Assert.Equal(["applied", "applied"], trace.Where(e => Name(e) == "config").Select(e => e.GetProperty("outcome").GetString()));
        var promoted = trace.Where(e => Name(e) == "picture" && e.GetProperty("kind").GetString() == "promoted").ToList();
        // Ten pictures, traced in index order from 0 to 9, with none missing or repeated.
        Assert.Equal(Enumerable.Range(0, 10), promoted.Select(e => e.GetProperty("index").GetInt32()));
        Assert.All(promoted, e => Assert.Equal("loaded", e.GetProperty("outcome").GetString()));
        // The menu-ad picture opens the menu at once instead of after the 8 s wait.
        Assert.True(trace.Single(e => Name(e) == "scene" && e.GetProperty("name").GetString() == "Menu").GetProperty("t").GetDouble() < 1.0);
    }

    /// <summary>
    /// A null leaves the --ads option off: ads show and the video pays 5000. With "none" nothing
    /// shows, nothing is paid and the toast says why.
    /// </summary>
    [Theory]
    [InlineData(null, 5000, null)]
    [InlineData("none", 0, "Video not ready to display")]
    public void After_a_won_level_ironsource_shows_an_interstitial_and_the_video_pays_when_one_plays(string? ads, int paid, string? toast)
    {
        using var server = new FolderServer(Path.Combine(AppContext.BaseDirectory, "content", "remote"), 0, TextWriter.Null);
        _ = server.Run();
        using var game = new GameProcess();
        File.WriteAllText(game.ProgressPath,
            "{\"ints\": {\"SelectedLevel\": 1, \"LevelsUnlocked\": 1, \"SelWeapon1\": 1, \"SelWeapon2\": 1, \"SelWeapon3\": 1}, \"strings\": {\"IsGotWelcomeGift\": \"true\"}}");
        // The interstitial has to be closed before WatchVideo is clicked. Without ads there is no
        // such button and clicking it would fail the script, so the line stays blank.
        var close = ads is null ? "click AdCloseBtn" : "";
        var script = game.WriteScript($"""
            expect scene LevelComplete 90
            wait 2
            {close}
            click WatchVideo
            wait 5
            quit
            """);
        // A video of one second ends well within the script's five-second wait, so the reward is
        // traced before quit.
        string[] args = ["--headless", "--data-dir", game.DataDir, "--trace", game.TracePath, "--script", script, "--scene", "Theme1",
            "--autoplay", "--ad-server", server.BaseUrl, "--ad-video-seconds", "1"];
        var (code, _, err) = game.Run(ads is null ? args : [.. args, "--ads", ads], timeoutSeconds: 240);
        Assert.True(code == 0, err);

        var trace = game.Trace();
        var shows = trace.Where(e => Name(e) == "ad" && e.GetProperty("op").GetString() == "show" && e.GetProperty("result").GetString() == "shown").ToList();
        // The sum over no events is 0, which is what the run without ads expects.
        var video = trace.Where(e => Name(e) == "coins" && e.GetProperty("why").GetString() == "reward video").Sum(e => e.GetProperty("change").GetInt32());
        Assert.Equal(paid, video);
        if (ads is null)
        {
            Assert.Equal(("ironsource", "interstitial"), (shows[0].GetProperty("network").GetString(), shows[0].GetProperty("kind").GetString()));
            Assert.Equal("rewarded", shows[1].GetProperty("kind").GetString());
        }
        else
        {
            Assert.Empty(shows);
            Assert.Contains(trace, e => Name(e) == "toast" && e.GetProperty("text").GetString() == toast);
        }
    }
}
