using System.Text;
using static PlaylistFileFixture;

public sealed class PlaylistFileTests : IDisposable
{
    private readonly PlaylistFileFixture f = new();

    public void Dispose() => f.Dispose();

    private MusicPlaylist Playlist => f.Playlist;

    private string Id(int i) => f.Chapters[i].Id;

    [Fact]
    public void QueueOfTwoWithTheSecondLoopingSavesAsCompactJsonInQueueOrder()
    {
        Playlist.AddToQueueAndNotify(f.Chapters[3]);
        Playlist.AddToQueueAndNotify(f.Chapters[1]);
        Playlist.Items[1].ToggleLoop();

        var expected = $$"""{"items":[{"musicChapterId":"{{Id(3)}}","loop":false},{"musicChapterId":"{{Id(1)}}","loop":true}]}""";
        Assert.Equal(Encoding.UTF8.GetBytes(expected), File.ReadAllBytes(f.FilePath));
    }

    [Fact]
    public void EmptyQueueSavesAnEmptyItemsArray()
    {
        Playlist.Save();
        Assert.Equal("{\"items\":[]}"u8.ToArray(), File.ReadAllBytes(f.FilePath));
    }

    [Fact]
    public void EveryReportedChangeIsOnDiskBeforePlaylistChangedAndSwapsAreNot()
    {
        var events = new PlaylistEvents(Playlist, f.FilePath);

        Playlist.AddToQueueAndNotify(f.Item);
        Playlist.RemoveFromQueue(Id(0));
        Playlist.Items[0].SetLoop(true);
        Playlist.SwapItems(0, 1);
        var afterSwap = File.ReadAllText(f.FilePath);
        Playlist.ClearPlaylist();

        Assert.Equal(
        [
            FileOf((Id(0), false), (Id(1), false), (Id(2), false), (Id(3), false), (Id(4), false)),
            FileOf((Id(1), false), (Id(2), false), (Id(3), false), (Id(4), false)),
            FileOf((Id(1), true), (Id(2), false), (Id(3), false), (Id(4), false)),
            FileOf(),
        ], events.FileAtChange);
        Assert.Equal(events.FileAtChange[2], afterSwap);
        Assert.Equal(["added", "changed", "removed " + Id(0), "changed", "changed", $"swapped {Id(1)} {Id(2)}", "changed"], events.Seen);
    }

    [Fact]
    public void PlaylistThatDoesNotSaveChangesWritesNoFile()
    {
        var chapterPlaylist = f.NewPlaylist(Duermevela.Host.Ids.NewGuidText(), saveChanges: false);
        chapterPlaylist.AddToQueueAndNotify(f.Chapters[0]);
        chapterPlaylist.Items[0].ToggleLoop();
        Assert.False(Directory.Exists(f.Host.Engine.DataFolder.Path) && Directory.EnumerateFileSystemEntries(f.Host.Engine.DataFolder.Path).Any());
    }

    [Fact]
    public void LoadKeepsTheFirstEntryOfARepeatedIdAndIdsTheCatalogueLacks()
    {
        var text = FileOf((Id(2), true), ("not-in-the-catalogue", false), (Id(2), false), (Id(0), false));
        f.WriteFile(text);
        var events = new PlaylistEvents(Playlist);

        Playlist.Load();

        Assert.Equal([Id(2), "not-in-the-catalogue", Id(0)], Playlist.Items.Select(e => e.MusicChapterId));
        Assert.Equal([true, false, false], Playlist.Items.Select(e => e.Loop));
        Assert.Equal(["changed"], events.Seen);
        Assert.Equal(text, File.ReadAllText(f.FilePath));
        Assert.Null(f.Chapters[2].MusicItemOwner);
    }

    [Fact]
    public void LoadReplacesTheQueueWithNewEntries()
    {
        Playlist.AddToQueueAndNotify(f.Chapters[0]);
        var before = Playlist.Items[0];
        f.WriteFile(FileOf((Id(0), true)));

        Playlist.Load();

        Assert.Single(Playlist.Items);
        Assert.NotSame(before, Playlist.Items[0]);
        Assert.True(Playlist.Items[0].Loop);
    }

    [Fact]
    public void TogglingTheLoopOfALoadedEntryRewritesTheFile()
    {
        f.WriteFile(FileOf((Id(0), false), (Id(1), false)));
        Playlist.Load();
        var events = new PlaylistEvents(Playlist, f.FilePath);

        Playlist.Items[1].ToggleLoop();

        Assert.Equal([FileOf((Id(0), false), (Id(1), true))], events.FileAtChange);
    }

    [Fact]
    public void SwapThenRestartRestoresTheOrderFromBeforeTheSwap()
    {
        Playlist.AddToQueueAndNotify(f.Item);
        Playlist.SwapItems(0, 4);

        var next = f.Restart();
        next.Load();

        Assert.Equal(f.Chapters.Select(c => c.Id), next.Items.Select(e => e.MusicChapterId));
    }

    [Fact]
    public void LoadWithNoFileLeavesTheQueueAndRaisesNothing()
    {
        var playlist = f.NewPlaylist(Duermevela.Host.Ids.NewGuidText(), saveChanges: false);
        playlist.AddToQueueAndNotify(f.Chapters[0]);
        var events = new PlaylistEvents(playlist);

        playlist.Load();

        Assert.Single(playlist.Items);
        Assert.Empty(events.Seen);
        Assert.Empty(f.Host.LogLines.Lines);
    }

