using System.Globalization;
using Starlane.Platform;

namespace Starlane.Game;

/// <summary>The elapsed time of the run as minutes and seconds; the game manager starts and stops it.</summary>
public sealed class TimeCounter : Script
{
    private Text? timeUI;
    private double startTime;
    private double ellapsedTime;
    private bool startCounter;
    private int minutes;
    private int seconds;
    private int shownMinutes = -1;
    private int shownSeconds = -1;

    /// <summary>Whether the clock runs, for dumps and tests.</summary>
    public bool IsRunning => startCounter;

    public void StartTimeCounter()
    {
        startTime = Clock;
        startCounter = true;
    }

    public void StopTimeCounter() => startCounter = false;

    protected override void OnFirstFrame()
    {
        // The level's clock counts from the level's load (00:00 as it appears), not from the application's start.
        startTime = Clock;
        startCounter = true;
        timeUI = GetComponent<Text>();
    }

    protected override void EachFrame()
    {
        if (!startCounter)
        {
            return;
        }
        ellapsedTime = Clock - startTime;
        int t = (int)ellapsedTime;
        minutes = t / 60;
        seconds = t % 60;
        // The label is rewritten only when its text changes, so a running clock costs no allocation per frame.
        if (timeUI is not null && (minutes != shownMinutes || seconds != shownSeconds))
        {
            shownMinutes = minutes;
            shownSeconds = seconds;
            timeUI.text = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
        }
    }
}
