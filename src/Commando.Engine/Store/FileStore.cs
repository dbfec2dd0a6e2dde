using System.Text;
using System.Text.Json;

namespace Commando.Engine.Store;

/// <summary>The progress store on disk: <c>progress.json</c> as <c>{"ints": {...}, "strings": {...}}</c>.</summary>
/// <remarks>
/// Every save writes a temporary file beside the real one, flushes it to the disk and renames it over the old file,
/// so a crash at any moment leaves either the old or the new progress, never a torn file.
/// </remarks>
public sealed class FileStore : Store
{
    public const string FileName = "progress.json";

    /// <summary>A progress file larger than this is not ours; it is moved aside like any broken one.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    private readonly string path;

    private FileStore(string path) => this.path = path;

    public string FilePath => path;

    /// <summary>Problems met while opening, to be logged once a log exists.</summary>
    public List<string> Warnings { get; } = new();

    public static FileStore Open(string dataDir, DateTime now)
    {
        Directory.CreateDirectory(dataDir);
        var store = new FileStore(Path.Combine(dataDir, FileName));
        store.LoadFromDisk(now);
        return store;
    }

    private void LoadFromDisk(DateTime now)
    {
        if (!File.Exists(path)) return;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes) throw new FormatException($"the file is {info.Length} bytes");
            var (ints, strings) = Parse(File.ReadAllBytes(path));
            Load(ints, strings);
        }
        catch (Exception e) when (e is FormatException or JsonException or DecoderFallbackException)
        {
            var aside = DurableFile.MoveAside(path, now);
            Warnings.Add($"{FileName} could not be read ({e.Message}); it was kept as {Path.GetFileName(aside)} and the game starts fresh");
        }
    }

    /// <summary>Reads the file's form strictly: two objects of integers and strings, nothing else.</summary>
    public static (Dictionary<string, int> Ints, Dictionary<string, string> Strings) Parse(ReadOnlySpan<byte> json)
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

    protected override void Persist()
    {
        DurableFile.Write(path, Serialize(Ints, Strings));
    }
}
