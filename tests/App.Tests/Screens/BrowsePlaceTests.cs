/*
 * Drives the stories screen with simulated pointer input and compares scroll positions before and
 * after leaving it. ScrollAway loads the scene and moves both the vertical list and the second
 * row; one test then opens and closes a chapter and expects both positions back, the other goes
 * through the menu and expects both at zero. The helpers look components up on each call, so after
 * a scene change they read the scene now loaded.
 */
using System.Numerics;
using Duermevela.App.Tests.Shell;
using Duermevela.Host.Headless;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

/// <summary>Closing a chapter brings the collection browser back to where the user left it.</summary>
public sealed class BrowsePlaceTests : IDisposable
{
    private readonly AppHost app = new();
    private HeadlessHost Host => app.Host;

    public void Dispose() => app.Dispose();

    private ScrollView List => Host.Engine.FindComponent<ViewMusicCollection>()!.scrollRect;

    private ViewMusicItem Item(int index) => Host.Engine.FindComponents<ViewMusicItem>().ElementAt(index);

    private static Vector2 Place(ScrollView view) => view.Content!.AnchoredPosition;

    private void Click(Component control)
    {
        Host.Input.Click(control);
        Host.Step(2);
    }

    // Scrolls the list down a little and moves the second item's row sideways, then settles.
    private (Vector2 List, Vector2 Row) ScrollAway()
    {
        Host.LoadScene(SceneNames.Stories);
        var input = Host.Input;
        // The drag runs from y offset -300 to +100 around the list's centre.
        var start = input.CentreOf(List) + new Vector2(0, -300);
        input.Drag(start, start + new Vector2(0, 400), steps: 10);
        Host.Step(180);
        var row = Item(1);
        var tile = input.CentreOf(row.chapters[0].button);
        input.Drag(tile, tile + new Vector2(-260, 0), steps: 10);
        Host.Step(180);
        // Without a real move, the later comparison with the restored place could pass at zero and
        // prove nothing.
        Assert.True(Math.Abs(Place(List).Y) > 1, $"list {Place(List)}");
        Assert.True(Math.Abs(Place(row.scrollRect).X) > 1, $"row {Place(row.scrollRect)}");
        return (Place(List), Place(row.scrollRect));
    }

    [Fact]
    public void ClosingTheChapterPlayerRestoresTheListsScrollPlaceAndTheRowsSidewaysPlace()
    {
        var (list, row) = ScrollAway();
        var viewport = Item(1).scrollRect.Rect.WorldRect;
        // The sideways drag may have pushed the first tiles out of the row, so the click needs a
        // tile whose centre still lies inside the viewport.
        var visible = Item(1).chapters.First(c => viewport.Contains(c.button.Rect.WorldRect.Center));
        Click(visible.button);
        Assert.Equal(SceneNames.ChapterPlayer, Host.Engine.Scenes.ActiveName);

        Click(SceneProbe.Find<Button>(Host.Engine, "Close"));
        Assert.Equal(SceneNames.Stories, Host.Engine.Scenes.ActiveName);
        // Already in place on the first frame drawn after the return, and it stays there.
        Assert.Equal(list, Place(List));
        Assert.Equal(row, Place(Item(1).scrollRect));
        Host.Step(60);
        Assert.Equal(list.Y, Place(List).Y, 0.5f);
        Assert.Equal(row.X, Place(Item(1).scrollRect).X, 0.5f);
    }

    [Fact]
    public void TheMenuOpensTheStoriesAtTheTopAsBefore()
    {
        ScrollAway();
        Click(SceneProbe.Find<Button>(Host.Engine, "MenuPlaylist"));
        Click(SceneProbe.Find<Button>(Host.Engine, "MenuStories"));
        Assert.Equal(0, Place(List).Y, 0.5f);
        Assert.Equal(0, Place(Item(1).scrollRect).X, 0.5f);
    }
}
