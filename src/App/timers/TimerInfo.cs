/// <summary>One tier of the sleep-timer screen: its duration and the option that shows it.</summary>
public struct TimerInfo
{
    public int durationInSeconds;
    public ViewTimerOption timerOption;

    public TimerInfo(int durationInSeconds, ViewTimerOption timerOption)
    {
        this.durationInSeconds = durationInSeconds;
        this.timerOption = timerOption;
    }
}
