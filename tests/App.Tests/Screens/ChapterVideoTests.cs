/*
 * Opens the chapter that has a video address in the chapter player, once with the video served and
 * once with the server answering 404. Each test steps the host until the background view reaches
 * an awaited state, then reads the view's render target, its still picture and the host's
 * information log. The app is started before each test and disposed after it, so a fault set in
 * one does not reach the other.
 */
using Duermevela.Host.Media;
using Duermevela.TestSupport;

/// <summary>The chapter with a video background: the sky moves over its picture, or the picture stays when the video cannot play.</summary>
public sealed class ChapterVideoTests : IAsyncLifetime
{
    private const string VideoPath = "video/night-sky.webm";
    private ScreensApp app = null!;

    public async Task InitializeAsync()
    {
        app = await ScreensApp.StartAsync();
        app.Open(SceneNames.Stories);
    }

    public async Task DisposeAsync() => await app.DisposeAsync();

    /// <summary>
    /// Single makes it a rule that exactly one chapter of the main collection has a video; none or
    /// two would throw here.
    /// </summary>
    private MusicChapterData ChapterWithVideo() =>
        app.Assets.Collection.MusicCollection.SelectMany(i => i.Chapters).Single(c => c.ChapterVideoUrl != "");

    /// <summary>
    /// Looks at the alpha byte of each four-byte pixel (3, 7, 11 and so on), so a target that no
    /// frame was drawn into has to stay fully transparent.
    /// </summary>
    private static bool AnyOpaquePixel(RenderTarget target)
    {
        var px = target.Texture.Rgba;
        for (int i = 3; i < px.Length; i += 4) if (px[i] != 0) return true;
        return false;
    }

    [Fact]
    public void TheChaptersVideoPlaysOverItsBackgroundAndKeepsMoving()
    {
        var chapter = ChapterWithVideo();
        Assert.EndsWith(VideoPath, chapter.ChapterVideoUrl);

        app.OpenChapter(chapter);
        var background = app.Find<ViewChapterBackground>();
        var video = background.videoPlayer!;
        app.Host.StepUntilReal(() => video.FrameCount >= 3, TimeSpan.FromSeconds(30));
        // Taken at three frames as a baseline; the wait for eight must then leave a higher
        // version, which a frozen picture would not.
        int firstVersion = background.renderTexture!.Texture.Version;
        app.Host.StepUntilReal(() => video.FrameCount >= 8 && background.canvasGroup.Alpha == 1f, TimeSpan.FromSeconds(30));

        Assert.True(AnyOpaquePixel(background.renderTexture), "no frame reached the render target");
        Assert.True(background.renderTexture.Texture.Version > firstVersion, "the frames stopped changing");
        Assert.Equal(12, video.Info!.FramesPerSecond);
        Assert.DoesNotContain(app.Host.LogLines.Infos, l => l.Contains("video background"));
    }

    [Fact]
    public void AVideoThatCannotBeFetchedLeavesTheStillBackgroundAndOneLogLine()
    {
        app.Server.Fault(VideoPath, Fault.NotFound);
        var chapter = ChapterWithVideo();

        app.OpenChapter(chapter);
        var background = app.Find<ViewChapterBackground>();
        // The alpha reaches 1 even though the video failed, so the view must show itself on the
        // still picture alone.
        app.Host.StepUntilReal(() => app.Host.LogLines.Infos.Any(l => l.Contains("video background")) && background.canvasGroup.Alpha == 1f,
            TimeSpan.FromSeconds(30));

        var line = Assert.Single(app.Host.LogLines.Infos, l => l.Contains("video background"));
        Assert.Contains(chapter.ChapterVideoUrl, line);
        Assert.Contains("404", line);
        Assert.False(AnyOpaquePixel(background.renderTexture!));
        Assert.NotNull(background.backgroundAnimated.Texture);
        Assert.False(background.videoPlayer!.IsPlaying);
    }
}
