/*
 * Exercises ContentServer over real loopback connections against a small folder tree made on disk.
 * The test framework builds a new instance for each test, so the constructor lays out a fresh tree
 * and Dispose removes it. The served folder sits one level below the temporary root, which leaves
 * room beside it for files that must stay out of reach. Tests start their own server and mostly
 * ask through the shared HttpClient; those about waiting or idle connections use raw sockets,
 * because they need control over the connection itself.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

public sealed class ContentServerTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("duermevela-content-").FullName;
    private readonly string folder;
    private readonly HttpClient http = new();
    /// <summary>
    /// The values step by 7 and wrap at 256 (index 37 gives 259, stored as 3), so a slice from a
    /// slightly wrong offset does not compare equal.
    /// </summary>
    private readonly byte[] audio = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();

    public ContentServerTests()
    {
        folder = Path.Combine(root, "content");
        Directory.CreateDirectory(Path.Combine(folder, "audio"));
        Directory.CreateDirectory(Path.Combine(folder, "pictures"));
        File.WriteAllBytes(Path.Combine(folder, "audio", "nana.mp3"), audio);
        File.WriteAllBytes(Path.Combine(folder, "pictures", "luna.jpg"), [0xFF, 0xD8, 0xFF, 0xD9]);
        // The accented name checks that an escaped UTF-8 path is decoded before the file is looked
        // up.
        File.WriteAllBytes(Path.Combine(folder, "pictures", "búho.png"), [0x89, 0x50, 0x4E, 0x47]);
        // This file and the next lie inside the folder but must still be refused, as the not-found
        // cases below check.
        File.WriteAllText(Path.Combine(folder, "make-content.sh"), "echo not media");
        File.WriteAllText(Path.Combine(folder, ".secret.json"), "{}");
        // The text itself contains "outside", as does the one in other.mp3, so a leaked body can
        // be recognised by that word.
        File.WriteAllText(Path.Combine(root, "outside.mp3"), "outside");
        Directory.CreateDirectory(Path.Combine(root, "elsewhere"));
        File.WriteAllText(Path.Combine(root, "elsewhere", "other.mp3"), "outside too");
        // Links that lead out of the folder, and one that stays inside.
        File.CreateSymbolicLink(Path.Combine(folder, "audio", "link-out.mp3"), Path.Combine(root, "outside.mp3"));
        // A relative target counts from the link's own folder: up from audio, up from content,
        // then outside.mp3 in the root.
        File.CreateSymbolicLink(Path.Combine(folder, "audio", "relative-out.mp3"), "../../outside.mp3");
        Directory.CreateSymbolicLink(Path.Combine(folder, "linked"), Path.Combine(root, "elsewhere"));
        File.CreateSymbolicLink(Path.Combine(folder, "audio", "alias.mp3"), "nana.mp3");
    }

    public void Dispose()
    {
        http.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public async Task ServesAWholeFileWithItsMediaTypeOnTheLoopbackInterface()
    {
        await using var server = ContentServer.Start(folder);
        var baseUri = new Uri(server.BaseUrl);
        // Parse accepts only a literal address, so a base URL with a host name would fail here
        // too.
        Assert.True(IPAddress.IsLoopback(IPAddress.Parse(baseUri.Host)));
        Assert.NotEqual(0, baseUri.Port);
        // Callers append relative paths directly to the base URL, which works only with the
        // closing slash.
        Assert.EndsWith("/", server.BaseUrl);

        using var response = await http.GetAsync(server.BaseUrl + "audio/nana.mp3");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("audio/mpeg", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(audio, await response.Content.ReadAsByteArrayAsync());
        Assert.Contains("bytes", response.Headers.AcceptRanges);
    }

    [Fact]
    public async Task ARequestMadeOnATakenPortBeforeTheServerStartsIsAnsweredOnceItHas()
    {
        // The port is taken first, and its URL can be worked out before any server exists.
        var port = ContentServer.TakePort(folder);
        var baseUri = new Uri(ContentServer.BaseUrlOf(port));
        // Connected and sent while nothing serves yet: the request waits in the port's queue.
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // The connection succeeds although nobody accepts it yet, because the system completes it
        // for a port that is already listening.
        client.Connect(IPAddress.Loopback, baseUri.Port);
        // With "Connection: close" the server ends the stream after its answer, which is what lets
        // the copy below finish.
        client.Send(System.Text.Encoding.ASCII.GetBytes($"GET /audio/nana.mp3 HTTP/1.1\r\nHost: {baseUri.Authority}\r\nConnection: close\r\n\r\n"));

        // Start is given the port taken above, so the connection already waiting there falls to
        // this server.
        await using var server = ContentServer.Start(folder, port: port);
        Assert.Equal(baseUri.ToString(), server.BaseUrl);
        using var stream = new NetworkStream(client);
        using var answer = new MemoryStream();
        await stream.CopyToAsync(answer);

        // Latin-1 maps each byte to one character, so the binary body can be compared as text
        // behind the headers.
        var text = System.Text.Encoding.Latin1.GetString(answer.ToArray());
        Assert.StartsWith("HTTP/1.1 200 OK", text);
        Assert.EndsWith(System.Text.Encoding.Latin1.GetString(audio), text);
    }

    [Fact]
    public void NoPortIsTakenForAMissingFolder()
    {
        var missing = Path.Combine(root, "missing");
        Assert.Throws<DirectoryNotFoundException>(() => ContentServer.TakePort(missing));
    }

    /// <summary>
    /// In the second path %C3%BA is the UTF-8 form of ú, which leads to the file búho.png.
    /// </summary>
    [Theory]
    [InlineData("pictures/luna.jpg", "image/jpeg")]
    [InlineData("pictures/b%C3%BAho.png", "image/png")]
    public async Task PicturesCarryTheirImageType(string path, string mediaType)
    {
        await using var server = ContentServer.Start(folder);
        using var response = await http.GetAsync(server.BaseUrl + path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(mediaType, response.Content.Headers.ContentType?.MediaType);
    }

    [Fact]
    public async Task ARangeRequestGetsOnlyThoseBytes()
    {
        await using var server = ContentServer.Start(folder);
        using var request = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + "audio/nana.mp3");
        // Both ends of an HTTP range are included, so 1000 to 1999 is 1000 bytes, the same as the
        // slice 1000..2000 with its excluded end.
        request.Headers.Range = new RangeHeaderValue(1000, 1999);

        using var response = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(new ContentRangeHeaderValue(1000, 1999, audio.Length), response.Content.Headers.ContentRange);
        Assert.Equal(audio[1000..2000], await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task ARangePastTheEndIsRefused()
    {
        await using var server = ContentServer.Start(folder);
        using var request = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + "audio/nana.mp3");
        // The range starts at 5010 in a file of 5000 bytes and has no end, so no byte can satisfy
        // it.
        request.Headers.Range = new RangeHeaderValue(audio.Length + 10, null);

        using var response = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
    }

    /// <summary>
    /// The cases cover missing files, folders, files of other kinds, paths that climb out and links
    /// that lead out. Writing the slash as %2F keeps ".." inside one segment, so the client does
    /// not fold it away before sending.
    /// </summary>
    [Theory]
    [InlineData("audio/missing.mp3")]
    [InlineData("audio/")]
    [InlineData("audio")]
    [InlineData("")]
    [InlineData("make-content.sh")]
    [InlineData(".secret.json")]
    [InlineData("..%2Foutside.mp3")]
    [InlineData("audio/..%2F..%2Foutside.mp3")]
    [InlineData("%2e%2e/outside.mp3")]
    [InlineData("audio/link-out.mp3")]
    [InlineData("audio/relative-out.mp3")]
    [InlineData("linked/other.mp3")]
    public async Task AnythingButAMediaFileInsideTheFolderIsNotFound(string path)
    {
        await using var server = ContentServer.Start(folder);
        using var response = await http.GetAsync(server.BaseUrl + path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        // The error body is checked as well as the status, so that a 404 cannot carry the content
        // of a file from beyond the folder.
        Assert.DoesNotContain("outside", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task ALinkThatStaysInsideTheFolderIsServed()
    {
        // Counterpart to the refused links: what counts is where a link ends, not that it is one.
        await using var server = ContentServer.Start(folder);
        Assert.Equal(audio, await http.GetByteArrayAsync(server.BaseUrl + "audio/alias.mp3"));
    }

    [Fact]
    public async Task AFolderReachedThroughALinkIsServed()
    {
        // Here the served folder itself is the link, and the files behind it must still count as
        // being inside.
        var link = Path.Combine(root, "content-link");
        Directory.CreateSymbolicLink(link, folder);
        await using var server = ContentServer.Start(link);
        Assert.Equal(audio, await http.GetByteArrayAsync(server.BaseUrl + "audio/nana.mp3"));
    }

    [Theory]
    [InlineData("items=0-10")]
    [InlineData("seconds=1-2")]
    [InlineData("bytes=0-10, items=1-2")]
    public async Task ARangeInAnotherUnitIsRefused(string range)
    {
        await using var server = ContentServer.Start(folder);
        using var request = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + "audio/nana.mp3");
        // Added without validation so that even the mixed "bytes=0-10, items=1-2" goes out exactly
        // as written.
        request.Headers.TryAddWithoutValidation("Range", range);

        using var response = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    // The server, not the client, ends a connection left idle: before its first request or after one.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AnIdleConnectionIsClosedAfterTheKeepAlive(bool afterARequest)
    {
        // One second keeps the test short; the wait for the close below is bounded separately.
        await using var server = ContentServer.Start(folder, keepAlive: TimeSpan.FromSeconds(1));
        var address = new Uri(server.BaseUrl);
        using var client = new TcpClient();
        await client.ConnectAsync(address.Host, address.Port);
        var stream = client.GetStream();
        var buffer = new byte[64 * 1024];
        if (afterARequest)
        {
            await stream.WriteAsync("GET /audio/nana.mp3 HTTP/1.1\r\nHost: x\r\n\r\n"u8.ToArray());
            int got = 0;
            while (got < audio.Length) got += await stream.ReadAsync(buffer);
        }

        // Bounded well above the keep-alive and well below the server's defaults (two minutes and more).
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        int n;
        try
        {
            // A read of 0 bytes means the server closed the connection. If it stays open, the
            // token cancels the read, and that exception is not caught, so the test fails.
            n = await stream.ReadAsync(buffer, bound.Token);
        }
        catch (IOException)
        {
            n = 0; // a reset is a close too
        }
        Assert.Equal(0, n);
    }

    [Fact]
    public async Task AfterDisposalThePortNoLongerAnswers()
    {
        var server = ContentServer.Start(folder);
        var url = server.BaseUrl + "audio/nana.mp3";
        using (var first = await http.GetAsync(url))
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);

        // Called twice on purpose: a second disposal must do nothing and must not throw.
        server.Dispose();
        server.Dispose();

        // Asked on a new connection: the first client may still hold the kept-alive one the
        // server has just closed, which fails differently (and says nothing about the port).
        using var fresh = new HttpClient();
        var error = await Assert.ThrowsAsync<HttpRequestException>(() => fresh.GetAsync(url));
        // A socket error as the inner exception shows that connecting itself failed, rather than
        // an exchange on an open connection.
        Assert.IsType<SocketException>(error.InnerException);
    }

    [Fact]
    public void AMissingFolderIsReportedWhenStarting()
    {
        var missing = Path.Combine(folder, "not-there");
        var error = Assert.Throws<DirectoryNotFoundException>(() => ContentServer.Start(missing));
        // The message has to name the missing path, so that whoever starts the server can see
        // which folder was meant.
        Assert.Contains(missing, error.Message);
    }
}
