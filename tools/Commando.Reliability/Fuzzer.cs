using System.Diagnostics;
using System.Text;
using Commando.Engine.Input;
using Commando.Engine.Net;
using Commando.Engine.Outside;
using Commando.Engine.Store;
using Commando.Game;
using Commando.Game.framework;
using Commando.Game.input;
using Commando.Game.levels;
using Commando.Game.screens;
using Commando.Game.shell;

namespace Commando.Reliability;

/// <summary>One loader under the fuzzer: its seeds, its words, and the only exception it may let out.</summary>
/// <remarks><c>Run</c> answers whether the input was accepted; a refusal is either that answer or the allowed exception.</remarks>
public sealed record FuzzTarget(string Name, IReadOnlyList<byte[]> Seeds, IReadOnlyList<byte[]> Words, Type? Allowed, Func<byte[], bool> Run);

/// <summary>What a fuzz run found.</summary>
public sealed record FuzzResult(string Target, long Inputs, long Refused, long Escaped, long Hangs, TimeSpan Time, IReadOnlyList<string> Examples)
{
    public override string ToString() =>
        $"fuzz {Target}: {Inputs} inputs, {Refused} refused with its own error, {Escaped} escaped, {Hangs} hangs, {Time.TotalSeconds:0.0} s";
}

/// <summary>A seeded mutation fuzzer: seeds from the shipped files, mutated by bytes and by words of each format.</summary>
/// <remarks>
/// An input that a loader accepts joins the seeds, so later mutations reach deeper. Anything but the loader's own
/// error type is an escape; one input running longer than <see cref="HangSeconds"/> is a hang. Escaping and hanging
/// inputs are written to the output folder to be replayed.
/// </remarks>
public static class Fuzzer
{
    public const double HangSeconds = 2;
    private const int MaxCorpus = 256;
    private const int MaxInputBytes = 256 * 1024;

    public static FuzzResult Run(FuzzTarget target, long count, int seed, string? outDir)
    {
        var random = new Random(seed);
        var corpus = new List<byte[]>(target.Seeds);
        long refused = 0, escaped = 0, hangs = 0;
        var examples = new List<string>();
        var clock = Stopwatch.StartNew();
        for (long i = 0; i < count; i++)
        {
            var input = Mutate(random, corpus[random.Next(corpus.Count)], target.Words);
            var started = clock.Elapsed;
            try
            {
                if (!target.Run(input)) refused++;
                else if (corpus.Count < MaxCorpus) corpus.Add(input);
                else if (random.Next(16) == 0) corpus[target.Seeds.Count + random.Next(MaxCorpus - target.Seeds.Count)] = input;
            }
            catch (Exception e) when (target.Allowed is not null && e.GetType() == target.Allowed)
            {
                refused++;
            }
            catch (Exception e)
            {
                escaped++;
                if (examples.Count < 5) examples.Add($"{e.GetType().Name}: {e.Message}{Save(outDir, target.Name, "escape", i, input)}");
            }
            var took = (clock.Elapsed - started).TotalSeconds;
            // A pause of the whole process (a collection, a busy machine) is not the input's doing: time it again alone.
            if (took > HangSeconds && Timed(target, input) is var again && again > HangSeconds)
            {
                hangs++;
                if (examples.Count < 5) examples.Add($"input {i} ran {took:0.0} s, and {again:0.0} s again{Save(outDir, target.Name, "hang", i, input)}");
            }
        }
        return new FuzzResult(target.Name, count, refused, escaped, hangs, clock.Elapsed, examples);
    }

    /// <summary>One kept input through its target again: accepted, refused, or escaped with the exception.</summary>
    public static (string Outcome, double Seconds) Replay(FuzzTarget target, byte[] input)
    {
        var watch = Stopwatch.StartNew();
        try
        {
            return (target.Run(input) ? "accepted" : "refused", watch.Elapsed.TotalSeconds);
        }
        catch (Exception e) when (target.Allowed is not null && e.GetType() == target.Allowed)
        {
            return ($"refused: {e.Message.Split('\n')[0]}", watch.Elapsed.TotalSeconds);
        }
        catch (Exception e)
        {
            return ($"escaped: {e.GetType().Name}: {e.Message}", watch.Elapsed.TotalSeconds);
        }
    }

