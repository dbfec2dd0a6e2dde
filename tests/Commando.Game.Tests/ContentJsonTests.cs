/*
 * Checks how content JSON is read through the contracts of ContentJson. Two tests serve a small
 * file from memory with One and pass it to ContentFile.Read, which hands back the object or null
 * and notes failures in a ContentProblems list. The third reads no file: Reached follows
 * properties from the types ContentJson lists, and the test looks for init-only setters among
 * them.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json.Serialization;
using Commando.Game.input;

namespace Commando.Game.Tests;

/// <summary>Content read through the generated JSON contracts, as a trimmed build reads it.</summary>
public class ContentJsonTests
{
    private static ContentSource One(string file, string json) =>
        ContentSource.Memory(new Dictionary<string, byte[]> { [file] = Encoding.UTF8.GetBytes(json) });

    [Fact]
    public void A_field_the_file_leaves_out_keeps_the_value_it_starts_with()
    {
        var problems = new ContentProblems();
        // The file sets only the keys of Fire, so Pad, Axes and MouseSensitivity can hold just
        // what their types start with: empty collections instead of null, and 0.05.
        var bindings = ContentFile.Read<InputBindings>(One(InputBindings.FileName, """{ "buttons": { "Fire": { "keys": ["Enter"] } } }"""), InputBindings.FileName, problems);
        Assert.Empty(problems.Items);
        Assert.NotNull(bindings);
        Assert.Empty(bindings.Buttons["Fire"].Pad);
        Assert.Empty(bindings.Axes);
        Assert.Equal(0.05f, bindings.MouseSensitivity);
    }

    public sealed class Unlisted
    {
        public int Number { get; set; }
    }

    [Fact]
    public void A_loader_type_without_a_generated_contract_is_a_named_problem()
    {
        var problems = new ContentProblems();
        // An unlisted type gives null and exactly one problem instead of an exception.
        Assert.Null(ContentFile.Read<Unlisted>(One("unlisted.json", """{ "number": 1 }"""), "unlisted.json", problems));
        Assert.Contains("content/unlisted.json cannot be read: Unlisted has no generated JSON contract", Assert.Single(problems.Items));
    }

    /// <summary>Every content type the generated contracts reach, from the listed loader types through their properties.</summary>
    private static IEnumerable<Type> Reached()
    {
        var seen = new HashSet<Type>();
        // The listed type is the attribute's first constructor argument, so it is taken from the
        // attribute data.
        var queue = new Queue<Type>(typeof(ContentJson).GetCustomAttributesData()
            .Where(a => a.AttributeType == typeof(JsonSerializableAttribute))
            .Select(a => (Type)a.ConstructorArguments[0].Value!));
        while (queue.TryDequeue(out var t))
        {
            // Types that refer to themselves or to each other would keep the queue filled for ever
            // without this check.
            if (!seen.Add(t)) continue;
            foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                // A Dictionary<string, ButtonEntry> property yields the dictionary, string and
                // ButtonEntry; the namespace test below lets only ButtonEntry through.
                var types = new[] { p.PropertyType }.Concat(p.PropertyType.IsGenericType ? p.PropertyType.GetGenericArguments() : []);
                if (p.PropertyType.IsArray) types = types.Append(p.PropertyType.GetElementType()!);
                foreach (var u in types)
                    if (u.IsClass && u.Namespace?.StartsWith("Commando.", StringComparison.Ordinal) == true) queue.Enqueue(u);
            }
        }
        return seen;
    }

    [Fact]
    public void No_content_type_has_an_init_only_property()
    {
        var reached = Reached().ToList();
        // Proves the walk gets past the listed types; with nothing reached, the check below would
        // pass without testing anything.
        Assert.Contains(typeof(InputBindings.ButtonEntry), reached);
        // Reflection shows an init accessor as a setter whose return parameter carries the
        // IsExternalInit modifier; a property without a setter gives null and is not counted.
        var initOnly = reached.SelectMany(t => t.GetProperties(BindingFlags.Public | BindingFlags.Instance)
                .Where(p => p.SetMethod?.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(IsExternalInit)) == true)
                .Select(p => $"{t.Name}.{p.Name}"))
            .ToList();
        Assert.True(initOnly.Count == 0, "give these set, not init (a generated contract loses their starting values): " + string.Join(", ", initOnly));
    }
}
