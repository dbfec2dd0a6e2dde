using System.Collections;
using System.Globalization;
using Commando.Engine.Core;
using Commando.Engine.UI;

namespace Commando.Game.mission;

/// <summary>A countdown display that level data can start; reaching zero only stops it.</summary>
public sealed class Timer : Component
{
    public float timeLeft;
    public bool stop = true;
    public float minutes;
    public float seconds;
    public Text? text;

    // Kept: a wait holds nothing but its length, and the display waits on it five times a second.
    private static readonly Wait Tick = Wait.Seconds(0.2f);

    /// <summary>Starts (or restarts) the countdown from this many seconds.</summary>
    public void startTimer(float from)
    {
        stop = false;
        timeLeft = from;
        CountDown();
        StopAllRoutines();
        StartRoutine(UpdateDisplay());
    }

    protected override void OnFrame()
    {
        if (!stop) CountDown();
    }

    private void CountDown()
    {
        timeLeft -= Clock.FrameTime;
        minutes = MathF.Floor(timeLeft / 60f);
        // A remainder of 59.5 would round to 60; the display never shows that.
        seconds = MathF.Min(timeLeft % 60f, 59f);
        if (minutes < 0f)
        {
            stop = true;
            minutes = 0f;
            seconds = 0f;
        }
    }

    private IEnumerator UpdateDisplay()
    {
        while (!stop)
        {
            if (text is not null) Write(text, minutes, seconds);
            yield return Tick;
        }
    }

    /// <summary>Shows what <see cref="Format"/> would, without a new string each change.</summary>
    public static void Write(Text text, float minutes, float seconds) =>
        text.SetNumbers(Rounded(minutes), ':', Rounded(seconds), 2);

    // The format rounds a float to 7 significant digits before it rounds to whole: 11.4999990 shows as 12.
    private static int Rounded(float x) => (int)Math.Round((decimal)x, MidpointRounding.AwayFromZero);

    /// <summary>"{0:0}:{1:00}": minutes without decimals, seconds as two digits, both rounded.</summary>
    public static string Format(float minutes, float seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}", minutes, seconds);
}
