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
        var view = PlayTheOwlStory(app);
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

    [Fact]
    public async Task ADeviceThatDecodesAheadInPiecesNeitherSpinsTheLoopNorSkipsASecond()
    {
        await using var app = await ScreensApp.StartAsync();
        // As the sound server's output does: half a second decoded at a time, a second ahead.
        app.Host.AudioDevice.PieceSeconds = 0.5;
        var view = PlayTheOwlStory(app);
        // From here every piece ends a fiftieth of a second short of a whole second or half one:
        // the position stands just before the text's turn until the next piece.
        view.playlistPlayer!.audioSource!.Time = 2.48f;
        var shown = new List<string>();
        int frames = app.Host.StepAsTheLoopWaits(10, () =>
        {
            string text = view.txtCurrentTime.Text;
            if (shown.Count == 0 || shown[^1] != text) shown.Add(text);
        });
        output.WriteLine($"10 s of a chapter in {frames} frames: {string.Join(", ", shown)}");
        Assert.True(view.playlistPlayer!.audioSource!.IsPlaying);
        Assert.InRange(shown.Count, 10, 11);
        // Pieces, the loop's longest wait and the text's turns: a few frames a second, not a
        // frame every 60th of a second while the text waits for the next piece.
        Assert.True(frames < 10 * 12, $"{frames} frames in 10 s");
    }

    // Opens the first story with the bundled 87 s owl story as its clip, past the opening's fades.
    private static ViewPlaylistPlayer PlayTheOwlStory(ScreensApp app)
    {
        app.Open(SceneNames.Stories);
        var chapter = app.Assets.Collection.MusicCollection[0].Chapters[0];
        chapter.AssignClip(AudioClip.FromFile(Path.Combine(ScreensApp.ContentFolder, "audio", "buho.mp3")));
        app.OpenChapter(chapter);
        app.Host.Step(120);
        return app.Find<ViewPlaylistPlayer>();
    }
}
