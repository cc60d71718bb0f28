/*
 * Opens the melody-style scenes and checks that one kind of view lists the right item's chapters
 * in each, and that its buttons and the menu lead where they should. The start-up opens Stories,
 * and the tests go on from there by Open or by clicks on found buttons. Rows are checked against
 * the collection data. Opening a row fills the chapter playlist, adding one fills the main
 * playlist, and the two must not mix.
 */
using Duermevela.Host.Ui;

/// <summary>The melody-style scenes: each lists the chapters of its own item, with open and add.</summary>
public sealed class MelodyScreenTests : IAsyncLifetime
{
    private ScreensApp app = null!;

    public async Task InitializeAsync()
    {
        app = await ScreensApp.StartAsync();
        app.Open(SceneNames.Stories);
    }

    public async Task DisposeAsync() => await app.DisposeAsync();

    private ViewMelodyCollection Screen => app.Find<ViewMelodyCollection>();

    private string TextOf(string objectName) => app.Find<TextLabel>(objectName).Text;

    public static TheoryData<string, string> ScenesAndItems => new()
    {
        { SceneNames.Melodies, "Nanas de siempre" },
        { SceneNames.MusicBox, "Cajita de música" },
        { SceneNames.Meditations, "Respira y descansa" },
        { SceneNames.Loops, "Sonidos de la noche" },
    };

    [Theory]
    [MemberData(nameof(ScenesAndItems))]
    public void EachSceneListsTheChaptersOfItsOwnItemInOrder(string sceneName, string itemName)
    {
        // The item may be in the main list or among the extra categories; Single throws if the
        // name is in neither, or is met twice.
        var item = app.Assets.Collection.MusicCollection.Concat(app.Assets.Collection.ExtraCategories).Single(i => i.ItemName == itemName);

        app.Open(sceneName);

        Assert.Equal(item.ItemName, Screen.txtCollectionName.Text);
        Assert.Equal(item.ItemSubtitle, Screen.txtCollectionAuthor.Text);
        Assert.Equal(item.Chapters, Screen.musicItems.Select(v => v.ChapterData));
        // The view's own list and the scene's children must agree in number and order, so no stray
        // child is left under the parent.
        Assert.Equal(Screen.musicItems, Screen.musicItemParent.SceneObject.Children.Select(c => c.GetComponent<ViewMelodyItem>()));
        Assert.Equal(item.Chapters.Select(c => c.ChapterCover), Screen.musicItems.Select(v => v.melodyCover.Picture));
        Assert.Empty(app.Host.LogLines.Errors);
    }

    [Fact]
    public void EveryMenuButtonOpensAScreenTitledAsTheButtonSays()
    {
        foreach (var name in SceneNames.Menu)
        {
            // Read before the click, because the click replaces the scene that holds the button.
            var caption = app.Find<Button>("Menu" + name).SceneObject.GetComponentInChildren<TextLabel>()!.Text;
            app.Click(app.Find<Button>("Menu" + name));
            Assert.Equal(name, app.Host.Engine.Scenes.ActiveName);
            Assert.Equal(caption, TextOf("Title"));
        }
    }

    [Fact]
    public void ThePillsGoBetweenTheLullabiesAndTheMusicBoxWithoutTouchingTheStack()
    {
        app.Open(SceneNames.Melodies);
        app.Click(app.Find<Button>("Switch"));
        Assert.Equal(SceneNames.MusicBox, app.Host.Engine.Scenes.ActiveName);
        Assert.Equal("Cajita de música", Screen.txtCollectionName.Text);

        app.Click(app.Find<Button>("Switch"));
        Assert.Equal(SceneNames.Melodies, app.Host.Engine.Scenes.ActiveName);
        // Two switches leave nothing to go back to: the pills swap one scene for the other without
        // pushing it.
        Assert.Empty(app.Assets.NavigationStack.SceneStack);
    }

    [Fact]
    public void AddingARowTwiceQueuesItOnceWithOneNotice()
    {
        app.Open(SceneNames.Loops);
        var row = Screen.musicItems[2];
        int notices = 0;
        // Subscribed after the scene is open, so that the count covers just the two clicks below.
        app.MainPlaylist.PlaylistChanged += () => notices++;

        app.Click(row.buttonAddToPlaylist);
        app.Click(row.buttonAddToPlaylist);

        Assert.Equal([row.ChapterData.Id], app.MainPlaylist.Items.Select(i => i.MusicChapterId));
        Assert.Equal(1, notices);
        // The button stays pressable after adding, so it cannot be what keeps the second click
        // from queuing the chapter again.
        Assert.True(row.buttonAddToPlaylist.Interactable);
        Assert.Equal(SceneNames.Loops, app.Host.Engine.Scenes.ActiveName);
    }

    [Fact]
    public void OpeningARowReplacesTheChapterPlaylistAndClosingComesBackHere()
    {
        // Two old entries make the replacement visible: afterwards just the picked id is left.
        app.ChapterPlaylist.AddToQueueAndNotify(app.FirstItem.Chapters[0]);
        app.ChapterPlaylist.AddToQueueAndNotify(app.FirstItem.Chapters[1]);
        app.Open(SceneNames.Meditations);
        var picked = Screen.musicItems[1].ChapterData;

        app.Click(Screen.musicItems[1].buttonOpen);

        Assert.Equal(SceneNames.ChapterPlayer, app.Host.Engine.Scenes.ActiveName);
        Assert.Equal([picked.Id], app.ChapterPlaylist.Items.Select(i => i.MusicChapterId));
        Assert.Empty(app.MainPlaylist.Items);
        app.Click(app.Find<ViewChapterPlayer>().buttonCloseChapter);
        Assert.Equal(SceneNames.Meditations, app.Host.Engine.Scenes.ActiveName);
    }

    [Fact]
    public void AnItemWithoutChaptersFillsItsLabelsAndMakesNoRows()
    {
        var item = app.Assets.Collection.GetMusicItemById(LoopsScene.SoundsId)!;
        // Emptied before the scene opens, since the rows are made from the item's chapters on
        // opening.
        item.Chapters.Clear();

        app.Open(SceneNames.Loops);

        Assert.Equal(item.ItemName, Screen.txtCollectionName.Text);
        Assert.Equal(item.ItemSubtitle, Screen.txtCollectionAuthor.Text);
        Assert.Empty(Screen.musicItems);
        Assert.Empty(Screen.musicItemParent.SceneObject.Children);
    }
}