    [Fact]
    public void FileWithAByteOrderMarkLoads()
    {
        f.WriteFile([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(FileOf((Id(4), true)))]);
        Playlist.Load();
        Assert.Equal([Id(4)], Playlist.Items.Select(e => e.MusicChapterId));
        Assert.Empty(f.Host.LogLines.Errors);
    }

    public static TheoryData<string, string> FormatErrors => new()
    {
        { "not JSON", "this is not JSON" },
        { "empty file", "" },
        { "HTML", "<html><body>404</body></html>" },
        { "top-level null", "null" },
        { "top-level array", "[]" },
        { "missing items", "{}" },
        { "null items", "{\"items\":null}" },
        { "items not an array", "{\"items\":{}}" },
        { "null entry", "{\"items\":[null]}" },
        { "entry not an object", "{\"items\":[\"abc\"]}" },
        { "id of the wrong type", "{\"items\":[{\"musicChapterId\":5,\"loop\":false}]}" },
        { "null id", "{\"items\":[{\"musicChapterId\":null,\"loop\":false}]}" },
        { "missing id", "{\"items\":[{\"loop\":true}]}" },
        { "loop of the wrong type", "{\"items\":[{\"musicChapterId\":\"a\",\"loop\":\"true\"}]}" },
        { "truncated", "{\"items\":[{\"musicChapterId\":\"a\",\"lo" },
        { "trailing text", "{\"items\":[]} and more" },
    };

    [Theory, MemberData(nameof(FormatErrors))]
    public void FileThatIsNotAPlaylistLogsAFormatErrorEmptiesTheQueueAndStaysUntouched(string why, string text)
    {
        _ = why;
        AssertFormatError(Encoding.UTF8.GetBytes(text));
    }

    [Fact]
    public void FileOfInvalidUtf8IsAFormatError() =>
        AssertFormatError([.. "{\"items\":[{\"musicChapterId\":\""u8, 0xC3, 0x28, 0xFF, .. "\",\"loop\":false}]}"u8]);

    [Fact]
    public void FileLargerThanFourMebibytesIsAFormatErrorAndOneOfExactlyThatSizeLoads()
    {
        var entry = Encoding.UTF8.GetBytes(FileOf((Id(0), true)));
        byte[] Padded(int size) => [.. entry, .. Enumerable.Repeat((byte)' ', size - entry.Length)];

        f.WriteFile(Padded(MusicPlaylist.MaxFileBytes));
        Playlist.Load();
        Assert.Single(Playlist.Items);

        AssertFormatError(Padded(MusicPlaylist.MaxFileBytes + 1));
    }

    private void AssertFormatError(byte[] bytes)
    {
        Playlist.AddToQueueAndNotify(f.Chapters[0]);
        f.WriteFile(bytes);
        var events = new PlaylistEvents(Playlist);

        Playlist.Load();

        Assert.Equal(["Playlist format error"], f.Host.LogLines.Errors);
        Assert.Empty(Playlist.Items);
        Assert.Empty(events.Seen);
        Assert.Equal(bytes, File.ReadAllBytes(f.FilePath));
    }

    [Fact]
    public void ChangeWhoseWriteFailsStaysInMemoryMarkedUnsavedWhileADirectSaveThrows()
    {
        var blocker = Path.Combine(f.Host.TempFolder, "not-a-folder");
        File.WriteAllText(blocker, "a file where the data folder should be");
        var playlist = f.NewPlaylist(Duermevela.Host.Ids.NewGuidText());
        playlist.DataFolder = new Duermevela.Host.Storage.DataFolder(blocker);
        var events = new PlaylistEvents(playlist);

        playlist.AddToQueueAndNotify(f.Chapters[2]);

        Assert.Equal([Id(2)], playlist.Items.Select(e => e.MusicChapterId));
        Assert.Equal(["added", "changed"], events.Seen);
        Assert.True(playlist.HasUnsavedChanges);
        Assert.ThrowsAny<IOException>(playlist.Save);
        var error = Assert.Single(f.Host.LogLines.Errors);
        Assert.Contains("not saved", error);
        Assert.DoesNotContain("   at ", error);
    }

    [Theory]
    [InlineData("")]
    [InlineData("../outside")]
    [InlineData("sub/inner")]
    [InlineData("/tmp/absolute")]
    [InlineData("name.with.dots")]
    [InlineData("ñandú")]
    [InlineData("with space")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    public void IdThatIsNotAPlainFileNameTouchesNoFileAndLogsOneLineNamingThePlaylist(string playlistId)
    {
        var playlist = f.NewPlaylist(playlistId);
        playlist.AddToQueueAndNotify(f.Chapters[0]);
        var errors = f.Host.LogLines.Errors;
        Assert.Single(errors);
        Assert.Contains("'MainPlaylist'", errors[0]);

        f.Host.LogLines.Clear();
        playlist.Load();
        Assert.Single(f.Host.LogLines.Errors);
        Assert.Single(playlist.Items);

        Assert.Equal([], Directory.EnumerateFileSystemEntries(f.Host.TempFolder, "*", SearchOption.AllDirectories));
        Assert.False(File.Exists("/tmp/absolute.playlist"));
    }

    [Fact]
    public void LongestAcceptedIdIsSixtyFourCharacters()
    {
        var playlist = f.NewPlaylist(new string('a', 32) + new string('0', 31) + "-");
        playlist.AddToQueueAndNotify(f.Chapters[0]);
        Assert.True(File.Exists(Path.Combine(f.Host.Engine.DataFolder.Path, playlist.PlaylistId + ".playlist")));
        Assert.Empty(f.Host.LogLines.Errors);
    }
}
