/*
 * Checks when the night view dims the screen, what wakes it and how often it is redrawn. The
 * constructor leaves each test with a chapter playing in the main player, as the quiet spell runs
 * only during playback. Time is moved by stepping the host: Wait turns seconds into quarter-second
 * frames, and GoDim waits past the quiet spell and the fade. The tests then read IsDim for the
 * state, the alpha of the NightDim panel for the fade, and the player's state to see whether a
 * press got through.
 */
using Duermevela.App.Tests.Shell;
using Duermevela.Host.Headless;
using Duermevela.Host.Ui;

/// <summary>The dim night view that a quiet room brings while something plays.</summary>
public sealed class NightDimTests : IDisposable
{
    private const float Tick = 0.25f; // frames of a quarter second move the fake clock quickly

    private readonly AppHost app = new();
    private HeadlessHost Host => app.Host;

    public NightDimTests()
    {
        Host.LoadScene(SceneNames.Stories);
        var chapter = app.Assets.Collection.MusicCollection[0].Chapters[0];
        // The clip is assigned by hand, so playback starts within two frames with no download.
        chapter.AssignClip(TestClips.Make(chapter.ChapterName));
        app.Assets.MainPlaylist!.AddToQueueAndNotify(chapter);
        Main.Play();
        Host.Step(2);
        Assert.Equal(PlaybackState.isPlaying, Main.PlaybackInfo.playbackState);
    }

    public void Dispose() => app.Dispose();

    private MusicPlaylistPlayer Main => app.Assets.MainPlayerConnector.Controller!;

    private ViewNightDim Dim => Host.Engine.FindComponent<ViewNightDim>()!;

    private float DimAlpha => SceneProbe.Find<PanelGroup>(Host.Engine, "NightDim").Alpha;

    /// <summary>
    /// Rounds up so that at least the asked time passes: 1.5 seconds is 6 frames, 20 seconds is 80.
    /// </summary>
    private void Wait(float seconds) => Host.Step((int)Math.Ceiling(seconds / Tick), Tick);

    private void GoDim()
    {
        Wait(ViewNightDim.QuietSeconds + ViewNightDim.FadeSeconds + 1);
        Assert.True(Dim.IsDim);
        Assert.Equal(1, DimAlpha);
    }

    [Fact]
    public void ThirtyQuietSecondsWhilePlayingFadeTheScreenToTheDimViewOverSomeSeconds()
    {
        Wait(ViewNightDim.QuietSeconds - 1);
        Assert.False(Dim.IsDim);
        Assert.Equal(0, DimAlpha);

        // Comes to half a second past the quiet limit, where the state is already dim but the fade
        // has only begun.
        Wait(1.5f);
        Assert.True(Dim.IsDim);
        Assert.InRange(DimAlpha, 0.01f, 0.5f); // fading, not switched
        Wait(ViewNightDim.FadeSeconds);
        Assert.Equal(1, DimAlpha);

        // What shows is the dark background over the whole window, with the small moon on it.
        var commands = Host.Engine.Ui.DrawList.Commands;
        // Takes the last quad of that colour, then looks for the moon from there on in the list,
        // so that the moon is drawn after the cover and not hidden by it.
        var cover = commands.OfType<QuadCommand>().Last(q => q.Color == NightDimView.DimBackground);
        Assert.Equal(Host.Engine.Ui.DrawList.CanvasWidth, cover.Rect.Width, 1f);
        Assert.Equal(Host.Engine.Ui.DrawList.CanvasHeight, cover.Rect.Height, 1f);
        Assert.Contains(commands.Skip(commands.ToList().IndexOf(cover)), c => c is PictureCommand p && p.Tint == NightDimView.DimMoon);
    }

    [Fact]
    public void APausedPlayerNeverDimsTheScreen()
    {
        Main.Pause();
        Wait(ViewNightDim.QuietSeconds * 3);
        Assert.False(Dim.IsDim);
        Assert.Equal(0, DimAlpha);
    }

