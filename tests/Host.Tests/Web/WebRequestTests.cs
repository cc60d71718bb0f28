/*
 * Runs the web client against the loopback server and checks how each transfer ends: its result,
 * its error text and the clip or texture it yields. A test sets its fault or redirect before it
 * sends, because the server looks the path up when the request arrives. SendAndWait then steps
 * host frames until the request is done, while tests that look inside a running transfer send it
 * themselves and step to the moment they need. The later tests carry the download on into a
 * routine and an audio player.
 */
using System.Collections;
using Duermevela.Host.Headless;
using Duermevela.Host.Media;
using Duermevela.Host.Routines;
using Duermevela.Host.Scenes;
using Duermevela.Host.Web;
using Duermevela.TestSupport;

public class WebRequestTests : WebTestRig
{
    [Fact]
    public void AnAudioDownloadGivesAPlayableClip()
    {
        using var request = SendAndWait(host.Engine.Web.GetAudioClip(server.Url("tone-440hz-mono-44k.mp3"), AudioType.Mpeg));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("", request.Error);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("tone-440hz-mono-44k", request.AudioClip!.Name);
        Assert.InRange(request.AudioClip!.Length, 2.97f, 3.03f);
        // The size equals the fixture's length on disk, so the clip accounts for the whole body.
        Assert.Equal(new FileInfo(Fixtures.PathOf("tone-440hz-mono-44k.mp3")).Length, request.AudioClip.CompressedSize);
    }

    [Fact]
    public void APictureDownloadGivesATexture()
    {
        using var request = SendAndWait(host.Engine.Web.GetTexture(server.Url("picture.jpg")));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal((32, 20), (request.Texture!.Width, request.Texture.Height));
    }

