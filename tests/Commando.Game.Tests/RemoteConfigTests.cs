/*
 * Checks how the game loads its remote settings: the common document, the menu ad document and the
 * chain of promoted pictures. SampleAdServer serves the sample files on a loopback port and lets a
 * test rewrite or replace them; a GameRig pointed at its root then fetches and applies them while
 * the host steps. Results are read from AdManager, XMLReader and LCMoreGames, from the traced
 * "config" and "picture" events, and from the server's hit counts. A replaced document must be
 * served before the rig runs, since the fetch happens during start-up.
 */
using Commando.Engine.Core;
using Commando.Engine.Net;
using Commando.Game.services;
using Commando.Tests;

namespace Commando.Game.Tests;

/// <summary>The sample ad server from content/remote on a loopback port, with documents a test may rewrite.</summary>
internal sealed class SampleAdServer : IDisposable
{
    private static readonly string Remote = Path.Combine(AppContext.BaseDirectory, "content", "remote");

    /// <summary>
    /// The two functions rewrite the sample text before it is served; null serves it unchanged.
    /// They receive the text after the server address has been filled in.
    /// </summary>
    public SampleAdServer(Func<string, string>? common = null, Func<string, string>? menuAd = null)
    {
        Server.Serve("/ads2018/allcomman.xml", (common ?? (s => s))(Sample("ads2018/allcomman.xml")));
        Server.Serve("/catergoryxmls/Action.xml", (menuAd ?? (s => s))(Sample("catergoryxmls/Action.xml")));
        foreach (var file in Directory.GetFiles(Path.Combine(Remote, "pictures"), "*.png"))
            Server.Serve("/pictures/" + Path.GetFileName(file), File.ReadAllBytes(file), "image/png");
    }

    /// <summary>
    /// Its initializer runs before the constructor body, which already needs the server to register
    /// paths and to build Root.
    /// </summary>
    public LoopbackServer Server { get; } = new();
    public string Root => Server.Url("/");

    /// <summary>
    /// The placeholder is replaced together with its slash because Root already ends in one. The
    /// port is known only at run time, so the sample files cannot hold a full address.
    /// </summary>
    public string Sample(string path) => File.ReadAllText(Path.Combine(Remote, path)).Replace("$SERVER/", Root, StringComparison.Ordinal);

    public void Dispose() => Server.Dispose();
}

public sealed class RemoteConfigTests
{
    /// <summary>
    /// Thirty frames are enough for both documents and ten pictures, of which at most one arrives
    /// per frame. With returning false there is no saved state, so the player meets the welcome
    /// gift.
    /// </summary>
    private static GameRig Boot(SampleAdServer server, bool returning = true)
    {
        var rig = new GameRig(returning ? GameRig.Returning() : null, adServer: server.Root);
        rig.Host.Step(30);
        return rig;
    }

    /// <summary>
    /// A property and not a stored field, so each use reads the current instance instead of one
    /// left by an earlier test.
    /// </summary>
    private static AdManager Ad => AdManager.instance!;

