/*
 * Pins down the queue rules of MusicPlaylist in memory: what adding, removing, swapping and
 * looping do to the entries, and which events they raise in which order. TestCatalogue.OneItem
 * supplies a collection with one item and its chapters, Playlist wraps that collection in a new
 * queue, and PlaylistEvents notes each event as a short word. Tests that care about events attach
 * the recorder after filling the queue. Entries hold only a chapter id, so whether one can be
 * played depends on the collection.
 */
using static TestCatalogue;

public class MusicPlaylistQueueTests
{
    /// <summary>
    /// Only the collection is set; it is what decides whether an entry's id belongs to a known
    /// chapter.
    /// </summary>
    private static MusicPlaylist Playlist(MusicCollectionData collection) => new() { Collection = collection };

    private static string[] Ids(MusicPlaylist playlist) => playlist.Items.Select(e => e.MusicChapterId).ToArray();

    [Fact]
    public void AddingAChapterCreatesAnUnloopedEntryRecordsItsOwnerAndReportsOnce()
    {
        var (collection, item, chapters) = OneItem(2);
        var playlist = Playlist(collection);
        var events = new PlaylistEvents(playlist);

        playlist.AddToQueueAndNotify(chapters[1]);

        Assert.Equal([chapters[1].Id], Ids(playlist));
        Assert.False(playlist.Items[0].Loop);
        // Adding writes to the chapter as well as to the queue: the chapter learns which item it
        // belongs to.
        Assert.Same(item, chapters[1].MusicItemOwner);
        Assert.Equal(["added", "changed"], events.Seen);
    }

    [Fact]
    public void AddingAQueuedOrNoneChapterRaisesNothing()
    {
        var (collection, _, chapters) = OneItem(1);
        var playlist = Playlist(collection);
        playlist.AddToQueueAndNotify(chapters[0]);
        var events = new PlaylistEvents(playlist);

        playlist.AddToQueueAndNotify(chapters[0]);
        // A different object with the same id counts as queued already, so duplicates are found by
        // id and not by reference.
        playlist.AddToQueueAndNotify(Chapter("lookalike", id: chapters[0].Id));
        // The cast selects the chapter overload; a bare null would fit the item overload equally
        // well and not compile.
        playlist.AddToQueueAndNotify((MusicChapterData?)null);

        Assert.Single(playlist.Items);
        Assert.Empty(events.Seen);
    }

    [Fact]
    public void AddingAnItemAppendsItsUnqueuedChaptersInOrderAndReportsOnce()
    {
        var (collection, item, c) = OneItem(3);
        var playlist = Playlist(collection);
        playlist.AddToQueueAndNotify(c[1]);
        var events = new PlaylistEvents(playlist);

        // Chapter 1 keeps its place at the front and is skipped, so the item adds 0 and 2 behind
        // it. The two additions share one report.
        playlist.AddToQueueAndNotify(item);
        Assert.Equal([c[1].Id, c[0].Id, c[2].Id], Ids(playlist));
        Assert.Equal(["added", "changed"], events.Seen);

        // With nothing left to add, this overload stays silent, unlike
        // AddMusicItemStartingWithChapter.
        playlist.AddToQueueAndNotify(item);
        Assert.Equal(["added", "changed"], events.Seen);
    }

    [Fact]
    public void AddingAnItemStartingWithAChapterWrapsToTheItemsFirstChapters()
    {
        var (collection, item, c) = OneItem(5);
        var playlist = Playlist(collection);
        playlist.AddToQueueAndNotify(c[3]);
        var events = new PlaylistEvents(playlist);

        // The walk from chapter 2 is 2, 3, 4, 0, 1. Chapter 3 is queued already and keeps its
        // place, which leaves 3, 2, 4, 0, 1.
        playlist.AddMusicItemStartingWithChapter(item, c[2]);

        Assert.Equal([c[3].Id, c[2].Id, c[4].Id, c[0].Id, c[1].Id], Ids(playlist));
        Assert.Equal(["added", "changed"], events.Seen);
    }

    [Fact]
    public void AddingAnItemStartingWithAChapterReportsEvenWhenAllWereQueued()
    {
        var (collection, item, c) = OneItem(5);
        var playlist = Playlist(collection);
        playlist.AddToQueueAndNotify(item);
        var events = new PlaylistEvents(playlist);

        // Nothing is added here, yet both events are raised, so a listener cannot take "added" as
        // proof that the queue grew.
        playlist.AddMusicItemStartingWithChapter(item, c[2]);

        Assert.Equal(5, playlist.Items.Count);
        Assert.Equal(["added", "changed"], events.Seen);
    }

