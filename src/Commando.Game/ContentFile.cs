using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Commando.Engine.Store;

namespace Commando.Game;

/// <summary>Shipped content that is missing or broken; the message names every problem with its file and field.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message) : base(message) => Problems = [message];

    public ContentException(IReadOnlyList<string> problems)
        : base(string.Join("\n", problems)) =>
        Problems = problems;

    public IReadOnlyList<string> Problems { get; }
}

/// <summary>The allowed range of a number in content, or of each number in a list or map; the unit is for the message.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class LimitsAttribute(double min, double max, string unit) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;
    public string Unit { get; } = unit;

    /// <summary>The minimum itself is not allowed ("above 0").</summary>
    public bool AboveMin { get; init; }

    public bool Allows(double v) => (AboveMin ? v > Min : v >= Min) && v <= Max;

    public string Range => string.Create(CultureInfo.InvariantCulture, $"{(AboveMin ? "above " : "")}{Min} to {Max} {Unit}");
}

/// <summary>How many entries a list or map in content may hold.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class EntriesAttribute(int min, int max) : Attribute
{
    public int Min { get; } = min;
    public int Max { get; } = max;
}

/// <summary>Problems found in the content, each with its file; collected over every file before any is refused.</summary>
public sealed class ContentProblems
{
    private readonly List<string> items = new();

    public IReadOnlyList<string> Items => items;

    public void Add(string file, string text) => items.Add($"content/{file}: {text}");

    /// <summary>A problem with the file as a whole: "content/F is missing".</summary>
    public void AddFile(string file, string text) => items.Add($"content/{file} {text}");

    /// <summary>Adds what a file's own check found, each problem prefixed with the file.</summary>
    public void AddAll(string file, IEnumerable<string> texts)
    {
        foreach (var t in texts) Add(file, t);
    }

    public void ThrowIfAny()
    {
        if (items.Count > 0) throw new ContentException(items);
    }
}

/// <summary>Where content files come from: the content folder, or memory (tests and the fuzzer).</summary>
public abstract class ContentSource
{
    /// <summary>The largest content file read, in bytes; the largest shipped one is a few kilobytes.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>A file's bytes, or null when it is missing; a problem reading it is a <see cref="FormatException"/>.</summary>
    public abstract byte[]? Read(string file);

    /// <summary>Where the files were looked for, for the message about a missing one.</summary>
    public abstract string Where { get; }

    public static ContentSource Folder(string dir) => new FolderSource(dir);
    public static ContentSource Memory(IReadOnlyDictionary<string, byte[]> files) => new MemorySource(files);

    private sealed class FolderSource(string dir) : ContentSource
    {
        public override string Where => dir;

        public override byte[]? Read(string file)
        {
            var path = Path.Combine(dir, file);
            switch (FileFacts.Of(path).Kind)
            {
                case FileKind.Missing: return null;
                case FileKind.Folder: throw new FormatException("is a folder, not a file");
                // Opening a named pipe would wait for a writer, and a device may never end.
                case FileKind.Other: throw new FormatException("is not a regular file");
            }
            try
            {
                return DurableFile.ReadCapped(path, MaxFileBytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new FormatException($"cannot be read: {e.Message}", e);
            }
        }
    }

