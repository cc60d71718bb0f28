using System.Text.Json;

namespace Duermevela.Desktop.Tests;

/// <summary>
/// "Mi lista" in the real app under Xvfb: two chapters added from the chapter player, one row
/// played and heard in the null sink, the playing row deleted, and the list found as it was left
/// after a restart. Window points are pixels of the 450 × 900 window (design units one for one).
/// </summary>
public sealed class PlaylistScreenTests : IDisposable
{
    private const double Heard = 0.02, Silent = 0.001;
    private static readonly (byte, byte, byte) Accent = (246, 178, 92), Night = (16, 24, 56);

    // The stories: the first item's add disc, and the tiles of its first two chapters.
    private const int ItemAddX = 408, ItemAddY = 318, FirstTileX = 88, SecondTileX = 216, TileY = 434;
    // The chapter player: close, add, and a point of the add pill above its caption.
    private const int CloseX = 40, CloseY = 38, AddX = 337, AddY = 38, AddFillX = 344, AddFillY = 20;
    // "Mi lista": its menu button; per row (88 high, 10 apart, from y 84), the play and delete buttons.
    private const int MenuPlaylistX = 412, MenuY = 871, PlayX = 296, DeleteX = 400, FirstRowY = 128, RowStep = 98;

    private readonly string dataDir = Directory.CreateTempSubdirectory("duermevela-list-").FullName;

    // The test listens to the rows alone: the forest, on from the start by default, is switched off.
    public PlaylistScreenTests() => AppProcess.WithoutBackgroundSounds(dataDir);

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    private static int RowY(int row) => FirstRowY + row * RowStep;

    // A point of the row's play disc below its icon.
    private static bool ShowsRow(Screenshot s, int row) => s.IsNear(PlayX, RowY(row) + 16, Accent, 12);

    private static bool ShowsStories(Screenshot s) => s.IsNear(ItemAddX, ItemAddY, Accent, 12);

    private static bool ShowsChapterPlayerWithAdd(Screenshot s) => s.IsNear(AddFillX, AddFillY, Accent, 12);

    private static (string Id, string Name)[] FirstTwoChaptersOfFirstItem()
    {
        using var catalogue = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppProcess.ContentFolder, "catalogue.json")));
        var root = catalogue.RootElement;
        string itemId = root.GetProperty("musicCollection")[0].GetString()!;
        var item = root.GetProperty("items").EnumerateArray().First(i => i.GetProperty("id").GetString() == itemId);
        return item.GetProperty("chapters").EnumerateArray().Take(2).Select(c =>
        {
            string id = c.GetString()!;
            var chapter = root.GetProperty("chapters").EnumerateArray().First(ch => ch.GetProperty("id").GetString() == id);
            return (id, chapter.GetProperty("chapterName").GetString()!);
        }).ToArray();
    }

    private List<string?> SavedIds()
    {
        using var playlists = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppProcess.ContentFolder, "playlists.json")));
        var main = playlists.RootElement.GetProperty("playlists").EnumerateArray().First(p => p.GetProperty("name").GetString() == "MainPlaylist");
        var file = Path.Combine(dataDir, main.GetProperty("playlistId").GetString() + ".playlist");
        using var saved = JsonDocument.Parse(File.ReadAllText(file));
        return saved.RootElement.GetProperty("items").EnumerateArray().Select(i => i.GetProperty("musicChapterId").GetString()).ToList();
    }

    private static void AddFromTheChapterPlayer(AppProcess app, int tileX)
    {
        app.Click(tileX, TileY);
        app.WaitForScreen(ShowsChapterPlayerWithAdd, "the chapter player");
        app.Click(AddX, AddY);
        app.WaitForScreen(s => !ShowsChapterPlayerWithAdd(s), "the add button switched off");
        app.Click(CloseX, CloseY);
        app.WaitForScreen(ShowsStories, "the stories again");
    }

    // A recorder per listening: one left unread while the test waits on the screen falls behind
    // (its pipe fills and the sound server drops what it cannot deliver).
    [Fact]
    public void TwoChaptersAddedArePlayedFromTheirRowDeletedAndFoundAsLeftAfterARestart()
    {
        _ = DesktopSession.PulseServer;
        var chapters = FirstTwoChaptersOfFirstItem();

        using (var app = AppProcess.Start(dataDir))
        {
            app.WaitForScreen(ShowsStories, "the stories");
            AddFromTheChapterPlayer(app, SecondTileX);
            AddFromTheChapterPlayer(app, FirstTileX);
            Assert.Equal([chapters[1].Id, chapters[0].Id], SavedIds());

            app.Click(MenuPlaylistX, MenuY);
            app.WaitForScreen(s => ShowsRow(s, 0) && ShowsRow(s, 1) && !ShowsRow(s, 2), "two rows in Mi lista");

            using (var recorder = SinkRecorder.Start())
            {
                Assert.True(recorder.ReadUntil(rms => rms < Silent, 3), "sound in Mi lista before a row was played");
                app.Click(PlayX, RowY(1));
                Assert.True(recorder.ReadUntil(rms => rms > Heard, 10), $"the row of '{chapters[0].Name}' was not heard within 10 s\n{app.Output}");
                // The story fades in over its first seconds; after that it must go on without a break.
                recorder.ReadRms(1.5);
                Assert.True(recorder.ReadRms(1.5) > Heard, "the row's sound broke off");
            }

            app.Click(DeleteX, RowY(1));
            app.WaitForScreen(s => ShowsRow(s, 0) && s.IsNear(PlayX, RowY(1) + 16, Night, 12), "one row left");
            using (var recorder = SinkRecorder.Start())
                Assert.True(recorder.ReadUntil(rms => rms < Silent, 3), "the deleted row still sounds");
            Assert.Equal([chapters[1].Id], SavedIds());
            app.Kill();
        }

        using (var app = AppProcess.Start(dataDir))
        {
            app.WaitForScreen(ShowsStories, "the stories after the restart");
            app.Click(MenuPlaylistX, MenuY);
            app.WaitForScreen(s => ShowsRow(s, 0) && s.IsNear(PlayX, RowY(1) + 16, Night, 12), "the one row left after the restart");
            Assert.Equal([chapters[1].Id], SavedIds());
        }
    }
}
