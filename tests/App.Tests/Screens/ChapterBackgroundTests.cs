/*
 * Tests the background view on a bare canvas, with a local HTTP server supplying good, failing or
 * stalled downloads. SetupChapter either shows the chapter's own picture at once or starts a
 * download and holds the fade back until there is a picture to show. Two counters record the
 * enabled and disabled events, and frames are stepped by hand, so alpha can be compared frame by
 * frame. StepUntilReal is used where the outcome depends on a connection.
 */
using Duermevela.Host.Headless;
using Duermevela.Host.Media;
using Duermevela.TestSupport;

/// <summary>The chapter background as the chapter player scene authors it: picture or download, and its half-second fades.</summary>
public sealed class ChapterBackgroundTests : IAsyncLifetime
{
    // A frame time that sums exactly, so the half-second fade is four frames.
    private const float Frame = 0.125f;

    private readonly HeadlessHost host = new();
    private LoopbackServer server = null!;
    private ViewChapterBackground view = null!;
    private int enabled;
    private int disabled;

    public async Task InitializeAsync()
    {
        server = await LoopbackServer.StartAsync(Fixtures.Folder);
        var canvas = ScreenParts.Canvas(host.Engine.Scenes.Active);
        view = ChapterPlayerScene.Background(canvas);
        view.BackgroundEnabled.AddListener(() => enabled++);
        view.BackgroundDisabled.AddListener(() => disabled++);
        host.Step(1, Frame);
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        host.Dispose();
    }

    private float Alpha => view.canvasGroup.Alpha;

    private bool IndicatorShown => view.videoLoadingIndicator!.ActiveSelf;

    // A picture larger than one piece of a stalled body, so a stall really holds the download.
    private string StalledPictureUrl()
    {
        var bytes = File.ReadAllBytes(Path.Combine(ScreensApp.ContentFolder, "backgrounds", "remote-night.jpg"));
        server.Serve("stalled.jpg", bytes, "image/jpeg");
        server.Fault("stalled.jpg", Fault.Stall);
        return server.Url("stalled.jpg");
    }

    private static Picture AuthoredPicture() => new(Texture.Solid(4, 8, 20, 30, 90), name: "authored");

    private static MusicChapterData Chapter(Picture? picture, string url = "") =>
        new() { Id = Guid.NewGuid().ToString(), ChapterName = "Luna", ChapterBackground = picture, ChapterBackgroundUrl = url };

