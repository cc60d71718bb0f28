using Duermevela.Host.Desktop.Input;

namespace Duermevela.Desktop.Tests;

/// <summary>Which frames poll the window's events, as a timeline: 'P' polled, '.' not.</summary>
public sealed class InputPollScheduleTests
{
    /// <summary>
    /// Runs frames through the schedule. <paramref name="rawInput"/> marks with 'r' the frames
    /// where raw input arrived; <paramref name="pollFinds"/> marks with 'f' the frames whose poll
    /// (if any) brought something. Both are padded with '.' to <paramref name="frames"/>.
    /// </summary>
    private static string Timeline(bool seesRawInput, int frames, string rawInput = "", string pollFinds = "", double frameSeconds = 1.0 / 60)
    {
        var schedule = new InputPollSchedule(seesRawInput);
        var line = new char[frames];
        for (int i = 0; i < frames; i++)
        {
            double now = i * frameSeconds;
            bool polls = schedule.ShouldPoll(i < rawInput.Length && rawInput[i] == 'r', now);
            if (polls) schedule.Polled(i < pollFinds.Length && pollFinds[i] == 'f', now);
            line[i] = polls ? 'P' : '.';
        }
        return new string(line);
    }

    private static string Busy(int frames) => new('P', frames);

    [Fact]
    public void AfterTheBusyStartAQuietWindowPollsEverySixthFrame()
    {
        Assert.Equal(Busy(30) + ".....P.....P", Timeline(seesRawInput: true, 42));
    }

    [Fact]
    public void RawInputPollsAtOnceAndKeepsPollingForTheBusySpell()
    {
        string raw = new string('.', 33) + "r";
        Assert.Equal(Busy(30) + "..." + Busy(30) + ".....P", Timeline(true, 69, raw));
    }

    [Fact]
    public void APollThatBringsSomethingStartsTheBusySpellAgain()
    {
        // The quiet poll at frame 35 finds a resize (no raw input comes with it).
        string finds = new string('.', 35) + "f";
        Assert.Equal(Busy(30) + "....." + Busy(31) + ".....P", Timeline(true, 72, pollFinds: finds));
    }

    [Fact]
    public void AfterASleepLongerThanTheQuietIntervalTheNextFramePolls()
    {
        // Frames 0.25 s apart, as when the loop sleeps with nothing due: every one of them polls.
        Assert.Equal(Busy(30) + "PPPP", Timeline(seesRawInput: true, 34, frameSeconds: 0.25));
    }

    [Fact]
    public void OnlyTheBusySpellRunsAtTheFullRate()
    {
        var schedule = new InputPollSchedule(seesRawInput: true);
        for (int i = 0; i < InputPollSchedule.BusyFrames; i++)
        {
            Assert.True(schedule.IsBusy);
            schedule.Polled(false, i / 60.0);
        }
        Assert.False(schedule.IsBusy);
        schedule.ShouldPoll(rawInputArrived: true, 1);
        Assert.True(schedule.IsBusy);
        Assert.True(new InputPollSchedule(seesRawInput: false).IsBusy);
    }

    [Fact]
    public void WithoutRawInputEveryFramePolls()
    {
        Assert.Equal(Busy(100), Timeline(seesRawInput: false, 100));
    }
}
