using System.Text;
using System.Text.Json;

namespace Commando.Engine.Store;

/// <summary>The progress store on disk: <c>progress.json</c> as <c>{"ints": {...}, "strings": {...}}</c>.</summary>
/// <remarks>
/// Every save writes a temporary file of its own beside the real one, flushes it to the disk and renames it over
/// the old file, so a crash at any moment leaves either the old or the new progress, never a torn file. The file
/// a save replaces is kept first as <c>progress.json.bak</c>, and a damaged file is answered from it.
/// </remarks>
public sealed class FileStore : Store
{
    public const string FileName = "progress.json";
    public const string BackupName = FileName + ".bak";

    /// <summary>A progress file larger than this (bytes) is not ours; it is moved aside like any broken one.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    private static readonly byte[] ByteOrderMark = [0xEF, 0xBB, 0xBF];

    private readonly KeptFile file;

    private FileStore(string dir) => file = new KeptFile(Path.Combine(dir, FileName), MaxFileBytes);

    public string FilePath => file.FilePath;

    /// <summary>Problems met while opening, to be logged once a log exists.</summary>
    public List<string> Warnings => file.Warnings;

    /// <summary>Another program held the file locked: it was left alone, and the game should not play on a fresh start.</summary>
    public bool HeldByAnother => file.State == KeptFileState.Busy;

    /// <summary>Opens the store in a folder; the caller holds the folder's lock, so leftovers of earlier runs are ours to clear.</summary>
    public static FileStore Open(string dataDir, DateTime now)
    {
        Directory.CreateDirectory(dataDir);
        var store = new FileStore(dataDir);
        if (store.file.TryOpen(now, static b => Parse(b), "the game starts fresh", out var loaded)) store.Load(loaded.Ints, loaded.Strings);
        return store;
    }

    /// <summary>Reads the file's form strictly: two objects of integers and strings, nothing else.</summary>
    /// <exception cref="FormatException">for anything else, whatever the reason</exception>
    public static (Dictionary<string, int> Ints, Dictionary<string, string> Strings) Parse(ReadOnlySpan<byte> json)
    {
        // Editors put a byte-order mark before UTF-8 text; it says nothing about the content.
        if (json.StartsWith(ByteOrderMark)) json = json[ByteOrderMark.Length..];
        try
        {
            return ParseStrict(json);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or DecoderFallbackException or ArgumentException)
        {
            throw new FormatException(e.Message, e);
        }
    }

    private static (Dictionary<string, int> Ints, Dictionary<string, string> Strings) ParseStrict(ReadOnlySpan<byte> json)
    {
        var ints = new Dictionary<string, int>(StringComparer.Ordinal);
        var strings = new Dictionary<string, string>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = 4 });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        foreach (var section in doc.RootElement.EnumerateObject())
        {
            // Sections we do not know are left alone, so an older build can read a newer file.
            if (section.Name is not ("ints" or "strings")) continue;
            if (section.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"\"{section.Name}\" is not an object");
            foreach (var entry in section.Value.EnumerateObject())
            {
                switch (section.Name)
                {
                    case "ints" when entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt32(out var i):
                        ints[entry.Name] = i;
                        break;
                    case "strings" when entry.Value.ValueKind == JsonValueKind.String:
                        strings[entry.Name] = entry.Value.GetString()!;
                        break;
                    default:
                        throw new FormatException($"\"{section.Name}\".\"{entry.Name}\" has the wrong kind of value");
                }
            }
        }
        return (ints, strings);
    }

    public static byte[] Serialize(IReadOnlyDictionary<string, int> ints, IReadOnlyDictionary<string, string> strings)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("ints");
            foreach (var key in ints.Keys.Order(StringComparer.Ordinal)) w.WriteNumber(key, ints[key]);
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var key in strings.Keys.Order(StringComparer.Ordinal)) w.WriteString(key, strings[key]);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    protected override void Persist() => file.Save(Serialize(Ints, Strings));
}
