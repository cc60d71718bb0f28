/*
 * Drives the playlist screen on a headless host by clicks and drags, then compares three places
 * that have to agree: the row views, the playlist's entries and the player's playback state. A
 * test gets its own app, with Stories already open; it fills the main playlist first and opens the
 * screen afterwards, so the rows are built from a known queue. Screen.items keeps the row views in
 * the order they were built, deleted ones included, while Shown reads the live hierarchy, so tests
 * on moving or deleting need both. Some tests also read the saved file, to show that a change
 * reached the disk.
 */
using Duermevela.Host;
using Duermevela.Host.Media;
using Duermevela.Host.Ui;

/// <summary>"Playlist" ("Mi lista") opened after "Stories", whose main player it shows and plays.</summary>
public sealed class PlaylistScreenTests : IAsyncLifetime
{
    private ScreensApp app = null!;

    public async Task InitializeAsync()
    {
        app = await ScreensApp.StartAsync();
        app.Open(SceneNames.Stories);
    }

    public async Task DisposeAsync() => await app.DisposeAsync();

    /// <summary>
    /// Looked up again on every access, and the lookup throws when no such view is in the open
    /// scenes, so read it only after OpenPlaylist.
    /// </summary>
    private ViewPlaylist Screen => app.Find<ViewPlaylist>();

    private MusicPlaylistPlayer Player => app.Assets.MainPlayerConnector.Controller!;

    /// <summary>
    /// Queues the first chapters of the first item in catalogue order, so index i of the result is
    /// row i of a screen opened afterwards. With cached, a chapter gets a ready clip and play
    /// starts without a download.
    /// </summary>
    private List<MusicChapterData> Queue(int count, bool cached = true)
    {
        var chapters = app.FirstItem.Chapters.Take(count).ToList();
        foreach (var chapter in chapters)
        {
            if (cached) chapter.AssignClip(TestClips.Make(chapter.ChapterName));
            app.MainPlaylist.AddToQueueAndNotify(chapter);
        }
        return chapters;
    }

    private void OpenPlaylist() => app.Open(SceneNames.Playlist);

    // The rows under the list, in their order on screen.
    private List<ViewPlaylistItem> Shown() =>
        Screen.playlistParent.SceneObject.Children.Select(c => c.GetComponent<ViewPlaylistItem>()!).ToList();

    /// <summary>
    /// Goes by Screen.items, so the flags stand in build order rather than screen order, and a
    /// deleted row still has its place in the result.
    /// </summary>
    private List<bool> Pausing() => Screen.items.Select(v => v.buttonPlay.Image!.Picture == v.spritePause).ToList();

    /// <summary>
    /// Reads the disk at the moment of the call, so an assertion on it also demands that the save
    /// has already happened.
    /// </summary>
    private string SavedFile() =>
        File.ReadAllText(Path.Combine(app.Host.Engine.DataFolder.Path, app.MainPlaylist.PlaylistId + MusicPlaylist.FileExtension));

    [Fact]
    public void AnEmptyPlaylistShowsZeroTracksNoRowsAndTheHint()
    {
        OpenPlaylist();

        Assert.Equal("0 Tracks", Screen.txtPlaylistCount.Text);
        Assert.Empty(Screen.items);
        Assert.Empty(Screen.playlistParent.SceneObject.Children);
        Assert.True(Screen.emptyHint!.ActiveSelf);
    }

    [Fact]
    public void RowsFollowThePlaylistWithQuotedNamesAndAPlainRowForAChapterTheCatalogueLacks()
    {
        var chapters = Queue(3);
        chapters[1].ChapterName = "";
        // Put straight into Items at index 1 before the screen opens, under an id no chapter has,
        // so the queued chapters end up at rows 0, 2 and 3.
        app.MainPlaylist.Items.Insert(1, new PlaylistItem("00000000-0000-4000-8000-000000000000", false));

        OpenPlaylist();

        Assert.Equal("4 Tracks", Screen.txtPlaylistCount.Text);
        Assert.False(Screen.emptyHint!.ActiveSelf);
        Assert.Equal(Screen.items, Shown());
        Assert.Equal(
            [$"\"{chapters[0].ChapterName}\"", ViewPlaylistItem.MissingChapterText, "\"\"", $"\"{chapters[2].ChapterName}\""],
            Screen.items.Select(v => v.txtItemName.Text));
        // The lacking chapter gives null at its own position; the rows after it must not slide
        // onto the wrong chapter.
        Assert.Equal([chapters[0], null, chapters[1], chapters[2]], Screen.items.Select(v => v.ChapterData));
        Assert.Equal(chapters[0].ChapterCover, Screen.items[0].chapterCover.Picture);

        var missing = Screen.items[1];
        Assert.False(missing.buttonPlay.SceneObject.ActiveSelf);
        // A row without chapter data must still be deletable, which leaves exactly the three
        // queued entries.
        app.Click(missing.buttonDelete);
        Assert.Equal("3 Tracks", Screen.txtPlaylistCount.Text);
        Assert.Equal(chapters.Select(c => c.Id), app.MainPlaylist.Items.Select(i => i.MusicChapterId));
    }

