using Duermevela.App.Tests.Shell;
using Duermevela.Host.Headless;
using Duermevela.Host.Ui;
using Tarnel.Utilities.Timers;
using LibraryTimer = Tarnel.Utilities.Timers.Timer;

namespace Duermevela.App.Tests.Timers;

/// <summary>
/// The whole app on a headless host with a frozen clock, started on its first scene (which
/// holds the timers controller), for the sleep timer's screen and its end of the night.
/// </summary>
internal sealed class SleepTimerApp : IDisposable
{
    private readonly AppHost app = new();

    public SleepTimerApp(IReadOnlyList<int>? tiers = null)
    {
        if (tiers is not null) app.Assets.TimerTiers = tiers;
        Host.Clock.Frozen = true;
        Host.LoadScene(SceneNames.Stories);
    }

    public HeadlessHost Host => app.Host;

    public AppAssets Assets => app.Assets;

    public TimersController Controller => Assets.TimersConnector.Controller!;

    public LibraryTimer? SleepTimer => Controller.GetTimer(ViewTimerSelector.TimerName);

    public ViewTimerSelector Selector => Host.Engine.FindComponent<ViewTimerSelector>()!;

    public string Remaining => Find<TextLabel>("RemainingTime").Text;

    public float Fill => Find<ImageControl>("Fill").FillAmount;

    public T Find<T>(string name) where T : class => SceneProbe.Find<T>(Host.Engine, name);

    public void OpenTimerScreen() => Host.LoadScene(SceneNames.Timer);

    public void Leave() => Host.LoadScene(SceneNames.Stories);

    /// <summary>Moves the clock on, then runs one frame, so the controller steps the timers once.</summary>
    public void Wait(double seconds)
    {
        Host.Clock.AdvanceSeconds(seconds);
        Host.Step();
    }

    /// <summary>"idle" or "running", from what shows; a mix of the two is spelled out.</summary>
    public string Layout()
    {
        bool start = Find<Button>("Start").SceneObject.ActiveSelf, stop = Find<Button>("Stop").SceneObject.ActiveSelf;
        bool open = Find<ImageControl>("OpenTimer").SceneObject.ActiveSelf;
        bool progress = Host.Engine.Scenes.AllRoots.Any(r => Has(r, "TimerProgress"));
        return (start, stop, open, progress) switch
        {
            (true, false, true, false) => "idle",
            (false, true, false, true) => "running",
            _ => $"start {start}, stop {stop}, open {open}, progress {progress}",
        };
    }

    private static bool Has(Duermevela.Host.Scenes.SceneObject obj, string name) =>
        (obj.Name == name && obj.ActiveSelf) || obj.Children.Any(c => c.ActiveInHierarchy && Has(c, name));

    /// <summary>Each option's look as a letter: n normal, s selected, r running, ? otherwise.</summary>
    public string Looks() => string.Concat(Selector.timerTiers.Select(t =>
    {
        var o = t.timerOption;
        var c = o.txtValue!.Color;
        if (o.clockIcon!.Color != c) return '?';
        return c == o.runningColor ? 'r' : c == o.selectedColor ? 's' : c == o.normalColor ? 'n' : '?';
    }));

    public void Click(string buttonName) => Host.Input.Click(Find<Button>(buttonName));

    public void SelectTier(int index) => Host.Input.Click(Selector.timerTiers[index].timerOption);

    public void Dispose() => app.Dispose();
}
