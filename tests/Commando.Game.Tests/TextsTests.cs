/*
 * Checks that the game's texts are complete and that faulty ones are handled by kind. One group
 * reads the real content folder and searches the source code for the keys it asks for. The other
 * writes small English and German files to a temporary folder, loads them and compares the exact
 * messages. Faulty English throws, while a faulty or missing translation falls back to English
 * with a warning.
 */
using System.Text;
using System.Text.RegularExpressions;
using Commando.Game.shell;

namespace Commando.Game.Tests;

/// <summary>The texts on screen: English from content/strings/en.json, a translation over it.</summary>
public partial class TextsTests
{
    private static readonly string ContentDir = Path.Combine(AppContext.BaseDirectory, "content");

    private static string SourceRoot()
    {
        // Climbs from the test's output folder to the one holding Commando.slnx, so the tests must
        // run from inside the source tree.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Commando.slnx"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "src");
    }

    /// <summary>
    /// Finds only keys written as a plain literal, closed by a comma or bracket. A key joined from
    /// pieces is not matched and has to come from TextKeys.Named.
    /// </summary>
    [GeneratedRegex("""Texts\.(?:Get|Format)\("([^"]+)"[,)]""")]
    private static partial Regex KeyUse();

    [Fact]
    public void Every_key_the_code_asks_for_has_an_english_text()
    {
        var english = Texts.English;
        var asked = Directory.GetFiles(SourceRoot(), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .SelectMany(f => KeyUse().Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value))
            .Distinct()
            .ToList();
        // Checked before the named keys are added, so a pattern that stops matching fails here and
        // does not pass with nothing searched.
        Assert.NotEmpty(asked);
        // Keys made from names: the option rows, their tabs, the settings' values, key caps.
        asked.AddRange(TextKeys.Named().Select(k => k.Key));
        var missing = asked.Where(k => !english.Has(k)).ToList();
        Assert.True(missing.Count == 0, "content/strings/en.json lacks: " + string.Join(", ", missing));
    }

    [Fact]
    public void Every_shipped_translation_has_every_text_with_its_gaps()
    {
        foreach (var code in Texts.Codes)
        {
            var warnings = new List<string>();
            // Load reports missing texts and wrong gaps as warnings, so an empty list is the proof
            // of a complete translation.
            var texts = Texts.Load(ContentDir, code, Texts.English, warnings);
            Assert.Empty(warnings);
            Assert.Equal(code, texts.Code);
            Assert.False(string.IsNullOrWhiteSpace(texts.Name));
        }
    }

    // Written with the byte order mark some editors add.
    private static string Folder(string en, string de)
    {
        // The random name keeps tests that run at the same time out of each other's folders; the
        // caller deletes the folder.
        var dir = Path.Combine(Path.GetTempPath(), "commando-texts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, Texts.Folder));
        File.WriteAllText(Path.Combine(dir, Texts.Folder, "en.json"), en, Encoding.UTF8);
        File.WriteAllText(Path.Combine(dir, Texts.Folder, "de.json"), de, Encoding.UTF8);
        return dir;
    }

    private const string English = """{ "name": "ENGLISH", "texts": { "a": "PLAY", "b": "{0} coins", "c": "DONE" } }""";

    [Fact]
    public void A_translation_that_lacks_a_text_or_its_gaps_is_named_and_shows_english_there()
    {
        // Each entry meets one case: "a" is sound, "b" has lost its {0}, "c" is missing and
        // "extra" is unknown to the English file.
        var dir = Folder(English, """{ "name": "DEUTSCH", "texts": { "a": "SPIELEN", "b": "Münzen", "extra": "?" } }""");
        try
        {
            var english = ContentFile.FromFolder(dir, Texts.LoadEnglish);
            var warnings = new List<string>();
            var german = Texts.Load(dir, "de", english, warnings);
            Assert.Equal("SPIELEN", german["a"]);
            Assert.Equal("{0} coins", german["b"]);
            Assert.Equal("DONE", german["c"]);
            // Collection also fixes the number and order of the warnings: English keys in their
            // order first, then the unknown ones.
            Assert.Collection(warnings,
                w => Assert.Equal("content/strings/de.json: 'b' does not have the gaps of the English text ({0}); the English one is shown", w),
                w => Assert.Equal("content/strings/de.json has no text for 'c'; the English one is shown", w),
                w => Assert.Equal("content/strings/de.json: 'extra' is not a text the game shows", w));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("""{ "name": "ENGLISH", "texts": { "a": "{0 coins" } }""", "content/strings/en.json: texts.a has a gap other than {0}, {1}, ...")]
    [InlineData("""{ "name": "", "texts": { "a": "PLAY" } }""", "content/strings/en.json: name must be given")]
    [InlineData("""{ "name": "ENGLISH", "texts": { "a": "tab\there" } }""", "content/strings/en.json: texts.a holds a control character")]
    [InlineData("""{ "name": "ENGLISH", "texts": { "a": 3 } }""", "content/strings/en.json is broken")]
    public void Broken_english_stops_the_game_with_the_rest_of_the_content(string en, string problem)
    {
        var dir = Folder(en, "{}");
        try
        {
            var e = Assert.Throws<ContentException>(() => ContentFile.FromFolder(dir, Texts.LoadEnglish));
            // Exactly one problem may be reported. Only its start is compared, which leaves room
            // for further detail after it.
            Assert.StartsWith(problem, Assert.Single(e.Problems));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_language_that_cannot_be_read_gives_english_and_says_so()
    {
        var warnings = new List<string>();
        // Same demands the very English object that was passed in, not an equal copy.
        Assert.Same(Texts.English, Texts.Load(ContentDir, "xx", Texts.English, warnings));
        Assert.Equal("The language 'xx' cannot be shown; English is used", Assert.Single(warnings));
    }

    [Fact]
    public void The_language_is_kept_in_the_settings_and_a_strange_one_is_refused()
    {
        var s = new HostSettings { Language = "de" };
        // Goes through the serialized bytes, so writing and reading must agree on the language
        // field.
        Assert.Equal("de", HostSettings.Parse(Encoding.UTF8.GetString(s.Serialize())).Language);
        // A value shaped like a path is refused because only listed codes are accepted; the
        // setting falls back to "en" and a warning names the choices.
        var odd = HostSettings.Parse("""{ "language": "../../etc" }""");
        Assert.Equal("en", odd.Language);
        Assert.Contains(odd.Warnings, w => w.Contains("language must be one of en, de", StringComparison.Ordinal));
    }
}
