/*
 * Checks that starting a chapter inside the bedtime hours starts the sleep timer by itself, and
 * that it does not when the feature is off, the time is outside the hours or a timer already runs.
 * Each app test sets a frozen clock through AppAtAsync, switches bedtime on if it needs it, then
 * calls PlayAChapter and reads the timer from the controller. The last two theories test the range
 * check and the time parser alone, without an app.
 */
using Duermevela.Host.Ui;

namespace Duermevela.App.Tests.Timers;

/// <summary>Bedtime hours with a chapter of the bundled catalogue played by the main player over loopback HTTP.</summary>
public class BedtimeHoursTests
{
    private static async Task<ScreensApp> AppAtAsync(int hour, int minute = 0)
    {
        var app = await ScreensApp.StartAsync();
        app.Host.Clock.Frozen = true; // the download takes real time, over which frames would move the clock
        app.Host.Clock.Set(new DateTime(2026, 12, 23, hour, minute, 0));
        app.Open(SceneNames.Stories);
        // The clock is compared in UTC, so the hour given to the test is the hour bedtime sees,
        // whatever the machine's time zone.
        Bedtime(app).timeZone = TimeZoneInfo.Utc;
        return app;
    }

    private static BedtimeHours Bedtime(ScreensApp app) => app.Host.Engine.FindComponent<BedtimeHours>()!;

    private static Tarnel.Utilities.Timers.Timer? SleepTimer(ScreensApp app) =>
        app.Assets.TimersConnector.Controller!.GetTimer(ViewTimerSelector.TimerName);

    private static void PlayAChapter(ScreensApp app)
    {
        app.MainPlaylist.AddToQueueAndNotify(app.FirstItem.Chapters[0]);
        var player = app.Assets.MainPlayerConnector.Controller!;
        player.Play();
        // The chapter is downloaded in real time, so this waits on real time as well; a positive
        // duration shows that the clip has arrived.
        app.Host.StepUntilReal(() => player.PlaybackInfo.playbackState == PlaybackState.isPlaying && player.PlaybackInfo.currentDuration > 0);
        // One more frame lets what watches the player react to the play before the test looks for
        // a timer.
        app.Host.Step();
    }

    /// <summary>
    /// The start is inclusive and the end exclusive: 19:00 is inside 19:00 to 07:00, 6:59 still is,
    /// and 7:00 is not. A range whose start is later than its end runs across midnight, so 1:30
    /// falls inside 22:00 to 06:00.
    /// </summary>
    [Theory]
    [InlineData(21, 0, "19:00", "07:00", true)]
    [InlineData(12, 0, "19:00", "07:00", false)]
    [InlineData(19, 0, "19:00", "07:00", true)]
    [InlineData(6, 59, "19:00", "07:00", true)]
    [InlineData(7, 0, "19:00", "07:00", false)]
    [InlineData(1, 30, "22:00", "06:00", true)]
    [InlineData(23, 0, "20:00", "22:30", false)]
    [InlineData(21, 0, "20:00", "22:30", true)]
    public async Task APlayInsideTheHoursStartsTheLastTier(int hour, int minute, string from, string to, bool starts)
    {
        await using var app = await AppAtAsync(hour, minute);
        var bedtime = Bedtime(app);
        bedtime.IsOn = true;
        bedtime.FromMinutes = BedtimeHours.ParseTime(from)!.Value;
        bedtime.ToMinutes = BedtimeHours.ParseTime(to)!.Value;

        PlayAChapter(app);

        Assert.Equal(starts, SleepTimer(app) is not null);
        Assert.Equal(starts, bedtime.NoticeShown);
        if (!starts) return;
        Assert.Equal(BedtimeHours.DefaultTierSeconds, SleepTimer(app)!.DurationInSeconds);
        // 1800 seconds divided by 60 gives the "30 min" that the next line looks for.
        Assert.Equal(BedtimeHours.NoticeText(1800), app.Assets.Notices.Current!.Text);
        Assert.Contains("30 min", app.Assets.Notices.Current!.Text);
        // These 420 frames, seven seconds at 60 a second, outlast the notice.
        app.Host.Step(60 * 7);
        Assert.False(bedtime.NoticeShown);
    }