    /// <summary>
    /// Returns frames + 1 values: the alpha before the first step, then one after each frame.
    /// </summary>
    private List<float> AlphaOverFrames(int frames)
    {
        var seen = new List<float> { Alpha };
        for (int i = 0; i < frames; i++)
        {
            host.Step(1, Frame);
            seen.Add(Alpha);
        }
        return seen;
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void AChapterWithoutAUrlShowsItsPictureAndFadesInOverHalfASecond(string? url)
    {
        var picture = AuthoredPicture();
        var chapter = Chapter(picture);
        chapter.ChapterBackgroundUrl = url!;

        view.SetupChapter(chapter);

        Assert.Same(picture, view.backgroundArt.Picture);
        Assert.True(view.backgroundArt.SceneObject.ActiveSelf);
        Assert.False(view.backgroundAnimated.SceneObject.ActiveSelf);
        Assert.False(IndicatorShown);
        Assert.Equal(1, enabled);
        // Each frame adds 0.125 / 0.5 = 0.25. The first value is read before any step, so
        // SetupChapter itself must already have applied one frame's share; the last shows that the
        // fade stops at 1.
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f, 1f], AlphaOverFrames(4));
        Assert.Same(chapter, view.currentChapterData);
    }

    [Fact]
    public void AFadeThatStartsHalfwayStillTakesHalfASecond()
    {
        view.canvasGroup.Alpha = 0.5f;

        view.FadeIn();

        // Only 0.5 is left to cover, so a frame adds 0.5 * 0.25 = 0.125: the duration stays fixed
        // and the slope changes.
        Assert.Equal([0.625f, 0.75f, 0.875f, 1f, 1f], AlphaOverFrames(4));
        Assert.Equal(1, enabled);
    }

    [Fact]
    public void EverySetupDropsTheAlphaToZeroFirstEvenForTheSameChapter()
    {
        var chapter = Chapter(AuthoredPicture());
        view.SetupChapter(chapter);
        host.Step(6, Frame);
        Assert.Equal(1f, Alpha);

        view.SetupChapter(chapter);

        // 0.25 is zero plus the first share of a new fade; a fade carried on from the old alpha
        // would still read 1.
        Assert.Equal(0.25f, Alpha);
        Assert.Equal(2, enabled);
    }

    [Fact]
    public void ABackgroundUrlTakesPriorityAndItsPictureIsInPlaceBeforeTheFadeShowsIt()
    {
        var chapter = Chapter(AuthoredPicture(), server.Url("picture.png"));

        view.SetupChapter(chapter);

        Assert.False(view.backgroundArt.SceneObject.ActiveSelf);
        Assert.True(view.backgroundAnimated.SceneObject.ActiveSelf);
        Assert.True(IndicatorShown);
        Assert.Equal(0f, Alpha);
        Assert.Equal(0, enabled);

        // The enabled event comes only once the download is done. Stopping as soon as it is
        // counted lets the checks below see the texture in place while alpha is only at its first
        // share, 0.25.
        host.StepUntilReal(() => enabled == 1, frameTime: Frame);

        Assert.NotNull(view.backgroundAnimated.Texture);
        Assert.False(IndicatorShown);
        Assert.Equal(0.25f, Alpha);
        host.Step(4, Frame);
        Assert.Equal(1f, Alpha);
    }

    [Theory]
    [InlineData(Fault.NotFound, "404")]
    [InlineData(Fault.Html, "")]
    [InlineData(Fault.RandomBytes, "")]
    public void AFailedDownloadIsLoggedEndsTheIndicatorAndShowsTheChaptersOwnPicture(Fault fault, string inError)
    {
        server.Fault("picture.png", fault);
        var authored = AuthoredPicture();

        view.SetupChapter(Chapter(authored, server.Url("picture.png")));
        host.StepUntilReal(() => host.LogLines.Lines.Count > 0, frameTime: Frame);
        // Six frames are more than the four the fallback fade needs, so alpha has settled when it
        // is checked.
        host.Step(6, Frame);

        var line = Assert.Single(host.LogLines.Lines);
        Assert.Contains(inError, line.Text);
        Assert.False(string.IsNullOrWhiteSpace(line.Text));
        Assert.False(IndicatorShown);
        Assert.Null(view.backgroundAnimated.Texture);
        Assert.Same(authored, view.backgroundArt.Picture);
        Assert.True(view.backgroundArt.SceneObject.ActiveSelf);
        Assert.Equal(1f, Alpha);
        Assert.Equal(1, enabled);
    }

    [Fact]
    public void AFailedDownloadWithoutAPictureToFallBackOnEndsTheIndicatorAndStaysClear()
    {
        view.SetupChapter(Chapter(null, LoopbackPorts.RefusedUrl("night.jpg")));
        host.StepUntilReal(() => host.LogLines.Lines.Count > 0, frameTime: Frame);
        // Gives a wrongly started fade time to show itself; with no picture, alpha and the enabled
        // count must stay at 0.
        host.Step(6, Frame);

        Assert.Contains("connect", Assert.Single(host.LogLines.Lines).Text);
        Assert.False(IndicatorShown);
        Assert.Equal(0f, Alpha);
        Assert.Equal(0, enabled);
    }

    [Fact]
    public void ANewerSetupDropsThePendingDownload()
    {
        var second = AuthoredPicture();

        view.SetupChapter(Chapter(null, StalledPictureUrl()));
        // Waits until the server has the request, so the second setup interrupts a download that
        // is under way and not one still to be sent.
        host.StepUntilReal(() => server.RequestCount("stalled.jpg") == 1, frameTime: Frame);
        view.SetupChapter(Chapter(second));
        // The abort seen by the server proves that the old request was dropped, not merely
        // ignored. The one enabled event then belongs to the second chapter.
        host.StepUntilReal(() => server.AbortedCount("stalled.jpg") == 1, frameTime: Frame);
        host.Step(4, Frame);

        Assert.Null(view.backgroundAnimated.Texture);
        Assert.False(view.backgroundAnimated.SceneObject.ActiveSelf);
        Assert.Same(second, view.backgroundArt.Picture);
        Assert.Equal(1, enabled);
    }

    [Fact]
    public void FadeOutWhileDownloadingRaisesDisabledAndDropsTheResult()
    {
        view.SetupChapter(Chapter(null, StalledPictureUrl()));
        host.StepUntilReal(() => server.RequestCount("stalled.jpg") == 1, frameTime: Frame);
        // The pending download leaves alpha at 0, so it is raised by hand to give FadeOut
        // something to fade.
        view.canvasGroup.Alpha = 1f;

        view.FadeOut();

        Assert.Equal(1, disabled);
        Assert.Equal([0.75f, 0.5f, 0.25f, 0f, 0f], AlphaOverFrames(4));
        host.StepUntilReal(() => server.AbortedCount("stalled.jpg") == 1, frameTime: Frame);
        Assert.Null(view.backgroundAnimated.Texture);
        // FadeOut drops the download but leaves the loading indicator on.
        Assert.True(IndicatorShown);
        Assert.Equal(0, enabled);
    }

    [Fact]
    public void ADownloadedPictureThatIsReplacedIsReleasedAndTheLastOneGoesWithTheView()
    {
        view.SetupChapter(Chapter(null, server.Url("picture.png")));
        host.StepUntilReal(() => view.backgroundAnimated.Texture is not null, frameTime: Frame);
        var first = view.backgroundAnimated.Texture!;

        view.SetupChapter(Chapter(null, server.Url("picture.jpg")));
        host.StepUntilReal(() => view.backgroundAnimated.Texture != first, frameTime: Frame);
        var second = view.backgroundAnimated.Texture!;

        // The view owns the textures it downloads: it destroys the old one when the next takes its
        // place, and the last one together with its scene object.
        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
        view.SceneObject.Destroy();
        Assert.True(second.IsDestroyed);
    }
}
