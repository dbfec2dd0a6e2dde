using System.Collections.Concurrent;
using System.Globalization;
using System.Text.RegularExpressions;
using Commando.Engine.Core;

namespace Commando.Game.shell;

/// <summary>content/strings/CODE.json: the name of a language and its texts by key.</summary>
public sealed class TextsFile
{
    /// <summary>The language's own name for itself, as the options show it ("DEUTSCH").</summary>
    public string Name { get; set; } = "";

    [Entries(1, 2000)] public Dictionary<string, string> Texts { get; set; } = new();
}

/// <summary>The texts the game shows, in the player's language, with English for any a translation lacks.</summary>
/// <remarks>
/// English (content/strings/en.json) holds every key the game asks for and is checked with the rest of the content. A
/// translation is checked against it when chosen: a missing key, a key English does not have, or a text whose
/// {0}-style gaps differ from the English one is named in the log, and the English text is shown in its place.
/// </remarks>
public sealed partial class Texts
{
    public const string EnglishCode = "en";
    public const string Folder = "strings";

    /// <summary>The languages the game ships, in the order the options step through them.</summary>
    public static readonly string[] Codes = ["en", "de"];

    /// <summary>The chosen language; null is English.</summary>
    [StaticSlot] public static Texts? current;

    private static Texts? english;
    private static readonly ConcurrentDictionary<string, byte> MissingKeys = new();

    private readonly Dictionary<string, string> table;
    private readonly Texts? fallback;

    private Texts(string code, string name, Dictionary<string, string> table, Texts? fallback = null)
    {
        Code = code;
        Name = name;
        this.table = table;
        this.fallback = fallback;
    }

    /// <summary>Where the language files are read from when one is chosen.</summary>
    public static string ContentDir { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    public string Code { get; }
    public string Name { get; }

    /// <summary>The language in use.</summary>
    public static Texts Current => current ?? English;

    /// <summary>English, read from the program's content folder the first time it is needed.</summary>
    public static Texts English
    {
        get => english ??= FromFolder(Path.Combine(AppContext.BaseDirectory, "content"));
        set => english = value;
    }

    /// <summary>The text of a key in the language in use.</summary>
    public static string Get(string key) => Current[key];

    /// <summary>The text of a key with its {0}, {1}, ... gaps filled.</summary>
    public static string Format(string key, params object?[] args) => string.Format(CultureInfo.InvariantCulture, Get(key), args);

    /// <summary>Keys asked for that English lacks; each is shown as the key itself.</summary>
    public static IReadOnlyCollection<string> Missing => (IReadOnlyCollection<string>)MissingKeys.Keys;

    public string this[string key]
    {
        get
        {
            if (table.TryGetValue(key, out var text)) return text;
            if (fallback is not null && fallback.table.TryGetValue(key, out text)) return text;
            MissingKeys.TryAdd(key, 0);
            return key;
        }
    }

    public bool Has(string key) => table.ContainsKey(key);

    public IEnumerable<string> Keys => table.Keys;

    private static Texts FromFolder(string contentDir) => ContentFile.FromFolder(contentDir, LoadEnglish);

    /// <summary>Reads English with the other content files; a problem with it stops the game with the rest.</summary>
    public static Texts? LoadEnglish(ContentSource source, ContentProblems problems)
    {
        var file = ContentFile.Read<TextsFile>(source, $"{Folder}/{EnglishCode}.json", problems, CheckTexts);
        return file is null ? null : new Texts(EnglishCode, file.Name, file.Texts);
    }

    /// <summary>Reads a translation over English; what is wrong with it goes into <paramref name="warnings"/>, and a
    /// file that cannot be read at all gives English.</summary>
    public static Texts Load(string contentDir, string code, Texts englishTexts, List<string> warnings)
    {
        if (code == EnglishCode) return englishTexts;
        var problems = new ContentProblems();
        var texts = Array.IndexOf(Codes, code) < 0 ? null : LoadTranslation(ContentSource.Folder(contentDir), code, englishTexts, problems, warnings);
        warnings.AddRange(problems.Items);
        if (texts is not null) return texts;
        warnings.Add($"The language '{code}' cannot be shown; English is used");
        return englishTexts;
    }

    /// <summary>A translation checked against English: a file that cannot be read is a problem; a text it lacks or
    /// gets wrong is a warning, and English is shown in its place.</summary>
    public static Texts? LoadTranslation(ContentSource source, string code, Texts englishTexts, ContentProblems problems, List<string> warnings)
    {
        var file = ContentFile.Read<TextsFile>(source, $"{Folder}/{code}.json", problems, CheckTexts);
        if (file is null) return null;
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in englishTexts.Keys)
        {
            if (!file.Texts.TryGetValue(key, out var text))
            {
                warnings.Add($"content/{Folder}/{code}.json has no text for '{key}'; the English one is shown");
                continue;
            }
            if (!Gaps(text).SetEquals(Gaps(englishTexts[key])))
            {
                warnings.Add($"content/{Folder}/{code}.json: '{key}' does not have the gaps of the English text ({string.Join(" ", Gaps(englishTexts[key]).Order())}); the English one is shown");
                continue;
            }
            table[key] = text;
        }
        foreach (var key in file.Texts.Keys)
            if (!englishTexts.Has(key)) warnings.Add($"content/{Folder}/{code}.json: '{key}' is not a text the game shows");
        return new Texts(code, file.Name, table, englishTexts);
    }

    private static List<string> CheckTexts(TextsFile file)
    {
        var problems = new List<string>();
        if (string.IsNullOrWhiteSpace(file.Name)) problems.Add("name must be given");
        foreach (var (key, text) in file.Texts)
        {
            if (text.Any(c => char.IsControl(c) && c != '\n')) problems.Add($"texts.{key} holds a control character");
            // A gap that string.Format cannot fill would throw where the text is shown.
            if (BadGap().IsMatch(text.Replace("{{", "", StringComparison.Ordinal).Replace("}}", "", StringComparison.Ordinal)))
                problems.Add($"texts.{key} has a gap other than {{0}}, {{1}}, ...");
        }
        return problems;
    }

    private static HashSet<string> Gaps(string text) => Gap().Matches(text).Select(m => m.Value).ToHashSet();

    [GeneratedRegex(@"\{\d+(:[^}]*)?\}")]
    private static partial Regex Gap();

    // A brace that does not open or close a numbered gap.
    [GeneratedRegex(@"\{(?!\d+(:[^}]*)?\})|(?<!\{\d+(:[^}]*)?)\}")]
    private static partial Regex BadGap();
}