    /// <summary>
    /// Seconds are rounded before they are split into units: 59.9996 has to carry to 1:00, not stop
    /// at 0:59 or show 0:60, and 3599.9996 carries on into the hour. Hours appear only from 3600
    /// on: 3725 = 3600 + 2 * 60 + 5 gives 1:02:05.
    /// </summary>
    public static TheoryData<float, string> Durations => new()
    {
        { 0f, "0:00" },
        { 9.4f, "0:09" },
        { 65f, "1:05" },
        { 59.9996f, "1:00" },
        { 754f, "12:34" },
        { 3599.9996f, "1:00:00" },
        { 3725f, "1:02:05" },
        { 36000f, "10:00:00" },
    };

    [Theory]
    [MemberData(nameof(Durations))]
    public void DurationTexts(float seconds, string text) => Assert.Equal(text, ViewPlaylistItem.DurationText(seconds));

    [Fact]
    public void ALoadedChapterShowsItsLengthAtOnceAndAnotherOnlyOnceItsAudioArrives()
    {
        var loaded = Queue(1)[0];
        // Queued without a clip, so its length is unknown until a click on play downloads the
        // audio.
        var later = app.FirstItem.Chapters[1];
        app.MainPlaylist.AddToQueueAndNotify(later);
        OpenPlaylist();
        var placeholder = Screen.items[1].txtDuration.Text;

        Assert.Equal(ViewPlaylistItem.DurationText(loaded.ChapterClip!.Length), Screen.items[0].txtDuration.Text);
        // Without a digit the placeholder can't be mistaken for a length.
        Assert.DoesNotMatch(@"\d", placeholder);

        app.Click(Screen.items[1].buttonPlay);
        app.Host.StepUntilReal(() => !later.ChapterClip.IsNone(), TimeSpan.FromSeconds(30));
        Assert.Equal(ViewPlaylistItem.DurationText(later.ChapterClip!.Length), Screen.items[1].txtDuration.Text);
    }

    [Fact]
    public void PlayOnThePlayingRowPausesItAndAgainResumesWhileOnlyThatRowShowsPause()
    {
        var chapters = Queue(3);
        OpenPlaylist();
        Assert.Equal([false, false, false], Pausing());

        app.Click(Screen.items[1].buttonPlay);
        Assert.Same(chapters[1], Player.PlaybackInfo.chapterData);
        Assert.Equal(PlaybackState.isPlaying, Player.PlaybackInfo.playbackState);
        Assert.Equal([false, true, false], Pausing());

        app.Click(Screen.items[1].buttonPlay);
        Assert.Equal(PlaybackState.isPaused, Player.PlaybackInfo.playbackState);
        Assert.Equal([false, false, false], Pausing());

        app.Click(Screen.items[1].buttonPlay);
        Assert.Equal(PlaybackState.isPlaying, Player.PlaybackInfo.playbackState);
        Assert.Equal([false, true, false], Pausing());

        // Starting another row has to take the pause picture away from row 1 as well as give it to
        // row 2.
        app.Click(Screen.items[2].buttonPlay);
        Assert.Same(chapters[2], Player.PlaybackInfo.chapterData);
        Assert.Equal([false, false, true], Pausing());
    }

