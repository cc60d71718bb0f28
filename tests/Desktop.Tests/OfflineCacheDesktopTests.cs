/*
 * Plays one chapter twice through the real app, first with a loopback server running and then with
 * it stopped, and judges by the recorded sound level whether it is heard. Both runs share the data
 * directory, which holds the cache, and the content URL, from which the entry's file name is
 * derived. The first run may be killed only after the entry exists, and silence is confirmed
 * before the second begins.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Duermevela.TestSupport;

namespace Duermevela.Desktop.Tests;

/// <summary>
/// The real app against a content server of the test's: a chapter heard once is heard again
/// after a restart with the server stopped, from the offline cache.
/// </summary>
public sealed class OfflineCacheDesktopTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("duermevela-offline-").FullName;

    // The chapter alone is listened for: the background forest is switched off.
    public OfflineCacheDesktopTests() => AppProcess.WithoutBackgroundSounds(dataDir);

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    /// <summary>
    /// Looks the chapter up by id in the catalogue on disk; First throws when no chapter has that
    /// id.
    /// </summary>
    private static string AudioPathOf(string chapterId)
    {
        using var catalogue = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppProcess.ContentFolder, "catalogue.json")));
        var chapter = catalogue.RootElement.GetProperty("chapters").EnumerateArray().First(c => c.GetProperty("id").GetString() == chapterId);
        return chapter.GetProperty("audioUrl").GetString()!;
    }

    private static string[] ContentUrlOption(string url) => ["--content-url", url];

    [Fact]
    public async Task AChapterHeardOnceIsHeardAfterARestartWithTheServerStopped()
    {
        _ = DesktopSession.PulseServer;
        var (chapterId, chapterName) = AppSliceTests.SecondChapterOfFirstItem();
        var audioPath = AudioPathOf(chapterId);
        var server = await LoopbackServer.StartAsync(AppProcess.ContentFolder);
        // Taken while the server is up and reused after it stops: another address would hash to
        // another entry name, and the second run would miss the cache.
        var contentUrl = server.BaseUri.AbsoluteUri;
        try
        {
            using var app = AppProcess.Start(dataDir, options: ContentUrlOption(contentUrl));
            app.WaitForScreen(AppSliceTests.ShowsStories, "the stories");
            app.Click(AppSliceTests.SecondChapterX, AppSliceTests.SecondChapterY);
            app.WaitForScreen(AppSliceTests.ShowsChapterPlayer, "the chapter player");
            using var online = SinkRecorder.Start();
            Assert.True(online.ReadUntil(rms => rms > AppSliceTests.Heard, 10), $"the chapter '{chapterName}' was not heard online\n{app.Output}");
            // Exactly one request, so playing and caching must share a single download.
            Assert.Equal(1, server.RequestCount(audioPath));
            Assert.StartsWith("Duermevela/", server.UserAgent(audioPath));
            // The chapter plays while it downloads; it is kept once the whole file is in.
            WaitForCachedEntry(app, server.Url(audioPath));
            app.Kill();
        }
        finally
        {
            await server.DisposeAsync();
        }
        // Sound left over from the first run would otherwise pass for the cached chapter.
        using (var closed = SinkRecorder.Start())
            Assert.True(closed.ReadUntil(rms => rms < AppSliceTests.Silent, 3), "sound after the app was closed");

        using (var app = AppProcess.Start(dataDir, options: ContentUrlOption(contentUrl)))
        {
            app.WaitForScreen(AppSliceTests.ShowsStories, "the stories, offline");
            app.Click(AppSliceTests.SecondChapterX, AppSliceTests.SecondChapterY);
            app.WaitForScreen(AppSliceTests.ShowsChapterPlayer, "the chapter player, offline");
            using var offline = SinkRecorder.Start();
            Assert.True(offline.ReadUntil(rms => rms > AppSliceTests.Heard, 10), $"the chapter '{chapterName}' was not heard from the cache\n{app.Output}");
            // A further second must stay loud too, so a short burst at the start is not enough.
            Assert.True(offline.ReadRms(1.0) > AppSliceTests.Heard, "the cached chapter's sound broke off");
            app.Screenshot("playing-offline");
        }
    }

    /// <summary>Waits for the cache's entry of the URL, a file named after the SHA-256 of the URL.</summary>
    private void WaitForCachedEntry(AppProcess app, string url)
    {
        var folder = AppProcess.CacheFolder(dataDir);
        // The hash covers the UTF-8 bytes of the full URL, in lowercase hex, so the name is 64
        // digits plus ".entry". It must match the app's own naming exactly, or the wait times out
        // after 20 seconds.
        var entry = Path.Combine(folder, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url))) + ".entry");
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!File.Exists(entry))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"nothing was kept in {folder}\n{app.Output}");
            Thread.Yield();
        }
    }
}
