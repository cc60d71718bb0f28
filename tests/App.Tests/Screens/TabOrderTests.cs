using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

/// <summary>Tab walks every screen in reading order: top down, each row left to right, a list to its end before what lies below it.</summary>
public sealed class TabOrderTests : IAsyncLifetime
{
    private ScreensApp app = null!;

    public async Task InitializeAsync()
    {
        app = await ScreensApp.StartAsync();
        app.Open(SceneNames.Stories);
    }

    public async Task DisposeAsync() => await app.DisposeAsync();

    private MusicChapterData Cached(int item, int chapter) => app.CachedChapter(item, chapter);

    // Tab from no focus round to the first control again, naming each control's object.
    private List<string> WalkTabs()
    {
        var names = new List<string>();
        Component? first = null;
        app.Host.Engine.Ui.SetFocus(null);
        for (int i = 0; i < 200; i++)
        {
            app.Host.Input.Key(UiKey.Tab);
            app.Host.Step();
            var focused = app.Host.Engine.Ui.Focused!;
            string name = focused.SceneObject.Name;
            if (names.Count > 0 && ReferenceEquals(focused, first)) return names;
            if (names.Count == 0) first = focused;
            names.Add(name);
        }
        throw new InvalidOperationException("Tab never came round");
    }

    [Fact]
    public void TheChapterPlayerReadsFromTheTopBarDownToItsTransportRowLeftToRight()
    {
        app.OpenChapter(Cached(0, 1));
        app.Host.Step(30);

        Assert.Equal(["Close", "AddToPlaylist", "Scrub", "Loop", "Prev", "Play", "Next"], WalkTabs());
    }

    [Fact]
    public void TheStoriesReadTheWholeListThenThePlayingPanelThenTheMenuBar()
    {
        app.MainPlaylist.AddToQueueAndNotify(Cached(0, 0));
        app.Assets.MainPlayerConnector.Controller!.Play(0);
        app.Host.Step(30);

        var names = WalkTabs();

        var friends = CharacterPlayerScene.Characters.Select(c => "Open" + c.SceneName).ToArray();
        Assert.Equal(friends, names.Take(friends.Length));
        Assert.Equal("AddItem", names[friends.Length]);
        var menu = new[] { "Stories", "Timer", "Melodies", "Meditations", "Loops", "Playlist" }.Select(n => "Menu" + n).ToArray();
        int menuAt = names.IndexOf(menu[0]);
        Assert.Equal(menu, names.Skip(menuAt).Take(menu.Length));
        // The panel's row left to right, then its scrub bar, right above the menu bar.
        Assert.Equal(["Loop", "Prev", "Play", "Next", "Scrub"], names.Take(menuAt).TakeLast(5));
        // Every card's add button and every chapter of the list, before the panel.
        int cards = app.Assets.Collection.MusicCollection.Count;
        int chapters = app.Assets.Collection.MusicCollection.Sum(i => i.Chapters.Count);
        var list = names.Take(menuAt - 5).Skip(friends.Length).ToList();
        Assert.Equal(cards, list.Count(n => n == "AddItem"));
        Assert.Equal(chapters, list.Count(n => n == "Tile"));
        Assert.Equal(cards + chapters, list.Count);
    }
}
