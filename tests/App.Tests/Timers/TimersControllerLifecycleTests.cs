/*
 * Covers how the timers controller lives in the engine: how it reaches its connector, survives
 * scene loads and stays single, and how the TimerTest component works through that connector. The
 * first two tests register scenes on a headless host and switch between them; other code finds the
 * controller through connector.Controller. The TimerTest cases run with a controller from
 * TimersFixture and then with a connector that has none.
 */
using Duermevela.Host;
using Duermevela.Host.Headless;
using Tarnel.Utilities.Timers;

namespace Duermevela.App.Tests.Timers;

public class TimersControllerLifecycleTests
{
    /// <summary>
    /// The builder runs again on each load of the scene and would bring a second controller with
    /// the same connector. The Shell parent is there so a test can see the controller detach from
    /// it.
    /// </summary>
    private static void RegisterSceneWithController(HeadlessHost host, string name, TimersConnector connector) =>
        host.Engine.Scenes.Register(name, scene =>
        {
            var holder = scene.CreateObject("Shell");
            holder.CreateChild("Timers").AddComponent<TimersController>(c => c.connector = connector);
        });

    [Fact]
    public void ControllerRegistersWithItsConnectorAndKeepsItsTimersAcrossSceneLoads()
    {
        using var host = new HeadlessHost();
        host.Clock.Frozen = true;
        var connector = host.Engine.Assets.Create<TimersConnector>("TimersConnector");
        var heard = new List<TimersController>();
        // Subscribed before the first load, since the controller reports itself while its scene
        // comes up.
        connector.ControllerAssigned += heard.Add;
        RegisterSceneWithController(host, "Stories", connector);
        host.Engine.Scenes.Register("Timer", _ => { });

        host.LoadScene("Stories");
        var controller = connector.Controller!;
        Assert.NotNull(controller);
        Assert.Contains(controller, heard);
        Assert.Null(controller.SceneObject.Parent); // detached from the authored parent
        Assert.True(controller.SceneObject.IsKeptAcrossLoads);

        // The Timer scene registered above is empty, so only the kept controller can step this
        // timer. With a frozen clock, 61 s and one frame take it past its 60 s.
        var timer = controller.AddTimer("sleep", 60)!;
        host.LoadScene("Timer");
        host.Clock.AdvanceSeconds(61);
        host.Step();
        Assert.Same(controller, connector.Controller);
        Assert.True(timer.IsTimerCompleted);
    }

    [Fact]
    public void LoadingTheControllersSceneAgainKeepsTheFirstControllerAndItsTimers()
    {
        using var host = new HeadlessHost();
        var connector = host.Engine.Assets.Create<TimersConnector>("TimersConnector");
        RegisterSceneWithController(host, "Stories", connector);
        host.Engine.Scenes.Register("Melodies", _ => { });
        host.LoadScene("Stories");
        var first = connector.Controller!;
        first.AddTimer("sleep", 600);
        int assigned = 0;
        connector.ControllerAssigned += _ => assigned++;
        // Reset after subscribing, so that a call made by the subscription itself would not count;
        // only reports from the loads below matter.
        assigned = 0;

        host.LoadScene("Melodies");
        // The scene builds its controller once more. The first one has to remain in the connector,
        // in GetInstance and as the only component found, or its running timer would be lost.
        host.LoadScene("Stories");
        Assert.Same(first, connector.Controller);
        Assert.Equal(0, assigned); // the duplicate never initialised
        Assert.Single(host.Engine.FindComponents<TimersController>());
        Assert.Same(first, TimersController.GetInstance(host.Engine));
        Assert.NotNull(first.GetTimer("sleep"));
    }

    [Fact]
    public void TimerTestAddsItsTimerThatLogsOnCompletionAndShortensItByItsDuration()
    {
        using var f = new TimersFixture();
        var tester = f.Host.Engine.CreateObject("Tester").AddComponent<TimerTest>(t =>
        {
            t.timerConnector = f.Connector;
            t.timerId = "try";
            t.duration = 4;
        });
        Assert.Same(f.Connector, tester.Connector);

        tester.AddTimer();
        var timer = f.Controller.GetTimer("try")!;
        Assert.Equal(4, timer.DurationInSeconds);

        // One second is enough: a new duration of 0 lies below any time elapsed. The timer stays
        // in the controller's table until the frame below collects it.
        f.Host.Clock.AdvanceSeconds(1);
        tester.ReduceDuration(); // 4 − 4 = 0 ≤ 1 s elapsed: completes now
        Assert.True(timer.IsTimerCompleted);
        Assert.Contains("Timer completed try", f.Host.LogLines.Lines.Select(l => l.Text));
        f.Host.Step();
        Assert.Null(f.Controller.GetTimer("try"));
    }

    [Fact]
    public void TimerTestWithoutAControllerDoesNothing()
    {
        using var host = new HeadlessHost();
        var tester = host.Engine.CreateObject("Tester").AddComponent<TimerTest>(t =>
        {
            // A fresh connector that no controller has registered with, so both calls must return
            // quietly instead of failing on a missing controller.
            t.timerConnector = host.Engine.Assets.Create<TimersConnector>("TimersConnector");
            t.timerId = "try";
            t.duration = 4;
        });
        tester.AddTimer();
        tester.ReduceDuration();
        Assert.Empty(host.LogLines.Errors);
    }
}