    private sealed class MemorySource(IReadOnlyDictionary<string, byte[]> files) : ContentSource
    {
        public override string Where => "memory";
        public override byte[]? Read(string file) => files.TryGetValue(file, out var b) ? b : null;
    }
}

/// <summary>Reads the JSON files of the content folder into their loader types, and checks them.</summary>
/// <remarks>
/// Beyond the JSON form, every loaded value is walked: a null where the type wants a value, a number outside its
/// <see cref="LimitsAttribute"/> or a list outside its <see cref="EntriesAttribute"/> is a problem with its field.
/// </remarks>
public static class ContentFile
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 16,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
        // Generated contracts, so a trimmed build reads content without reflection over the JSON types.
        TypeInfoResolver = ContentJson.Default,
    };

    /// <summary>Runs a loader on a folder, throwing every problem it found.</summary>
    public static T FromFolder<T>(string contentDir, Func<ContentSource, ContentProblems, T?> load) where T : class
    {
        var problems = new ContentProblems();
        var value = load(ContentSource.Folder(contentDir), problems);
        problems.ThrowIfAny();
        return value!;
    }

    /// <summary>Reads and walks one file, then runs its own check; null when it is missing, broken or holds a null the checks cannot pass over.</summary>
    public static T? Read<T>(ContentSource source, string fileName, ContentProblems problems, Func<T, IEnumerable<string>>? check = null) where T : class
    {
        var value = ReadWalked<T>(source, fileName, problems);
        if (value is not null && check is not null) problems.AddAll(fileName, check(value));
        return value;
    }

    private static T? ReadWalked<T>(ContentSource source, string fileName, ContentProblems problems) where T : class
    {
        byte[]? bytes;
        try
        {
            bytes = source.Read(fileName);
        }
        catch (FormatException e)
        {
            problems.AddFile(fileName, e.Message);
            return null;
        }
        if (bytes is null)
        {
            problems.AddFile(fileName, $"is missing (looked in {source.Where})");
            return null;
        }
        T? value;
        try
        {
            // A file saved by an editor that marks UTF-8 reads the same as one without the mark.
            var json = bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes.AsSpan();
            value = JsonSerializer.Deserialize(json, (System.Text.Json.Serialization.Metadata.JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T)));
        }
        catch (JsonException e)
        {
            var where = e.Path is null ? "" : $" at {e.Path}";
            problems.AddFile(fileName, $"is broken{where}: {e.Message}");
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException && !Options.TryGetTypeInfo(typeof(T), out _))
        {
            problems.AddFile(fileName, $"cannot be read: {typeof(T).Name} has no generated JSON contract (list it in {nameof(ContentJson)})");
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException or FormatException or OverflowException)
        {
            problems.AddFile(fileName, $"is broken: {e.Message}");
            return null;
        }
        if (value is null)
        {
            problems.AddFile(fileName, "is empty");
            return null;
        }
        return Walk(value, fileName, problems) ? value : null;
    }

    /// <summary>Checks nulls and limits through the whole value; false when a null was met where a value belongs.</summary>
    public static bool Walk(object value, string fileName, ContentProblems problems)
    {
        var complete = true;
        WalkObject(value, "", fileName, problems, ref complete, 0);
        return complete;
    }

    private sealed record Member(PropertyInfo Property, string Name, LimitsAttribute? Limits, EntriesAttribute? Entries, NullabilityInfo Nullability);

    private static readonly ConcurrentDictionary<Type, Member[]> Members = new();

    /// <summary>The content members of a loader type, with their names as JSON spells them.</summary>
    public static IReadOnlyList<(PropertyInfo Property, string Name, LimitsAttribute? Limits, EntriesAttribute? Entries)> MembersOf(Type type) =>
        MembersFor(type).Select(m => (m.Property, m.Name, m.Limits, m.Entries)).ToList();

    private static Member[] MembersFor(Type type) => Members.GetOrAdd(type, t =>
    {
        var context = new NullabilityInfoContext();
        return t.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0 && p.GetCustomAttribute<JsonIgnoreAttribute>() is null)
            .Select(p => new Member(p, p.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name ?? JsonNamingPolicy.CamelCase.ConvertName(p.Name),
                p.GetCustomAttribute<LimitsAttribute>(), p.GetCustomAttribute<EntriesAttribute>(), context.Create(p)))
            .ToArray();
    });

    private static bool IsContentType(Type t) => t.IsClass && t != typeof(string) && t.Namespace?.StartsWith("Commando.", StringComparison.Ordinal) == true;

    private static void WalkObject(object obj, string path, string file, ContentProblems problems, ref bool complete, int depth)
    {
        if (depth > 8) return;
        foreach (var m in MembersFor(obj.GetType()))
        {
            var field = path.Length == 0 ? m.Name : $"{path}.{m.Name}";
            WalkValue(m.Property.GetValue(obj), m.Nullability, m, field, file, problems, ref complete, depth);
        }
    }

    private static void WalkValue(object? value, NullabilityInfo nullability, Member m, string field, string file, ContentProblems problems, ref bool complete, int depth)
    {
        if (value is null)
        {
            if (nullability.ReadState == NullabilityState.Nullable) return;
            problems.Add(file, $"{field} is null; it must be given");
            complete = false;
            return;
        }
        switch (value)
        {
            case int or long or float or double or decimal or short or byte:
                var number = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                if (m.Limits is { } limits && !limits.Allows(number))
                    problems.Add(file, string.Create(CultureInfo.InvariantCulture, $"{field} is {number}; allowed {limits.Range}"));
                return;
            case string or bool or Enum:
                return;
            case IDictionary map:
                CheckEntries(map.Count, m, field, file, problems);
                var valueNullability = nullability.GenericTypeArguments.Length == 2 ? nullability.GenericTypeArguments[1] : nullability;
                foreach (DictionaryEntry e in map)
                    WalkValue(e.Value, valueNullability, m, $"{field}.{e.Key}", file, problems, ref complete, depth + 1);
                return;
            case IList list:
                CheckEntries(list.Count, m, field, file, problems);
                var elementNullability = nullability.ElementType ?? (nullability.GenericTypeArguments.Length == 1 ? nullability.GenericTypeArguments[0] : nullability);
                for (var i = 0; i < list.Count; i++)
                    WalkValue(list[i], elementNullability, m, $"{field}[{i}]", file, problems, ref complete, depth + 1);
                return;
        }
        if (IsContentType(value.GetType())) WalkObject(value, field, file, problems, ref complete, depth + 1);
    }

    private static void CheckEntries(int count, Member m, string field, string file, ContentProblems problems)
    {
        if (m.Entries is { } e && (count < e.Min || count > e.Max))
            problems.Add(file, $"{field} has {count} entries; allowed {e.Min} to {e.Max}");
    }
}
