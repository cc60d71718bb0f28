/*
 * Drives StartupLoad against a headless host in two steps: Begin takes the content folder, an
 * optional content URL and the engine's error log, and Finish then returns the run's assets or
 * throws what the loading met. The tests look at the assets, the log and the load's Server after
 * Finish has returned or thrown. Disposing the load stops the content server, so the port is
 * probed only after that. xUnit builds a new instance for each test case, so the host, its log
 * lines and the HTTP client are not shared between cases.
 */
using System.Net;
using System.Net.Sockets;
using Duermevela.Host.Headless;
using Duermevela.Host.Web;

namespace Duermevela.App.Tests.Shell;

/// <summary>
/// The start's loading on worker threads: what it loaded ends up in the run's assets on the main
/// thread, the content server it started serves and is stopped, and a bad content folder is told
/// as it was when the loading ran in line.
/// </summary>
public sealed class StartupLoadTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly HttpClient http = new();

    public void Dispose()
    {
        http.Dispose();
        host.Dispose();
    }

    [Fact]
    public async Task TheBundledContentIsServedAndEverythingLoadedReachesTheAssets()
    {
        // Declared outside the block because the port is probed once the load has been disposed.
        string baseUrl;
        using (var load = StartupLoad.Begin(AppHost.ContentFolder, contentUrl: null, host.Engine.Log.Error))
        {
            var assets = load.Finish(host.Engine);

            baseUrl = load.Server!.BaseUrl;
            Assert.Equal(new Uri(baseUrl), assets.ContentBase);
            // Comparing sequences checks the order too: the sounds have to arrive in the order of
            // BackgroundSounds.All, however their loading was spread over threads.
            Assert.Equal(BackgroundSounds.All.Select(e => e.Name), assets.Sounds.Select(s => s.name));
            Assert.NotEmpty(assets.Collection.MusicCollection);
            Assert.All(assets.Collection.MusicCollection, item => Assert.NotNull(item.ItemCover));
            Assert.Empty(host.LogLines.Errors);

            // The path is appended as it is, so BaseUrl has to end in a slash.
            using var response = await http.GetAsync(baseUrl + "pictures/background-cuentos.jpg");
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        await AssertNothingListensAt(baseUrl);
    }

    [Fact]
    public async Task TheWarmUpFetchesTheFirstChapterOnceTheServerServes()
    {
        using var load = StartupLoad.Begin(AppHost.ContentFolder, contentUrl: null, host.Engine.Log.Error);
        var assets = load.Finish(host.Engine);
        var url = assets.FirstChapterAudioUrl!;
        Assert.StartsWith(assets.ContentBase.AbsoluteUri, url);
        // With this option the waiting test resumes apart from the callback, not inside its
        // SetResult call.
        var warmed = new TaskCompletionSource<WebRequestResult>(TaskCreationOptions.RunContinuationsAsynchronously);

        load.StartServer(async () => warmed.SetResult(await host.Engine.Web.WarmUpAsync(url, TimeSpan.Zero)));

        // The limit turns a callback that never runs, or a fetch that never ends, into a failed
        // test instead of a hang.
        Assert.Equal(WebRequestResult.Success, await warmed.Task.WaitAsync(TimeSpan.FromSeconds(60)));
        Assert.Empty(host.LogLines.Errors);
    }

    private static async Task AssertNothingListensAt(string baseUrl)
    {
        // A bare socket gives the error code itself, which tells a refused connection from other
        // failures; a connection that succeeds fails the assert.
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        var refused = await Assert.ThrowsAsync<SocketException>(() => socket.ConnectAsync(IPAddress.Loopback, new Uri(baseUrl).Port));
        Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
    }

    [Fact]
    public void WithAContentUrlNoServerStartsAndTheUrlIsTheBase()
    {
        using var load = StartupLoad.Begin(AppHost.ContentFolder, "http://127.0.0.1:9/media/", host.Engine.Log.Error);
        var assets = load.Finish(host.Engine);
        Assert.Null(load.Server);
        Assert.Equal(new Uri("http://127.0.0.1:9/media/"), assets.ContentBase);
    }

    [Fact]
    public void ASoundThatCannotBeReadIsToldInTheEnginesLogOnceAndTheOthersLoad()
    {
        var folder = CopyOfTheContent(without: Path.Combine(BackgroundSounds.Folder, AudioManager.StartSound + ".mp3"));
        using var load = StartupLoad.Begin(folder, "http://127.0.0.1:9/", host.Engine.Log.Error);

        var assets = load.Finish(host.Engine);

        // Skip(1) stands for the deleted file, so this holds only while StartSound is the first
        // entry of BackgroundSounds.All.
        Assert.Equal(BackgroundSounds.All.Skip(1).Select(e => e.Name), assets.Sounds.Select(s => s.name));
        var error = Assert.Single(host.LogLines.Errors);
        Assert.Contains($"'{AudioManager.StartSound}'", error);
    }

    /// <summary>
    /// Each row holds a label that also names the folder, the catalogue's text (null writes no
    /// file) and the start of the expected message. The "not JSON" row expects only the file name
    /// and colon, leaving the rest of the message open.
    /// </summary>
    public static TheoryData<string, string?, string> BrokenContent => new()
    {
        { "no catalogue", null, "catalogue.json: cannot read the file" },
        { "not JSON", "{ \"items\": [", "catalogue.json: " },
        { "null", "null", "catalogue.json: the file holds null instead of a catalogue" },
    };

    [Theory, MemberData(nameof(BrokenContent))]
    public async Task ABadCatalogueIsThrownByFinishAndTheServerStillStops(string what, string? catalogue, string said)
    {
        var folder = Path.Combine(host.TempFolder, "content-" + what.Replace(' ', '-'));
        Directory.CreateDirectory(folder);
        if (catalogue is not null) File.WriteAllText(Path.Combine(folder, AppAssets.CatalogueFileName), catalogue);
        // No using here: the load is disposed by hand below, before the port is probed.
        var load = StartupLoad.Begin(folder, contentUrl: null, host.Engine.Log.Error);

        var error = Assert.Throws<ContentFileException>(() => load.Finish(host.Engine));
        Assert.StartsWith(said, error.Message);
        // A failed load must leave no collection in the engine's assets under the usual name.
        Assert.Null(host.Engine.Assets.Load<MusicCollectionData>(CatalogueLoader.CollectionAssetName));

        // The server starts all the same, and is stopped with the load.
        var baseUrl = load.Server!.BaseUrl;
        load.Dispose();
        await AssertNothingListensAt(baseUrl);
    }

    [Fact]
    public void AMissingContentFolderIsAnIoErrorFromFinish()
    {
        // Begin stands outside the assert, so it must return normally even for a folder that does
        // not exist; the exception may come only from Finish.
        using var load = StartupLoad.Begin(Path.Combine(host.TempFolder, "nowhere"), contentUrl: null, host.Engine.Log.Error);
        Assert.Throws<DirectoryNotFoundException>(() => load.Finish(host.Engine));
    }

    // The bundled catalogue with what it needs at start (no audio), less one file.
    private string CopyOfTheContent(string without)
    {
        var folder = Path.Combine(host.TempFolder, "content");
        foreach (var name in new[] { AppAssets.CatalogueFileName, AppAssets.PlaylistsFileName, "pictures", "backgrounds", BackgroundSounds.Folder })
        {
            var source = Path.Combine(AppHost.ContentFolder, name);
            // The names mix files and folders. A file is copied straight away; anything else is
            // taken as a folder, of which only the top-level files are copied.
            if (File.Exists(source))
            {
                Directory.CreateDirectory(folder);
                File.Copy(source, Path.Combine(folder, name));
                continue;
            }
            foreach (var file in Directory.GetFiles(source))
            {
                Directory.CreateDirectory(Path.Combine(folder, name));
                File.Copy(file, Path.Combine(folder, name, Path.GetFileName(file)));
            }
        }
        // The path in without is relative to the copy, so the bundled content stays untouched.
        File.Delete(Path.Combine(folder, without));
        return folder;
    }
}
