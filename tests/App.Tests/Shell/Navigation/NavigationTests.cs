/*
 * Exercises scene changes on a headless host through two routes: NavigationStack, which records
 * the scene being left, and MenuController, whose jumps leave that record alone. The constructor
 * registers the scene names, puts the menu on a kept object and loads Stories, so a test starts
 * there with nothing on the stack. A test asks for a change, runs Frame so the host carries it
 * out, then compares the active scene name and SceneStack.
 */
using Duermevela.Host.Headless;

namespace Duermevela.App.Tests.Shell;

public class NavigationTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly NavigationStack stack;
    private readonly MenuController menu;

    public NavigationTests()
    {
        // The builders do nothing because the tests look at scene names, not contents.
        // Registration has to come before the load below, as a name that was not registered ends
        // in a logged error instead of a scene.
        foreach (var name in SceneNames.All) host.Engine.Scenes.Register(name, _ => { });
        stack = host.Engine.Assets.Create<NavigationStack>("NavigationStack", s => s.Scenes = host.Engine.Scenes);
        // The menu sits on a kept object, as a bottom bar would, so it outlives the loads.
        var bar = host.Engine.CreateObject("Menu");
        bar.KeepAcrossSceneLoads();
        menu = bar.AddComponent<MenuController>();
        host.LoadScene(SceneNames.Stories);
    }

    public void Dispose() => host.Dispose();

    private string Active => host.Engine.Scenes.ActiveName;

    private void Frame() => host.Step();

    [Fact]
    public void OpeningThroughTheStackAndReturningComesBackAndEmptiesTheStack()
    {
        stack.LoadScene(SceneNames.ChapterPlayer);
        // Checked before Frame: the push happens during the call, while the load itself waits for
        // the next step.
        Assert.Equal([SceneNames.Stories], stack.SceneStack);
        Frame();
        Assert.Equal(SceneNames.ChapterPlayer, Active);

        stack.ReturnToScene();
        Frame();
        Assert.Equal(SceneNames.Stories, Active);
        Assert.Empty(stack.SceneStack);

        menu.loadTimer();
        Frame();
        stack.ReturnToScene(); // a second return has nothing to go back to
        Frame();
        Assert.Equal(SceneNames.Timer, Active);
    }

    [Fact]
    public void MenuJumpsPushNothing()
    {
        menu.loadPlaylist();
        Frame();
        Assert.Equal(SceneNames.Playlist, Active);
        stack.ReturnToScene();
        Frame();
        Assert.Equal(SceneNames.Playlist, Active);
        Assert.Empty(stack.SceneStack);
    }

    [Fact]
    public void AnEntryPushedBeforeMenuJumpsIsThereForTheNextReturnWhateverSceneIsActive()
    {
        menu.loadMelodies();
        Frame();
        stack.LoadScene(SceneNames.ChapterPlayer); // pushes Melodies
        Frame();
        stack.LoadScene(SceneNames.ChapterPlayer); // pushes ChapterPlayer, even though it is the target
        Frame();
        menu.loadHome();
        Frame();
        menu.LoadLoops();
        Frame();
        // The newest entry comes first: Melodies was pushed before ChapterPlayer, and the two menu
        // jumps added nothing.
        Assert.Equal([SceneNames.ChapterPlayer, SceneNames.Melodies], stack.SceneStack);

        stack.ReturnToScene();
        Frame();
        Assert.Equal(SceneNames.ChapterPlayer, Active);
        stack.ReturnToScene();
        Frame();
        Assert.Equal(SceneNames.Melodies, Active);
        Assert.Empty(stack.SceneStack);
    }

    [Theory]
    [InlineData(nameof(MenuController.loadHome), SceneNames.Stories)]
    [InlineData(nameof(MenuController.loadTimer), SceneNames.Timer)]
    [InlineData(nameof(MenuController.loadMelodies), SceneNames.Melodies)]
    [InlineData(nameof(MenuController.LoadMeditations), SceneNames.Meditations)]
    [InlineData(nameof(MenuController.LoadLoops), SceneNames.Loops)]
    [InlineData(nameof(MenuController.loadPlaylist), SceneNames.Playlist)]
    public void EachMenuOperationLoadsItsScene(string operation, string scene)
    {
        menu.loadPlaylist(); // start elsewhere than the target
        // Without this the Playlist row would start on its own target and pass even if the
        // operation did nothing.
        if (scene == SceneNames.Playlist) menu.loadHome();
        Frame();
        // The lookup by name needs a public method without overloads, and the null argument list
        // means it must take no parameters.
        typeof(MenuController).GetMethod(operation)!.Invoke(menu, null);
        Frame();
        Assert.Equal(scene, Active);
        Assert.Empty(stack.SceneStack);
    }

    [Fact]
    public void OpeningAnUnknownSceneStillPushesAndTheHostReportsIt()
    {
        stack.LoadScene("chapterplayer");
        Frame();
        Assert.Equal(SceneNames.Stories, Active);
        // The push comes before the load is known to fail, so Stories is both active and on the
        // stack.
        Assert.Equal([SceneNames.Stories], stack.SceneStack);
        Assert.Contains(host.LogLines.Errors, e => e.Contains("chapterplayer"));
    }

    [Fact]
    public void ReturningToTheNamelessSceneBeforeTheFirstLoadDropsTheEntry()
    {
        using var fresh = new HeadlessHost();
        fresh.Engine.Scenes.Register(SceneNames.ChapterPlayer, _ => { });
        var s = fresh.Engine.Assets.Create<NavigationStack>("NavigationStack", n => n.Scenes = fresh.Engine.Scenes);
        // Nothing has been loaded on this host yet, so the entry pushed here has no scene name.
        // The return below removes it without asking for a load, which leaves ChapterPlayer active
        // and the error log empty.
        s.LoadScene(SceneNames.ChapterPlayer);
        fresh.Step();
        s.ReturnToScene();
        fresh.Step();
        Assert.Equal(SceneNames.ChapterPlayer, fresh.Engine.Scenes.ActiveName);
        Assert.Empty(s.SceneStack);
        Assert.Empty(fresh.LogLines.Errors);
    }
}
