using Duermevela.Host.Headless;
using Tarnel.Utilities.Timers;
using LibraryTimer = Tarnel.Utilities.Timers.Timer;

namespace Duermevela.App.Tests.Timers;

/// <summary>A fresh host with a timers controller wired to its connector, and a record of what was raised.</summary>
internal sealed class TimersFixture : IDisposable
{
    public TimersFixture(bool frozenClock = true)
    {
        Host.Clock.Frozen = frozenClock;
        Connector = Host.Engine.Assets.Create<TimersConnector>("TimersConnector");
        Controller = Host.Engine.CreateObject("Timers").AddComponent<TimersController>(c => c.connector = Connector);
        Controller.TimerAdded += t => Events.Add("TimerAdded " + t.Id);
        Controller.TimerCompleted += id => Events.Add("TimerCompleted " + id);
        Controller.TimerReduced += id => Events.Add("TimerReduced " + id);
        Controller.TimerCancelled += id => Events.Add("TimerCancelled " + id);
        Host.Step(); // the controller starts
    }

    public HeadlessHost Host { get; } = new();

    public TimersConnector Connector { get; }

    public TimersController Controller { get; }

    public List<string> Events { get; } = [];

    /// <summary>Adds a timer and records its own events, named after its id.</summary>
    public LibraryTimer Add(string id, float seconds)
    {
        var timer = Controller.AddTimer(id, seconds)!;
        Watch(timer);
        return timer;
    }

    public void Watch(LibraryTimer timer)
    {
        timer.Completed += () => Events.Add("Completed " + timer.Id);
        timer.Cancelled += () => Events.Add("Cancelled " + timer.Id);
        timer.Reduced += () => Events.Add("Reduced " + timer.Id);
    }

    public void Dispose() => Host.Dispose();
}