    [Fact]
    public void AddingAnItemStartingWithAChapterItDoesNotHoldDoesNothing()
    {
        var (collection, item, c) = OneItem(3);
        var playlist = Playlist(collection);
        var events = new PlaylistEvents(playlist);

        // The starting chapter is looked up in the item by object, not by id, so this copy of
        // chapter 0's id is not found and not even the item's own chapters are added.
        playlist.AddMusicItemStartingWithChapter(item, Chapter("same id, other asset", id: c[0].Id));

        Assert.Empty(playlist.Items);
        Assert.Empty(events.Seen);
    }

    [Fact]
    public void RemovingAnEntryRaisesItemRemovedBeforePlaylistChanged()
    {
        var (collection, item, c) = OneItem(3);
        var playlist = Playlist(collection);
        playlist.AddToQueueAndNotify(item);
        var events = new PlaylistEvents(playlist);

        playlist.RemoveFromQueue(c[1].Id);
        // An id that is not queued raises nothing, which is why the list below has a single pair
        // of events.
        playlist.RemoveFromQueue("absent");

        Assert.Equal([c[0].Id, c[2].Id], Ids(playlist));
        Assert.Equal(["removed " + c[1].Id, "changed"], events.Seen);
    }

    [Fact]
    public void ClearingRaisesOnlyPlaylistChanged()
    {
        var (collection, item, _) = OneItem(3);
        var playlist = Playlist(collection);
        playlist.AddToQueueAndNotify(item);
        var events = new PlaylistEvents(playlist);

        // No ItemRemoved is raised for the entries that go, so a listener that tracks entries must
        // also handle PlaylistChanged.
        playlist.ClearPlaylist();

        Assert.Empty(playlist.Items);
        Assert.Equal(["changed"], events.Seen);
    }

    /// <summary>
    /// The last value names the entries in the order the event passes them: first the one that
    /// stood at a, then the one at b, as they were before the swap. Swapping a position with itself
    /// still raises the event.
    /// </summary>
    [Theory]
    [InlineData(0, 2, "C B A", "A C")]
    [InlineData(2, 0, "C B A", "C A")]
    [InlineData(1, 1, "A B C", "B B")]
    public void SwappingExchangesPositionsAndReportsTheEntriesWithoutAChange(int a, int b, string order, string swapped)
    {
        var (collection, item, c) = OneItem(3);
        var playlist = Playlist(collection);
        playlist.AddToQueueAndNotify(item);
        var events = new PlaylistEvents(playlist);
        string Name(string id) => c.First(ch => ch.Id == id).ChapterName;

        playlist.SwapItems(a, b);

        Assert.Equal(order, string.Join(' ', Ids(playlist).Select(Name)));
        var (first, second) = (swapped.Split(' ')[0], swapped.Split(' ')[1]);
        // Letters turn into chapter positions by their distance from 'A', so "C" picks c[2]. The
        // single expected event also shows that no PlaylistChanged follows a swap.
        Assert.Equal([$"swapped {c[first[0] - 'A'].Id} {c[second[0] - 'A'].Id}"], events.Seen);
    }

    [Fact]
    public void SwappingByEntriesFindsTheirPositions()
    {
        var (collection, item, _) = OneItem(3);
        var playlist = Playlist(collection);
        playlist.AddToQueueAndNotify(item);
        var (a, b, c) = (playlist.Items[0], playlist.Items[1], playlist.Items[2]);

        // The entries stand at positions 2 and 0, so the call has the same effect as SwapItems(2,
        // 0).
        playlist.SwapItems(c, a);

        Assert.Equal([c, b, a], playlist.Items);
    }

    /// <summary>
    /// The rows fit index + 1 and index - 1 taken modulo count, with a result that is never
    /// negative. For 4 entries and index -1, the previous position is -2 + 4 = 2; for 3 entries and
    /// index 7, next is 8 mod 3 = 2 and previous is 6 mod 3 = 0. Index -1, which stands for no
    /// position, therefore leads to entry 0 as the next one.
    /// </summary>
    [Theory]
    [InlineData(4, 3, 0, 2)]
    [InlineData(4, 0, 1, 3)]
    [InlineData(4, -1, 0, 2)]
    [InlineData(4, 1, 2, 0)]
    [InlineData(1, 0, 0, 0)]
    [InlineData(1, -1, 0, 0)]
    [InlineData(2, -1, 0, 0)]
    [InlineData(3, 7, 2, 0)]
    public void NextAndPreviousPositionsWrapAround(int count, int index, int next, int prev)
    {
        var (collection, item, _) = OneItem(count);
        var playlist = Playlist(collection);
        playlist.AddToQueueAndNotify(item);

        Assert.Equal(next, playlist.GetNextIndex(index));
        Assert.Equal(prev, playlist.GetPrevIndex(index));
        Assert.Same(playlist.Items[next], playlist.GetNextItem(index));
        Assert.Same(playlist.Items[prev], playlist.GetPrevItem(index));
    }

