/*
 * Checks that each PlayerController operation stores the id it is given and then loads its
 * character's scene. The operations are static and take the engine, so the id is read back through
 * IdParam for that same engine, and tests can run several hosts side by side.
 */
using Duermevela.Host.Headless;

namespace Duermevela.App.Tests.Shell;

public class PlayerControllerTests
{
    public static TheoryData<string, string> Operations => new()
    {
        { nameof(PlayerController.LoadConejo), SceneNames.ConejoPlayer },
        { nameof(PlayerController.LoadChamaleon), SceneNames.ChamaPlayer },
        { nameof(PlayerController.LoadPanda), SceneNames.PandaPlayer },
        { nameof(PlayerController.LoadFox), SceneNames.FoxPlayer },
        { nameof(PlayerController.LoadMapache), SceneNames.MapachePlayer },
        { nameof(PlayerController.LoadErizo), SceneNames.ErizoPlayer },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void EachOperationKeepsTheIdThenLoadsItsCharacterScene(string operation, string scene)
    {
        using var host = new HeadlessHost();
        foreach (var name in SceneNames.All) host.Engine.Scenes.Register(name, _ => { });
        Assert.Equal(0, PlayerController.IdParam(host.Engine));

        // The null target works because the operations are static; a renamed one is caught by
        // nameof when compiling.
        typeof(PlayerController).GetMethod(operation)!.Invoke(null, [host.Engine, 7]);
        // Read before Step, so the id is already in place when the requested scene is built.
        Assert.Equal(7, PlayerController.IdParam(host.Engine));
        host.Step();
        Assert.Equal(scene, host.Engine.Scenes.ActiveName);
    }

    [Fact]
    public void TheIdKeepsItsLastValueAcrossLoadsAndBelongsToItsOwnHost()
    {
        using var host = new HeadlessHost();
        using var other = new HeadlessHost();
        foreach (var name in SceneNames.All) host.Engine.Scenes.Register(name, _ => { });
        PlayerController.LoadPanda(host.Engine, 7);
        host.Step();
        PlayerController.LoadFox(host.Engine, -2);
        host.Engine.Scenes.Load(SceneNames.Stories);
        host.Step();
        // A negative id is kept as given, and the later load of Stories, which passes no id, does
        // not reset it to 0.
        Assert.Equal(-2, PlayerController.IdParam(host.Engine));
        Assert.Equal(0, PlayerController.IdParam(other.Engine));
    }
}
