/*
 * Drives the collection browser of the Stories scene and checks what it lists, how it shares out
 * drags and what its buttons put into the playlists. Each item view has a sideways row of chapters
 * inside the browser's vertical list, so a drag that starts on a chapter button has to be given to
 * one of the two scroll views. The tests press, move and release through the host's input and then
 * compare content positions, the item's affectedRect and the playlist entries. Collection and
 * playlist data that a test needs is set before the scene opens.
 */
using System.Numerics;
using Duermevela.Host.Ui;

/// <summary>The collection browser of "Stories", driven through the pointer dispatch.</summary>
public sealed class CollectionBrowserTests : IAsyncLifetime
{
    private ScreensApp app = null!;

    public async Task InitializeAsync() => app = await ScreensApp.StartAsync();

    public async Task DisposeAsync() => await app.DisposeAsync();

    private ViewMusicCollection Browser => app.Find<ViewMusicCollection>();

    /// <summary>
    /// Looked up anew at each use, so a test that needs the same view throughout keeps it in a
    /// local.
    /// </summary>
    private ViewMusicItem FirstItemView => Browser.musicItems[0];

    private static Vector2 ContentPosition(ScrollView view) => view.Content!.AnchoredPosition;

    [Fact]
    public void TheBrowserShowsTheMainListInOrderAndNeverTheExtraCategories()
    {
        app.Open(SceneNames.Stories);

        Assert.Equal(app.Assets.Collection.MusicCollection, Browser.musicItems.Select(v => v.MusicItemData));
        Assert.Equal(app.FirstItem.Chapters, FirstItemView.chapters.Select(c => c.ChapterData));
        Assert.Equal(app.FirstItem.ItemName, FirstItemView.txtItemName.Text);
        // An extra category may also be in the main list, so shared ones are taken out first;
        // NotEmpty then keeps the last check from passing on nothing.
        var extraOnly = app.Assets.Collection.ExtraCategories.Except(app.Assets.Collection.MusicCollection).ToList();
        Assert.NotEmpty(extraOnly);
        Assert.DoesNotContain(Browser.musicItems, v => extraOnly.Contains(v.MusicItemData));
    }

    [Fact]
    public void AnEmptyMainListGivesAnEmptyBrowser()
    {
        app.Assets.Collection.MusicCollection = [];
        app.Open(SceneNames.Stories);

        Assert.Empty(Browser.musicItems);
        Assert.DoesNotContain(Browser.musicItemParent.SceneObject.Children, c => c.GetComponent<ViewMusicItem>() is not null);
    }

    /// <summary>
    /// Movements with the expected target: sideways at least as large as vertical goes to the row,
    /// so (-80, 6) does, while (6, -80) goes to the list.
    /// </summary>
    public static TheoryData<float, float, bool> FirstMovements => new()
    {
        { 80, 0, true },
        { -80, 6, true },
        { 30, 30, true },    // a tie goes to the row
        { -30, -30, true },
        { 0, 80, false },
        { 6, -80, false },
    };

    [Theory]
    [MemberData(nameof(FirstMovements))]
    public void ADragGoesToTheRowOrTheListByItsFirstMovement(float dx, float dy, bool toRow)
    {
        app.Open(SceneNames.Stories);
        var item = FirstItemView;
        var list = Browser.scrollRect;
        var rowBefore = ContentPosition(item.scrollRect);
        var listBefore = ContentPosition(list);
        // Whole units, so that equal movements along both axes measure exactly equal.
        var start = Vector2.Round(app.Host.Input.CentreOf(item.chapters[0].button));

        var input = app.Host.Input;
        var by = new Vector2(dx, dy);
        input.Press(start);
        // The first half has the same direction as the whole, for example (40, 0) of (80, 0), so
        // either step gives the same answer.
        input.Move(start + by / 2);
        input.Move(start + by);
        input.Release(start + by);

        Assert.Same(toRow ? item.scrollRect : list, item.affectedRect);
        Assert.Equal(toRow, item.scrollRect.Horizontal);
        Assert.Equal(toRow, ContentPosition(item.scrollRect).X != rowBefore.X);
        Assert.Equal(!toRow, ContentPosition(list).Y != listBefore.Y);
        Assert.Equal(SceneNames.Stories, app.Host.Engine.Scenes.ActiveName);
    }

