using System.Collections;
using System.Text;
using Commando.Game.levels;

namespace Commando.Game;

/// <summary>The content reference: every field of every content file with what it may hold, written from the loaders' limits.</summary>
/// <remarks>
/// The loaders' <see cref="LimitsAttribute"/> and <see cref="EntriesAttribute"/> are the one place a range and a unit
/// are written; the reference in docs/content.md is this text, so it cannot drift from what the game checks.
/// </remarks>
public static class ContentReference
{
    /// <summary>The loader type of every content file, in the order the game reads them.</summary>
    /// <remarks>The texts are words rather than numbers with limits, so they are not listed.</remarks>
    public static IEnumerable<(string File, Type Loader)> Files()
    {
        foreach (var p in typeof(GameContent).GetConstructors().Single().GetParameters())
        {
            if (p.ParameterType == typeof(ThemeSet)) yield return ($"themes/Theme1.json to Theme{ThemeSet.ThemeCount}.json", typeof(ThemeData));
            else if (p.ParameterType.GetField("FileName")?.GetValue(null) is string file) yield return (file, p.ParameterType);
        }
    }

    public static string Text()
    {
        var text = new StringBuilder();
        text.Append("# Content reference\n\n")
            .Append("What each field of the files in `content/` may hold. Written from the game's own checks by\n")
            .Append("`tools/content-reference.sh`; a test fails when this file and the checks differ.\n");
        foreach (var (file, loader) in Files())
        {
            text.Append("\n## content/").Append(file).Append("\n\n| field | holds |\n|---|---|\n");
            Fields(loader, "", text, new HashSet<Type>());
        }
        return text.ToString();
    }

    private static void Fields(Type type, string path, StringBuilder text, HashSet<Type> open)
    {
        // A type that holds itself further down is listed once.
        if (!open.Add(type)) return;
        foreach (var (property, name, limits, entries) in ContentFile.MembersOf(type))
        {
            var field = path + name;
            var leaf = Nullable.GetUnderlyingType(property.PropertyType) ?? property.PropertyType;
            // Lists and maps, however deep, open into the entries they hold.
            var suffix = "";
            while (Inner(leaf) is { } inner)
            {
                suffix += leaf.IsArray || !typeof(IDictionary).IsAssignableFrom(leaf) ? "[]" : ".*";
                leaf = inner;
            }
            var count = entries is { } e ? (e.Min == e.Max ? $"{e.Min} entries" : $"{e.Min} to {e.Max} entries") : "";
            if (!IsContent(leaf)) Row(text, field + suffix, count.Length == 0 ? Holds(leaf, limits) : $"{count}, each {Holds(leaf, limits)}");
            else
            {
                if (count.Length > 0) Row(text, field, count);
                Fields(leaf, field + suffix + ".", text, open);
            }
        }
        open.Remove(type);
    }

    private static Type? Inner(Type t) =>
        t == typeof(string) ? null
        : t.IsArray ? t.GetElementType()
        : typeof(IDictionary).IsAssignableFrom(t) ? t.GetGenericArguments()[1]
        : typeof(IList).IsAssignableFrom(t) ? t.GetGenericArguments()[0]
        : null;

    private static string Holds(Type t, LimitsAttribute? limits) =>
        limits is not null ? limits.Range
        : t == typeof(string) ? "text"
        : t == typeof(bool) ? "true or false"
        : t.IsEnum ? "one of " + string.Join(", ", Enum.GetNames(t).Select(n => n.ToLowerInvariant()))
        : t.Name;

    private static bool IsContent(Type t) => t.IsClass && t != typeof(string) && t.Namespace?.StartsWith("Commando.", StringComparison.Ordinal) == true;

    private static void Row(StringBuilder text, string field, string holds) =>
        text.Append("| `").Append(field).Append("` | ").Append(holds).Append(" |\n");
}
