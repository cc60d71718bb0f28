/*
 * Pins down the order in which a component's hooks run and what ends its part in the frames. The
 * tests attach Recorder components that write "label.hook" lines into a list, drive the engine
 * with Step, and compare the whole list, so a missing, extra or misplaced hook fails. Created and
 * enabled come as soon as the object is active, started comes in the next frame just before the
 * first frame hook, and disabled comes before destroyed. Some tests clear the list after the setup
 * so that only the later hooks are compared.
 */
using Duermevela.Host;
using Duermevela.Host.Headless;

public class LifecycleTests
{
    [Fact]
    public void SceneBuildCreatesAllComponentsBeforeAnyStartsAndStartsComeBeforeFrames()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.Engine.Scenes.Register("Two", scene =>
        {
            scene.CreateObject("a").AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "A"; });
            scene.CreateObject("b").AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "B"; });
        });

        host.Engine.Scenes.Load("Two");
        Assert.Empty(journal); // a load waits for the end of the frame
        // This step ends by building the scene, so its objects exist but have had no frame yet.
        // Started and frame lines appear only with the second step, and both components start
        // before either gets its frame hook.
        host.Step();
        Assert.Equal(["A.created", "A.enabled", "B.created", "B.enabled"], journal);
        host.Step();
        Assert.Equal(["A.created", "A.enabled", "B.created", "B.enabled", "A.started", "B.started", "A.frame", "B.frame"], journal);
    }

    [Fact]
    public void AuthoredFieldsAreSetBeforeOnCreatedRuns()
    {
        using var host = new HeadlessHost();
        string? labelSeenOnCreation = null;
        // The configure callback runs before OnCreated, which is why a hook set inside it can
        // still catch the creation and see the label already in place.
        host.Engine.CreateObject("o").AddComponent<Recorder>(r =>
        {
            r.Label = "authored";
            r.OnCreatedDo = self => labelSeenOnCreation = self.Label;
        });
        Assert.Equal("authored", labelSeenOnCreation);
    }

    [Fact]
    public void ComponentThatDestroysItsObjectOnCreationReadsAsNoneAtOnce()
    {
        using var host = new HeadlessHost();
        var obj = host.Engine.CreateObject("doomed");
        var journal = new List<string>();
        // The object is destroyed from inside OnCreated, while AddComponent is still running. The
        // call must still return a reference, and that reference must already read as none.
        var c = obj.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "C"; r.OnCreatedDo = self => self.SceneObject.Destroy(); });

        Assert.True(c.IsNone());
        Assert.True(obj.IsNone());
        // Adding to a destroyed object does not throw; it hands back a component that reads as
        // none.
        Assert.True(obj.AddComponent<Recorder>().IsNone());
        host.Step(3);
        // The component was never enabled, so there is neither an enabled nor a disabled line, and
        // the three steps add nothing.
        Assert.Equal(["C.created", "C.destroyed"], journal);
    }

    [Fact]
    public void ComponentOnInactiveObjectIsCreatedWhenTheObjectFirstBecomesActive()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var parent = host.Engine.CreateObject("parent");
        // The child itself is never switched off; being under an inactive parent is enough to hold
        // back its hooks, creation included.
        parent.SetActive(false);
        var child = parent.CreateChild("child");
        child.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "C"; });
        host.Step();
        Assert.Empty(journal);

        parent.SetActive(true);
        host.Step();
        Assert.Equal(["C.created", "C.enabled", "C.started", "C.frame"], journal);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("disable")]
    [InlineData("destroy")]
    public void DisabledHookRunsWhenTheComponentStopsTakingPart(string how)
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var obj = host.Engine.CreateObject("o");
        var c = obj.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "C"; });
        host.Step();
        // Drops the created, enabled, started and frame lines of the setup, leaving only what the
        // switch below causes.
        journal.Clear();

        switch (how)
        {
            case "deactivate": obj.SetActive(false); break;
            case "disable": c.Enabled = false; break;
            case "destroy": obj.Destroy(); break;
        }
        // A further frame shows that the component gets no more frame hooks, whichever way it was
        // taken out.
        host.Step();

        Assert.Equal(how == "destroy" ? ["C.disabled", "C.destroyed"] : ["C.disabled"], journal);
    }

    [Fact]
    public void ExceptionInAHookIsLoggedWithTypeAndObjectNameAndTheFrameGoesOn()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.Engine.CreateObject("Faulty").AddComponent<Recorder>(r =>
        {
            r.Journal = journal; r.Label = "F";
            // Recorder writes its journal line before it calls OnFrameDo, so the throw comes after
            // the "F.frame" entry. Healthy was created later and would miss its frames if the
            // exception left the loop.
            r.OnFrameDo = _ => throw new InvalidOperationException("boom");
        });
        host.Engine.CreateObject("Healthy").AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "H"; });

        host.Step(2);

        Assert.Equal(2, journal.Count(e => e == "H.frame"));
        var errors = host.LogLines.Errors;
        // Two frames give two errors: a component that throws stays enabled and is called again in
        // the next frame.
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains("Recorder.OnFrame on 'Faulty'", e));
        Assert.All(errors, e => Assert.Contains("boom", e));
    }

    [Fact]
    public void DestroyedObjectsDropOutOfFindAndStopGettingFrames()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var first = host.Engine.CreateObject("1").AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "1"; });
        var second = host.Engine.CreateObject("2").AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "2"; });
        Assert.Equal([first, second], host.Engine.FindComponents<Recorder>());

        // Destroyed before any step, so the component never reaches its first frame;
        // FindComponents otherwise lists in creation order.
        first.SceneObject.Destroy();
        host.Step();

        Assert.Equal([second], host.Engine.FindComponents<Recorder>());
        Assert.DoesNotContain("1.frame", journal);
    }

    [Fact]
    public void ReparentingUnderAnInactiveParentDisablesAndBackEnables()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var hidden = host.Engine.CreateObject("hidden");
        hidden.SetActive(false);
        var obj = host.Engine.CreateObject("o");
        obj.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "C"; });
        // The component was created and enabled at once on its active object; those lines are
        // dropped, so only the effects of the two moves remain.
        journal.Clear();

        obj.SetParent(hidden);
        Assert.False(obj.ActiveInHierarchy);
        // A null parent makes the object a root again. It lands after "hidden", which has index 0,
        // hence the sibling index 1 below. No step is run, so both hooks must come from within
        // SetParent.
        obj.SetParent(null);

        Assert.Equal(["C.disabled", "C.enabled"], journal);
        Assert.Equal(1, obj.SiblingIndex);
    }
}
