/*
 * Checks how a playlist is written to and read from its file, down to the exact bytes, and what
 * happens when the file or its folder cannot be used. Changes to the queue save by themselves when
 * SaveChanges is on, so tests that plant a file do it after filling the queue, or the save would
 * overwrite it. Unreadable content is logged, copied aside and empties the queue, while special
 * files make Load throw and leave the queue alone. PlaylistFileFixture supplies the host, the
 * catalogue and the JSON builders Entry and FileOf, which are imported statically.
 */
using System.Text;
using static PlaylistFileFixture;

public sealed class PlaylistFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so each one has its own host,
    /// data folder and playlist id, and Dispose ends them with it.
    /// </summary>
    private readonly PlaylistFileFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Read from the fixture each time, because Restart replaces the playlist there.
    /// </summary>
    private MusicPlaylist Playlist => f.Playlist;

    private string Id(int i) => f.Chapters[i].Id;

    [Fact]
    public void QueueOfTwoWithTheSecondLoopingSavesAsCompactJsonInQueueOrder()
    {
        Playlist.AddToQueueAndNotify(f.Chapters[3]);
        Playlist.AddToQueueAndNotify(f.Chapters[1]);
        Playlist.Items[1].ToggleLoop();

        var expected = $$"""{"items":[{"musicChapterId":"{{Id(3)}}","loop":false},{"musicChapterId":"{{Id(1)}}","loop":true}]}""";
        // Comparing bytes rather than parsed JSON also fixes the member order and rules out white
        // space and a byte order mark.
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
        // Swaps raise no PlaylistChanged, so the recorder takes no snapshot here and the file is
        // read directly. It still has the order from before the swap.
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
        // Snapshot 2 is the one taken at SetLoop, the last change before the swap.
        Assert.Equal(events.FileAtChange[2], afterSwap);
        Assert.Equal(["added", "changed", "removed " + Id(0), "changed", "changed", $"swapped {Id(1)} {Id(2)}", "changed"], events.Seen);
    }

    [Fact]
    public void PlaylistThatDoesNotSaveChangesWritesNoFile()
    {
        var chapterPlaylist = f.NewPlaylist(Duermevela.Host.Ids.NewGuidText(), saveChanges: false);
        chapterPlaylist.AddToQueueAndNotify(f.Chapters[0]);
        chapterPlaylist.Items[0].ToggleLoop();
        // Passes when the folder was never made and also when it exists but is empty.
        Assert.False(Directory.Exists(f.Host.Engine.DataFolder.Path) && Directory.EnumerateFileSystemEntries(f.Host.Engine.DataFolder.Path).Any());
    }

    [Fact]
    public void LoadKeepsTheFirstEntryOfARepeatedIdAndIdsTheCatalogueLacks()
    {
        // Chapter 2 appears twice with different loop flags: the first, looping one is kept. The
        // unknown id stays as well, since loading does not consult the catalogue.
        var text = FileOf((Id(2), true), ("not-in-the-catalogue", false), (Id(2), false), (Id(0), false));
        f.WriteFile(text);
        var events = new PlaylistEvents(Playlist);

        Playlist.Load();

        Assert.Equal([Id(2), "not-in-the-catalogue", Id(0)], Playlist.Items.Select(e => e.MusicChapterId));
        Assert.Equal([true, false, false], Playlist.Items.Select(e => e.Loop));
        Assert.Equal(["changed"], events.Seen);
        // Dropping the repeated entry does not count as a change to save, so the file still
        // contains it.
        Assert.Equal(text, File.ReadAllText(f.FilePath));
        // Unlike adding to the queue, loading does not record the owner on the chapter.
        Assert.Null(f.Chapters[2].MusicItemOwner);
    }

    [Fact]
    public void LoadReplacesTheQueueWithNewEntries()
    {
        Playlist.AddToQueueAndNotify(f.Chapters[0]);
        var before = Playlist.Items[0];
        // Same id as the queued entry but looping, so the assertions can tell a new entry from an
        // old one kept or updated.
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

        // Loaded entries must be subscribed to like added ones, or this toggle would neither save
        // nor raise PlaylistChanged.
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

        // The order is that of the last save, made when the item was added. A swap reaches the
        // disk only together with a later change that saves.
        Assert.Equal(f.Chapters.Select(c => c.Id), next.Items.Select(e => e.MusicChapterId));
    }

    [Fact]
    public void LoadWithNoFileLeavesTheQueueAndRaisesNothing()
    {
        // Saving is off so that adding the chapter leaves no file behind for Load to find.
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

    /// <summary>
    /// Each row is a label and a file text. Some are not JSON at all, while others are valid JSON
    /// of the wrong shape; both kinds must end in the same format error.
    /// </summary>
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
        // The label only identifies the case in the test results; the discard marks it as used.
        _ = why;
        AssertFormatError(Encoding.UTF8.GetBytes(text));
    }

    /// <summary>
    /// Two of the rows put the bad bytes in members the playlist does not use, so checking only the
    /// strings that are read would let them through.
    /// </summary>
    public static TheoryData<string, byte[]> InvalidUtf8 => new()
    {
        { "in an id", [.. "{\"items\":[{\"musicChapterId\":\""u8, 0xC3, 0x28, 0xFF, .. "\",\"loop\":false}]}"u8] },
        { "in a member name the reader skips", [.. "{\"items\":[{\"musicChapterId\":\"a\",\"loop\":false,\"x"u8, 0xFF, .. "\":1}]}"u8] },
        { "in a top-level member it skips", [.. "{\"n"u8, 0xC0, 0xAF, .. "\":\"\",\"items\":[]}"u8] },
        { "a lone surrogate's bytes", [.. "{\"items\":[{\"musicChapterId\":\""u8, 0xED, 0xA0, 0x80, .. "\",\"loop\":false}]}"u8] },
    };

    [Theory, MemberData(nameof(InvalidUtf8))]
    public void InvalidUtf8AnywhereIsAFormatError(string where, byte[] bytes)
    {
        _ = where;
        AssertFormatError(bytes);
    }

    /// <summary>
    /// The file's bytes are plain ASCII and thus valid UTF-8; the fault appears only once the
    /// escape is decoded, so the byte check alone cannot catch it.
    /// </summary>
    [Fact]
    public void AnEscapedLoneSurrogateInAnIdIsAFormatError() =>
        AssertFormatError("{\"items\":[{\"musicChapterId\":\"\\ud800\",\"loop\":false}]}"u8.ToArray());

    [Fact]
    public void FileLargerThanFourMebibytesIsAFormatErrorAndOneOfExactlyThatSizeLoads()
    {
        var entry = Encoding.UTF8.GetBytes(FileOf((Id(0), true)));
        // JSON permits white space after the value, so padding with blanks changes the size and
        // nothing else.
        byte[] Padded(int size) => [.. entry, .. Enumerable.Repeat((byte)' ', size - entry.Length)];

        f.WriteFile(Padded(MusicPlaylist.MaxFileBytes));
        Playlist.Load();
        Assert.Single(Playlist.Items);

        // Too large to copy in memory: the file itself is moved aside, and the next change writes a new one.
        var tooLarge = Padded(MusicPlaylist.MaxFileBytes + 1);
        AssertFormatError(tooLarge, keptInPlace: false);
        Playlist.AddToQueueAndNotify(f.Chapters[1]);
        // The failed load emptied the queue, so the new file holds just the chapter added since.
        Assert.Equal(FileOf((Id(1), false)), File.ReadAllText(f.FilePath));
        Assert.Equal(tooLarge, File.ReadAllBytes(f.FilePath + ".corrupt"));
    }

    [Fact]
    public void TheCopyOfAnUnreadableFileOutlivesTheNextChange()
    {
        // In this case the bad file stays in place, so the next save overwrites it and the
        // .corrupt copy is then the only one left.
        AssertFormatError("not a playlist"u8.ToArray());
        Playlist.AddToQueueAndNotify(f.Chapters[3]);

        Assert.Equal(FileOf((Id(3), false)), File.ReadAllText(f.FilePath));
        Assert.Equal("not a playlist", File.ReadAllText(f.FilePath + ".corrupt"));
    }

    /// <summary>
    /// Runs one load of bad content and checks the whole outcome: one log line naming both the file
    /// and its copy, an empty queue, no events and a byte-exact .corrupt file. Pass keptInPlace as
    /// false when the file is expected to be moved and not copied. The log must hold no errors
    /// beforehand, since exactly one is expected.
    /// </summary>
    private void AssertFormatError(byte[] bytes, bool keptInPlace = true)
    {
        // Gives Load something to empty, and comes before WriteFile because adding saves and would
        // replace the planted bytes.
        Playlist.AddToQueueAndNotify(f.Chapters[0]);
        f.WriteFile(bytes);
        var events = new PlaylistEvents(Playlist);

        Playlist.Load();

        var error = Assert.Single(f.Host.LogLines.Errors);
        Assert.StartsWith("Playlist format error", error);
        Assert.Contains(f.FilePath, error);
        Assert.Contains(Path.GetFileName(f.FilePath) + ".corrupt", error);
        Assert.Empty(Playlist.Items);
        // The queue was emptied without PlaylistChanged, so listeners get no notice of a failed
        // load.
        Assert.Empty(events.Seen);
        Assert.Equal(bytes, File.ReadAllBytes(f.FilePath + ".corrupt"));
        Assert.Equal(keptInPlace, File.Exists(f.FilePath));
        if (keptInPlace) Assert.Equal(bytes, File.ReadAllBytes(f.FilePath));
    }

    public static TheoryData<string> SpecialFileKinds => [.. Duermevela.TestSupport.SpecialFiles.Kinds];

    [Theory, MemberData(nameof(SpecialFileKinds))]
    public void ASpecialFileInPlaceOfThePlaylistIsRefusedAtOnceInWordsAndLeavesTheQueue(string kind)
    {
        Playlist.AddToQueueAndNotify(f.Chapters[0]);
        // Adding the chapter has just saved a regular file under this path, which must go before
        // the special one can take its place.
        File.Delete(f.FilePath);
        Duermevela.TestSupport.SpecialFiles.Make(f.FilePath, kind);

        // Thrown to the caller, not logged as a format error, and the queue keeps its entry.
        var error = Assert.ThrowsAny<IOException>(Playlist.Load);

        Assert.Matches("not a regular file|loop of symbolic links|link to something that does not exist", error.Message);
        Assert.Contains(f.FilePath, error.Message);
        Assert.Equal([Id(0)], Playlist.Items.Select(e => e.MusicChapterId));
    }

    [Fact]
    public void ChangeWhoseWriteFailsStaysInMemoryMarkedUnsavedWhileADirectSaveThrows()
    {
        // A regular file stands where the data folder should be, so no playlist file can be
        // created beneath it.
        var blocker = Path.Combine(f.Host.TempFolder, "not-a-folder");
        File.WriteAllText(blocker, "a file where the data folder should be");
        var playlist = f.NewPlaylist(Duermevela.Host.Ids.NewGuidText());
        playlist.DataFolder = new Duermevela.Host.Storage.DataFolder(blocker);
        var events = new PlaylistEvents(playlist);

        playlist.AddToQueueAndNotify(f.Chapters[2]);

        Assert.Equal([Id(2)], playlist.Items.Select(e => e.MusicChapterId));
        Assert.Equal(["added", "changed"], events.Seen);
        Assert.True(playlist.HasUnsavedChanges);
        // The same failure has two outcomes: a change swallows it, logs one line and sets
        // HasUnsavedChanges, while Save called directly throws and adds no second line to the log.
        Assert.ThrowsAny<IOException>(playlist.Save);
        var error = Assert.Single(f.Host.LogLines.Errors);
        Assert.Contains("not saved", error);
        // Stack trace lines in .NET begin this way, so the log may carry the message but not the
        // trace.
        Assert.DoesNotContain("   at ", error);
    }

    /// <summary>
    /// The rows cover an empty id, path separators, a rooted path, dots, letters beyond ASCII, a
    /// space and an id refused for its length alone.
    /// </summary>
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

        // Cleared so that the line from Load is counted apart from the one logged by the failed
        // save.
        f.Host.LogLines.Clear();
        playlist.Load();
        Assert.Single(f.Host.LogLines.Errors);
        Assert.Single(playlist.Items);

        // Looks through the whole temp folder, as an id with ".." could lead out of the data
        // folder. A rooted id makes Path.Combine drop the folder altogether, hence the separate
        // check below.
        Assert.Equal([], Directory.EnumerateFileSystemEntries(f.Host.TempFolder, "*", SearchOption.AllDirectories));
        Assert.False(File.Exists("/tmp/absolute.playlist"));
    }

    [Fact]
    public void LongestAcceptedIdIsSixtyFourCharacters()
    {
        // 32 letters, 31 digits and a hyphen make 32 + 31 + 1 = 64 characters, which also shows
        // that these three kinds are accepted.
        var playlist = f.NewPlaylist(new string('a', 32) + new string('0', 31) + "-");
        playlist.AddToQueueAndNotify(f.Chapters[0]);
        Assert.True(File.Exists(Path.Combine(f.Host.Engine.DataFolder.Path, playlist.PlaylistId + ".playlist")));
        Assert.Empty(f.Host.LogLines.Errors);
    }
}
