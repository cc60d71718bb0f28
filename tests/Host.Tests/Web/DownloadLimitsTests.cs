/*
 * Checks the limits a WebClient puts on a download: the largest body, the lowest rate and the
 * longest time. A loopback server is told through Fault how to misbehave for a path, a client is
 * made with small limits, and the finished request's result and error text are compared. One test
 * also measures what the process allocates and still holds, and the last one feeds BodyBuffer
 * directly, without a server.
 */
using Duermevela.Host.Web;
using Duermevela.TestSupport;

/// <summary>
/// The class is an empty carrier for the attribute. Its name string must match the one in the
/// Collection attribute below, or the tests there would lose the setting that keeps them from
/// running in parallel.
/// </summary>
[CollectionDefinition("Memory measured", DisableParallelization = true)]
public sealed class MemoryMeasuredCollection;

/// <summary>Caps, deadlines and the slowest body taken. Allocation figures need the process to
/// themselves, so this class runs alone.</summary>
[Collection("Memory measured")]
public sealed class DownloadLimitsTests : WebTestRig
{
    private const string Tone = "tone-440hz-mono-44k.mp3";

    // Neither kind of body is regrown and copied on the way: a plain one is kept in pieces, a
    // streaming one (one array for the player reading it) takes the room of the cap at once.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnEndlessBodyFailsAtTheCapHavingHeldNoMoreThanTheCapOnce(bool streaming)
    {
        // 12 MiB and a half is 13,107,200 bytes, the number expected in the error text, so the two
        // must be changed together.
        const long cap = 12 * WebLimits.MiB + 512 * 1024;
        server.Fault(Tone, Fault.Endless);
        var web = new WebClient(new WebLimits { MaxAudioBytes = cap });
        var handler = new AudioDownloadHandler { StreamAudio = streaming };
        var request = web.GetAudioClip(server.Url(Tone));
        request.DownloadHandler = handler;
        // The forced collection clears what earlier work left behind, so that the later difference
        // counts this download and not old garbage.
        long heldBefore = GC.GetTotalMemory(forceFullCollection: true);
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);

        request.SendWebRequest();
        Duermevela.Host.Media.AudioClip? clip = null;
        host.StepUntilReal(() =>
        {
            clip ??= handler.AudioClip; // a streaming player takes the clip as soon as it exists
            return request.IsDone;
        });
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal("The body is larger than the limit of 13107200 bytes", request.Error);
        Assert.Null(request.AudioClip);
        // The allowance is a quarter over the cap, 16,384,000 bytes in all. This counts everything
        // allocated, even if already collected, so growing by copying into ever larger arrays
        // would show up here.
        Assert.True(allocated < cap * 5 / 4, $"{allocated} bytes allocated for a cap of {cap}");
        if (streaming)
        {
            Assert.NotNull(clip);
            // The clip was handed out before the transfer failed, so it cannot be taken back; it
            // has to be destroyed instead.
            Assert.True(clip!.IsDestroyed);
        }
        // Measured before the request is disposed and while both the request and the clip are
        // still referenced. The body must therefore have been let go by the failure itself, not by
        // Dispose or because nobody held the objects any more.
        long heldAfter = GC.GetTotalMemory(forceFullCollection: true);
        Assert.True(heldAfter - heldBefore < cap / 4, $"{heldAfter - heldBefore} bytes still held after the failure");
        GC.KeepAlive(clip);
        request.Dispose();
    }

    /// <summary>
    /// The cap is inclusive: a limit equal to the file's size passes, and one byte less fails.
    /// </summary>
    [Theory]
    [InlineData(0, WebRequestResult.Success)]
    [InlineData(-1, WebRequestResult.DataProcessingError)]
    public void ABodyOfExactlyTheCapIsTaken(int slack, WebRequestResult result)
    {
        long size = new FileInfo(Fixtures.PathOf(Tone)).Length;
        var web = new WebClient(new WebLimits { MaxAudioBytes = size + slack });
        using var request = SendAndWait(web.GetAudioClip(server.Url(Tone)));
        Assert.Equal(result, request.Result);
    }

    /// <summary>
    /// The first case sets a rate floor over a 0.3 s window. The second turns the floor off with 0,
    /// so that the deadline is what ends the transfer. The expected texts repeat the limits'
    /// numbers and must follow them.
    /// </summary>
    public static TheoryData<WebLimits, string> DrippingLimits => new()
    {
        { new WebLimits { MinimumRate = 1024, RateWindow = TimeSpan.FromMilliseconds(300) },
            "The server sends too slowly: under 1024 bytes per second for 0.3 s" },
        { new WebLimits { MinimumRate = 0, Deadline = TimeSpan.FromMilliseconds(500) },
            "The transfer took longer than the limit of 0.5 s" },
    };

    // The idle timeout restarts at every byte, so only the rate floor or the deadline ends these.
    [Theory]
    [MemberData(nameof(DrippingLimits))]
    public void AServerThatDripsBytesFailsOnTheRateFloorOrTheDeadline(WebLimits limits, string error)
    {
        server.Fault(Tone, Fault.Drip);
        using var request = SendAndWait(new WebClient(limits).GetAudioClip(server.Url(Tone)));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(error, request.Error);
    }

    [Fact]
    public void ASteadyBodyAboveTheMinimumRatePasses()
    {
        server.Fault("sweep-200-2000hz-mono-44k.mp3", Fault.Slow);
        // At 1024 bytes per second a 50 ms window needs about 51 bytes. So short a window is
        // judged many times during a slow body, which must pass all the same.
        var web = new WebClient(new WebLimits { MinimumRate = 1024, RateWindow = TimeSpan.FromMilliseconds(50) });
        using var request = SendAndWait(web.GetAudioClip(server.Url("sweep-200-2000hz-mono-44k.mp3")));
        Assert.Equal(WebRequestResult.Success, request.Result);
    }

    /// <summary>
    /// A length of -1 tells the buffer nothing, so it has to grow as pieces arrive, while the last
    /// case knows the size from the start. Pieces of 70,000 and 65,536 do not divide the body
    /// evenly and leave a shorter last piece of 50,000 and 9,632 bytes.
    /// </summary>
    [Theory]
    [InlineData(-1, 1)]
    [InlineData(-1, 5000)]
    [InlineData(-1, 70_000)]
    [InlineData(2_500_000, 65_536)]
    public void ABodyKeptInPiecesComesBackWhole(long contentLength, int pieceSize)
    {
        var body = new byte[2_500_000];
        // The fixed seed gives the same bytes in every run, and random content makes a lost or
        // swapped piece visible in the comparison.
        new Random(7).NextBytes(body);
        var buffer = new BodyBuffer(contentLength, cap: body.Length);
        for (int offset = 0; offset < body.Length; offset += pieceSize)
            buffer.Append(body.AsSpan(offset, Math.Min(pieceSize, body.Length - offset)));

        Assert.Equal(body, buffer.ToArray());
        // Room is never reserved past the cap, even when the length was unknown. The buffer is now
        // exactly full, so a single further byte must throw.
        Assert.True(buffer.Capacity <= body.Length);
        Assert.Throws<BodyTooLargeException>(() => buffer.Append([1]));
    }
}
