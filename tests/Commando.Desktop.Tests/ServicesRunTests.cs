using System.Text.Json;
using Commando.Engine.Outside;
using Commando.Engine.Store;

namespace Commando.Desktop.Tests;

public class ServicesRunTests
{
    private static string Name(JsonElement e) => e.GetProperty("event").GetString()!;

    [Fact]
    public void A_first_start_schedules_nine_reminders_and_winning_level_one_signed_in_unlocks_its_achievement()
    {
        using var game = new GameProcess();
        var script = game.WriteScript("""
            wait 0.5
            click ClaimBtn
            expect scene Menu 9
            # the first menu asks to sign in to the online games service
            wait 0.5
            click GamesSignInBtn
            wait 1.5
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
        var (code, _, err) = game.Run(["--headless", "--autoplay", "--data-dir", game.DataDir, "--trace", game.TracePath, "--script", script]);
        Assert.True(code == 0, err);

        var reminders = LocalNotifications.Parse(File.ReadAllBytes(Path.Combine(game.DataDir, LocalNotifications.FileName)));
        Assert.Equal([3, 24, 48, 72, 120, 168, 360, 528, 720], reminders.Select(n => n.DelayHours));
        Assert.All(reminders, n => Assert.StartsWith(" ", n.Message));

        var service = GamesServiceState.Parse(File.ReadAllBytes(Path.Combine(game.DataDir, GamesServiceState.FileName)));
        Assert.True(service.SignedInBefore);
        Assert.Equal(["commando.achievement.hunting_maniac"], service.Unlocked.Keys);
        var (ints, strings) = FileStore.Parse(File.ReadAllBytes(game.ProgressPath));
        Assert.Equal("true", strings["IsGoogleAuthenticate"]);
        Assert.Equal(1, ints["Stopnotification"]);
        Assert.Contains(game.Trace(), e => Name(e) == "games" && e.GetProperty("op").GetString() == "achievement" && e.GetProperty("success").GetBoolean());
    }

    [Fact]
    public void Every_reminder_fails_with_the_failing_package_and_a_cancelled_sign_in_is_asked_again_next_run()
    {
        using var game = new GameProcess();
        File.WriteAllText(game.ProgressPath, "{\"ints\": {}, \"strings\": {\"IsGotWelcomeGift\": \"true\"}}");
        string[] Args(string answer) =>
            ["--headless", "--notifications", "fail", "--games-service", answer, "--seconds", "9", "--data-dir", game.DataDir, "--trace", game.TracePath];
        var (code, _, err) = game.Run(Args("cancel"));
        Assert.True(code == 0, err);
        var ops = game.Trace().Where(e => Name(e) == "notification").Select(e => e.GetProperty("op").GetString()).ToList();
        Assert.Equal(["cancelAll", .. Enumerable.Repeat("failed", 9)], ops);
        Assert.Contains("------- Notification manager exception", err);

        (code, _, err) = game.Run(Args("accept"));
        Assert.True(code == 0, err);
        var auth = game.Trace().Single(e => Name(e) == "games" && e.GetProperty("op").GetString() == "auth");
        Assert.False(auth.GetProperty("silent").GetBoolean());
        Assert.True(auth.GetProperty("success").GetBoolean());
    }
}
