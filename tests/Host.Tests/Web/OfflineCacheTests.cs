/*
 * Checks that downloads are kept on disk, used again, refreshed, repaired and evicted correctly
 * when the program is started anew. Run stands for one start: it makes a fresh host over the
 * shared cache folder, downloads one path and waits until it is done. A typical test sets the
 * server's caching headers, runs the same path two or three times and compares IsFromCache with
 * the server's request counts. Others damage an entry file between runs, stop the server, or write
 * from two clients at once.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Duermevela.Host.Headless;
using Duermevela.Host.Web;
using Duermevela.TestSupport;

/// <summary>
/// The offline cache across runs: each "run" is a host of its own over one cache folder, as the
/// app started again would be.
/// </summary>
public sealed class OfflineCacheTests : IAsyncLifetime
{
    private const string Tone = "tone-440hz-mono-44k.mp3";
    private readonly string cacheFolder = Directory.CreateTempSubdirectory("duermevela-cache-").FullName;
    /// <summary>
    /// Hosts stay alive until the test ends, because the tests read clips and textures from the
    /// requests after Run has returned.
    /// </summary>
    private readonly List<HeadlessHost> runs = [];
    private LoopbackServer server = null!;

    public async Task InitializeAsync() => server = await LoopbackServer.StartAsync(Fixtures.Folder);

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        // The hosts go before the folder, since their caches work in it.
        foreach (var run in runs) run.Dispose();
        Directory.Delete(cacheFolder, recursive: true);
    }

    /// <summary>Downloads the path in a new run over the shared cache folder.</summary>
    private WebRequest Run(string path, WebClient? web = null)
    {
        // The caller disposes the returned request. If a client is passed in, its cache is the one
        // used, and the new host merely steps frames until the request is done.
        var host = new HeadlessHost(cacheFolder: cacheFolder);
        runs.Add(host);
        web ??= host.Engine.Web;
        var url = server.Url(path);
        // The extension decides the kind of request: .mp3 gives a clip and anything else a
        // texture.
        var request = path.EndsWith(".mp3") ? web.GetAudioClip(url) : web.GetTexture(url);
        request.SendWebRequest();
        host.StepUntilReal(() => request.IsDone);
        return request;
    }

    [Fact]
    public void ASecondRunAsksWhetherItsCopyIsStillGoodAndUsesItOn304()
    {
        server.Validate(Tone);
        using var first = Run(Tone);
        Assert.False(first.IsFromCache);

        using var second = Run(Tone);

        Assert.Equal(WebRequestResult.Success, second.Result);
        Assert.True(second.IsFromCache);
        // Two requests reached the server: a plain one, then a conditional one answered with 304.
        // Such an answer carries no body, so the 3-second clip below can only have come from the
        // folder.
        Assert.Equal((2, 1, 1), (server.RequestCount(Tone), server.ConditionalCount(Tone), server.NotModifiedCount(Tone)));
        Assert.InRange(second.AudioClip!.Length, 2.97f, 3.03f);
    }

    [Fact]
    public void WithinTheFreshnessTheServerGaveNoRequestIsMade()
    {
        // The second run falls well within the hour, so the copy is used without even a
        // conditional request and the server's count stays at 1.
        server.Validate(Tone, maxAge: TimeSpan.FromHours(1));
        using var first = Run(Tone);
        using var second = Run(Tone);
        Assert.True(second.IsFromCache);
        Assert.Equal(1, server.RequestCount(Tone));
    }

    [Fact]
    public void AChangedFileOnTheServerReplacesTheCopy()
    {
        server.Validate("changing.mp3");
        server.Serve("changing.mp3", File.ReadAllBytes(Fixtures.PathOf(Tone)), "audio/mpeg");
        using var first = Run("changing.mp3");
        // The same URL now gives a 5-second sound in place of the 3-second one, so the clip's
        // length tells which version was played. The third run shows that the new version was also
        // stored over the old.
        server.Serve("changing.mp3", File.ReadAllBytes(Fixtures.PathOf("sweep-200-2000hz-mono-44k.mp3")), "audio/mpeg");

        using var second = Run("changing.mp3");
        using var third = Run("changing.mp3");

        Assert.False(second.IsFromCache);
        Assert.InRange(second.AudioClip!.Length, 4.97f, 5.03f);
        Assert.True(third.IsFromCache);
        Assert.InRange(third.AudioClip!.Length, 4.97f, 5.03f);
    }

    [Theory]
    [InlineData(Tone)]
    [InlineData("picture.png")]
    public async Task WhatWasDownloadedOnceIsThereWithTheServerStopped(string path)
    {
        server.Validate(path);
        using var first = Run(path);
        Assert.Equal(WebRequestResult.Success, first.Result);
        // No freshness time was given, so the copy would normally be checked with the server
        // first. When that connection fails, the copy is used as it is.
        await server.DisposeAsync();

        using var offline = Run(path);

        Assert.Equal(WebRequestResult.Success, offline.Result);
        Assert.True(offline.IsFromCache);
        Assert.True(offline.AudioClip is not null || offline.Texture is not null);
        // The field must hold a running server again, because DisposeAsync disposes it after the
        // test and the old one is already disposed.
        server = await LoopbackServer.StartAsync(Fixtures.Folder);
    }

    [Fact]
    public async Task WithoutACopyAStoppedServerIsStillAConnectionError()
    {
        // The counterpart of the test above: falling back on a copy must not hide the connection
        // error when there is no copy.
        await server.DisposeAsync();
        using var offline = Run(Tone);
        Assert.Equal(WebRequestResult.ConnectionError, offline.Result);
        server = await LoopbackServer.StartAsync(Fixtures.Folder);
    }

    [Fact]
    public void AnAnswerTheServerForbidsStoringIsNotKept()
    {
        server.CacheControl(Tone, "no-store");
        using var first = Run(Tone);
        using var second = Run(Tone);
        Assert.Equal(WebRequestResult.Success, second.Result);
        Assert.False(second.IsFromCache);
        Assert.Equal(2, server.RequestCount(Tone));
        // The folder is checked as well as the count, so the answer must not reach the disk at
        // all, rather than be stored and then ignored.
        Assert.Empty(Directory.GetFiles(cacheFolder, "*.entry"));
    }

    /// <summary>
    /// These strings select the cases in Damage and must match them exactly. One without a case
    /// would leave the entry whole, and the second run would then wrongly come from the cache.
    /// </summary>
    public static TheoryData<string> Damages => ["body byte flipped", "cut short", "header not JSON", "body that is not audio"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedCopyIsDroppedAndFetchedAgain(string damage)
    {
        // The hour of freshness keeps revalidation out of the test, so the second request can only
        // be caused by the damage.
        server.Validate(Tone, maxAge: TimeSpan.FromHours(1));
        using var first = Run(Tone);
        var entry = Assert.Single(Directory.GetFiles(cacheFolder, "*.entry"));
        Damage(entry, damage);

        using var second = Run(Tone);
        using var third = Run(Tone);

        Assert.Equal(WebRequestResult.Success, second.Result);
        Assert.False(second.IsFromCache);
        Assert.InRange(second.AudioClip!.Length, 2.97f, 3.03f);
        Assert.True(third.IsFromCache);
        // Three runs make two requests: the first download and the one that replaced the damaged
        // copy. The third run reads the replacement.
        Assert.Equal(2, server.RequestCount(Tone));
    }

    private static void Damage(string entry, string damage)
    {
        var bytes = File.ReadAllBytes(entry);
        // An entry is five bytes, then a JSON header ended by a newline, then the body. The search
        // starts at 5 so that the leading bytes are not taken for the header's end.
        int headerEnd = Array.IndexOf(bytes, (byte)'\n', 5);
        switch (damage)
        {
            case "body byte flipped":
                // The hundredth byte from the end lies in the body. XOR with a value other than
                // zero is sure to change it, so the body no longer matches the hash in the header
                // while its length stays right.
                bytes[^100] ^= 0x5A;
                File.WriteAllBytes(entry, bytes);
                break;
            case "cut short":
                File.WriteAllBytes(entry, bytes[..(bytes.Length / 2)]);
                break;
            case "header not JSON":
                bytes[10] = (byte)'#';
                File.WriteAllBytes(entry, bytes);
                break;
            case "body that is not audio":
                // Whole and matching its hash, but no longer MPEG audio.
                var body = File.ReadAllBytes(Fixtures.PathOf("not-audio.mp3"));
                // Length and hash are rewritten to fit the new body, so the entry passes both
                // checks and the fault shows only when the sound is decoded. The copy must be
                // dropped at that late point too. The header's text may change in size, which does
                // no harm because the newline marks its end.
                var header = JsonNode.Parse(bytes.AsSpan(5, headerEnd - 5))!;
                header["Length"] = body.Length;
                header["Sha256"] = Convert.ToHexStringLower(SHA256.HashData(body));
                File.WriteAllBytes(entry, [.. bytes[..5], .. Encoding.UTF8.GetBytes(header.ToJsonString()), (byte)'\n', .. body]);
                break;
        }
    }

    [Fact]
    public void TwoRunsWritingAtOnceLeaveOnlyWholeEntries()
    {
        var paths = new[] { Tone, "tone-330hz-mono-22k.mp3", "sweep-200-2000hz-mono-44k.mp3", "tone-660-880hz-stereo-44k.mp3" };
        // Four files with six query strings give 24 URLs, each stored as an entry of its own. With
        // two clients that makes 48 requests.
        var urls = Enumerable.Range(0, 6).SelectMany(n => paths.Select(p => $"{server.Url(p)}?n={n}")).ToList();
        // Each client has its own WebCache object over the same folder, so they meet on disk as
        // two separate runs would. The host below is there to step frames.
        var runsAtOnce = new[] { new WebClient(cache: new WebCache(cacheFolder)), new WebClient(cache: new WebCache(cacheFolder)) };
        var host = new HeadlessHost(cacheFolder: cacheFolder);
        runs.Add(host);

        // Both runs fetch every URL at the same time, so each entry is written twice at once.
        var requests = urls.SelectMany(url => runsAtOnce.Select(web => web.GetAudioClip(url).SendWebRequest())).ToList();
        host.StepUntilReal(() => requests.All(r => r.IsDone));

        Assert.All(requests, r => Assert.Equal(WebRequestResult.Success, r.Result));
        // One entry for each URL, not two: whichever client finishes later replaces the entry of
        // the other.
        Assert.Equal(urls.Count, Directory.GetFiles(cacheFolder, "*.entry").Length);
        Assert.Empty(Directory.GetFiles(cacheFolder, ".*.tmp"));
        // A fresh cache object reads the result, so nothing the writers remember can hide a bad
        // file.
        var reader = new WebCache(cacheFolder);
        foreach (var url in urls)
        {
            using var entry = reader.Find(new Uri(url));
            Assert.NotNull(entry);
            Assert.Equal(entry.Header.Length, entry.ReadBody().Length);
        }
        foreach (var r in requests) r.Dispose();
    }

    [Fact]
    public void PastTheBoundTheLeastRecentlyUsedEntryGoes()
    {
        const string a = Tone, b = "tone-330hz-mono-22k.mp3", c = "sweep-200-2000hz-mono-44k.mp3";
        // With an hour of freshness a cached path makes no request, so the counts at the end are
        // the numbers of real downloads.
        foreach (var path in new[] { a, b, c }) server.Validate(path, maxAge: TimeSpan.FromHours(1));
        // Room for a and b (24449 + 16300 bytes and their headers), not for c (40541) beside both.
        var web = new WebClient(cache: new WebCache(cacheFolder, maxBytes: 70_000));

        // The runs share one client, and so one cache with its bound. Each request is disposed
        // before the next begins, so no entry is still in use when room has to be made.
        using (Run(a, web)) { }
        using (Run(b, web)) { }
        using (var again = Run(a, web)) Assert.True(again.IsFromCache); // a is now used more recently than b
        // All three bodies come to 81,290 bytes, over the bound, so one entry must go. That is b,
        // unused since its download, and a with c at 64,990 then fits.
        using (Run(c, web)) { }

        // b is asked for last on purpose: fetching it stores it again and pushes another entry
        // out, which would spoil the checks on a and c.
        using var aLater = Run(a, web);
        using var cLater = Run(c, web);
        using var bLater = Run(b, web);
        Assert.True(aLater.IsFromCache);
        Assert.True(cLater.IsFromCache);
        Assert.False(bLater.IsFromCache);
        Assert.Equal((1, 2, 1), (server.RequestCount(a), server.RequestCount(b), server.RequestCount(c)));
        // The bound must still hold after b has been stored a second time, so making room works
        // repeatedly and counts whole files, headers included.
        Assert.True(Directory.GetFiles(cacheFolder, "*.entry").Sum(f => new FileInfo(f).Length) <= 70_000);
    }
}
