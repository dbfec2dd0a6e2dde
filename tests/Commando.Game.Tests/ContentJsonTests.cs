using System.Text;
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
        Assert.Null(ContentFile.Read<Unlisted>(One("unlisted.json", """{ "number": 1 }"""), "unlisted.json", problems));
        Assert.Contains("content/unlisted.json cannot be read: Unlisted has no generated JSON contract", Assert.Single(problems.Items));
    }
}
