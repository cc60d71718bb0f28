using System.Globalization;
using System.Numerics;
using Duermevela.Host;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;
using Tarnel.Utilities.Timers;

/// <summary>
/// A small badge on the menu bar's "Dormir" button while the sleep timer runs: the time left, on
/// every screen but the timer's own; a press opens the timer screen.
/// </summary>
public sealed class SleepTimerBadge : Component
{
    public TimersConnector? timersConnector;
    public SceneObject? badge;
    public TextLabel? txtRemaining;

    /// <summary>Adds the badge over the bar's timer button, if the bar has one.</summary>
    public static void AddTo(SceneObject menuBar)
    {
        var engine = menuBar.Engine;
        var connector = engine.Assets.Load<TimersConnector>(AppAssets.TimersConnectorName);
        var button = menuBar.FindChild("Menu" + SceneNames.Timer);
        if (connector is null || button is null) return;

        var badge = button.CreateChild("SleepTimerBadge");
        badge.AddComponent<LayoutRect>(r => r.Place(ScreenParts.Top, new Vector2(150, 46), new Vector2(0, 22)));
        var surface = badge.AddComponent<ImageControl>(i => { i.Color = TimerScene.RunningColor; i.CornerRadius = 23; });
        badge.AddComponent<Button>(b => b.Image = surface).Clicked += () => engine.Scenes.Load(SceneNames.Timer);
        var text = badge.CreateChild("Remaining");
        text.AddComponent<LayoutRect>(r => r.FillParent(4));
        var label = text.AddComponent<TextLabel>(l =>
        {
            l.FontSize = 30;
            l.Align = TextAlign.Center;
            l.VerticalAlign = TextVerticalAlign.Middle;
            l.Color = NightUi.AccentInk;
        });
        button.AddComponent<SleepTimerBadge>(b =>
        {
            b.timersConnector = connector;
            b.badge = badge;
            b.txtRemaining = label;
        });
    }

    protected override void OnStarted() => Refresh();

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        var timer = timersConnector?.Controller?.GetTimer(ViewTimerSelector.TimerName);
        bool shown = timer is { IsTimerCompleted: false } && Engine.Scenes.ActiveName != SceneNames.Timer;
        if (!badge.IsNone() && badge!.ActiveSelf != shown) badge.SetActive(shown);
        if (shown && !txtRemaining.IsNone()) txtRemaining!.Text = Short(timer!.RemainingSeconds);
    }

    /// <summary>Whole seconds left as "m:ss", or "h:mm:ss" from an hour up.</summary>
    public static string Short(double secondsLeft)
    {
        long s = Math.Max(0, (long)secondsLeft);
        var c = CultureInfo.InvariantCulture;
        return s >= 3600
            ? string.Format(c, "{0}:{1:00}:{2:00}", s / 3600, s % 3600 / 60, s % 60)
            : string.Format(c, "{0}:{1:00}", s / 60, s % 60);
    }
}
