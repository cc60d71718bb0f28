using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

public sealed class ContentServerTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("duermevela-content-").FullName;
    private readonly string folder;
    private readonly HttpClient http = new();
    private readonly byte[] audio = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();

    public ContentServerTests()
    {
        folder = Path.Combine(root, "content");
        Directory.CreateDirectory(Path.Combine(folder, "audio"));
        Directory.CreateDirectory(Path.Combine(folder, "pictures"));
        File.WriteAllBytes(Path.Combine(folder, "audio", "nana.mp3"), audio);
        File.WriteAllBytes(Path.Combine(folder, "pictures", "luna.jpg"), [0xFF, 0xD8, 0xFF, 0xD9]);
        File.WriteAllBytes(Path.Combine(folder, "pictures", "búho.png"), [0x89, 0x50, 0x4E, 0x47]);
        File.WriteAllText(Path.Combine(folder, "make-content.sh"), "echo not media");
        File.WriteAllText(Path.Combine(folder, ".secret.json"), "{}");
        File.WriteAllText(Path.Combine(root, "outside.mp3"), "outside");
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
        Assert.True(IPAddress.IsLoopback(IPAddress.Parse(baseUri.Host)));
        Assert.NotEqual(0, baseUri.Port);
        Assert.EndsWith("/", server.BaseUrl);

        using var response = await http.GetAsync(server.BaseUrl + "audio/nana.mp3");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("audio/mpeg", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(audio, await response.Content.ReadAsByteArrayAsync());
        Assert.Contains("bytes", response.Headers.AcceptRanges);
    }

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
        request.Headers.Range = new RangeHeaderValue(audio.Length + 10, null);

        using var response = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
    }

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
    public async Task AnythingButAMediaFileInsideTheFolderIsNotFound(string path)
    {
        await using var server = ContentServer.Start(folder);
        using var response = await http.GetAsync(server.BaseUrl + path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.DoesNotContain("outside", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task AfterDisposalThePortNoLongerAnswers()
    {
        var server = ContentServer.Start(folder);
        var url = server.BaseUrl + "audio/nana.mp3";
        using (var first = await http.GetAsync(url))
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);

        server.Dispose();
        server.Dispose();

        var error = await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(url));
        Assert.IsType<SocketException>(error.InnerException);
    }

    [Fact]
    public void AMissingFolderIsReportedWhenStarting()
    {
        var missing = Path.Combine(folder, "not-there");
        var error = Assert.Throws<DirectoryNotFoundException>(() => ContentServer.Start(missing));
        Assert.Contains(missing, error.Message);
    }
}
