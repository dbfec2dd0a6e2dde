/*
 * Runs headless games against a configuration served from this machine and checks the reminders,
 * the games service sign-in, the achievement and the reward for rating. Each test starts a server
 * through Sample, passes its BaseUrl as --ad-server and, once the game has exited, reads the trace
 * and, where needed, the files saved in DataDir. The server is declared before the game, so the
 * game is disposed first.
 */
using System.Text.Json;
using Commando.Engine.Outside;
using Commando.Engine.Store;

namespace Commando.Desktop.Tests;

public class ServicesRunTests
{
    private static string Name(JsonElement e) => e.GetProperty("event").GetString()!;

    // The sample remote configuration on 127.0.0.1: the network is reachable and nothing leaves this machine.
    private static FolderServer Sample()
    {
        var server = new FolderServer(Path.Combine(AppContext.BaseDirectory, "content", "remote"), 0, TextWriter.Null);
        // Run is not awaited, so the server works in the background while the test goes on, and a
        // failure inside its task is not seen here.
        _ = server.Run();
        return server;
    }

    [Fact]
    public void A_first_start_schedules_nine_reminders_and_winning_level_one_signed_in_unlocks_its_achievement()
    {
        using var server = Sample();
        // No progress file is written, so the game starts as on a first run, with the gift to
        // claim.
        using var game = new GameProcess();
        var script = game.WriteScript("""
            wait 0.5
            click ClaimBtn
            expect scene Menu 9
            # the first menu asks to sign in to the online games service, over the menu ad
            wait 0.5
            click GamesSignInBtn
            # the menu ad's close button grows in 2.5 s after the ad shows
            wait 4
            click CloseBtn
            wait 0.5
            click PLAY
            expect scene WeaponSelection 3
            wait 1
            click Continue
            expect scene LevelSelection 3
            wait 1
            click Level (1)
            expect scene Theme1 8
            expect scene LevelComplete 240
            wait 1
            quit
            """);
        var (code, _, err) = game.Run(["--headless", "--autoplay", "--data-dir", game.DataDir, "--trace", game.TracePath, "--script", script,
            "--ad-server", server.BaseUrl, "--ads", "none"], timeoutSeconds: 240);
        Assert.True(code == 0, err);

        var reminders = LocalNotifications.Parse(File.ReadAllBytes(Path.Combine(game.DataDir, LocalNotifications.FileName)));
        // The order counts as well as the values, which run from 3 hours to 720, or 30 days.
        Assert.Equal([3, 24, 48, 72, 120, 168, 360, 528, 720], reminders.Select(n => n.DelayHours));
        Assert.All(reminders, n => Assert.StartsWith(" ", n.Message));

        var service = GamesServiceState.Parse(File.ReadAllBytes(Path.Combine(game.DataDir, GamesServiceState.FileName)));
        Assert.True(service.SignedInBefore);
        // The whole key list is compared, so any further achievement unlocked by this win would
        // fail the test.
        Assert.Equal(["commando.achievement.hunting_maniac"], service.Unlocked.Keys);
        var (ints, strings) = FileStore.Parse(File.ReadAllBytes(game.ProgressPath));
        Assert.Equal("true", strings["IsGoogleAuthenticate"]);
        Assert.Equal(1, ints["Stopnotification"]);
        Assert.Contains(game.Trace(), e => Name(e) == "games" && e.GetProperty("op").GetString() == "achievement" && e.GetProperty("success").GetBoolean());
    }

