/*
 * Runs a video player inside a headless host against a loopback HTTP server that serves the
 * fixture files or a chosen fault. A test makes a player, calls Prepare and steps the host until
 * an event lands in the prepared or errors list; tests that need pictures or sound then play and
 * step further. xUnit makes a new instance of the class for each test, so both lists start empty.
 * Some tests replace the host to swap the decoder program.
 */
using System.Diagnostics;
using Duermevela.Host.Headless;
using Duermevela.Host.Media;
using Duermevela.Host.Media.Video;
using Duermevela.Host.Ui;
using Duermevela.TestSupport;

public class VideoPlayerTests : IAsyncLifetime
{
    private const string Video = "counting-10fps.webm";
    private LoopbackServer server = null!;
    /// <summary>
    /// Not readonly: the decoder tests dispose this host and put another in its place, and
    /// DisposeAsync then disposes the one held at the end.
    /// </summary>
    private HeadlessHost host = new();
    private readonly List<VideoPlayer> prepared = [];
    private readonly List<string> errors = [];

    public async Task InitializeAsync() => server = await LoopbackServer.StartAsync(Fixtures.Folder);

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        host.Dispose();
    }

    /// <summary>
    /// The handlers are attached before the player is returned, and Prepare is left to the caller,
    /// so no event of a preparation is missed.
    /// </summary>
    private VideoPlayer NewPlayer(string url, RenderTarget? target = null)
    {
        var player = host.Engine.CreateObject("video").AddComponent<VideoPlayer>(v =>
        {
            v.Url = url;
            v.TargetTexture = target;
        });
        player.PrepareCompleted += prepared.Add;
        player.ErrorReceived += (_, error) => errors.Add(error);
        return player;
    }

    private VideoPlayer PreparedPlayer(RenderTarget target)
    {
        var player = NewPlayer(server.Url(Video), target);
        player.Prepare();
        // Waiting for either event lets a failed preparation end the wait at once and show its
        // text in the next assert, instead of running into a timeout.
        host.StepUntilReal(() => prepared.Count + errors.Count > 0);
        Assert.Empty(errors);
        return player;
    }

    // The fixture's frame N is red N*12 (lossy, so within a few steps).
    private static int FrameShown(RenderTarget target)
    {
        var px = target.Texture.Rgba;
        // Byte offset of the centre pixel's red: in a 32x16 target (8 * 32 + 16) * 4 = 1088. A red
        // of 61 there gives 61 / 12 = 5.08, so frame 5.
        int centre = (target.Height / 2 * target.Width + target.Width / 2) * 4;
        return (int)Math.Round(px[centre] / 12.0);
    }

    [Fact]
    public void PrepareReadsTheVideoAndRaisesPrepareCompletedWithTheSender()
    {
        var player = PreparedPlayer(new RenderTarget(32, 16));

        Assert.Same(player, Assert.Single(prepared));
        Assert.True(player.IsPrepared);
        // The info holds the video's own 64x32 size, not the 32x16 of the target it is drawn into.
        Assert.Equal(new VideoInfo(64, 32, 10, HasAudio: true), player.Info);
    }

    [Theory]
    [InlineData(Fault.NotFound, "HTTP/1.1 404 Not Found")]
    [InlineData(Fault.Html, "Received text/html instead of a video")]
    public void AFailedDownloadRaisesTheErrorWithTheRequestsText(Fault fault, string error)
    {
        server.Fault(Video, fault);
        var player = NewPlayer(server.Url(Video));

        player.Prepare();
        host.StepUntilReal(() => prepared.Count + errors.Count > 0);

        Assert.Equal(error, Assert.Single(errors));
        Assert.Empty(prepared);
        Assert.False(player.IsPrepared);
    }

    [Fact]
    public void BytesThatAreNoVideoRaiseTheErrorNotPrepareCompleted()
    {
        // The MP3 is served under a video content type, so the refusal has to come from the bytes
        // and not from the response header.
        server.Serve("night.webm", File.ReadAllBytes(Fixtures.PathOf("tone-440hz-mono-44k.mp3")), "video/webm");
        var player = NewPlayer(server.Url("night.webm"));

        player.Prepare();
        host.StepUntilReal(() => prepared.Count + errors.Count > 0);

        Assert.StartsWith("Not a video the decoder can read", Assert.Single(errors));
        Assert.Empty(prepared);
    }

    [Fact]
    public void APlaceholderUrlFailsInALaterFrame()
    {
        var player = NewPlayer("yourvideourl");
        player.Prepare();
        // Prepare must not raise the error before it returns; the event comes with the next step
        // of the host.
        Assert.Empty(errors);

        host.Step();

        Assert.Equal("Malformed URL: 'yourvideourl'", Assert.Single(errors));
    }

    [Fact]
    public void FramesReachTheRenderTargetAtTheVideosRateAndLoop()
    {
        var target = new RenderTarget(32, 16);
        var player = PreparedPlayer(target);
        player.Play();

        // Past the end of the 20 frames, so the loop shows.
        host.StepUntilReal(() => player.FrameCount >= 26, TimeSpan.FromSeconds(30));

        long shown = player.FrameCount;
        // Time runs on across the loop: after 26 frames it lies between 2.5 and 2.6 seconds,
        // although the video lasts 2.
        Assert.InRange(player.Time, (shown - 1) / 10.0, shown / 10.0);
        // FrameCount counts from one and frame numbers from zero, so at a count of 26 the picture
        // is (26 - 1) % 20 = 5, and 4 to 6 pass to allow for lossy colour.
        Assert.InRange(FrameShown(target), (shown - 1) % 20 - 1, (shown - 1) % 20 + 1);
        Assert.Empty(errors);
    }

    [Fact]
    public void TheSoundPlaysThroughTheTargetAudioPlayerWhenRouted()
    {
        var speaker = host.Engine.CreateObject("speaker").AddComponent<AudioPlayer>();
        var target = new RenderTarget(32, 16);
        var player = NewPlayer(server.Url(Video), target);
        player.AudioOutputMode = VideoAudioOutputMode.AudioSource;
        player.EnableAudioTrack(0, true);
        player.TargetAudioPlayer = speaker;
        player.PlayWhenPrepared = true;

        player.Prepare();
        // Play is not called here: PlayWhenPrepared has to start the player by itself.
        host.StepUntilReal(() => player.IsPlaying || errors.Count > 0);

        Assert.Empty(errors);
        Assert.True(speaker.IsPlaying);
        Assert.True(speaker.Loop);
        // The video has 20 frames at 10 a second, so its sound should last about 2 seconds.
        Assert.InRange(speaker.Clip!.Length, 1.9f, 2.2f);

        player.Stop();
        Assert.False(speaker.IsPlaying);
    }

    [Fact]
    public void DestroyingThePlayerMidStreamEndsTheDecoderProcess()
    {
        var target = new RenderTarget(32, 16);
        var player = PreparedPlayer(target);
        player.Play();
        host.StepUntilReal(() => player.FrameCount >= 3);
        int pid = player.DecoderProcessId!.Value;

        player.SceneObject.Destroy();

        // The host is not stepped after Destroy, so the process must be gone by the time Destroy
        // returns.
        Assert.False(IsRunning(pid), "the decoder process is still running");
    }

    /// <summary>
    /// The first script exits with success and writes nothing to stderr, so the error must come
    /// from the output itself. The other two exit with a failure code, and their stderr text must
    /// end up in the message, even after some output was written.
    /// </summary>
    [Theory]
    [InlineData("head -c 1000 /dev/urandom", "The video decoder wrote a broken frame")]
    [InlineData("head -c 4096 /dev/urandom; echo 'decoding failed' >&2; exit 3", "The video decoder stopped: decoding failed")]
    [InlineData("echo 'cannot open' >&2; exit 1", "The video decoder stopped: cannot open")]
    public void ADecoderThatDiesOrWritesGarbageEndsInTheErrorEvent(string behaviour, string error)
    {
        host.Dispose();
        // The argument is evaluated before the assignment, so FakeDecoder still uses the temp
        // folder of the host disposed above.
        host = new HeadlessHost(videoDecoderPath: FakeDecoder(behaviour));
        var target = new RenderTarget(32, 16);
        // Opaque blue to start with, so the zero alpha checked at the end proves that the failure
        // cleared the target.
        target.Clear(clearDepth: false, clearColor: true, new ColorF(0, 0, 1, 1));
        // Preparing still succeeds because the probe beside the fake decoder is the real one; only
        // playing runs the script.
        var player = PreparedPlayer(target);

        player.Play();
        host.StepUntilReal(() => errors.Count > 0);

        Assert.Equal(error, Assert.Single(errors));
        Assert.False(player.IsPlaying);
        Assert.All(Enumerable.Range(0, target.Width * target.Height), i => Assert.Equal(0, target.Texture.Rgba[i * 4 + 3]));
    }

    [Fact]
    public void WithoutADecoderEveryPrepareFailsWithTheReason()
    {
        host.Dispose();
        host = new HeadlessHost(videoDecoderPath: Path.Combine(Path.GetTempPath(), "no-such-folder", "ffmpeg"));
        var first = NewPlayer(server.Url(Video));
        var second = NewPlayer(server.Url(Video));

        first.Prepare();
        second.Prepare();
        // Both players must report, so the first failure may not swallow the second.
        host.StepUntilReal(() => errors.Count == 2);

        Assert.All(errors, e => Assert.Contains("No video decoder", e));
        Assert.Empty(prepared);
    }

    // An "ffmpeg" that behaves as told when asked to decode, beside the real ffprobe.
    private string FakeDecoder(string behaviour)
    {
        var folder = Path.Combine(host.TempFolder, "decoder");
        Directory.CreateDirectory(folder);
        var ffmpeg = Path.Combine(folder, "ffmpeg");
        File.WriteAllText(ffmpeg, $"#!/bin/sh\n{behaviour}\n");
        // Without the execute bit the script could not be started on Unix, and the test would see
        // a different error.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(ffmpeg, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.CreateSymbolicLink(Path.Combine(folder, "ffprobe"), new VideoDecoderProgram().FfprobePath!);
        return ffmpeg;
    }

    /// <summary>
    /// GetProcessById throws ArgumentException when no process has the id, which here counts as not
    /// running.
    /// </summary>
    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }
}
