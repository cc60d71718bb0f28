/*
 * Loads the app's registered scenes on the headless host and moves between them by clicking named
 * buttons, checking the active scene, the navigation stack and the objects found. Menu buttons
 * jump directly and leave the stack alone, while opening a chapter pushes the scene it came from,
 * which Close pops. Each test has its own AppHost, and a scene must be loaded before anything in
 * it can be clicked.
 */
using Duermevela.Host.Headless;
using Duermevela.Host.Ui;
using Tarnel.Utilities.Timers;

namespace Duermevela.App.Tests.Shell;

public class AppScenesTests : IDisposable
{
    private readonly AppHost app = new();
    private readonly HeadlessHost host;
    private readonly AppAssets assets;

    public AppScenesTests()
    {
        host = app.Host;
        assets = app.Assets;
    }

    public void Dispose() => app.Dispose();

    private string Active => host.Engine.Scenes.ActiveName;

    private void Click(string objectName)
    {
        host.Input.Click(SceneProbe.Find<Button>(host.Engine, objectName));
        host.Step(2); // the load happens at the end of the click's frame; the next frame starts the scene
    }

    private string TextOf(string objectName) => SceneProbe.Find<TextLabel>(host.Engine, objectName).Text;

    // The chapter player and the night friends are full-screen players: no title and no menu bar
    // (their own tests cover them).
    public static TheoryData<string> EveryScene =>
        [.. SceneNames.All.Where(n => n != SceneNames.ChapterPlayer && !SceneNames.CharacterPlayers.Contains(n))];

    [Theory]
    [MemberData(nameof(EveryScene))]
    public void EverySceneOfTheTableLoadsWithAScreenAndAMenu(string name)
    {
        host.LoadScene(name);
        Assert.Equal(name, Active);
        Assert.NotEmpty(TextOf("Title"));
        Assert.NotNull(SceneProbe.Find<MainMenuUI>(host.Engine, "MainMenu"));
        Assert.Empty(host.LogLines.Errors);
    }

    [Fact]
    public void TheMenuBarJumpsBetweenTheMainScenesWithoutTouchingTheStack()
    {
        host.LoadScene(AppScenes.FirstScene);
        // The buttons are named "Menu" plus the scene name. Stories comes last, so the jump back
        // to the starting scene is covered as well.
        foreach (var name in new[] { SceneNames.Playlist, SceneNames.Timer, SceneNames.Loops, SceneNames.Meditations, SceneNames.Melodies, SceneNames.Stories })
        {
            Click("Menu" + name);
            Assert.Equal(name, Active);
        }
        Assert.Empty(assets.NavigationStack.SceneStack);
    }

    [Fact]
    public void TheChapterPlayerOpensThroughTheStackAndClosesBackToWhereItWasOpened()
    {
        host.LoadScene(AppScenes.FirstScene);
        Click("Tile"); // the first chapter of the first item
        Assert.Equal(SceneNames.ChapterPlayer, Active);
        // The stack holds the scene to return to, not the one that is open.
        Assert.Equal([SceneNames.Stories], assets.NavigationStack.SceneStack);

        Click("Close");
        Click("MenuPlaylist"); // a menu jump pushes nothing
        Click("MenuStories");
        // Opens the chapter a second time, after menu jumps. Had those pushed anything, entries
        // would remain after Close and the stack would not be empty.
        Click("Tile");
        Click("Close");
        Assert.Equal(SceneNames.Stories, Active);
        Assert.Empty(assets.NavigationStack.SceneStack);
    }

    [Fact]
    public void AFriendOnTheStoriesCardOpensOnItsFirstChapterAndItsBackButtonGoesHome()
    {
        host.LoadScene(AppScenes.FirstScene);
        Click("Open" + SceneNames.PandaPlayer);
        Assert.Equal(SceneNames.PandaPlayer, Active);
        // The friend's button hands its chapter over through the player's id parameter, which is
        // expected to be 1 here.
        Assert.Equal(1, PlayerController.IdParam(host.Engine));
        Assert.Equal("Panda", TextOf("FriendName"));

        Click("Back");
        Assert.Equal(SceneNames.Stories, Active);
        Assert.Empty(host.LogLines.Errors);
    }

    [Fact]
    public void TheFirstSceneStartsOneTimersControllerThatOutlivesItsReloads()
    {
        host.LoadScene(AppScenes.FirstScene);
        // Kept from before the reloads to compare by reference afterwards. The count at the end is
        // needed too, since a second controller that never reached the connector would pass the
        // reference check.
        var controller = assets.TimersConnector.Controller!;
        Assert.NotNull(controller);
        Click("MenuTimer");
        Click("MenuStories");
        Assert.Same(controller, assets.TimersConnector.Controller);
        Assert.Single(host.Engine.FindComponents<TimersController>());
    }
}
