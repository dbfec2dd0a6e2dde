/*
 * Plays missions to the end in headless, offline games, with the autopilot doing the fighting. One
 * test walks a new player through the menus to a first win; the other starts each of the twenty
 * levels from a prepared progress file. Both steer the game with a script and judge it by its exit
 * code, and the first also reads the trace and the saved progress.
 */
using System.Text.Json;
using Commando.Engine.Store;

namespace Commando.Desktop.Tests;

public class MissionRunTests
{
    private static string Name(JsonElement e) => e.GetProperty("event").GetString()!;

    [Fact]
    public void A_new_player_goes_from_the_welcome_gift_through_the_armoury_and_map_to_a_won_first_mission()
    {
        // No progress file is written here, so the game starts with the welcome gift still to
        // claim.
        using var game = new GameProcess();
        var script = game.WriteScript("""
            wait 0.5
            click ClaimBtn
            expect scene Menu 9
            wait 1.5
            click PLAY
            expect scene WeaponSelection 3
            wait 1
            click Continue
            expect scene LevelSelection 3
            wait 1
            click Level (1)
            expect scene Loading 3
            expect scene Theme1 5
            # the autopilot plays the mission
            expect scene LevelComplete 240
            wait 1
            quit
            """);
        var (code, _, err) = game.Run(["--headless", "--offline", "--autoplay", "--data-dir", game.DataDir, "--trace", game.TracePath, "--script", script]);
        Assert.True(code == 0, err);
        var trace = game.Trace();
        Assert.Contains(trace, e => Name(e) == "mission" && e.GetProperty("result").GetString() == "completed");
        var (ints, _) = FileStore.Parse(File.ReadAllBytes(game.ProgressPath));
        // Winning level 1 unlocks level 2, while the selection stays on the level just played.
        Assert.Equal(2, ints["LevelsUnlocked"]);
        Assert.True(ints["TotalMoney"] > 0);
        Assert.Equal(1, ints["SelectedLevel"]);
    }

    [Fact]
    public async Task The_autopilot_completes_every_one_of_the_twenty_levels_within_five_simulated_minutes_each()
    {
        // One process per level, side by side: each is a whole game on its own data.
        var runs = Enumerable.Range(1, 20).Select(level => Task.Run(() =>
        {
            using var game = new GameProcess();
            File.WriteAllText(game.ProgressPath,
                $"{{\"ints\": {{\"SelectedLevel\": {level}, \"LevelsUnlocked\": 20, \"SelWeapon1\": 1, \"SelWeapon2\": 1, \"SelWeapon3\": 1}}, " +
                "\"strings\": {\"IsGotWelcomeGift\": \"true\", \"FireHelpDone\": \"true\"}}");
            // Five levels to a theme, by integer division: level 5 gives 4 / 5 + 1 = 1, level 6
            // gives 2 and level 20 gives 4.
            var theme = (level - 1) / 5 + 1;
            // The script's 300 seconds are the five minutes of the test's name; the timeout of 600
            // passed to Run is a separate limit.
            var script = game.WriteScript("expect scene LevelComplete 300\nquit\n");
            var (code, _, err) = game.Run(["--headless", "--offline", "--autoplay", "--seed", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--scene", $"Theme{theme}", "--data-dir", game.DataDir,
                "--trace", game.TracePath, "--script", script], timeoutSeconds: 600);
            // Used only in the failure message: the trace's first mission event, or "no result"
            // when it holds none.
            var mission = game.Trace().Where(e => Name(e) == "mission").Select(e => e.GetRawText()).FirstOrDefault() ?? "no result";
            return (level, ok: code == 0, detail: $"level {level}: exit {code}, {mission} {err.Split('\n').LastOrDefault(l => l.Contains("script"))}");
        })).ToArray();
        var results = await Task.WhenAll(runs);
        // Comparing the failures with an empty list reports every failed level at once; an assert
        // inside the tasks would surface only the first through the await.
        Assert.Equal([], results.Where(r => !r.ok).Select(r => r.detail).ToArray());
    }
}
