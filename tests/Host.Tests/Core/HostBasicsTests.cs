/*
 * Checks basic promises of the host: when a reference reads as none, the shape of generated ids,
 * the sharing of data assets, object templates and the test clock. Apart from the id test, the
 * tests build their own HeadlessHost, which owns the engine, the asset store and the clock, and
 * dispose it at the end. Nothing is shared between tests, so their order does not matter.
 */
using System.Text.RegularExpressions;
using Duermevela.Host;
using Duermevela.Host.Assets;
using Duermevela.Host.Headless;

public class HostBasicsTests
{
    private sealed class Settings : DataAsset
    {
        public string Title { get; set; } = "";
        public List<string> RuntimeNotes { get; } = [];
    }

    [Fact]
    public void NoneCoversNeverSetAndDestroyed()
    {
        using var host = new HeadlessHost();
        Recorder? never = null;
        var obj = host.Engine.CreateObject("o");
        var alive = obj.AddComponent<Recorder>();
        // IsNone has to accept a real null as well as a component whose object is gone; the
        // variable alive still holds a reference after Destroy and yet reads as none.
        Assert.True(never.IsNone());
        Assert.False(alive.IsNone());
        obj.Destroy();
        Assert.True(alive.IsNone());
    }

    [Fact]
    public void GuidTextIsTheLowercase36CharacterForm()
    {
        var id = Ids.NewGuidText();
        Assert.Matches(new Regex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$"), id);
        Assert.NotEqual(id, Ids.NewGuidText());
    }

    [Fact]
    public void DataAssetsAreSharedByReferenceAndStartEmptyInEachRun()
    {
        using var run1 = new HeadlessHost();
        var asset = run1.Engine.Assets.Create<Settings>("settings", s => s.Title = "authored");
        Assert.Same(asset, run1.Engine.Assets.Load<Settings>("settings"));
        asset.RuntimeNotes.Add("changed at run time");

        // A second host stands for a second run. It creates the asset under the same name, so the
        // note added in run1 would show up here if assets outlived their host.
        using var run2 = new HeadlessHost();
        var again = run2.Engine.Assets.Create<Settings>("settings", s => s.Title = "authored");
        Assert.Equal("authored", again.Title);
        Assert.Empty(again.RuntimeNotes);
    }

    [Fact]
    public void TemplateBuildsItsTreeUnderTheParent()
    {
        using var host = new HeadlessHost();
        var template = new ObjectTemplate("Row", root =>
        {
            root.AddComponent<Recorder>(r => r.Label = "row");
            root.CreateChild("Label");
        });
        host.Engine.Assets.Add(template);
        var list = host.Engine.CreateObject("List");

        // The template is found under the name given to its constructor, and instantiating the
        // loaded or the local reference adds to the same list, in call order.
        var first = host.Engine.Assets.Load<ObjectTemplate>("Row")!.Instantiate(list);
        var second = template.Instantiate(list);

        Assert.Equal([first, second], list.Children);
        Assert.Equal("Label", first.Children.Single().Name);
        Assert.Equal(1, second.SiblingIndex);
        Assert.True(first.GetComponent<Recorder>()!.IsCreated);
    }

    [Fact]
    public void FakeClockMovesWithFrameTimeUnlessFrozen()
    {
        using var host = new HeadlessHost();
        var start = host.Clock.UtcNow;
        host.Step(60);
        Assert.Equal(1.0, (host.Clock.UtcNow - start).TotalSeconds, 3);

        // Freezing stops only the advance by frame time; AdvanceSeconds still counts. So 60 frames
        // give +1.0 s, the next 60 give nothing, and -5 leaves 1.0 - 5 = -4.0 s from the start.
        host.Clock.Frozen = true;
        host.Step(60);
        host.Clock.AdvanceSeconds(-5);
        Assert.Equal(-4.0, (host.Clock.UtcNow - start).TotalSeconds, 3);
        Assert.Equal(DateTimeKind.Utc, host.Clock.UtcNow.Kind);
    }
}
