using Duermevela.TestSupport;

/// <summary>
/// The base of the chapter player tests on audio the loopback server misbehaves with: the first
/// chapter's audio is five seconds (about 40 KB) served at <see cref="AudioPath"/>, to fault or throttle.
/// </summary>
public abstract class ServedChapterTests : IAsyncLifetime
{
    protected const string AudioPath = "audio/served.mp3";
    protected ScreensApp app = null!;
    protected MusicChapterData chapter = null!;

    public async Task InitializeAsync()
    {
        app = await ScreensApp.StartAsync();
        app.Open(SceneNames.Stories);
        chapter = app.FirstItem.Chapters[0];
        app.Server.Serve(AudioPath, File.ReadAllBytes(Fixtures.PathOf("sweep-200-2000hz-mono-44k.mp3")), "audio/mpeg");
        chapter.AudioUrl = app.Server.Url(AudioPath);
    }

    public async Task DisposeAsync() => await app.DisposeAsync();

    protected MusicPlaylistPlayer Player => app.Assets.ChapterPlayerConnector.Controller!;

    protected ViewPlaylistPlayer View => app.Find<ViewPlaylistPlayer>("NowPlaying");

    // Waiting for a real transfer runs frames as fast as they go, so frame time would pass for a
    // stall; a stall test measures it in frames of its own.
    protected void NoStallWhileWaitingInRealTime() => View.stallSeconds = float.PositiveInfinity;
}
