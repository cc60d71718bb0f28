/*
 * Checks what happens around a scene load: when it takes place, what survives it, how soon the
 * next frame is wanted, and what is left after a failure. Scenes are registered as a name with a
 * builder callback. Scenes.Load only records a request, which the engine carries out at the end of
 * a frame, while host.LoadScene is used where the scene has to be in place when the call returns.
 */
using Duermevela.Host;
using Duermevela.Host.Headless;

public class SceneLoadTests
{
    [Fact]
    public void LoadAtTheEndOfTheFrameDestroysWhatWasNotKept()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.Engine.Scenes.Register("First", scene =>
        {
            scene.CreateObject("temporary").AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "T"; });
            var kept = scene.CreateObject("kept");
            kept.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "K"; });
            kept.KeepAcrossSceneLoads();
        });
        host.Engine.Scenes.Register("Second", scene => scene.CreateObject("fresh"));
        host.LoadScene("First");
        var temporary = host.Engine.FindComponents<Recorder>().Single(r => r.Label == "T");
        var kept = host.Engine.FindComponents<Recorder>().Single(r => r.Label == "K");
        journal.Clear();

        // The load is requested from inside a frame hook, so a load done on the spot would destroy
        // T in the middle of its own frame.
        temporary.OnFrameDo = _ => host.Engine.Scenes.Load("Second");
        host.Step();

        // The frame that asked for the load still ran for everyone; the load came after.
        Assert.Equal(["T.frame", "K.frame", "T.disabled", "T.destroyed"], journal);
        Assert.True(temporary.IsNone());
        Assert.False(kept.IsNone());
        Assert.Equal("Second", host.Engine.Scenes.ActiveName);
        Assert.NotNull(host.Engine.Scenes.Active.FindRoot("fresh"));
    }

    [Fact]
    public void TheFrameAfterALoadIsWantedAtOnceAndOnlyThatOne()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.Engine.Scenes.Register("Home", scene => scene.CreateObject("x"));
        host.Engine.Scenes.Register("Player", scene => scene.CreateObject("player").AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "P"; }));
        host.LoadScene("Home");
        // Uses up the quick frame that follows the load of Home, so that the flag starts out
        // false.
        host.Step(2);
        Assert.False(host.Engine.NextFrameAtOnce);

        host.Engine.Scenes.Load("Player");
        // Asked for, not yet built: the frame that builds it comes at the usual rate.
        Assert.False(host.Engine.NextFrameAtOnce);
        host.Step();
        // The Player scene was built at the end of this step, but its component has not started
        // yet. The flag asks for the frame that starts it without the usual delay, and drops again
        // once that frame has run.
        Assert.True(host.Engine.NextFrameAtOnce);
        Assert.DoesNotContain("P.started", journal);
        host.Step();
        Assert.Contains("P.started", journal);
        Assert.False(host.Engine.NextFrameAtOnce);

        host.Engine.Scenes.Load("Home");
        host.Step();
        host.Engine.RequestClose();
        // The load just done would want a frame at once, but a requested close takes precedence.
        Assert.False(host.Engine.NextFrameAtOnce);
    }

    [Fact]
    public void LoadingAnUnknownSceneLogsAndChangesNothing()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("Home", scene => scene.CreateObject("x"));
        host.LoadScene("Home");

        // The name is not registered. The request must fail before anything of Home is torn down,
        // so its object "x" is still found afterwards.
        host.Engine.Scenes.Load("Nowhere");
        host.Step();

        Assert.Equal("Home", host.Engine.Scenes.ActiveName);
        Assert.NotNull(host.Engine.Scenes.Active.FindRoot("x"));
        Assert.Contains(host.LogLines.Errors, e => e.Contains("'Nowhere'"));
    }

    [Fact]
    public void ABuilderThatThrowsIsLoggedAndTheSceneStillBecomesActive()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("Broken", scene =>
        {
            scene.CreateObject("made before the fault");
            // Throws after one object was made. The error goes to the log instead of to the
            // caller, and the switch to the new scene is completed all the same.
            throw new FormatException("bad authoring");
        });

        host.LoadScene("Broken");

        Assert.Equal("Broken", host.Engine.Scenes.ActiveName);
        Assert.Contains(host.LogLines.Errors, e => e.Contains("bad authoring"));
    }
}
