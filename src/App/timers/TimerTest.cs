/*
 * Drives a single timer id through the connector's controller; both methods do nothing while the
 * connector or its controller is missing.
 */
using Duermevela.Host;
using Duermevela.Host.Scenes;

namespace Tarnel.Utilities.Timers;

/// <summary>Tries timers out from buttons: adds the authored timer, or shortens it by the same duration.</summary>
public sealed class TimerTest : Component
{
    public TimersConnector? timerConnector;
    public string timerId = "";
    public float duration;

    public TimersConnector? Connector => timerConnector;

    public void AddTimer()
    {
        var controller = timerConnector?.Controller;
        if (controller.IsNone()) return;
        var timer = controller!.AddTimer(timerId, duration);
        if (timer is null) return;
        var log = Engine.Log;
        // The handler captures the log and the timer, not this component, and is attached before
        // the timer's first step, which comes next frame.
        timer.Completed += () => log.Info("Timer completed " + timer.Id);
    }

    public void ReduceDuration()
    {
        var controller = timerConnector?.Controller;
        if (controller.IsNone()) return;
        controller!.ReduceDuration(timerId, duration);
    }
}
