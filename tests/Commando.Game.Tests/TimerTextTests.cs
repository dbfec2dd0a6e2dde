/*
 * Checks that Timer.Write leaves the same text on one reused label as Timer.Format returns, over
 * 400 s of frame-sized steps and values on or just below the half seconds.
 */
using Commando.Engine.UI;
using Timer = Commando.Game.mission.Timer;

namespace Commando.Game.Tests;

public class TimerTextTests
{
    [Fact]
    public void The_countdown_shows_what_the_format_would_at_every_step_and_half_second()
    {
        var text = new Text();
        var times = new List<float>();
        for (var t = 0f; t < 400f; t += 1f / 60f) times.Add(t);
        for (var s = 0; s < 400; s++) { times.Add(s + 0.5f); times.Add(s + 0.49999997f); times.Add(s + 59.5f); }
        foreach (var left in times)
        {
            // As the countdown works them out.
            var minutes = MathF.Floor(left / 60f);
            // The cap holds the end of a minute at 59: 59.5 s left gives 0 and 59.
            var seconds = MathF.Min(left % 60f, 59f);
            Timer.Write(text, minutes, seconds);
            Assert.Equal(Timer.Format(minutes, seconds), text.text);
        }
    }
}
