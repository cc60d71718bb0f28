using Duermevela.Host.Headless;
using Duermevela.Host.Web;
using Duermevela.TestSupport;

/// <summary>
/// The warm-up fetch: it goes to the server as a real request does, says how it ended instead of
/// throwing, and leaves nothing behind in the host's own client or its offline cache.
/// </summary>
public sealed class WarmUpTests : WebTestRig
{
    private const string Tone = "tone-440hz-mono-44k.mp3";

    public static TheoryData<string, Fault, WebRequestResult> Endings => new()
    {
        { Tone, Fault.None, WebRequestResult.Success },
        { Tone, Fault.NotFound, WebRequestResult.ProtocolError },
        { Tone, Fault.Truncated, WebRequestResult.ConnectionError },
        { "not-audio.mp3", Fault.None, WebRequestResult.DataProcessingError },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public async Task AWarmUpAsksTheServerOnceAndSaysHowItEnded(string path, Fault fault, WebRequestResult expected)
    {
        server.Fault(path, fault);

        var result = await host.Engine.Web.WarmUpAsync(server.Url(path), TimeSpan.Zero);

        Assert.Equal(expected, result);
        Assert.Equal(1, server.RequestCount(path));
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("file:///etc/passwd")]
    public async Task AnAddressThatCannotBeFetchedIsAnErrorNotAThrow(string url)
    {
        Assert.Equal(WebRequestResult.ConnectionError, await host.Engine.Web.WarmUpAsync(url, TimeSpan.Zero));
    }

    [Fact]
    public async Task AWarmedUpFileIsNeitherCachedNorCountedAsInFlight()
    {
        var cacheFolder = Directory.CreateTempSubdirectory("duermevela-warm-").FullName;
        try
        {
            using var cached = new HeadlessHost(cacheFolder: cacheFolder);
            Assert.Equal(WebRequestResult.Success, await cached.Engine.Web.WarmUpAsync(server.Url(Tone), TimeSpan.Zero));

            Assert.False(cached.Engine.Web.HasTransfersInFlight);
            Assert.Empty(Directory.EnumerateFiles(cacheFolder, "*", SearchOption.AllDirectories));
            // The tap's own request still goes to the server: nothing was kept for it.
            using var request = cached.Engine.Web.GetAudioClip(server.Url(Tone));
            request.SendWebRequest();
            cached.StepUntilReal(() => request.IsDone);
            Assert.Equal(WebRequestResult.Success, request.Result);
            Assert.Equal(2, server.RequestCount(Tone));
        }
        finally
        {
            Directory.Delete(cacheFolder, recursive: true);
        }
    }
}
