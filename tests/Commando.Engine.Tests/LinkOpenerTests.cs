using Commando.Engine.Outside;

namespace Commando.Engine.Tests;

public class LinkOpenerTests
{
    [Theory]
    [InlineData("https://maker.example/games", "https://maker.example/games")]
    [InlineData("  http://maker.example/?a=1&b=2 ", "http://maker.example/?a=1&b=2")]
    [InlineData("market://details?id=com.maker.racer", LinkOpener.StorePage + "com.maker.racer")]
    [InlineData("market://details?id=com.maker.racer&referrer=menu", LinkOpener.StorePage + "com.maker.racer")]
    [InlineData("market://details?id=", null)]
    [InlineData("market://details?id=com.x;rm -rf", null)]
    [InlineData("market://search?q=commando", null)]
    [InlineData("-https://maker.example", null)]
    [InlineData("--help", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("https://maker.example/a b", null)]
    [InlineData("relative/path", null)]
    [InlineData("", null)]
    [InlineData("https://user:pass@maker.example/", null)]
    [InlineData("https://maker.example@evil.example/", null)]
    [InlineData("https://maker.example/\u202Egpj.exe", null)]
    [InlineData("https://maker.example/\u200Bx", null)]
    [InlineData("https://maker.example/\u2066x", null)]
    public void Only_web_and_store_links_are_opened_and_store_links_become_the_store_s_web_page(string link, string? expected)
    {
        Assert.Equal(expected, LinkOpener.ToWebAddress(link, out var why));
        Assert.Equal(expected is null, why.Length > 0);
    }

    [Fact]
    public void A_link_longer_than_any_real_address_is_refused()
    {
        Assert.NotNull(LinkOpener.ToWebAddress("https://maker.example/" + new string('a', 1900), out _));
        Assert.Null(LinkOpener.ToWebAddress("https://maker.example/" + new string('a', 300_000), out var why));
        Assert.Contains("long", why);
    }

    [Fact]
    public void A_recording_opener_traces_what_it_would_open_and_logs_what_it_refuses()
    {
        var rig = new TestRig();
        var opener = LinkOpener.Of(rig.Runtime);
        Assert.Same(opener, LinkOpener.Of(rig.Runtime));
        Assert.False(opener.Launch);
        Assert.True(opener.Open("market://details?id=com.maker.racer"));
        Assert.False(opener.Open("ftp://maker.example"));
        Assert.Equal([LinkOpener.StorePage + "com.maker.racer"], opener.Opened);
        Assert.Single(rig.Trace.Lines(), l => l.Contains("\"event\":\"link\"", StringComparison.Ordinal));
    }
}