    [Fact]
    public void A_rate_level_of_the_sample_configuration_opens_the_rate_page_a_second_after_the_level_and_rating_pays_two_seconds_later()
    {
        using var server = Sample();
        using var game = new GameProcess();
        // Level 2 is selected because the test relies on the sample configuration asking for a
        // rating after it.
        File.WriteAllText(game.ProgressPath,
            "{\"ints\": {\"SelectedLevel\": 2, \"LevelsUnlocked\": 2, \"SelWeapon1\": 1, \"SelWeapon2\": 1, \"SelWeapon3\": 1}, \"strings\": {\"IsGotWelcomeGift\": \"true\"}}");
        // The waits follow the page's timing: 1.6 s covers the second before the rate page opens,
        // and 2.5 s covers the two seconds before the coins are paid. Shorter waits would click
        // too early or quit before the payment.
        var script = game.WriteScript("""
            expect scene LevelComplete 120
            wait 1.6
            click Star5
            click RateBtn
            wait 2.5
            quit
            """);
        var (code, _, err) = game.Run(["--headless", "--data-dir", game.DataDir, "--trace", game.TracePath, "--script", script, "--scene", "Theme1",
            "--autoplay", "--ad-server", server.BaseUrl, "--ads", "none"], timeoutSeconds: 240);
        Assert.True(code == 0, err);

        var trace = game.Trace();
        double T(JsonElement e) => e.GetProperty("t").GetDouble();
        // Single also fails if the scene was entered twice, which would leave the start of the
        // delay unclear.
        var complete = T(trace.Single(e => Name(e) == "scene" && e.GetProperty("name").GetString() == "LevelComplete"));
        var rate = trace.First(e => Name(e) == "panel" && e.GetProperty("name").GetString() == "RatePage" && e.GetProperty("shown").GetBoolean());
        // The range allows 0.02 s less and 0.1 s more than one second: a level completed at 60.00
        // lets the page open from 60.98 to 61.10.
        Assert.InRange(T(rate) - complete, 0.98, 1.1);
        var link = trace.Single(e => Name(e) == "link");
        Assert.Equal(LinkOpener.StorePage + AppIdentity.identifier, link.GetProperty("url").GetString());
        var paid = trace.Single(e => Name(e) == "coins" && e.GetProperty("why").GetString() == "rating");
        Assert.Equal(500, paid.GetProperty("change").GetInt32());
        // The two seconds count from the opening of the link, not from the level's end.
        Assert.InRange(T(paid) - T(link), 1.98, 2.1);
        Assert.Contains(trace, e => Name(e) == "panel" && e.GetProperty("name").GetString() == "CoinsAddedPopUp" && e.GetProperty("shown").GetBoolean());
        var (_, strings) = FileStore.Parse(File.ReadAllBytes(game.ProgressPath));
        Assert.Equal("true", strings["IsRated"]);
    }

    [Fact]
    public void Every_reminder_fails_with_the_failing_package_and_a_cancelled_sign_in_is_asked_again_next_run()
    {
        using var server = Sample();
        using var game = new GameProcess();
        File.WriteAllText(game.ProgressPath, "{\"ints\": {}, \"strings\": {\"IsGotWelcomeGift\": \"true\"}}");
        // Both runs use the same data folder, so the second starts from what the cancelled sign-in
        // left behind. They share the trace path too, so the first trace is read before the second
        // run.
        string[] Args(string answer) =>
            ["--headless", "--notifications", "fail", "--games-service", answer, "--seconds", "3", "--data-dir", game.DataDir, "--trace", game.TracePath,
            "--ad-server", server.BaseUrl, "--ads", "none"];
        var (code, _, err) = game.Run(Args("cancel"));
        Assert.True(code == 0, err);
        var ops = game.Trace().Where(e => Name(e) == "notification").Select(e => e.GetProperty("op").GetString()).ToList();
        // One cancelAll comes first, then nine failures: a reminder that fails does not stop the
        // ones after it.
        Assert.Equal(["cancelAll", .. Enumerable.Repeat("failed", 9)], ops);
        Assert.Contains("------- Notification manager exception", err);

        (code, _, err) = game.Run(Args("accept"));
        Assert.True(code == 0, err);
        var auth = game.Trace().Single(e => Name(e) == "games" && e.GetProperty("op").GetString() == "auth");
        // A sign-in that is not silent shows the player was asked again, so the earlier cancel was
        // not remembered as a consent.
        Assert.False(auth.GetProperty("silent").GetBoolean());
        Assert.True(auth.GetProperty("success").GetBoolean());
    }
}