    [Fact]
    public void NothingPlayableMeansNoNextOrPreviousPosition()
    {
        var (collection, _, _) = OneItem(1);
        var playlist = Playlist(collection);
        Assert.Equal(-1, playlist.GetNextIndex(0));
        Assert.Equal(-1, playlist.GetPrevIndex(0));
        Assert.Null(playlist.GetNextItem(0));
        Assert.Null(playlist.GetPrevItem(0));

        // Two entries whose ids the collection lacks: the index methods answer -1 as for an empty
        // queue, while GetNextItem still wraps by plain position and returns the missing entry.
        playlist.Items = [new PlaylistItem("gone-1", false), new PlaylistItem("gone-2", false)];
        Assert.Equal(-1, playlist.GetNextIndex(0));
        Assert.Equal(-1, playlist.GetPrevIndex(0));
        Assert.Same(playlist.Items[1], playlist.GetNextItem(0));
    }

    [Fact]
    public void OnePlayableEntryAmongMissingOnesGivesThePlainWrappedPosition()
    {
        var (collection, _, c) = OneItem(1);
        var playlist = Playlist(collection);
        playlist.Items = [new PlaylistItem("gone-1", false), new PlaylistItem(c[0].Id, false), new PlaylistItem("gone-2", false)];

        // Position 2 holds a missing entry and is returned all the same. One playable entry is
        // enough to turn -1 into a position, but missing neighbours are not skipped, so callers
        // must cope with landing on one.
        Assert.Equal(2, playlist.GetNextIndex(1));
        Assert.Equal(0, playlist.GetNextIndex(2));
        Assert.Equal(2, playlist.GetPrevIndex(0));
    }

    [Fact]
    public void LookupsOfAbsentEntriesAreNoneOrMinusOne()
    {
        var (collection, item, c) = OneItem(2);
        var playlist = Playlist(collection);
        playlist.AddToQueueAndNotify(item);

        Assert.Null(playlist.GetItem(-1));
        Assert.Null(playlist.GetItem(2));
        Assert.Null(playlist.GetItem("absent"));
        Assert.Same(playlist.Items[1], playlist.GetItem(c[1].Id));
        // A new entry with a queued id is not found, because GetItemIndex compares objects;
        // GetItem with a string is the lookup by id.
        Assert.Equal(-1, playlist.GetItemIndex(new PlaylistItem(c[0].Id, false)));
        Assert.Equal(1, playlist.GetItemIndex(playlist.Items[1]));
    }

    [Fact]
    public void ItemIsContainedWhenEveryChapterIsQueued()
    {
        var (collection, item, c) = OneItem(2);
        var playlist = Playlist(collection);
        // An item without chapters counts as contained even in an empty queue, since it has no
        // chapter that is missing.
        Assert.True(playlist.Contains(Item("empty")));
        Assert.False(playlist.Contains(item));
        playlist.AddToQueueAndNotify(c[0]);
        Assert.False(playlist.Contains(item));
        playlist.AddToQueueAndNotify(c[1]);
        Assert.True(playlist.Contains(item));
    }

    [Fact]
    public void LoopChangesOfAQueuedEntryReportAChangeButWritingLoopDoesNot()
    {
        var (collection, _, c) = OneItem(1);
        var playlist = Playlist(collection);
        playlist.AddToQueueAndNotify(c[0]);
        var entry = playlist.Items[0];
        var events = new PlaylistEvents(playlist);
        var loops = new List<bool>();
        entry.LoopChanged += loops.Add;

        // Writing the property is silent. SetLoop(true) is silent too, because the flag already
        // has that value.
        entry.Loop = true;
        entry.SetLoop(true);
        Assert.Empty(events.Seen);
        Assert.Empty(loops);

        // Toggles from true to false and returns the new value; the SetLoop after it is a real
        // change again, which gives two reports.
        Assert.False(entry.ToggleLoop());
        entry.SetLoop(true);
        Assert.Equal([false, true], loops);
        Assert.Equal(["changed", "changed"], events.Seen);
    }

    [Fact]
    public void ToggleLoopAnswersTheFlagAsTheListenersLeftIt()
    {
        var entry = new PlaylistItem("id", false);
        // The toggle sets true, this listener puts it back to false, and the method reads the flag
        // only after the listeners have run.
        entry.LoopChanged += _ => entry.Loop = false;
        Assert.False(entry.ToggleLoop());
    }

    [Fact]
    public void EntryThatLeftTheQueueStillReportsItsLoopChanges()
    {
        var (collection, _, c) = OneItem(1);
        var playlist = Playlist(collection);
        playlist.AddToQueueAndNotify(c[0]);
        var entry = playlist.Items[0];
        // Clearing drops the entry from the list but not the playlist's subscription to it, so a
        // later toggle still raises PlaylistChanged. The recorder is attached afterwards to leave
        // out the event from the clearing.
        playlist.ClearPlaylist();
        var events = new PlaylistEvents(playlist);

        entry.ToggleLoop();

        Assert.Equal(["changed"], events.Seen);
    }
}