    [Fact]
    public void EveryEventOfADragGoesWhereItsBeginningSentItEvenWhenThePointerTurns()
    {
        app.Open(SceneNames.Stories);
        var item = FirstItemView;
        var input = app.Host.Input;
        var start = input.CentreOf(item.chapters[1].button);
        var rowBefore = ContentPosition(item.scrollRect);
        var listBefore = ContentPosition(Browser.scrollRect);

        input.Press(start);
        input.Move(start + new Vector2(0, 30));
        // Now 200 across against 40 down: judged afresh, this would go to the row, but the first
        // move of 30 down has already chosen the list.
        input.Move(start + new Vector2(200, 40));
        input.Move(start + new Vector2(300, 40));
        input.Release(start + new Vector2(300, 40));

        Assert.Same(Browser.scrollRect, item.affectedRect);
        Assert.Equal(rowBefore, ContentPosition(item.scrollRect));
        Assert.NotEqual(listBefore.Y, ContentPosition(Browser.scrollRect).Y);
    }

    [Fact]
    public void AVerticalDragSwitchesTheRowOffUntilAHorizontalDragOnItSwitchesItOnAgain()
    {
        app.Open(SceneNames.Stories);
        var item = FirstItemView;
        var input = app.Host.Input;

        input.Drag(input.CentreOf(item.chapters[0].button), input.CentreOf(item.chapters[0].button) + new Vector2(0, 60));
        Assert.False(item.scrollRect.Horizontal);
        // The 120 idle frames show that the row does not come back on by itself.
        app.Host.Step(120);
        Assert.False(item.scrollRect.Horizontal);

        // Measured again because the vertical drag may have moved the button.
        var start = input.CentreOf(item.chapters[0].button);
        input.Drag(start, start + new Vector2(-90, 10));
        Assert.True(item.scrollRect.Horizontal);
    }

    [Fact]
    public void TappingAChapterOpensItAloneInTheChapterPlayer()
    {
        // A chapter of another item is queued first, so the single entry at the end proves that
        // the tap replaced the playlist instead of adding to it.
        app.ChapterPlaylist.AddToQueueAndNotify(app.Assets.Collection.MusicCollection[1].Chapters[0]);
        app.Open(SceneNames.Stories);
        var chapter = FirstItemView.chapters[1];
        var picked = chapter.ChapterData;

        app.Click(chapter.button);

        Assert.Equal(SceneNames.ChapterPlayer, app.Host.Engine.Scenes.ActiveName);
        Assert.Equal([picked.Id], app.ChapterPlaylist.Items.Select(i => i.MusicChapterId));
        Assert.Equal([SceneNames.Stories], app.Assets.NavigationStack.SceneStack);
    }

    [Fact]
    public void TheAddButtonQueuesTheItemsMissingChaptersInOrderAndThenStaysOff()
    {
        var chapters = app.FirstItem.Chapters;
        // With chapter 1 queued beforehand, the expected order is 1, then 0, 2 and so on: the
        // button appends what is missing and neither sorts nor repeats.
        app.MainPlaylist.AddToQueueAndNotify(chapters[1]);
        app.Open(SceneNames.Stories);
        var add = FirstItemView.buttonAddToPlaylist;
        Assert.True(add.Interactable);

        app.Click(add);

        Assert.Equal([chapters[1], .. chapters.Where(c => c != chapters[1])], app.MainPlaylist.Items.Select(i => app.Assets.Collection.GetMusicChapterById(i.MusicChapterId)));
        Assert.False(add.Interactable);
        app.Click(add);
        Assert.Equal(chapters.Count, app.MainPlaylist.Items.Count);
    }

    [Fact]
    public void AnItemWhoseChaptersAreAllQueuedShowsItsAddButtonOff()
    {
        app.MainPlaylist.AddToQueueAndNotify(app.FirstItem);
        app.Open(SceneNames.Stories);

        Assert.False(FirstItemView.buttonAddToPlaylist.Interactable);
        Assert.True(Browser.musicItems[1].buttonAddToPlaylist.Interactable);
    }
}
