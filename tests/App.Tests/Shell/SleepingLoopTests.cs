using Duermevela.App.Tests.Timers;
using Duermevela.Host.Media;
using Xunit.Abstractions;

/// <summary>
/// The app run as the window's loop runs it while nobody touches it: between frames it waits as
/// long as the engine says nothing is due, so frames are long. What counts seconds still shows
/// each second when it turns.
/// </summary>
public sealed class SleepingLoopTests(ITestOutputHelper output)
{
    [Fact]
    public void TheSleepTimersCountdownShowsEachSecondOfTheClockAsItTurns()
    {
        using var app = new SleepTimerApp();
        app.Host.Clock.Frozen = false;
        // The background music plays on: a device with a real one's buffer needs no frame for it.
        app.Host.AudioDevice.QueuedSeconds = 0.5;
        app.OpenTimerScreen();
        app.SelectTier(1);
        app.Click("Start");
        app.Host.Step(60);
        var timer = app.SleepTimer!;
        var shown = new List<string>();
        int frames = app.Host.StepAsTheLoopWaits(20, () =>
        {
            // The clock, not the frame count, says which second it is.
            double left = timer.DurationInSeconds - (app.Host.Clock.UtcNow - timer.StartingTime).TotalSeconds;
            string expected = ViewTimerSelector.RemainingText(left);
            Assert.Equal(expected, app.Remaining);
            if (shown.Count == 0 || shown[^1] != expected) shown.Add(expected);
        });
        output.WriteLine($"20 s of countdown in {frames} frames: {string.Join(", ", shown)}");
        // Every second shown, none skipped: 20 turns after the first text.
        Assert.Equal(21, shown.Count);
        Assert.True(frames < 20 * 60 / 2, $"{frames} frames: the loop hardly waited");
    }

    [Fact]
    public async Task APlayingChaptersTimeTextShowsEachSecondAsItTurns()
    {
        await using var app = await ScreensApp.StartAsync();
        app.Open(SceneNames.Stories);
        var chapter = app.Assets.Collection.MusicCollection[0].Chapters[0];
        chapter.AssignClip(AudioClip.FromFile(Path.Combine(ScreensApp.ContentFolder, "audio", "buho.mp3")));
        app.OpenChapter(chapter);
        // Past the opening's fades.
        app.Host.Step(120);
        var view = app.Find<ViewPlaylistPlayer>();
        var player = view.playlistPlayer!.audioSource!;
        app.Host.AudioDevice.QueuedSeconds = 0.5;
        var shown = new List<string>();
        bool behind = false;
        int frames = app.Host.StepAsTheLoopWaits(10, () =>
        {
            string text = view.txtCurrentTime.Text;
            // A frame shows where the last audio phase left the clip, a frame behind; a text
            // behind what has been heard gets the very next frame, never a wait.
            if (behind) Assert.True(app.Host.Engine.Time.DeltaTime <= 1.01f / 60, $"{text} stayed for {app.Host.Engine.Time.DeltaTime:0.000} s");
            behind = text != ViewPlaylistPlayer.TimeText(player.Time);
            if (shown.Count == 0 || shown[^1] != text) shown.Add(text);
        });
        output.WriteLine($"10 s of a chapter in {frames} frames: {string.Join(", ", shown)}");
        Assert.True(player.IsPlaying);
        Assert.InRange(shown.Count, 10, 11);
        Assert.True(frames < 10 * 60 / 2, $"{frames} frames: the loop hardly waited");
    }
}
