/*
 * Plays one seeded, headless mission with the autopilot and reads back the trace that run wrote.
 * It passes when shots came from at least two weapons and the eight named clips all turn up among
 * the sound events.
 */
namespace Commando.Desktop.Tests;

public class SoundTraceTests
{
    [Fact]
    public void A_headless_autoplay_mission_voices_both_guns_the_hits_the_aliens_and_the_player()
    {
        using var game = new GameProcess();
        // The autopilot fights with the rifle; six seconds in, the script hands it the pistol.
        var script = game.WriteScript("wait 6\nkey 2 0.2\nwait 30\nquit\n");
        var (code, _, err) = game.Run(["--headless", "--offline", "--seed", "1", "--scene", "Theme1", "--autoplay", "--script", script,
            "--data-dir", game.DataDir, "--trace", game.TracePath]);
        Assert.True(code == 0, err);
        var trace = game.Trace();
        // Distinct keeps weapon names rather than shots, so a mission fought with one gun gives a
        // count of 1 however often it fires.
        var weapons = trace.Where(e => e.GetProperty("event").GetString() == "shot").Select(e => e.GetProperty("weapon").GetString()).Distinct().ToList();
        Assert.True(weapons.Count >= 2, $"shots of {string.Join(", ", weapons)}");
        var clips = trace.Where(e => e.GetProperty("event").GetString() == "sound" && e.TryGetProperty("clip", out _))
            .Select(e => e.GetProperty("clip").GetString()!).ToHashSet();
        // The expected set goes first: clips beyond these eight are allowed, a missing one fails.
        Assert.Superset(new HashSet<string> { "rifle", "pistol", "hit", "alien-death", "alien-shot", "player-hurt", "reload", "step" }, clips);
    }
}