    private static double Timed(FuzzTarget target, byte[] input)
    {
        var watch = Stopwatch.StartNew();
        try { target.Run(input); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
        return watch.Elapsed.TotalSeconds;
    }

    private static string Save(string? outDir, string target, string kind, long index, byte[] input)
    {
        if (outDir is null) return "";
        Directory.CreateDirectory(outDir);
        var path = Path.Combine(outDir, $"{target.Replace('/', '_')}-{kind}-{index}.bin");
        File.WriteAllBytes(path, input);
        return $" (kept as {path})";
    }

    private static readonly byte[] Interesting = [0, 0xFF, 0x7F, 0x80, 0xC0, 0xED, (byte)'"', (byte)'\\', (byte)'{', (byte)'}', (byte)'[', (byte)']', (byte)',', (byte)':', (byte)'-', (byte)'9', (byte)'\n', (byte)' ', (byte)'<', (byte)'>', (byte)'&'];

    /// <summary>One to four edits of a seed: bit flips, odd bytes, cut, doubled or swapped runs, and words of the format.</summary>
    public static byte[] Mutate(Random r, byte[] seed, IReadOnlyList<byte[]> words)
    {
        var b = new List<byte>(seed);
        var edits = 1 + r.Next(4);
        for (var e = 0; e < edits; e++)
        {
            var at = b.Count == 0 ? 0 : r.Next(b.Count);
            var length = Math.Min(b.Count - at, 1 + r.Next(r.Next(2) == 0 ? 4 : 64));
            switch (r.Next(9))
            {
                case 0 when b.Count > 0: b[at] ^= (byte)(1 << r.Next(8)); break;
                case 1 when b.Count > 0: b[at] = Interesting[r.Next(Interesting.Length)]; break;
                case 2 when b.Count > 0: b.RemoveRange(at, length); break;
                case 3: b.InsertRange(at, words[r.Next(words.Count)]); break;
                case 4 when b.Count > 0:
                    b.RemoveRange(at, length);
                    b.InsertRange(at, words[r.Next(words.Count)]);
                    break;
                case 5 when b.Count > 0 && b.Count < MaxInputBytes: b.InsertRange(r.Next(b.Count), b.GetRange(at, length)); break;
                case 6 when b.Count > 0: b.RemoveRange(at, b.Count - at); break;
                case 7: ReplaceNumber(r, b, words); break;
                default:
                    if (b.Count > 1) (b[at], b[r.Next(b.Count)]) = (b[r.Next(b.Count)], b[at]);
                    break;
            }
        }
        if (b.Count > MaxInputBytes) b.RemoveRange(MaxInputBytes, b.Count - MaxInputBytes);
        return b.ToArray();
    }

    private static readonly byte[][] Numbers =
        [.. new[] { "0", "-1", "1", "2147483647", "2147483648", "-2147483649", "1e309", "-1e309", "1e-400", "99999999999999999999", "200000", "0.5", "-0", "NaN", "1E+30" }
            .Select(Encoding.UTF8.GetBytes)];

    private static void ReplaceNumber(Random r, List<byte> b, IReadOnlyList<byte[]> words)
    {
        var starts = new List<int>();
        for (var i = 0; i < b.Count; i++)
            if (char.IsAsciiDigit((char)b[i]) && (i == 0 || !char.IsAsciiDigit((char)b[i - 1]))) starts.Add(i);
        if (starts.Count == 0) { b.AddRange(words[r.Next(words.Count)]); return; }
        var at = starts[r.Next(starts.Count)];
        var end = at;
        while (end < b.Count && (char.IsAsciiDigit((char)b[end]) || b[end] is (byte)'.' or (byte)'e' or (byte)'E')) end++;
        b.RemoveRange(at, end - at);
        b.InsertRange(at, Numbers[r.Next(Numbers.Length)]);
    }

    private static byte[][] Utf8(params string[] words) => [.. words.Select(Encoding.UTF8.GetBytes)];

    private static readonly byte[][] JsonWords =
    [
        .. Utf8("null", "true", "false", "{}", "[]", "\"\"", "\"\\uD800\"", "\"\\u0000\"", "\"\\\"", "{\"a\":1}", "[[[[[[[[[[[[[[[[[[[[", "]]]]]]]]]", ",", ":", "/*", "*/", "//", "NaN", "Infinity"),
        .. Numbers, [0xEF, 0xBB, 0xBF], [0xFF, 0xFE], [0xC0, 0x80], [0xED, 0xA0, 0x80],
    ];

    /// <summary>Every target: the progress loader, each content file through the game's own loaders, the input script, the service documents' XML and pictures.</summary>
    public static IReadOnlyList<FuzzTarget> Targets(string contentDir)
    {
        var shipped = new Dictionary<string, byte[]>();
        foreach (var f in Directory.GetFiles(contentDir, "*.json", SearchOption.AllDirectories))
            shipped[Path.GetRelativePath(contentDir, f).Replace('\\', '/')] = File.ReadAllBytes(f);

        var targets = new List<FuzzTarget>
        {
            new("progress", ProgressSeeds(), JsonWords, typeof(FormatException), bytes => FileStore.Parse(bytes).Ints is not null),
        };
        foreach (var file in shipped.Keys.Order(StringComparer.Ordinal))
        {
            Func<ContentSource, ContentProblems, object?> load = file switch
            {
                WeaponCatalogue.FileName => (s, p) => WeaponCatalogue.Load(s, p),
                EnemyCatalogue.FileName => (s, p) => EnemyCatalogue.Load(s, p),
                InputBindings.FileName => (s, p) => InputBindings.Load(s, p),
                LevelRewards.FileName => (s, p) => LevelRewards.Load(s, p),
                ServiceSettings.FileName => (s, p) => ServiceSettings.Load(s, p),
                Game.services.GPGSIds.FileName => (s, p) => Game.services.GPGSIds.Load(s, p),
                _ when file.StartsWith("themes/", StringComparison.Ordinal) => (s, p) => ThemeSet.Load(s, p),
                // A translation, read over English as the options read it.
                _ when file.StartsWith(Texts.Folder + "/", StringComparison.Ordinal) && file != $"{Texts.Folder}/{Texts.EnglishCode}.json" =>
                    (s, p) => Texts.LoadEnglish(s, p) is { } english ? Texts.LoadTranslation(s, Path.GetFileNameWithoutExtension(file), english, p, []) : null,
                // A file no loader of its own reads: the whole content, as the game loads it.
                _ => (s, _) => GameContent.Load(s),
            };
            targets.Add(new FuzzTarget("content/" + file, [shipped[file]], JsonWords, typeof(ContentException), bytes =>
            {
                var files = new Dictionary<string, byte[]>(shipped) { [file] = bytes };
                var problems = new ContentProblems();
                load(ContentSource.Memory(files), problems);
                problems.ThrowIfAny();
                return true;
            }));
        }
        // The kept files as the game reads them at start: whatever the bytes, an answer and never an exception.
        var settings = Encoding.UTF8.GetBytes("{\"mouseSensitivity\": 1.5, \"difficulty\": \"Hard\", \"antiAliasing\": null, \"keyBindings\": {\"Fire\": [\"Space\"]}}");
        var service = new GamesServiceState { SignedInBefore = true };
        service.Unlocked["CgkI_first"] = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        service.AddScore("CgkI_board", 1200, new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc));
        var reminder = new LocalNotification { Id = 4, Title = "Commando", Message = "The aliens are back", DueAt = new DateTime(2026, 5, 2, 0, 0, 0, DateTimeKind.Utc) };
        targets.Add(Kept("kept/" + FileStore.FileName, ProgressSeeds(), static b => FileStore.Parse(b)));
        targets.Add(Kept("kept/" + HostSettings.FileName, [settings, HostSettings.Parse("{}").Serialize()], HostSettings.FromBytes));
        targets.Add(Kept("kept/" + GamesServiceState.FileName, [service.Serialize()], static b => GamesServiceState.Parse(b)));
        targets.Add(Kept("kept/" + LocalNotifications.FileName, [LocalNotifications.Serialize([reminder])], static b => LocalNotifications.Parse(b)));
        targets.Add(new FuzzTarget("script", ScriptSeeds(), Utf8("wait ", "click ", "tap ", "key ", "mouse ", "expect scene ", "screenshot ", "quit", "\n", "#", " -1", " 1e40", " NaN", " Infinity", " 0.5", " W", " Space", " Escape", "\r\n", "\t"),
            typeof(FormatException), bytes => InputScript.Parse(Encoding.UTF8.GetString(bytes)) is not null));
        targets.Add(new FuzzTarget("xml", XmlSeeds(), Utf8("<!DOCTYPE a [<!ENTITY x \"yyyyyyyyyy\">]>", "&x;", "<![CDATA[", "]]>", "<", ">", "</a>", "&#0;", "&#xFFFF;", "&lt;", "<?xml version=\"1.0\"?>", "<!--", "-->", "xmlns:a=\"b\"", "=\"", "\u0000"),
            null, bytes => SafeXml.Parse(Encoding.UTF8.GetString(bytes)).Error is null));
        targets.Add(new FuzzTarget("picture", PictureSeeds(), [.. Utf8("IHDR", "IDAT", "IEND", "PLTE", "tRNS", "GIF89a", "BM", "\u00FF\u00D8\u00FF"), [0xFF, 0xFF, 0xFF, 0xFF], [0, 0, 0, 0], [0x7F, 0xFF, 0xFF, 0xFF], [0, 0, 0x40, 0]],
            null, bytes => PictureDecoder.Decode("fuzz", bytes).Error is null));
        return targets;
    }

