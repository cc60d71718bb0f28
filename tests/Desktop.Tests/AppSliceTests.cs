using System.Text.Json;

namespace Duermevela.Desktop.Tests;

/// <summary>
/// The first slice of the real app under Xvfb: browse the stories, open a chapter, hear it in
/// the null sink, add it to the main playlist, close, and find it again after a restart.
/// Window points are in pixels of the 450 × 900 window, where the stories screen's design units
/// are pixels one for one.
/// </summary>
public sealed class AppSliceTests : IDisposable
{
    internal const double Heard = 0.02, Silent = 0.001;
    private static readonly (byte, byte, byte) Accent = (246, 178, 92);

    // The stories screen: a point of the first item's add disc beside its plus, and the tile of
    // the item's second chapter.
    internal const int ItemAddX = 408, ItemAddY = 318, SecondChapterX = 216, SecondChapterY = 434;
    // The chapter player: the close button, the add button, and a point of the add button above its caption.
    private const int CloseX = 40, CloseY = 38, AddX = 337, AddY = 38, AddFillX = 344, AddFillY = 20;

    private readonly string dataDir = Directory.CreateTempSubdirectory("duermevela-app-").FullName;

    public AppSliceTests() => AppProcess.WithoutBackgroundSounds(dataDir);

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    internal static (string Id, string Name) SecondChapterOfFirstItem()
    {
        using var catalogue = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppProcess.ContentFolder, "catalogue.json")));
        var root = catalogue.RootElement;
        string itemId = root.GetProperty("musicCollection")[0].GetString()!;
        var item = root.GetProperty("items").EnumerateArray().First(i => i.GetProperty("id").GetString() == itemId);
        string chapterId = item.GetProperty("chapters")[1].GetString()!;
        var chapter = root.GetProperty("chapters").EnumerateArray().First(c => c.GetProperty("id").GetString() == chapterId);
        return (chapterId, chapter.GetProperty("chapterName").GetString()!);
    }

    private string MainPlaylistFile()
    {
        using var playlists = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppProcess.ContentFolder, "playlists.json")));
        var main = playlists.RootElement.GetProperty("playlists").EnumerateArray().First(p => p.GetProperty("name").GetString() == "MainPlaylist");
        return Path.Combine(dataDir, main.GetProperty("playlistId").GetString() + ".playlist");
    }

    internal static bool ShowsStories(Screenshot s) => s.IsNear(ItemAddX, ItemAddY, Accent, 12);

    internal static bool ShowsChapterPlayer(Screenshot s) => s.IsNear(AddFillX, AddFillY, Accent, 12);

    [Fact]
    public void AChapterOpenedFromTheStoriesIsHeardAddedAndStillInTheMainPlaylistAfterARestart()
    {
        _ = DesktopSession.PulseServer;
        var (chapterId, chapterName) = SecondChapterOfFirstItem();
        using var recorder = SinkRecorder.Start();

        using (var app = AppProcess.Start(dataDir))
        {
            app.WaitForScreen(ShowsStories, "the stories");
            Assert.True(recorder.ReadUntil(rms => rms < Silent, 2), "sound before any chapter was opened");

            app.Click(SecondChapterX, SecondChapterY);
            app.WaitForScreen(ShowsChapterPlayer, "the chapter player");
            Assert.True(recorder.ReadUntil(rms => rms > Heard, 10), $"the chapter '{chapterName}' was not heard within 10 s\n{app.Output}");
            Assert.True(recorder.ReadRms(1.0) > Heard, "the chapter's sound broke off");

            app.Click(AddX, AddY);
            app.WaitForScreen(s => !ShowsChapterPlayer(s), "the add button switched off");
            Assert.Contains(chapterId, File.ReadAllText(MainPlaylistFile()));

            app.Click(CloseX, CloseY);
            app.WaitForScreen(ShowsStories, "the stories again");
            Assert.True(recorder.ReadUntil(rms => rms < Silent, 3), "the chapter still sounds after closing its screen");
            app.Kill();
        }

        using (var app = AppProcess.Start(dataDir))
        {
            app.WaitForScreen(ShowsStories, "the stories after the restart");
            using var saved = JsonDocument.Parse(File.ReadAllText(MainPlaylistFile()));
            var ids = saved.RootElement.GetProperty("items").EnumerateArray().Select(i => i.GetProperty("musicChapterId").GetString()).ToList();
            Assert.Equal([chapterId], ids);

            // The restarted app read the playlist back: the same chapter opens with its add button off.
            app.Click(SecondChapterX, SecondChapterY);
            app.WaitForScreen(s => s.IsNear(CloseX, CloseY, (236, 238, 250), 40) && !ShowsChapterPlayer(s), "the chapter player with the add button off");
        }
    }
}
