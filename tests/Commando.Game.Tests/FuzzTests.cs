/*
 * Feeds mutated input to each content loader and checks that bad data ends only in the loader's
 * own refusal. TargetNames supplies one case per fuzz target, and a second test runs a
 * deliberately careless parser to prove that the fuzzer can catch an escape. Seeds are fixed so
 * that a failure can be repeated.
 */
using System.Text.Json;
using Commando.Reliability;

namespace Commando.Game.Tests;

/// <summary>A short run of the fuzzer over every loader; the long run is the fuzz command.</summary>
public class FuzzTests
{
    private static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    public static TheoryData<string> TargetNames()
    {
        var data = new TheoryData<string>();
        foreach (var t in Fuzzer.Targets(ContentDir)) data.Add(t.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(TargetNames))]
    public void Mutated_input_lets_out_nothing_but_the_loaders_own_error(string name)
    {
        // Looked up again by name, so names must be unique among the targets or Single throws.
        var target = Fuzzer.Targets(ContentDir).Single(t => t.Name == name);
        var result = Fuzzer.Run(target, 3000, seed: 11, outDir: null);
        Assert.True(result.Escaped == 0 && result.Hangs == 0, string.Join("\n", result.Examples));
        // At least one input must be refused and at least one accepted; a loader that did only one
        // of these would prove little.
        Assert.InRange(result.Refused, 1, result.Inputs - 1);
    }

    [Fact]
    public void The_fuzzer_finds_a_parser_that_lets_a_runtime_error_out()
    {
        // The form the progress loader had before: JsonDocument throws InvalidOperationException for invalid UTF-8
        // inside a string, which a catch of JsonException alone let through.
        var progress = Fuzzer.Targets(ContentDir).Single(t => t.Name == "progress");
        // Only Run is replaced; a FormatException thrown from it stands for a proper refusal.
        var naive = progress with
        {
            Run = bytes =>
            {
                try
                {
                    using var doc = JsonDocument.Parse(bytes);
                    // A root that is not an object also throws InvalidOperationException here, a
                    // second way out past the catch.
                    foreach (var section in doc.RootElement.EnumerateObject())
                        if (section.Value.ValueKind == JsonValueKind.Object)
                            foreach (var e in section.Value.EnumerateObject())
                                if (e.Value.ValueKind == JsonValueKind.String) _ = e.Value.GetString();
                    return true;
                }
                catch (JsonException e)
                {
                    throw new FormatException(e.Message);
                }
            },
        };
        var result = Fuzzer.Run(naive, 20000, seed: 11, outDir: null);
        Assert.True(result.Escaped > 0);
        Assert.Contains(result.Examples, e => e.StartsWith("InvalidOperationException", StringComparison.Ordinal));
    }
}
