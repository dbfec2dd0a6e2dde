/*
 * Runs the folder dependency script through bash and checks its exit code and report. Script finds
 * it by walking up from the test binaries, Run starts it on a folder, and Tree writes a small set
 * of source folders from arrows such as "levels shell", meaning that levels uses shell. One test
 * points it at the real game folders; the others take the Healthy arrows as they are, with one
 * added or with one removed. The expected texts are the script's own wording and must change along
 * with it.
 */
using System.Diagnostics;

namespace Commando.Game.Tests;

/// <summary>tools/folder-deps.sh over the game's own folders and over small planted trees.</summary>
public sealed class FolderDependencyTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each has its own tree and Dispose
    /// removes it.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("folder-deps-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private static string Script()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var script = Path.Combine(dir.FullName, "tools", "folder-deps.sh");
            if (File.Exists(script)) return script;
        }
        throw new FileNotFoundException("tools/folder-deps.sh is not above " + AppContext.BaseDirectory);
    }

    private static (int Code, string Output) Run(string folder)
    {
        var start = new ProcessStartInfo("bash", [Script(), folder]) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    // The game's shape in miniature: the two allowed pairs, the mission controller's reach into input, and
    // arrows that point down.
    private static readonly string[] Healthy =
    [
        "framework mission", "mission framework", "framework input", "input framework", "mission input",
        "framework shell", "levels shell", "services levels", "screens services", "scenes screens", "scenes shell",
    ];

    /// <summary>A tree with one file per folder that uses each folder its arrows name.</summary>
    private string Tree(IEnumerable<string> arrows)
    {
        var uses = new Dictionary<string, List<string>>();
        foreach (var arrow in arrows)
        {
            var (from, to) = (arrow.Split(' ')[0], arrow.Split(' ')[1]);
            // A folder that is only pointed at still gets an entry, and so a file: "framework
            // shell" alone creates shell with no using lines.
            if (!uses.ContainsKey(to)) uses[to] = [];
            (uses.TryGetValue(from, out var list) ? list : uses[from] = []).Add(to);
        }
        foreach (var (folder, targets) in uses)
        {
            Directory.CreateDirectory(Path.Combine(root, folder));
            var text = string.Concat(targets.Select(t => $"using Commando.Game.{t};\n"))
                + $"\nnamespace Commando.Game.{folder};\n\npublic static class In{folder} {{ }}\n";
            File.WriteAllText(Path.Combine(root, folder, $"In{folder}.cs"), text);
        }
        return root;
    }

    [Fact]
    public void The_game_is_one_way_but_for_the_allowed_pairs_and_names_their_reasons()
    {
        // Going up twice from the script's path leads past tools to the repository root.
        var game = Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(Script()))!, "src", "Commando.Game");
        var (code, output) = Run(game);
        Assert.True(code == 0, output);
        Assert.Contains("cycle (allowed): framework <-> mission: ", output);
        Assert.Contains("cycle (allowed): framework <-> input: ", output);
        Assert.DoesNotContain("CYCLE", output);
        Assert.DoesNotContain("UPWARD", output);
        // The lookahead demands that no indented line follows the shell heading, so shell uses no
        // other folder.
        Assert.Matches("(?m)^shell:$(?!\\n  )", output);
    }

    [Fact]
    public void A_healthy_tree_passes()
    {
        var (code, output) = Run(Tree(Healthy));
        Assert.True(code == 0, output);
        // This three-folder loop arises from mission -> input joined with one arrow of each
        // allowed pair, so it must pass without being listed itself.
        Assert.Contains("cycle (allowed, within the pairs above): mission -> input -> framework -> mission", output);
    }

    /// <summary>
    /// Each planted arrow meets existing ones: "levels screens" closes a loop through screens -&gt;
    /// services -&gt; levels. The last case names a folder that the script has no layer for.
    /// </summary>
    [Theory]
    [InlineData("shell scenes", "CYCLE: shell -> scenes -> shell")]
    [InlineData("input mission", "CYCLE: input -> mission -> input")]
    [InlineData("levels screens", "CYCLE: levels -> screens -> services -> levels")]
    [InlineData("services scenes", "  services -> scenes   UPWARD")]
    [InlineData("scenes extras", "folder not in the layer order: extras")]
    public void A_planted_arrow_that_closes_a_cycle_or_climbs_fails(string planted, string named)
    {
        var (code, output) = Run(Tree([.. Healthy, planted]));
        Assert.Equal(1, code);
        Assert.Contains(named, output);
        Assert.Contains("problem(s) above", output);
    }

    [Fact]
    public void An_allowed_cycle_that_is_gone_must_be_dropped_from_the_list()
    {
        // framework -> input remains, but without the way back it is no cycle, and a stale entry
        // in the allowed list counts as a failure.
        var (code, output) = Run(Tree(Healthy.Where(a => a != "input framework")));
        Assert.Equal(1, code);
        Assert.Contains("allowed cycle not found, drop it from the list: framework <-> input", output);
    }
}
