/*
 * Keeps docs/content.md equal to the text ContentReference.Text builds, and checks sample rows of
 * that text under their file's heading. With COMMANDO_WRITE_REFERENCE set to 1, the first test
 * rewrites the document before comparing.
 */
namespace Commando.Game.Tests;

public class ContentReferenceTests
{
    private static string Reference()
    {
        // Climbs from the test's output folder to the one holding Commando.slnx, so the depth of
        // the build folders does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Commando.slnx"))) return Path.Combine(dir.FullName, "docs", "content.md");
        throw new DirectoryNotFoundException("no Commando.slnx above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_content_reference_is_the_one_the_checks_write()
    {
        var path = Reference();
        var text = ContentReference.Text();
        // tools/content-reference.sh sets this to write the file afresh.
        if (Environment.GetEnvironmentVariable("COMMANDO_WRITE_REFERENCE") == "1") File.WriteAllText(path, text);
        // Testing for the file first turns a missing document into this message instead of a read
        // error. The comparison is exact, line endings included.
        Assert.True(File.Exists(path) && File.ReadAllText(path) == text, "docs/content.md differs from the content checks; run tools/content-reference.sh");
    }

    [Theory]
    [InlineData("## content/weapons.json", "| `primary[].price` | 0 to 1000000 coins |")]
    [InlineData("## content/weapons.json", "| `melee` | 4 to 30 entries |")]
    [InlineData("## content/weapons.json", "| `primary[].kind` | one of firearm, flamethrower, melee |")]
    [InlineData("## content/levels.json", "| `levelReward[]` | 20 entries, each 0 to 1000000 coins |")]
    public void Each_file_lists_its_fields_with_the_range_and_unit_its_check_allows(string file, string row)
    {
        var text = ContentReference.Text();
        // The newline makes the heading match to its end, not as the start of a longer one.
        var at = text.IndexOf(file + "\n", StringComparison.Ordinal);
        Assert.True(at >= 0, file);
        // The section runs to the next heading, or to the end of the text for the last one, so a
        // row under another file cannot satisfy the test.
        var next = text.IndexOf("\n## ", at + file.Length, StringComparison.Ordinal);
        Assert.Contains(row, next < 0 ? text[at..] : text[at..next]);
    }
}