    private static FuzzTarget Kept<T>(string name, List<byte[]> seeds, Func<byte[], T> parse) =>
        new(name, seeds, JsonWords, null, bytes => KeptFile.TryParse(bytes, parse, out _, out _));

    private static List<byte[]> ProgressSeeds()
    {
        var ints = new Dictionary<string, int> { ["SelectedLevel"] = 7, ["LevelsUnlocked"] = 8, ["TotalMoney"] = 12500, ["SelWeapon1"] = 3, ["LastShownMGIndex"] = -1 };
        var strings = new Dictionary<string, string> { ["IsGotWelcomeGift"] = "true", ["PWepStatus3"] = "Unlocked", ["PlayerName"] = "Zoë \"Ace\"" };
        return [FileStore.Serialize(ints, strings), "{\"ints\":{},\"strings\":{}}"u8.ToArray(), "{\"later\":[1],\"ints\":{\"a\":-5}}"u8.ToArray()];
    }

    private static List<byte[]> ScriptSeeds() =>
    [
        .. Utf8("""
            # the gift page is up at once; the menu waits for it
            wait 1
            expect scene Startup 0
            click ClaimBtn
            expect scene Menu 8.5
            tap 0.5 0.5
            key W 1.5
            mouse 30 -12
            screenshot /tmp/x.png
            quit
            """, "wait 0.2\n\nclick NoSuchButton\n"),
    ];

    private static List<byte[]> XmlSeeds() =>
    [
        .. Utf8("""
            <?xml version="1.0" encoding="utf-8"?>
            <Config>
              <AdsRotation>1,2,3,0</AdsRotation>
              <InterstitialDelay>2.5</InterstitialDelay>
              <MoreGames>
                <Game name="Racer" link="https://maker.example/racer" icon="https://maker.example/racer.png" />
              </MoreGames>
              <Text><![CDATA[Play & win]]></Text>
            </Config>
            """),
    ];

    private static List<byte[]> PictureSeeds()
    {
        var rgba = new byte[8 * 8 * 4];
        for (var i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 37);
        return [PngEncoder.Encode(8, 8, rgba), PngEncoder.Encode(1, 1, [255, 0, 0, 255])];
    }
}