    /// <summary>
    /// A body shorter than its Content-Length is a ConnectionError, while a complete 200 answer
    /// with unusable content is a DataProcessingError. The texts that end in ": " are only
    /// prefixes, since the decoder's own reason follows them.
    /// </summary>
    public static TheoryData<string, Fault, WebRequestResult, string> Failures => new()
    {
        { "tone-440hz-mono-44k.mp3", Fault.NotFound, WebRequestResult.ProtocolError, "HTTP/1.1 404 Not Found" },
        { "tone-440hz-mono-44k.mp3", Fault.ServerError, WebRequestResult.ProtocolError, "HTTP/1.1 500 Internal Server Error" },
        { "tone-440hz-mono-44k.mp3", Fault.Truncated, WebRequestResult.ConnectionError, "Received a truncated body" },
        { "tone-440hz-mono-44k.mp3", Fault.Html, WebRequestResult.DataProcessingError, "Received text/html instead of MPEG audio" },
        { "picture.png", Fault.Html, WebRequestResult.DataProcessingError, "Received text/html instead of a picture" },
        { "tone-440hz-mono-44k.mp3", Fault.RandomBytes, WebRequestResult.DataProcessingError, "Cannot decode MPEG audio: " },
        { "picture.png", Fault.RandomBytes, WebRequestResult.DataProcessingError, "Cannot decode a picture: " },
        { "picture.png", Fault.Truncated, WebRequestResult.ConnectionError, "Received a truncated body" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void EachFailureEndsWithItsResultAndErrorText(string path, Fault fault, WebRequestResult result, string error)
    {
        server.Fault(path, fault);
        // The extension picks the kind of request, so the same Html fault is reported as "instead
        // of a picture" for picture.png and "instead of MPEG audio" for the tone.
        var request = path.EndsWith(".png") ? host.Engine.Web.GetTexture(server.Url(path)) : host.Engine.Web.GetAudioClip(server.Url(path));

        using (SendAndWait(request))
        {
            Assert.Equal(result, request.Result);
            Assert.StartsWith(error, request.Error);
            Assert.Null(request.AudioClip);
            Assert.Null(request.Texture);
            // Progress reads 1 after a failure too, so it tells that the request ended, not that
            // it succeeded.
            Assert.Equal(1f, request.DownloadProgress);
        }
    }

    [Fact]
    public void NotAPictureFailsWithAClearReason()
    {
        // No fault is set: the server labels the file image/png by its extension, so the request
        // gets past the content type and fails in decoding.
        using var request = SendAndWait(host.Engine.Web.GetTexture(server.Url("not-a-picture.png")));
        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal("Cannot decode a picture: The data is not a picture (an unsupported format)", request.Error);
    }

    [Fact]
    public void ANamelessPortRefusesTheConnection()
    {
        var port = new Uri(server.Url("")).Port;
        // Port 0 lets the system pick a free port. Its number has to be read before Stop, because
        // a stopped listener reports the endpoint it was created with, which is port 0.
        using var other = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        other.Start();
        int closedPort = ((System.Net.IPEndPoint)other.LocalEndpoint).Port;
        other.Stop();

        using var request = SendAndWait(host.Engine.Web.GetAudioClip($"http://127.0.0.1:{closedPort}/a.mp3"));

        Assert.NotEqual(port, closedPort);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Cannot connect to destination host", request.Error);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/a.mp3", "Unsupported protocol: ftp")]
    [InlineData("file:///etc/passwd", "Unsupported protocol: file")]
    [InlineData("not a url", "Malformed URL: 'not a url'")]
    public void OnlyHttpAndHttpsAreAllowed(string url, string error)
    {
        // No frame is stepped here: a URL that is turned down is already done, with its error set,
        // when SendWebRequest returns.
        using var request = host.Engine.Web.GetAudioClip(url).SendWebRequest();
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(error, request.Error);
    }

    [Fact]
    public void ARedirectToAnotherSchemeFails()
    {
        // The first address is plain http and passes the check made on sending, so this failure
        // shows that the redirect target is checked as well, with its own wording.
        server.Redirect("moved.mp3", "file:///etc/passwd");
        using var request = SendAndWait(host.Engine.Web.GetAudioClip(server.Url("moved.mp3")));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Redirected to an unsupported protocol: file", request.Error);
    }

    [Fact]
    public void ARedirectWithinHttpIsFollowed()
    {
        // The Location has no scheme or host, so the client must resolve it against the address it
        // asked.
        server.Redirect("moved.mp3", "/tone-440hz-mono-44k.mp3");
        using var request = SendAndWait(host.Engine.Web.GetAudioClip(server.Url("moved.mp3")));
        Assert.Equal(WebRequestResult.Success, request.Result);
    }

    [Fact]
    public void EveryRequestAndRedirectHopCarriesTheUserAgent()
    {
        server.Redirect("moved.mp3", "/tone-440hz-mono-44k.mp3");
        // The user agent is given when a client is built, hence a client apart from the host's
        // own. The server keeps the last User-Agent per path, so each hop can be checked under its
        // own path.
        var web = new WebClient(userAgent: "Duermevela/1.2.3");
        using var request = SendAndWait(web.GetAudioClip(server.Url("moved.mp3")));
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("Duermevela/1.2.3", server.UserAgent("moved.mp3"));
        Assert.Equal("Duermevela/1.2.3", server.UserAgent("tone-440hz-mono-44k.mp3"));
    }

    [Fact]
    public void ABodyOverTheCapFails()
    {
        var web = new WebClient(new WebLimits { MaxAudioBytes = 10_000 });
        using var request = SendAndWait(web.GetAudioClip(server.Url("tone-440hz-mono-44k.mp3")));
        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal("The body is larger than the limit of 10000 bytes", request.Error);
    }

    [Fact]
    public void AServerThatGoesSilentTimesOut()
    {
        // Stall sends the headers and up to 2048 bytes before it goes silent, so the limit that
        // runs out is the one on waiting for more data, not on connecting.
        server.Fault("tone-440hz-mono-44k.mp3", Fault.Stall);
        var web = new WebClient(new WebLimits { IdleTimeout = TimeSpan.FromMilliseconds(300) });
        using var request = SendAndWait(web.GetAudioClip(server.Url("tone-440hz-mono-44k.mp3")));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Timed out waiting for data from the server", request.Error);
    }

    [Fact]
    public void ProgressRisesDuringASlowBody()
    {
        server.Fault("sweep-200-2000hz-mono-44k.mp3", Fault.Slow);
        using var request = host.Engine.Web.GetAudioClip(server.Url("sweep-200-2000hz-mono-44k.mp3")).SendWebRequest();
        var seen = new List<float>();
        // A reading is taken before each check for the end, so the list also holds the final
        // value.
        host.StepUntilReal(() => { seen.Add(request.DownloadProgress); return request.IsDone; });

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Contains(seen, p => p > 0.2f && p < 0.8f);
        // The sorted readings equal the readings only if progress never fell: 0, 0.1, 0.1, 0.4
        // passes and 0, 0.4, 0.3 does not.
        Assert.Equal(seen.Order(), seen);
    }

    [Fact]
    public void DisposingDuringATransferStopsIt()
    {
        server.Fault("tone-440hz-mono-44k.mp3", Fault.Stall);
        var request = host.Engine.Web.GetAudioClip(server.Url("tone-440hz-mono-44k.mp3")).SendWebRequest();
        // Waiting for the first bytes makes sure that Dispose hits a running transfer, and the
        // stalled body cannot finish by itself.
        host.StepUntilReal(() => request.DownloadProgress > 0);
        Assert.False(request.IsDone);

        request.Dispose();

        // The server notices the closed connection on its own time, so the count is waited for
        // rather than read at once.
        host.StepUntilReal(() => server.AbortedCount("tone-440hz-mono-44k.mp3") == 1);
        Assert.True(request.IsDone);
        Assert.Equal("Request aborted", request.Error);
        Assert.Null(request.AudioClip);
    }

    [Fact]
    public void ARoutineWaitsForTheRequest()
    {
        var waiter = host.Engine.CreateObject("waiter").AddComponent<Waiter>();
        waiter.Url = server.Url("tone-440hz-mono-44k.mp3");
        waiter.StartRoutine(waiter.Download());

        host.StepUntilReal(() => waiter.Clip is not null);
        Assert.True(waiter.Clip!.Length > 2.9f);
        // Clip is set and the finally block runs in the same resumption of the routine, so
        // Released already holds once Clip is seen.
        Assert.True(waiter.Released);
    }

    [Fact]
    public void AStreamingClipCanPlayBeforeTheDownloadEnds()
    {
        server.Fault("sweep-200-2000hz-mono-44k.mp3", Fault.Slow);
        // The handler is kept in a variable and put in place before sending, so that its clip can
        // be read while the body is still arriving.
        var handler = new AudioDownloadHandler(AudioType.Mpeg) { StreamAudio = true };
        using var request = host.Engine.Web.GetAudioClip(server.Url("sweep-200-2000hz-mono-44k.mp3"));
        request.DownloadHandler = handler;
        request.SendWebRequest();
        host.StepUntilReal(() => request.DownloadProgress >= 0.3f);
        Assert.False(request.IsDone);
        var clip = handler.AudioClip!;
        Assert.True(clip.IsStreaming);
        Assert.InRange(clip.Length, 4.9f, 5.1f); // estimated from the size and the bitrate

        var player = host.Engine.CreateObject("speaker").AddComponent<AudioPlayer>(p => p.Clip = clip);
        // The capture is attached before Play, so that its first sample is the clip's first and
        // index i means the same in both arrays below.
        var capture = host.AudioDevice.Capture(player);
        player.Play();
        host.Step(6);
        Assert.True(capture.FrameCount > 4000);

        host.StepUntilReal(() => request.IsDone);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.False(clip.IsStreaming);
        // With all bytes in, the length must fall within 0.03 s of 5 s, where the estimate was
        // allowed 0.1 s.
        Assert.InRange(clip.Length, 4.97f, 5.03f);
        host.StepUntil(() => !player.IsPlaying, maxFrames: 400);

        // What played while the bytes arrived is the clip from its start, without a gap or a repeat.
        var whole = AudioClip.FromFile(Fixtures.PathOf("sweep-200-2000hz-mono-44k.mp3"));
        using var reference = new AudioDecoderCursor(whole, host.Engine.Audio.Decoding);
        // One float per frame is enough because the fixture is mono.
        var expected = new float[whole.SampleFrames];
        reference.Read(expected);
        var played = capture.Samples;
        // Up to 1000 samples may be missing at the end. The lower bound matters because the next
        // check compares only what was played, and the upper bound keeps expected[i] inside its
        // array.
        Assert.InRange(played.Length, expected.Length - 1000, expected.Length);
        Assert.True(played.Select((v, i) => Math.Abs(v - expected[i])).Max() < 1e-5);
    }

    private sealed class Waiter : Component
    {
        public string Url = "";
        public AudioClip? Clip;
        public bool Released;

        public IEnumerator Download()
        {
            var request = Engine.Web.GetAudioClip(Url).SendWebRequest();
            try
            {
                yield return Wait.For(request);
                // The clip is taken before the finally block disposes the request, and it stays
                // usable afterwards, as the test reads its length.
                Clip = request.AudioClip;
            }
            finally
            {
                request.Dispose();
                Released = true;
            }
        }
    }
}
