/*
 * Feeds the picture decoder, the XML reader and the whole game with files that are small to send
 * but costly to open, and checks that they are refused early. The first tests call PictureDecoder
 * directly, with and without a shared PictureBudget. The later ones start a SampleAdServer,
 * replace some of its answers and run the game against it through GameRig. The replacements must
 * be in place before the rig is created, and the results are read from events, the log and
 * AdManager.
 */
using Commando.Engine.Core;
using Commando.Engine.Net;
using Commando.Game.services;
using Commando.Reliability;

namespace Commando.Game.Tests;

/// <summary>An ad server on 127.0.0.1 answering with small files that would cost a naive reader seconds or gigabytes.</summary>
public sealed class HostileServerTests
{
    private const long Megabyte = 1 << 20;

    /// <summary>
    /// A null in the last column means the picture must decode; otherwise it is part of the
    /// expected error. Ten scans pass because the limit is 64. A 1×1 picture needs just 5 bytes,
    /// one filter byte and one pixel of four, so anything beyond that is refused.
    /// </summary>
    public static TheoryData<string, byte[], string?> Pictures() => new()
    {
        { "1×1 declared, 128 MB of image data", Hostile.InflatingPng(1, 1, 128 * Megabyte), "inflates past the 5 bytes" },
        { "25 000 progressive scans", Hostile.ProgressiveJpeg(128, 96, 25_000), "more than 64 scans" },
        { "ten progressive scans", Hostile.ProgressiveJpeg(64, 48, 10), null },
        { "a legal 512² picture", Hostile.PlainPng(512), null },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_picture_is_refused_from_what_its_data_would_cost_before_it_is_decoded(string what, byte[] bytes, string? refusal)
    {
        // This counter covers the whole process and only grows, so memory that was already
        // collected still counts. The limit of 16 MB leaves room for other work, yet is far below
        // the 128 MB that a full read would take.
        var before = GC.GetTotalAllocatedBytes();
        var (picture, error) = PictureDecoder.Decode(what, bytes);
        if (refusal is null)
        {
            Assert.True(picture is not null, $"{what}: {error}");
            return;
        }
        Assert.Null(picture);
        Assert.Contains(refusal, error);
        Assert.True(GC.GetTotalAllocatedBytes() - before < 16 * Megabyte, $"{what}: refusing it allocated {(GC.GetTotalAllocatedBytes() - before) / Megabyte} MB");
    }

    [Fact]
    public void Pictures_past_the_budget_are_refused_and_a_refused_one_gives_its_share_back()
    {
        // Room for exactly three pictures of 256 × 256 at four bytes a pixel, 786,432 bytes in
        // all.
        var budget = new PictureBudget(3 * 256 * 256 * 4);
        var plain = Hostile.PlainPng(256);
        Assert.NotNull(PictureDecoder.Decode("a", plain, budget).Picture);
        Assert.NotNull(PictureDecoder.Decode("b", plain, budget).Picture);
        // Declared to fit, but broken past its header: its share is not kept.
        Assert.Null(PictureDecoder.Decode("broken", plain[..^40], budget).Picture);
        // Two shares are in use and the broken picture has tried the third. This one fits only if
        // that share was given back; the next then finds the budget full.
        Assert.NotNull(PictureDecoder.Decode("c", plain, budget).Picture);
        Assert.Contains("does not fit", PictureDecoder.Decode("d", plain, budget).Error);
        Assert.Equal(budget.Total, budget.Used);
    }

    [Fact]
    public void A_document_nested_a_hundred_thousand_deep_is_refused_at_the_depth_cap()
    {
        using var server = new SampleAdServer();
        // Takes the place of the common document only, so the menu ad document still arrives as
        // usual and can be checked on its own.
        server.Server.Serve("/ads2018/allcomman.xml", Hostile.DeepXml(100_000));
        var rig = new GameRig(GameRig.Returning(), adServer: server.Root);
        rig.Host.Step(30);

        var common = Assert.Single(rig.Events("config"), e => e.GetProperty("doc").GetString() == "common");
        Assert.Equal("parseError", common.GetProperty("outcome").GetString());
        Assert.Contains($"deeper than {SafeXml.MaxDepth}", common.GetProperty("error").GetString());
        // The other document is not held up by it.
        Assert.Contains(rig.Events("config"), e => e.GetProperty("doc").GetString() == "menuAd" && e.GetProperty("outcome").GetString() == "applied");
    }

    [Fact]
    public void Hostile_and_oversized_promoted_pictures_are_left_empty_and_the_rest_stay_within_the_budget()
    {
        using var server = new SampleAdServer();
        server.Server.Serve("/pictures/game1.png", Hostile.InflatingPng(1, 1, 128 * Megabyte), "image/png");
        server.Server.Serve("/pictures/game2.png", Hostile.ProgressiveJpeg(128, 96, 25_000), "image/jpeg");
        // Every other picture legal at the largest size allowed: eleven of them would take 704 MB.
        var big = Hostile.PlainPng(4096);
        for (var n = 3; n <= 10; n++) server.Server.Serve($"/pictures/game{n}.png", big, "image/png");
        server.Server.Serve("/pictures/menuad.png", big, "image/png");
        var rig = new GameRig(GameRig.Returning(), adServer: server.Root);
        rig.Host.Step(40);

        var ad = AdManager.instance!;
        // The list keeps one place for each picture even when it is refused, so game1 stays at
        // index 0 and a hole does not shift the others.
        Assert.Equal(10, ad.MgImgList.Count);
        Assert.Null(ad.MgImgList[0]);
        Assert.Null(ad.MgImgList[1]);
        var log = rig.Runtime.Log;
        Assert.True(log.Contains(LogLevel.Warn, "inflates past"));
        Assert.True(log.Contains(LogLevel.Warn, "more than 64 scans"));
        // The menu picture draws on the same budget as the ten in the list, so it has to be
        // counted with them.
        var kept = ad.MgImgList.Count(p => p is not null) + (ad.menuAdImg is null ? 0 : 1);
        // One picture takes 4096 × 4096 × 4 bytes, or 64 MB, and only whole pictures count, so the
        // division rounds down. Nine legal ones compete, and the warning checked next shows that
        // not all of them fit.
        Assert.Equal((int)(PictureBudget.DefaultBytes / (4096L * 4096 * 4)), kept);
        Assert.True(log.Contains(LogLevel.Warn, "does not fit"));
        var web = rig.Runtime.GetService<WebClient>()!;
        Assert.True(web.Pictures.Used <= web.Pictures.Total);
    }
}