    [Fact]
    public void The_sample_documents_fill_every_setting_and_the_pictures_arrive_one_after_another()
    {
        using var server = new SampleAdServer();
        var rig = Boot(server);

        Assert.Equal([2, 6, 12], Ad.RatingPopInLevels);
        Assert.Equal([3, 9, 15], Ad.SharingPopInLevels);
        Assert.Equal((500, 300), (Ad.RateCoins, Ad.ShareCoins));
        Assert.Equal((1.5f, 1f, 1f, 2f), (Ad.LcAdDelay, Ad.LfAdDelay, Ad.PreLfAdDelay, Ad.LsAdDelay));
        // The last-shown time is the negated delay, so at clock zero 0 - (-30) = 30 seconds
        // already count as passed.
        Assert.Equal((30, -30f), (Ad.AdDelay, Ad.LastAdShownTime));
        Assert.Equal("https://commando-game.example/share", Ad.ShareUrl);
        Assert.StartsWith("Enjoying Commando?", Ad.RateDesc);
        Assert.Equal(10, Ad.MgImgList.Count);
        Assert.All(Ad.MgImgList, p => Assert.NotNull(p));
        Assert.Equal("market://details?id=com.example.sample.game10", Ad.MgLinkToList[9]);
        // The index of the next picture equals the number of pictures, which means the chain ran
        // to its end.
        Assert.Equal(10, XMLReader.instance!.NextMGIndex);
        Assert.Equal((true, 10), (LCMoreGames.instance!.IsCreatedMGList, LCMoreGames.instance.MgListCount));

        // The strip took its pictures after the last one had arrived, not while it was on its way.
        var lines = rig.Trace.Lines().ToList();
        // Positions in the trace give the order of the two events even if they share a time stamp.
        // A missing "created" line gives -1 and fails the check.
        var created = lines.FindIndex(l => l.Contains("\"op\":\"created\""));
        var lastPicture = lines.FindLastIndex(l => l.Contains("\"event\":\"picture\"") && l.Contains("\"promoted\""));
        Assert.True(created > lastPicture, $"created at line {created}, last picture at {lastPicture}");

        // One picture per frame at most: each finished download starts the next.
        var promoted = rig.Events("picture").Where(e => e.GetProperty("kind").GetString() == "promoted").ToList();
        // Indexes 0 to 9 in trace order show that the pictures came in list order; ten different
        // times show that no two shared a frame.
        Assert.Equal(Enumerable.Range(0, 10), promoted.Select(e => e.GetProperty("index").GetInt32()));
        Assert.Equal(10, promoted.Select(e => e.GetProperty("t").GetDouble()).Distinct().Count());
        // Sorted, because the two documents are separate downloads and the test sets no order
        // between them.
        Assert.Equal(["common:applied", "menuAd:applied"],
            rig.Events("config").Select(e => e.GetProperty("doc").GetString() + ":" + e.GetProperty("outcome").GetString()).Order());

        // The package's own child wins over "common"; the menu ad arrives and a returning player's menu opens at once.
        Assert.EndsWith("/pictures/menuad.png", Ad.MenuAdImgLink);
        Assert.NotNull(Ad.menuAdImg);
        // Far sooner than the menu ad timer the other tests wait for. If the menu never loaded,
        // the comparison with null is false and the test fails.
        Assert.True(rig.LoadedAt("Menu") < 1.0);
    }

