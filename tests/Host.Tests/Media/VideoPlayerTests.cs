using Duermevela.Host.Headless;
using Duermevela.Host.Media;
using Duermevela.TestSupport;

public class VideoPlayerTests : IAsyncLifetime
{
    private LoopbackServer server = null!;
    private readonly HeadlessHost host = new();
    private readonly List<VideoPlayer> prepared = [];
    private readonly List<string> errors = [];

    public async Task InitializeAsync() => server = await LoopbackServer.StartAsync(Fixtures.Folder);

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        host.Dispose();
    }

    private VideoPlayer NewPlayer(string url)
    {
        var player = host.Engine.CreateObject("video").AddComponent<VideoPlayer>(v => v.Url = url);
        player.PrepareCompleted += prepared.Add;
        player.ErrorReceived += (_, error) => errors.Add(error);
        return player;
    }

    [Fact]
    public void PrepareRaisesPrepareCompletedWithTheSenderOnceTheUrlAnswers()
    {
        server.Serve("night.mp4", new byte[256 * 1024], "video/mp4");
        var player = NewPlayer(server.Url("night.mp4"));
        player.AudioOutputMode = VideoAudioOutputMode.AudioSource;
        player.EnableAudioTrack(0, true);

        player.Prepare();
        host.StepUntilReal(() => prepared.Count + errors.Count > 0);

        Assert.Same(player, Assert.Single(prepared));
        Assert.Empty(errors);
        Assert.True(player.IsPrepared);
        Assert.True(player.IsAudioTrackEnabled(0));
    }

    [Theory]
    [InlineData(Fault.NotFound, "HTTP/1.1 404 Not Found")]
    [InlineData(Fault.Html, "Received text/html instead of a video")]
    public void AFailedPrepareRaisesTheErrorWithTheRequestsText(Fault fault, string error)
    {
        server.Serve("night.mp4", new byte[1024], "video/mp4");
        server.Fault("night.mp4", fault);
        var player = NewPlayer(server.Url("night.mp4"));

        player.Prepare();
        host.StepUntilReal(() => prepared.Count + errors.Count > 0);

        Assert.Equal(error, Assert.Single(errors));
        Assert.Empty(prepared);
        Assert.False(player.IsPrepared);
    }

    [Fact]
    public void APlaceholderUrlFailsInALaterFrame()
    {
        var player = NewPlayer("yourvideourl");
        player.Prepare();
        Assert.Empty(errors);

        host.Step();

        Assert.Equal("Malformed URL: 'yourvideourl'", Assert.Single(errors));
    }
}
