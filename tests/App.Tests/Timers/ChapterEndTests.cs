using Duermevela.Host.Ui;

namespace Duermevela.App.Tests.Timers;

/// <summary>"Al final del capítulo" with the bundled chapters downloaded over loopback HTTP by the main player.</summary>
public class ChapterEndTests
{
    private static async Task<(ScreensApp App, MusicPlaylistPlayer Player)> PlayingAsync(bool loop = false)
    {
        var app = await ScreensApp.StartAsync();
        app.Open(SceneNames.Stories);
        app.MainPlaylist.AddToQueueAndNotify(app.FirstItem.Chapters[0]);
        app.MainPlaylist.Items[0].Loop = loop;
        var player = app.Assets.MainPlayerConnector.Controller!;
        player.Play();
        // Played while it streams in; the tests seek near its end, so they wait for the whole clip and its final length.
        app.Host.StepUntilReal(() => player.PlaybackInfo is { playbackState: PlaybackState.isPlaying, currentDuration: > 0, chapterData.ChapterClip.IsStreaming: false });
        app.Open(SceneNames.Timer);
        return (app, player);
    }

    private static double ChapterLeft(MusicPlaylistPlayer p) => p.PlaybackInfo.currentDuration - p.PlaybackInfo.currentTime;

    private static double SleepTimerLeft(ScreensApp app) =>
        app.Assets.TimersConnector.Controller!.GetTimer(ViewTimerSelector.TimerName)!.RemainingSeconds;

    [Fact]
    public async Task WithNothingPlayingTheOptionIsDimmedAndStartsNothing()
    {
        await using var app = await ScreensApp.StartAsync();
        app.Open(SceneNames.Stories);
        app.Open(SceneNames.Timer);

        var option = app.Find<ViewChapterEndOption>("ChapterEnd");
        Assert.Equal(ViewChapterEndOption.DimmedAlpha, option.group!.Alpha);
        Assert.Equal(ViewChapterEndOption.NothingPlays, option.txtRemaining!.Text);
        app.Click(option.button!);
        Assert.Null(app.Assets.TimersConnector.Controller!.GetTimer(ViewTimerSelector.TimerName));
    }

    [Fact]
    public async Task TheCloseFollowsTheEndOfTheChapterAfterASeekAndAPause()
    {
        var (app, player) = await PlayingAsync();
        await using var _ = app;
        var option = app.Find<ViewChapterEndOption>("ChapterEnd");
        Assert.Equal(1f, option.group!.Alpha);
        app.Click(option.button!);
        Assert.True(app.Find<SleepTimerChapterEnd>("SleepTimerChapterEnd").IsFollowing);
        Assert.Equal(option.runningColor, option.txtValue!.Color);
        Assert.InRange(SleepTimerLeft(app) - ChapterLeft(player), -0.3, 0.3);

        player.SetTime(player.PlaybackInfo.currentDuration - 50); // a seek towards the end
        app.Host.Step(3);
        Assert.InRange(SleepTimerLeft(app), 49.5, 50.3);

        player.Pause();
        app.Host.Step(60 * 100); // a hundred seconds of pause: the night waits with the chapter
        Assert.False(app.Host.Engine.CloseRequested);
        player.TogglePlay();
        app.Host.Step(3);
        Assert.InRange(SleepTimerLeft(app) - ChapterLeft(player), -0.3, 0.3);

        // The chapter ends (the player wraps to the start of the one-entry playlist), then the close follows at once.
        int framesSinceEnd = -1;
        double last = ChapterLeft(player);
        app.Host.StepUntil(() =>
        {
            if (app.Host.Engine.CloseRequested) return true;
            double left = ChapterLeft(player);
            if (framesSinceEnd >= 0) framesSinceEnd++;
            else if (left > last + 1) framesSinceEnd = 0;
            last = left;
            return false;
        }, maxFrames: 60 * 60);
        Assert.InRange(framesSinceEnd, -1, 20); // within a third of a second of the end, if not before it
        Assert.True(framesSinceEnd >= 0 || last < 0.3, $"closed with {last} s of the chapter left");
    }

    [Fact]
    public async Task ALoopingChapterEndsTheNightAtTheEndOfItsCurrentPass()
    {
        var (app, player) = await PlayingAsync(loop: true);
        await using var _ = app;
        player.SetTime(player.PlaybackInfo.currentDuration - 5);
        app.Host.Step();
        app.Click(app.Find<ViewChapterEndOption>("ChapterEnd").button!);

        app.Host.StepUntil(() => app.Host.Engine.CloseRequested, maxFrames: 60 * 8);
        // The chapter wrapped to its start at most a moment before the close: no second pass was played.
        Assert.True(player.PlaybackInfo.currentTime < 0.5 || ChapterLeft(player) < 0.5);
    }

    [Fact]
    public async Task FiveMoreMinutesDuringTheFadeEndTheFollowing()
    {
        var (app, player) = await PlayingAsync();
        await using var _ = app;
        player.SetTime(player.PlaybackInfo.currentDuration - 20);
        app.Host.Step();
        app.Click(app.Find<ViewChapterEndOption>("ChapterEnd").button!);
        app.Host.Step(60);

        app.Host.Engine.Ui.ReportUserActivity();
        app.Host.Step(2);
        Assert.False(app.Find<SleepTimerChapterEnd>("SleepTimerChapterEnd").IsFollowing);
        Assert.InRange(SleepTimerLeft(app), 315, 320);
        Assert.Equal(1f, app.Host.Engine.Audio.MasterGain);
    }
}