    /// <summary>
    /// The first text must occur in the sample exactly as written, or nothing is replaced and the
    /// document applies in full. The rows cover a space inside a number, a letter in a list, an
    /// exponent, a missing element and an empty value.
    /// </summary>
    public static TheoryData<string, string, string> BadValues => new()
    {
        // What is broken, how, and where applying stops.
        { "ShareCoins=\"300\"", "ShareCoins=\"3 00\"", "Coins/ShareCoins" },
        { "RotationType=\"1_2_3\"", "RotationType=\"2_x_3\"", "AdType/RotationType" },
        { "lfaddelay=\"1\"", "lfaddelay=\"1e3\"", "Addelay/lfaddelay" },
        { "<AdIn pages=\"1_0_0_4_0_6\" />", "", "AdIn/pages" },
        { "Addelay=\"30\"", "Addelay=\"\"", "Addelay/Addelay" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void Applying_stops_at_the_first_bad_value_and_keeps_what_came_before(string good, string bad, string at)
    {
        using var server = new SampleAdServer(common: s => s.Replace(good, bad, StringComparison.Ordinal));
        var rig = Boot(server);

        var config = rig.Events("config").Single(e => e.GetProperty("doc").GetString() == "common");
        // The event names the element and attribute where applying stopped, and the error log must
        // name the same place.
        Assert.Equal(("stopped", at), (config.GetProperty("outcome").GetString(), config.GetProperty("at").GetString()));
        // Read before every bad value here; the promoted games after it never begin.
        Assert.Equal(500, Ad.RateCoins);
        Assert.Empty(Ad.MgImgList);
        Assert.DoesNotContain(rig.Events("picture"), e => e.GetProperty("kind").GetString() == "promoted");
        Assert.True(rig.Runtime.Log.Contains(LogLevel.Error, at));
        switch (at)
        {
            case "Coins/ShareCoins":
                // ShareCoins keeps its default 0 although RateCoins just before it was set. The ad
                // delay is read later, so it stays at 90 and not the sample's 30.
                Assert.Equal((0, 90), (Ad.ShareCoins, Ad.AdDelay));
                Assert.Equal([1, 2, 3], Ad.RotationAdsList);
                break;
            case "AdType/RotationType":
                // Cleared, then filled up to the bad piece; the scheduler copes with the short list.
                Assert.Equal([2], Ad.RotationAdsList);
                Assert.Equal([1, 2, 3], Ad.RotationVideoAdsList);
                break;
            case "Addelay/lfaddelay":
                // The delay before the bad one has its sample value 1.5, while the bad one is
                // still 0: "1e3" is refused, not read as 1000.
                Assert.Equal((1.5f, 0f), (Ad.LcAdDelay, Ad.LfAdDelay));
                break;
            case "AdIn/pages":
                // The share address is read before the page switches, so it is already in place.
                Assert.Equal("https://commando-game.example/share", Ad.ShareUrl);
                Assert.Equal([1, 0, 0, 4, 0, 6], Ad.AdInPages);
                break;
        }
    }

    [Fact]
    public void Four_pages_values_change_only_the_first_four_switches_and_moregames_is_optional()
    {
        using var server = new SampleAdServer(common: s =>
        {
            var start = s.IndexOf("<moregames", StringComparison.Ordinal);
            // The 2 is the length of the closing mark, so the whole moregames element is cut out.
            var end = s.IndexOf("/>", start, StringComparison.Ordinal) + 2;
            return s.Remove(start, end - start).Replace("pages=\"1_0_0_4_0_6\"", "pages=\"9_2_3_0\"", StringComparison.Ordinal);
        });
        var rig = Boot(server);

        // The defaults are 1, 0, 0, 4, 0, 6. Four values overwrite the first four places and the
        // last two, 0 and 6, stay.
        Assert.Equal([9, 2, 3, 0, 0, 6], Ad.AdInPages);
        Assert.Null(XMLReader.instance!.MoreGamesNode);
        Assert.Empty(Ad.MgImgLinkList);
        Assert.False(LCMoreGames.instance!.IsCreatedMGList);
        Assert.Equal("applied", rig.Events("config").First(e => e.GetProperty("doc").GetString() == "common").GetProperty("outcome").GetString());
    }

    /// <summary>
    /// Returns a function that swaps the whole moregames element for one with the given attributes.
    /// The document must contain that element: if it is not found, the second search starts at -1
    /// and throws.
    /// </summary>
    private static Func<string, string> MoreGames(string attributes) => s =>
    {
        var start = s.IndexOf("<moregames", StringComparison.Ordinal);
        var end = s.IndexOf("/>", start, StringComparison.Ordinal) + 2;
        return s.Remove(start, end - start).Insert(start, "<moregames " + attributes + " />");
    };

    [Fact]
    public void Picture_numbers_with_gaps_pair_with_store_links_numbered_without_gaps()
    {
        using var server = new SampleAdServer();
        string P(int n) => $"{server.Root}pictures/game{n}.png";
        // Served again after construction because the attributes need the server's address. The
        // new text takes the place of the sample at the same path.
        server.Server.Serve("/ads2018/allcomman.xml", MoreGames(
            $"mgImgLink1=\"{P(1)}\" mgImgLink3=\"{P(3)}\" mgImgLink4=\"{P(4)}\" " +
            "mgLinkto1=\"s1\" mgLinkto2=\"s2\" mgLinkto3=\"s3\" mgLinkto4=\"s4\"")(server.Sample("ads2018/allcomman.xml")));
        Boot(server);

        // Picture numbers 1, 3 and 4 close up to places 0, 1 and 2, while store links are taken by
        // place. Picture 3 therefore goes with s2 and picture 4 with s3, and s4 is left over.
        Assert.Equal([P(1), P(3), P(4)], Ad.MgImgLinkList);
        Assert.Equal(["s1", "s2", "s3"], Ad.MgLinkToList);
    }

    [Fact]
    public void A_link_that_occurs_twice_is_fetched_once_and_a_bad_picture_leaves_its_slot_empty()
    {
        using var server = new SampleAdServer();
        // The header claims 30000 by 30000, or 900 million pixels, with hardly any data behind it.
        // The picture must be refused for its stated size, which the warning checked at the end
        // confirms.
        server.Server.Serve("/huge.png", PngEncoder.Encode(30000, 30000, new byte[64], 8, 6), "image/png");
        var same = $"{server.Root}pictures/game1.png";
        server.Server.Serve("/ads2018/allcomman.xml", MoreGames(
            $"mgImgLink1=\"{same}\" mgImgLink2=\"{server.Root}huge.png\" mgImgLink3=\"{same}\" mgImgLink4=\"{server.Root}missing.png\" " +
            "mgLinkto1=\"a\" mgLinkto2=\"b\" mgLinkto3=\"c\" mgLinkto4=\"d\"")(server.Sample("ads2018/allcomman.xml")));
        var rig = Boot(server);

        // One download serves both places, and both hold the same picture object.
        Assert.Equal(1, server.Server.Hits["/pictures/game1.png"]);
        Assert.Same(Ad.MgImgList[0], Ad.MgImgList[2]);
        Assert.NotNull(Ad.MgImgList[0]);
        // Refused pictures leave nothing behind, and the chain goes on to the end.
        Assert.Null(Ad.MgImgList[1]);
        Assert.Null(Ad.MgImgList[3]);
        // A single hit shows that a failed picture is not tried again.
        Assert.Equal(1, server.Server.Hits["/missing.png"]);
        Assert.True(LCMoreGames.instance!.IsCreatedMGList, string.Join("\n", rig.Trace.Lines()));
        Assert.True(rig.Runtime.Log.Contains(LogLevel.Warn, "over " + Engine.UI.Picture.MaxPixels), string.Join("\n", rig.Runtime.Log.Recent));
    }

    /// <summary>
    /// The smaller of the two counts decides. With one store link and three pictures only the first
    /// picture is fetched; with three links and one picture there is only one to fetch.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 1)]
    [InlineData(3, 1, 1)]
    [InlineData(2, 4, 2)]
    public void Fewer_store_links_than_pictures_stop_the_chain_early_and_the_strip_takes_what_came(int storeLinks, int pictures, int shown)
    {
        using var server = new SampleAdServer();
        // Each piece ends in a space, so the attributes stay apart when they are joined.
        var attrs = string.Concat(Enumerable.Range(1, pictures).Select(n => $"mgImgLink{n}=\"{server.Root}pictures/game{n}.png\" "))
            + string.Concat(Enumerable.Range(1, storeLinks).Select(n => $"mgLinkto{n}=\"s{n}\" "));
        server.Server.Serve("/ads2018/allcomman.xml", MoreGames(attrs)(server.Sample("ads2018/allcomman.xml")));
        Boot(server);

        Assert.NotNull(Ad.MgImgList[0]);
        // Counts filled places and not the list's length, since a place can exist without a
        // picture.
        Assert.Equal(Math.Min(storeLinks, pictures), Ad.MgImgList.Count(p => p is not null));
        Assert.True(LCMoreGames.instance!.IsCreatedMGList);
        Assert.Equal(shown, LCMoreGames.instance.MgListCount);
    }

    [Fact]
    public void Without_the_packages_child_the_common_child_is_used_and_an_empty_picture_link_fetches_nothing()
    {
        // Renames the package's own child, so the lookup has to fall back to the common one.
        using var server = new SampleAdServer(menuAd: s => s.Replace("<com.commando.alienbases", "<com.other.game", StringComparison.Ordinal));
        var rig = new GameRig(GameRig.Returning(), adServer: server.Root);
        rig.Host.RunUntil(() => rig.Scene == "Menu", 10f);

        Assert.Equal("https://commando-game.example/", Ad.MenuAdLinkTo);
        Assert.Equal("", Ad.MenuAdImgLink);
        Assert.Null(Ad.menuAdImg);
        Assert.False(server.Server.Hits.ContainsKey("/pictures/menuad.png"));
        // No picture is on its way, so nothing opens the menu early and it waits for the full
        // timer. The margins allow for whole frames.
        Assert.InRange(rig.LoadedAt("Menu")!.Value, AdManager.MenuAdWaitSeconds - 0.05, AdManager.MenuAdWaitSeconds + 0.1);
    }

    [Fact]
    public void The_menu_ad_arriving_under_the_welcome_gift_does_not_open_the_menu()
    {
        using var server = new SampleAdServer();
        var rig = Boot(server, returning: false);

        Assert.NotNull(Ad.menuAdImg);
        Assert.True(Ad.WelcomeGiftPage!.IsOpen);
        // Thirty frames are enough for the picture, and for a returning player it opens the menu
        // at once. Here the open gift page holds the menu back.
        Assert.Null(rig.LoadedAt("Menu"));
    }

    /// <summary>
    /// The "100 MB" row has no body because the test builds that one itself. The outcomes differ by
    /// stage: refused by the parser, refused during download, or parsed but with the wrong root.
    /// </summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        { "doctype", "parseError", "<!DOCTYPE GameData [<!ENTITY x \"1\">]><GameData/>" },
        { "billion laughs", "parseError", "<!DOCTYPE l [<!ENTITY a \"aaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;\">]><GameData>&b;</GameData>" },
        { "external entity", "parseError", "<!DOCTYPE d [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><GameData>&x;</GameData>" },
        { "100 MB", "httpError", "" },
        { "wrong root", "stopped", "<games/>" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_hostile_document_is_refused_with_the_defaults_kept_and_one_clear_log_line(string what, string outcome, string body)
    {
        using var server = new SampleAdServer();
        // 100 shifted left by 20 is 104,857,600 bytes, a body the download has to turn down.
        if (what == "100 MB") server.Server.Serve("/ads2018/allcomman.xml", new byte[100 << 20]);
        else server.Server.Serve("/ads2018/allcomman.xml", body);
        var rig = Boot(server);

        var config = rig.Events("config").Single(e => e.GetProperty("doc").GetString() == "common");
        Assert.Equal(outcome, config.GetProperty("outcome").GetString());
        // These are the values AdManager holds before a document is applied, so nothing from the
        // refused one got through.
        Assert.Equal((90, 0, 0f), (Ad.AdDelay, Ad.RateCoins, Ad.LcAdDelay));
        Assert.Equal([1, 2, 3], Ad.RotationAdsList);
        Assert.Equal([1, 0, 0, 4, 0, 6], Ad.AdInPages);
        var expected = outcome switch
        {
            "parseError" => "----------------Error loading :",
            "httpError" => "---------- error DoSomething",
            _ => "stopped at GameData",
        };
        // Exactly one error line may carry the text for this outcome; a second would fail the
        // test.
        Assert.Single(rig.Runtime.Log.Recent, l => l.Level == LogLevel.Error && l.Text.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Offline_nothing_is_fetched_and_the_menu_opens_on_its_timer()
    {
        using var server = new SampleAdServer();
        var rig = new GameRig(GameRig.Returning(), adServer: server.Root);
        // Set before the first frame, since the fetch starts during start-up. That is why the rig
        // is built here and not through Boot, which steps at once.
        rig.Runtime.NetworkReachable = false;
        rig.Host.RunUntil(() => rig.Scene == "Menu", 10f);

        // The server is running and has the documents, so an empty hit list means no request was
        // sent.
        Assert.Empty(server.Server.Hits);
        Assert.True(rig.Runtime.Log.Contains(LogLevel.Info, "No Internet Connection to get XML data"));
        Assert.Equal(["offline", "offline"], rig.Events("config").Select(e => e.GetProperty("outcome").GetString()));
        Assert.InRange(rig.LoadedAt("Menu")!.Value, AdManager.MenuAdWaitSeconds - 0.05, AdManager.MenuAdWaitSeconds + 0.1);
    }

    [Fact]
    public void A_build_without_a_service_server_looks_nothing_up_and_logs_no_error()
    {
        // Online but with no server address. This must give its own outcome, "noServer", for both
        // documents, and unlike a failed download it must not count as an error.
        var rig = new GameRig(GameRig.Returning(), online: true);
        rig.Host.RunUntil(() => rig.Scene == "Menu", 10f);

        Assert.Equal(["noServer", "noServer"], rig.Events("config").Select(e => e.GetProperty("outcome").GetString()));
        Assert.Equal(0, rig.Runtime.Log.ErrorCount);
        Assert.DoesNotContain(rig.Runtime.Log.Recent, l => l.Level != LogLevel.Info && l.Text.Contains("document", StringComparison.Ordinal));
        Assert.Equal([1, 2, 3], Ad.RotationAdsList);
        Assert.InRange(rig.LoadedAt("Menu")!.Value, AdManager.MenuAdWaitSeconds - 0.05, AdManager.MenuAdWaitSeconds + 0.1);
    }
}