    [Fact]
    public void TheQuietSpellCountsOnlyWhileSomethingPlays()
    {
        // A long wait with the sound paused (or still on its way) is no quiet spell of its own.
        Main.Pause();
        Wait(ViewNightDim.QuietSeconds * 2);
        Main.Play();
        // Five seconds short of a full spell since Play. Had the paused time counted, the screen
        // would be dim by now.
        Wait(ViewNightDim.QuietSeconds - 5);
        Assert.False(Dim.IsDim);
        Wait(10);
        Assert.True(Dim.IsDim);
    }

    [Fact]
    public void APressStartsTheQuietSpellAgain()
    {
        Wait(20);
        Host.Input.Click(SceneProbe.Find<LayoutRect>(Host.Engine, "Header"));
        // Without the press, 20 seconds plus this wait would be 15 past the limit; counted from
        // the press it is 5 short.
        Wait(ViewNightDim.QuietSeconds - 5);
        Assert.False(Dim.IsDim);
        Wait(10);
        Assert.True(Dim.IsDim);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheWakingPressOrKeyPressesNothingAndTheNextOneDoes(bool key)
    {
        var pause = SceneProbe.Find<Button>(Host.Engine, "Play");
        GoDim();
        // Enter goes to the focused control, so the focus makes the key a real try at the pause
        // button.
        if (key) Host.Engine.Ui.SetFocus(pause);

        void Press()
        {
            if (key) Host.Input.Key(UiKey.Enter);
            else Host.Input.Click(pause);
            Host.Step(2);
        }

        Press();
        Assert.False(Dim.IsDim);
        Assert.Equal(PlaybackState.isPlaying, Main.PlaybackInfo.playbackState);
        Wait(1);
        Assert.Equal(0, DimAlpha);

        Press();
        Assert.Equal(PlaybackState.isPaused, Main.PlaybackInfo.playbackState);
    }

    [Fact]
    public void ANoticeForTheUserWakesTheScreenAndKeepsItAwakeAndPressesThenReachTheControls()
    {
        GoDim();
        NoticeBoard.Of(Host.Engine).Post("test", "No se pudo guardar la lista.");
        Host.Step(2);
        Assert.False(Dim.IsDim);
        // Twice the quiet limit passes with sound playing, and the posted notice must still hold
        // the dimming off.
        Wait(ViewNightDim.QuietSeconds * 2);
        Assert.False(Dim.IsDim);

        Host.Input.Click(SceneProbe.Find<Button>(Host.Engine, "Play"));
        Host.Step(2);
        Assert.Equal(PlaybackState.isPaused, Main.PlaybackInfo.playbackState);
    }

    [Fact]
    public void TheDimViewIsRedrawnAtMostOnceASecondWhileTheAwakeScreenRedrawsEveryFrame()
    {
        int before = Host.Backend.FramesDrawn;
        Host.Step(60);
        int awake = Host.Backend.FramesDrawn - before;

        GoDim();
        before = Host.Backend.FramesDrawn;
        Host.Step(600); // ten seconds at 60 frames a second, the time label changing all along
        int dim = Host.Backend.FramesDrawn - before;

        Assert.True(awake >= 30, $"awake: {awake} frames drawn in a second");
        // Ten seconds at one redraw each gives 10, with one either way for where the seconds fall.
        Assert.InRange(dim, 9, 11);
    }

    [Fact]
    public void ARunningTimerShowsItsTimeLeftOnTheDimView()
    {
        app.Assets.TimersConnector.Controller!.AddTimer("sleep", 600);
        GoDim();
        var left = SceneProbe.Find<TextLabel>(Host.Engine, "DimTimeLeft").Text;
        var timer = app.Assets.TimersConnector.Controller.ActiveTimers["sleep"];
        int seconds = (int)Math.Ceiling(timer.RemainingSeconds);
        // Minutes and seconds with two digits each: 565 seconds left gives 09:25.
        Assert.Equal($"{seconds / 60:00}:{seconds % 60:00}", left);
        // GoDim has used up 30 to 40 of the 600 seconds.
        Assert.InRange(seconds, 560, 570);
    }
}
