/*
 * Checks the contract of SystemConnector, an asset through which listeners learn of the current
 * controller. Adding a listener calls it at once if a live controller is set, and later writes of
 * a live controller call the listeners again. A null or destroyed controller reads as null and
 * raises nothing. Tests get their own host and connector from the field initialiser and the
 * constructor.
 */
using Duermevela.Host.Headless;
using Duermevela.Host.Scenes;
using Tarnel.Utilities.Patterns;

namespace Duermevela.App.Tests.Foundations;

public class SystemConnectorTests
{
    public sealed class Widget : Component { }

    public sealed class WidgetConnector : SystemConnector<Widget> { }

    private readonly HeadlessHost host = new();
    private readonly WidgetConnector connector;

    public SystemConnectorTests() => connector = host.Engine.Assets.Create<WidgetConnector>("WidgetConnector");

    private Widget NewWidget(string name = "Widget") => host.Engine.CreateObject(name).AddComponent<Widget>();

    [Fact]
    public void ALateListenerIsCalledOnceAtOnceAndTheOthersAreNot()
    {
        var widget = NewWidget();
        connector.Controller = widget;
        var early = new List<Widget>();
        var late = new List<Widget>();
        connector.ControllerAssigned += early.Add;
        // Adding the listener has already called it with the widget; clearing that leaves only
        // calls caused by the next subscription.
        early.Clear();

        connector.ControllerAssigned += late.Add;
        Assert.Equal([widget], late);
        Assert.Empty(early);
    }

    [Fact]
    public void AListenerAddedBeforeAnyControllerHearsTheWriteAndEveryLaterOne()
    {
        var heard = new List<Widget>();
        connector.ControllerAssigned += heard.Add;
        Assert.Empty(heard);

        var first = NewWidget("First");
        var second = NewWidget("Second");
        connector.Controller = first;
        connector.Controller = second;
        Assert.Equal([first, second], heard);
        Assert.Same(second, connector.Controller);
    }

    [Fact]
    public void WritingNoneRaisesNothingAndLaterReadsGiveNone()
    {
        connector.Controller = NewWidget();
        int calls = 0;
        connector.ControllerAssigned += _ => calls++;
        // Subscribing with a controller set counted one call, so the count starts again from zero
        // here.
        calls = 0;

        connector.Controller = null;
        Assert.Null(connector.Controller);
        Assert.Equal(0, calls);

        // A destroyed widget is still a non-null reference, yet the connector must treat it like
        // null.
        var dead = NewWidget("Dead");
        dead.SceneObject.Destroy();
        connector.Controller = dead;
        Assert.Equal(0, calls);
        Assert.Null(connector.Controller);
    }

    [Fact]
    public void AControllerDestroyedWithItsSceneReadsAsNoneAndIsNotHandedToNewListeners()
    {
        // The scene's builder writes the controller while loading, so the widget belongs to that
        // scene and goes with it.
        host.Engine.Scenes.Register("Holder", scene => connector.Controller = scene.CreateObject("W").AddComponent<Widget>());
        host.Engine.Scenes.Register("Other", _ => { });
        host.LoadScene("Holder");
        Assert.NotNull(connector.Controller);

        host.LoadScene("Other");
        Assert.Null(connector.Controller);
        int calls = 0;
        connector.ControllerAssigned += _ => calls++;
        Assert.Equal(0, calls);
    }

    [Fact]
    public void ARemovedListenerIsNotCalledAgain()
    {
        int calls = 0;
        // No controller is set yet, so subscribing makes no call of its own and the count shows
        // only what the later write does.
        void Listener(Widget _) => calls++;
        connector.ControllerAssigned += Listener;
        connector.ControllerAssigned -= Listener;
        connector.Controller = NewWidget();
        Assert.Equal(0, calls);
    }
}