    [Fact]
    public async Task OffUntilAParentTurnsItOn()
    {
        await using var app = await AppAtAsync(21);
        Assert.False(Bedtime(app).IsOn);
        PlayAChapter(app);
        Assert.Null(SleepTimer(app));
    }

    [Fact]
    public async Task ARunningTimerIsLeftAlone()
    {
        await using var app = await AppAtAsync(21);
        Bedtime(app).IsOn = true;
        // The timer must exist before the play; the same instance with its 600 seconds afterwards
        // shows it was neither replaced nor extended.
        var running = app.Assets.TimersConnector.Controller!.AddTimer(ViewTimerSelector.TimerName, 600);

        PlayAChapter(app);
        Assert.Same(running, SleepTimer(app));
        Assert.Equal(600, running!.DurationInSeconds);
        Assert.False(Bedtime(app).NoticeShown);
    }

    [Fact]
    public async Task TheLastTierChosenOnTheScreenIsTheOneStartedAndTheSettingsAreKept()
    {
        await using var app = await AppAtAsync(21);
        app.Open(SceneNames.Timer);
        app.Click(app.Find<Button>("BedtimeSwitch"));
        app.Click(app.Find<Button>("FromLater"));
        app.Click(app.Find<Button>("ToEarlier"));
        Assert.Equal(ViewBedtimeHours.OnCaption, app.Find<Button>("BedtimeSwitch").SceneObject.GetComponentInChildren<TextLabel>()!.Text);
        Assert.Equal("19:30", app.Find<TextLabel>("BedtimeFrom").Text);
        Assert.Equal("06:30", app.Find<TextLabel>("BedtimeTo").Text);

        var selector = app.Find<ViewTimerSelector>();
        selector.OnSelectTimerTier(5);
        app.Click(app.Find<Button>("Start"));
        // The timer has to be stopped again, because a running one is left alone and the play
        // below would then start nothing.
        app.Click(app.Find<Button>("Stop"));

        var prefs = app.Host.Engine.Preferences;
        Assert.Equal(1, prefs.GetInt(BedtimeHours.EnabledKey));
        Assert.Equal("19:30", prefs.GetString(BedtimeHours.FromKey));
        Assert.Equal("06:30", prefs.GetString(BedtimeHours.ToKey));
        // Starting the tier at index 5 stores its 2700 seconds, and the play at 21:00, inside
        // 19:30 to 06:30, then uses that length.
        Assert.Equal(2700, prefs.GetInt(BedtimeHours.LastTierKey));

        PlayAChapter(app);
        Assert.Equal(2700, SleepTimer(app)!.DurationInSeconds);
    }

    /// <summary>
    /// Arguments are minutes since midnight. With 1140 to 420 (19:00 to 07:00) the range wraps: 419
    /// is before the end and inside, while 420 is the end itself and outside.
    /// </summary>
    [Theory]
    [InlineData(600, 420, 1140, true)]
    [InlineData(300, 420, 1140, false)]
    [InlineData(1140, 1140, 420, true)]
    [InlineData(419, 1140, 420, true)]
    [InlineData(420, 1140, 420, false)]
    [InlineData(0, 600, 600, false)] // equal ends: no hours at all
    public void HoursAcrossMidnight(int minute, int from, int to, bool within) =>
        Assert.Equal(within, BedtimeHours.IsWithin(minute, from, to));

    /// <summary>
    /// Hours need two digits and must stay below 24, so "7:00" and "24:00" give null; "07:30" gives
    /// 7 * 60 + 30 = 450.
    /// </summary>
    [Theory]
    [InlineData("19:00", 1140)]
    [InlineData("07:30", 450)]
    [InlineData("24:00", null)]
    [InlineData("7:00", null)]
    [InlineData("", null)]
    public void StoredHoursAreReadStrictly(string text, int? minutes) => Assert.Equal(minutes, BedtimeHours.ParseTime(text));
}