    [Fact]
    public void DeletingThePlayingRowStopsThePlayerAndNoRowShowsPause()
    {
        var chapters = Queue(3);
        OpenPlaylist();
        app.Click(Screen.items[0].buttonPlay);
        // Held from before the click, because the view is examined after it has left the list.
        var deleted = Screen.items[0];

        app.Click(deleted.buttonDelete);

        Assert.Equal(PlaybackState.isStopped, Player.PlaybackInfo.playbackState);
        Assert.True(Player.PlaybackInfo.chapterData.IsNone());
        Assert.All(Pausing(), Assert.False);
        Assert.Equal("2 Tracks", Screen.txtPlaylistCount.Text);
        // A deleted view is kept for reuse: switched off, detached from the list's parent and
        // added to recycledItems, yet still a member of items.
        Assert.Equal([deleted], Screen.recycledItems);
        Assert.False(deleted.SceneObject.ActiveSelf);
        Assert.Null(deleted.SceneObject.Parent);
        Assert.Contains(deleted, Screen.items);
        Assert.DoesNotContain(chapters[0].Id, SavedFile());
    }

    [Fact]
    public void DeletingEveryRowOneByOneKeepsTheOthersInPlaceAndEndsAtZeroTracks()
    {
        Queue(4);
        OpenPlaylist();
        // A copy of the starting rows, so the indices in order keep meaning the original
        // positions. Deleting 1, 3, 0, 2 leaves rows 0 2 3, then 0 2, then 2, then none.
        var views = Screen.items.ToList();
        // From the middle, then the ends: each deletion leaves the others in their order.
        int[] order = [1, 3, 0, 2];

        var left = views.ToList();
        foreach (int i in order)
        {
            app.Click(views[i].buttonDelete);
            left.Remove(views[i]);
            Assert.Equal(left, Shown());
            Assert.Equal($"{left.Count} Tracks", Screen.txtPlaylistCount.Text);
        }

        // Recycled views pile up in the order of deletion, while items stays as it was built.
        Assert.Equal(order.Select(i => views[i]), Screen.recycledItems);
        Assert.Empty(app.MainPlaylist.Items);
        Assert.True(Screen.emptyHint!.ActiveSelf);
        Assert.Equal(views, Screen.items);
    }

    [Fact]
    public void LoopFlipsOnlyItsOwnRowAndIsTheSameFlagAsTheNowPlayingRepeat()
    {
        Queue(3);
        OpenPlaylist();
        var row = Screen.items[1];

        app.Click(row.buttonLoop);

        Assert.Equal([false, true, false], app.MainPlaylist.Items.Select(i => i.Loop));
        Assert.Equal([row.inactiveLoop, row.activeLoop, row.inactiveLoop], Screen.items.Select(v => v.buttonLoop.Image!.Picture));
        // Only the clicked entry loops, so this looks for its flag in the file, written by the
        // time Click returns.
        Assert.Contains("true", SavedFile());

        app.Click(row.buttonPlay);
        // The panel acts on the chapter being played, which is row 1 after the click above, so its
        // button turns off the flag the row turned on.
        app.Click(app.Find<ViewPlaylistPlayer>().buttonLoop);
        Assert.False(app.MainPlaylist.Items[1].Loop);
        Assert.Equal(row.inactiveLoop, row.buttonLoop.Image!.Picture);
    }

    [Fact]
    public void TheNowPlayingPanelShowsFromTheStartAndItsPlayStartsTheList()
    {
        var chapters = Queue(2);
        OpenPlaylist();
        var panel = app.Find<ViewPlaylistPlayer>();
        // Gives a fade time to end; the panel must be fully visible although nothing has been
        // played yet.
        app.Host.Step(30);
        Assert.Equal(1f, panel.canvasGroup.Alpha);
        Assert.Equal(PlaylistScene.IdleText, panel.txtChapterName.Text);

        // No row was chosen, so play begins with the first entry.
        app.Click(panel.buttonPlay);

        Assert.Same(chapters[0], Player.PlaybackInfo.chapterData);
        Assert.Equal(PlaybackState.isPlaying, Player.PlaybackInfo.playbackState);
        Assert.Equal([true, false], Pausing());
        Assert.Equal(chapters[0].ChapterName, panel.txtChapterName.Text);
    }

