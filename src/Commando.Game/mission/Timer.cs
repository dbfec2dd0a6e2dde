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
            if (text is not null) text.text = Format(minutes, seconds);
            yield return Wait.Seconds(0.2f);
        }
    }

    /// <summary>"{0:0}:{1:00}": minutes without decimals, seconds as two digits, both rounded.</summary>
    public static string Format(float minutes, float seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}", minutes, seconds);
}
