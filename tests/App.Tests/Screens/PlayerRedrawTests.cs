using System.Numerics;
using Duermevela.Host.Media;
using Xunit.Abstractions;

/// <summary>
/// A chapter playing in the chapter player redraws the window only when something on it moved to
/// another pixel (the scrub bar's fill and handle) or changed (the time text, once a second);
/// a drag of the scrub bar redraws every frame it moves, and a fade every frame it runs.
/// </summary>
public sealed class PlayerRedrawTests(ITestOutputHelper output) : IAsyncLifetime
{
    private ScreensApp app = null!;

    public async Task InitializeAsync()
    {
        app = await ScreensApp.StartAsync();
        app.Open(SceneNames.Stories);
    }

    public async Task DisposeAsync() => await app.DisposeAsync();

    private ViewPlaylistPlayer View => app.Find<ViewPlaylistPlayer>();

    /// <summary>A chapter with the bundled 87 s owl story as its clip, so the scrub bar creeps less than a pixel a frame.</summary>
    private MusicChapterData LongChapter()
    {
        var chapter = app.Assets.Collection.MusicCollection[0].Chapters[0];
        chapter.AssignClip(AudioClip.FromFile(Path.Combine(ScreensApp.ContentFolder, "audio", "buho.mp3")));
        return chapter;
    }

    [Fact]
    public void APlayingChapterIsRedrawnOnlyWhenTheScrubBarReachesAnotherPixelOrTheTimeTextChanges()
    {
        app.OpenChapter(LongChapter());
        // Past the opening's fades.
        app.Host.Step(120);
        var slider = View.sliderTime;
        Assert.True(slider.Value > 1f);
        var handle = slider.HandleRect!;
        int drawnBefore = app.Host.Backend.FramesDrawn;
        int changes = 0;
        var lastAnchor = handle.AnchorMin;
        string lastText = View.txtCurrentTime.Text;

        const int frames = 600;
        for (int i = 0; i < frames; i++)
        {
            app.Host.Step();
            bool moved = handle.AnchorMin != lastAnchor, retexted = View.txtCurrentTime.Text != lastText;
            if (moved || retexted) changes++;
            lastAnchor = handle.AnchorMin;
            lastText = View.txtCurrentTime.Text;
        }

        int drawn = app.Host.Backend.FramesDrawn - drawnBefore;
        float trackPixels = handle.SceneObject.Parent!.GetComponent<Duermevela.Host.Ui.LayoutRect>()!.WorldRect.Width * app.Host.Engine.Ui.CanvasScale;
        output.WriteLine($"{frames} frames playing: {drawn} drawn, {changes} with the handle on another pixel or a new time text; track {trackPixels:F0} px");
        Assert.InRange(changes, 10, 200);
        Assert.InRange(drawn, changes - 1, changes + 1);
    }

    [Fact]
    public void DraggingTheScrubBarRedrawsEveryFrameTheHandleMoves()
    {
        app.OpenChapter(LongChapter());
        app.Host.Step(120);
        var handle = View.sliderTime.HandleRect!;
        var from = app.Host.Input.CentreOf(handle);
        app.Host.Input.Press(from);
        // Past the drag threshold first.
        from += new Vector2(12, 0);
        app.Host.Input.Move(from);
        int drawnBefore = app.Host.Backend.FramesDrawn;

        const int steps = 20;
        for (int i = 1; i <= steps; i++) app.Host.Input.Move(from + new Vector2(2 * i, 0));

        Assert.Equal(steps, app.Host.Backend.FramesDrawn - drawnBefore);
        app.Host.Input.Release(from + new Vector2(2 * steps, 0));
    }

    [Fact]
    public void TheDimViewIsRedrawnEveryFrameWhileItFadesInAndWhileItFadesOut()
    {
        app.OpenChapter(LongChapter());
        var dim = app.Find<ViewNightDim>();
        var veil = dim.canvasGroup;
        app.Host.StepUntil(() => veil.Alpha > 0, maxFrames: (int)((ViewNightDim.QuietSeconds + 2) * 60));

        int fadeIn = CountWhileFading(veil, towards: 1, out int drawnFadingIn);
        Assert.True(fadeIn >= ViewNightDim.FadeSeconds * 60 * 0.9, $"the fade in ran only {fadeIn} frames");
        Assert.Equal(fadeIn, drawnFadingIn);

        // The first press only wakes the screen, which fades back.
        app.Host.Input.Click(new Vector2(app.Host.Engine.Ui.DrawList.CanvasWidth / 2, app.Host.Engine.Ui.DrawList.CanvasHeight / 3));
        app.Host.StepUntil(() => veil.Alpha < 1, maxFrames: 10);
        int fadeOut = CountWhileFading(veil, towards: 0, out int drawnFadingOut);
        Assert.True(fadeOut >= ViewNightDim.WakeSeconds * 60 * 0.9, $"the fade out ran only {fadeOut} frames");
        Assert.Equal(fadeOut, drawnFadingOut);
    }

    // Steps one frame at a time until the veil's alpha reaches its end; frames stepped and frames drawn.
    private int CountWhileFading(Duermevela.Host.Ui.PanelGroup veil, float towards, out int drawn)
    {
        int frames = 0, drawnBefore = app.Host.Backend.FramesDrawn;
        while (veil.Alpha != towards && frames < 600)
        {
            app.Host.Step();
            frames++;
        }
        drawn = app.Host.Backend.FramesDrawn - drawnBefore;
        return frames;
    }
}