    [Fact]
    public void AFocusedRowMovesUpAndDownThePlaylistAndTheFileKeepsTheOrder()
    {
        var chapters = Queue(3);
        OpenPlaylist();
        var row = Screen.items[2];
        // The move buttons stay hidden until their row has the focus.
        Assert.False(row.buttonUp!.SceneObject.ActiveSelf);

        app.Click(row.buttonFocus!);
        Assert.True(row.buttonUp.SceneObject.ActiveSelf);
        // The row goes from index 2 to 1 to 0, and the third click must leave it at 0 rather than
        // wrap round or fail.
        app.Click(row.buttonUp);
        app.Click(row.buttonUp);
        app.Click(row.buttonUp); // already first: nothing moves

        string[] moved = [chapters[2].Id, chapters[0].Id, chapters[1].Id];
        Assert.Equal(moved, app.MainPlaylist.Items.Select(i => i.MusicChapterId));
        // Moving reorders the scene objects but not Screen.items, so row, still items[2], is now
        // shown first.
        Assert.Equal([row, Screen.items[0], Screen.items[1]], Shown());
        // A second playlist object with the same id and folder can know the order only from the
        // file, not from memory.
        var reloaded = app.Host.Engine.Assets.Create<MusicPlaylist>("Reloaded", p =>
        {
            p.PlaylistId = app.MainPlaylist.PlaylistId;
            p.DataFolder = app.Host.Engine.DataFolder;
        });
        reloaded.Load();
        Assert.Equal(moved, reloaded.Items.Select(i => i.MusicChapterId));

        var second = Shown()[1];
        // Focus belongs to one row at a time, so taking it here hides the first row's buttons.
        // This row holds chapters[0] at index 1, and moving down swaps it with chapters[1].
        app.Click(second.buttonFocus!);
        Assert.False(row.buttonUp.SceneObject.ActiveSelf);
        app.Click(second.buttonDown!);
        Assert.Equal([chapters[2].Id, chapters[1].Id, chapters[0].Id], app.MainPlaylist.Items.Select(i => i.MusicChapterId));
    }

    [Fact]
    public void ADragOnTheFocusedRowMovesItAndADragOnAnyOtherRowScrollsTheList()
    {
        // Taken across the items to make a list long enough to scroll. No clips are needed, as
        // nothing is played.
        var chapters = app.Assets.Collection.MusicCollection.SelectMany(i => i.Chapters).Take(8).ToList();
        foreach (var chapter in chapters) app.MainPlaylist.AddToQueueAndNotify(chapter);
        OpenPlaylist();
        var input = app.Host.Input;
        var row = Screen.items[0];
        float pitch = row.rowPitch;
        var content = Screen.playlistParent.SceneObject.GetComponent<Duermevela.Host.Ui.LayoutRect>()!;

        app.Click(row.buttonFocus!);
        var start = input.CentreOf(row.buttonFocus!);
        // Y grows upwards, so subtracting moves the pointer down the list. Two and a half pitches
        // carry the row from index 0 to index 2, with chapters 1 and 2 closing up above it.
        input.Drag(start, start - new System.Numerics.Vector2(0, pitch * 2.5f));

        string[] moved = [chapters[1].Id, chapters[2].Id, chapters[0].Id, .. chapters.Skip(3).Select(c => c.Id)];
        Assert.Equal(moved, app.MainPlaylist.Items.Select(i => i.MusicChapterId));
        Assert.Same(row, Shown()[2]);
        Assert.Contains(chapters[0].Id, SavedFile());
        // Measured after the first drag, so that only the second one can account for a difference.
        var listBefore = content.AnchoredPosition;

        // Row 4 never got the focus, so the same gesture on it has to move the content and leave
        // the order alone.
        var other = Shown()[4];
        var from = input.CentreOf(other.buttonFocus!);
        input.Drag(from, from + new System.Numerics.Vector2(0, pitch * 2));

        Assert.Equal(moved, app.MainPlaylist.Items.Select(i => i.MusicChapterId));
        Assert.NotEqual(listBefore.Y, content.AnchoredPosition.Y);
    }

    [Fact]
    public void ClosingTheScreenLeavesNoListenersOnThePlayerOrTheEntries()
    {
        var chapters = Queue(2);
        OpenPlaylist();
        app.Open(SceneNames.Stories);

        // With the screen closed, the player, an entry and a chapter are changed in turn. A
        // listener left behind would run against views that are gone, and the test relies on that
        // showing up as a logged error.
        Player.Play(0);
        Player.Pause();
        app.MainPlaylist.Items[0].ToggleLoop();
        chapters[1].AssignClip(TestClips.Make("again"));
        app.Host.Step(2);

        Assert.Empty(app.Host.LogLines.Errors);
    }
}
