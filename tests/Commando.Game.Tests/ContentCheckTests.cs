/*
 * Breaks copies of the shipped content and checks that loading reports each fault in a
 * ContentException with readable text. The constructor copies the JSON files to a temporary
 * folder, Set overwrites one value in a copy, and LoadFails or GameContent.Load reads the folder
 * back; Dispose removes it. Single-file tests go through LoadFails, while tests that span files
 * load the whole content at once. Two closing tests look at the real thing instead: one walks the
 * loader types by reflection for missing limits, the other loads the shipped folder unchanged.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Commando.Game.framework;
using Commando.Game.input;
using Commando.Game.levels;
using Commando.Game.screens;

namespace Commando.Game.Tests;

/// <summary>Broken content: every problem named with its file, field and allowed range, and never a stack trace.</summary>
public sealed class ContentCheckTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test case, so each gets its own folder and
    /// one test's damage cannot reach another.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "commando-content-" + Guid.NewGuid().ToString("N"));

    public ContentCheckTests()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var f in Directory.GetFiles(shipped, "*.json", SearchOption.AllDirectories))
        {
            // Keeps the path below the content folder, because the loaders look for subfolders
            // such as themes and strings.
            var to = Path.Combine(dir, Path.GetRelativePath(shipped, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The default parser rejects comments and trailing commas, which would stop Set before it
    /// could change a file that has them.
    /// </summary>
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Sets the value at a path like "levels/0/enemies/grunt" of a content file (null removes nothing, it writes null).</summary>
    private void Set(string file, string path, JsonNode? value)
    {
        var full = Path.Combine(dir, file);
        var root = JsonNode.Parse(File.ReadAllText(full), documentOptions: Lenient)!;
        var parts = path.Split('/');
        var node = root;
        // Walks to the parent of the last part, taking whole numbers as array indexes and anything
        // else as property names. For "levels/0/enemies/grunt" it goes through levels, item 0 and
        // enemies, then sets grunt. The parts on the way must exist.
        foreach (var p in parts[..^1]) node = int.TryParse(p, out var i) ? node![i] : node![p];
        // An array entry must already exist to be replaced, whereas a property that is missing is
        // added.
        if (int.TryParse(parts[^1], out var last)) node!.AsArray()[last] = value;
        else node!.AsObject()[parts[^1]] = value;
        File.WriteAllText(full, root.ToJsonString());
    }

    private ContentException LoadFails(string file)
    {
        // Picks the loader that reads the damaged file. A theme file needs the whole set to be
        // loaded, so its message may come alongside those of other themes. An unknown name is a
        // mistake in the test and throws at once.
        Action load = file switch
        {
            _ when file.StartsWith("themes/", StringComparison.Ordinal) => () => ThemeSet.Load(dir),
            WeaponCatalogue.FileName => () => WeaponCatalogue.Load(dir),
            InputBindings.FileName => () => InputBindings.Load(dir),
            LevelRewards.FileName => () => LevelRewards.Load(dir),
            _ => throw new ArgumentException(file),
        };
        // Accepts exactly this exception type; a null reference or parse error escaping from a
        // loader fails the test.
        return Assert.Throws<ContentException>(load);
    }

    [Theory]
    [InlineData("themes/Theme1.json", "palette", "palette")]
    [InlineData("themes/Theme1.json", "levels", "levels")]
    [InlineData("themes/Theme2.json", "levels/1", "levels[1]")]
    [InlineData("themes/Theme2.json", "levels/1/enemies", "levels[1].enemies")]
    [InlineData("themes/Theme3.json", "sky", "sky")]
    [InlineData("weapons.json", "secondary", "secondary")]
    [InlineData("weapons.json", "primary/2", "primary[2]")]
    [InlineData("input.json", "buttons/Jump", "buttons.Jump")]
    [InlineData("input.json", "buttons/Jump/keys", "buttons.Jump.keys")]
    [InlineData("input.json", "axes", "axes")]
    [InlineData("levels.json", "levelReward", "levelReward")]
    public void A_json_null_where_a_value_belongs_is_named_not_thrown(string file, string path, string field)
    {
        Set(file, path, null);
        var e = LoadFails(file);
        // The message names the place in its own notation: the path "levels/1/enemies" is reported
        // as "levels[1].enemies".
        Assert.Contains($"content/{file}: {field} is null", e.Message);
    }

    [Theory]
    [InlineData("themes/Theme1.json", "levels/0/enemies/grunt", 200000, "levels[0].enemies.grunt is 200000; allowed 0 to")]
    [InlineData("themes/Theme1.json", "levels/0/refills", 200000, "levels[0].refills is 200000; allowed 0 to")]
    [InlineData("themes/Theme1.json", "levels/0/delayed", 200000, "levels[0].delayed is 200000; allowed 0 to")]
    [InlineData("themes/Theme1.json", "levels/0/delayed", -1, "levels[0].delayed is -1; allowed 0 to")]
    [InlineData("themes/Theme1.json", "levels/0/refills", -2, "levels[0].refills is -2; allowed 0 to")]
    [InlineData("themes/Theme3.json", "levels/2/cell/regionEnemies", -1, "levels[2].cell.regionEnemies is -1; allowed 0 to")]
    [InlineData("themes/Theme1.json", "levels/4/refugeeAttackers", 100000, "levels[4].refugeeAttackers is 100000; allowed")]
    [InlineData("themes/Theme1.json", "levels/0/timer", 1e9, "levels[0].timer is 1000000000; allowed 0 to")]
    [InlineData("themes/Theme1.json", "levels/0/killTarget", 100000, "levels[0].killTarget is 100000; allowed 1 to")]
    [InlineData("themes/Theme1.json", "sun/intensity", 1e6, "sun.intensity is 1000000; allowed 0 to")]
    [InlineData("weapons.json", "primary/0/clip", 100000000, "primary[0].clip is 100000000; allowed")]
    [InlineData("weapons.json", "primary/0/maxReserve", 2000000000, "primary[0].maxReserve is 2000000000; allowed")]
    [InlineData("weapons.json", "primary/1/price", 2000000000, "primary[1].price is 2000000000; allowed 0 to")]
    [InlineData("weapons.json", "primary/0/range", 1e7, "primary[0].range is 10000000; allowed above 0 to 1000 metres")]
    [InlineData("input.json", "mouseSensitivity", 1e9, "mouseSensitivity is 1000000000; allowed")]
    [InlineData("levels.json", "levelBonus/19", 2000000000, "levelBonus[19] is 2000000000; allowed 0 to")]
    public void Every_count_and_number_has_an_upper_and_a_lower_bound(string file, string path, double value, string message)
    {
        // A whole double is written without a decimal point, 1e9 as 1000000000, so the same
        // parameter serves integer and fractional fields.
        Set(file, path, JsonValue.Create(value));
        Assert.Contains(message, LoadFails(file).Message);
    }

    [Fact]
    public void A_level_naming_the_grunt_by_its_old_name_is_refused_as_an_unknown_kind()
    {
        // Set adds the kind next to the existing ones, so the refusal is due to the unknown name
        // and not to a missing entry.
        Set("themes/Theme1.json", "levels/0/enemies/drone", JsonValue.Create(3));
        Assert.Contains("levels[0].enemies: unknown kind 'drone' (known: grunt, brute, stalker)", LoadFails("themes/Theme1.json").Message);
    }

    [Fact]
    public void Enemy_counts_summing_past_the_integer_range_are_a_problem_not_an_overflow()
    {
        // The three counts add up to 6442450941, which does not fit a 32-bit integer. The expected
        // message names a single count, so each must be judged on its own value.
        Set("themes/Theme1.json", "levels/0/enemies", new JsonObject { ["grunt"] = int.MaxValue, ["brute"] = int.MaxValue, ["stalker"] = int.MaxValue });
        var e = LoadFails("themes/Theme1.json");
        Assert.Contains("levels[0].enemies.grunt is 2147483647", e.Message);
    }

    [Theory]
    [InlineData("folder", "content/weapons.json is a folder, not a file")]
    [InlineData("named pipe", "content/weapons.json is not a regular file")]
    public async Task A_content_file_that_is_not_a_regular_file_is_refused_by_name_without_being_opened(string what, string message)
    {
        var file = Path.Combine(dir, "weapons.json");
        File.Delete(file);
        // A named pipe has no writer here, so opening it for reading would block. Creating one
        // needs the mkfifo command on the machine running the test.
        if (what == "folder") Directory.CreateDirectory(file);
        else using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [file])!) mkfifo.WaitForExit();
        // Loaded on another thread so that a loader stuck on the pipe fails the test after 30
        // seconds instead of hanging the run.
        var loading = Task.Run(() => Assert.Throws<ContentException>(() => GameContent.Load(dir)));
        Assert.Same(loading, await Task.WhenAny(loading, Task.Delay(TimeSpan.FromSeconds(30))));
        // Awaited again to fetch the exception, and to surface the failure if the load did not
        // throw.
        Assert.Contains(message, (await loading).Message);
    }

    [Fact]
    public void A_name_content_gives_by_rule_that_english_lacks_is_named_with_what_it_names()
    {
        // The text key of a weapon's name is built from its model, so this change asks for
        // 'weapon.blunderbuss', which English does not have.
        Set("weapons.json", "primary/0/model", "blunderbuss");
        Set("notifications.json", "texts/0", "reminder.nowhere");
        var en = Path.Combine(dir, "strings", "en.json");
        // Renames the key in the raw text, which leaves theme 3 without a name while the file
        // stays valid JSON.
        File.WriteAllText(en, File.ReadAllText(en).Replace("\"theme.3\"", "\"theme.three\"", StringComparison.Ordinal));
        var e = Assert.Throws<ContentException>(() => GameContent.Load(dir));
        foreach (var part in new[]
        {
            "content/strings/en.json: has no text 'weapon.blunderbuss' (the name of weapons.json 'Tempest AR')",
            "content/strings/en.json: has no text 'theme.3' (the name of theme 3)",
            "content/strings/en.json: has no text 'reminder.nowhere' (a reminder of notifications.json)",
        })
            Assert.Contains(part, e.Message);
    }

    [Fact]
    public void Every_problem_of_every_file_is_named_before_the_game_refuses_to_start()
    {
        Set("themes/Theme1.json", "palette", null);
        Set("themes/Theme4.json", "levels/1/refills", -1);
        Set("weapons.json", "melee/0", null);
        Set("input.json", "buttons/Fire/keys", null);
        Set("levels.json", "levelReward/3", -5);
        Set("services.json", "adServer", "ftp://ads.example/");
        // One load must gather the faults of all six files; stopping at the first would leave the
        // other parts out of the message.
        var e = Assert.Throws<ContentException>(() => GameContent.Load(dir));
        foreach (var part in new[]
        {
            "content/themes/Theme1.json: palette is null", "content/themes/Theme4.json: levels[1].refills is -1",
            "content/weapons.json: melee[0] is null", "content/input.json: buttons.Fire.keys is null",
            "content/levels.json: levelReward[3]", "content/services.json: adServer",
        })
            Assert.Contains(part, e.Message);
        // This is how each line of a .NET stack trace begins, so its absence shows that the player
        // gets only the list of problems.
        Assert.DoesNotContain("   at ", e.Message);
    }

    /// <summary>The loader type of every content file, as the game reads them all; the themes are read one file each.</summary>
    public static IEnumerable<Type> LoaderTypes() =>
        typeof(GameContent).GetConstructors().Single().GetParameters()
            .Select(p => p.ParameterType == typeof(ThemeSet) ? typeof(ThemeData) : p.ParameterType);

    [Fact]
    public void Every_number_in_the_content_has_limits_and_every_list_a_most_entries()
    {
        var missing = new List<string>();
        var seen = new HashSet<Type>();
        void Visit(Type t, string path)
        {
            // Visits each type once, which also ends the recursion when types refer to each other.
            if (!seen.Add(t)) return;
            foreach (var (p, name, limits, entries) in ContentFile.MembersOf(t))
            {
                // A nullable number is judged by the type beneath it, so an optional value needs
                // limits too.
                var type = Nullable.GetUnderlyingType(p.PropertyType) ?? p.PropertyType;
                // For a generic type the last argument is the content: the item of a list, or the
                // value of a dictionary, so string to int is checked as int.
                var element = type.IsArray ? type.GetElementType()!
                    : type.IsGenericType ? type.GetGenericArguments()[^1] : null;
                if (element is not null && type != typeof(string) && entries is null) missing.Add($"{path}{name}: no most entries");
                var leaf = element ?? type;
                // Limits on a list apply to its elements. Booleans are left out, as they have no
                // range.
                if ((leaf.IsPrimitive && leaf != typeof(bool)) && limits is null) missing.Add($"{path}{name}: no limits");
                if (leaf.IsClass && leaf != typeof(string)) Visit(leaf, $"{path}{name}.");
            }
        }
        foreach (var t in LoaderTypes()) Visit(t, t.Name + ".");
        // Compared with an empty list so that a failure prints every member still lacking a limit,
        // not just the first.
        Assert.Equal([], missing);
    }

    [Fact]
    public void The_shipped_content_passes_the_check()
    {
        // Reads the shipped folder itself and not the temporary copy.
        var content = GameContent.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        Assert.Equal(4, content.Themes.Themes.Count);
    }
}
