using Duermevela.Host;
using Duermevela.Host.Scenes;

/// <summary>
/// Drives one countdown panel from six preset tiers, a pause toggle and a cancel, and logs what
/// the panel reports. It never closes the app.
/// </summary>
public sealed class Demo : Component
{
    public Timer? timer1;
    public SceneObject? uiTimerPanel;
    public bool uiTimerOpen;

    public void tier1() => StartTier(600);

    public void tier2() => StartTier(1200);

    public void tier3() => StartTier(2400);

    public void tier4() => StartTier(3600);

    public void tier5() => StartTier(7200);

    public void tier6() => StartTier(10800);

    public void cancelTimer()
    {
        timer1?.End();
        if (!uiTimerPanel.IsNone()) uiTimerPanel!.SetActive(false);
    }

    public void updatePause() => timer1?.SetPaused(!timer1.IsPaused);

    private void StartTier(int seconds)
    {
        if (!uiTimerPanel.IsNone()) uiTimerPanel!.SetActive(true);
        uiTimerOpen = true;
        var log = Engine.Log;
        timer1?.SetDuration(seconds)
            .OnBegin(() => log.Info("Timer started"))
            .OnChange(count => log.Info("Timer changed:" + count.ToString(System.Globalization.CultureInfo.InvariantCulture)))
            .OnEnd(() => log.Info("Timer ended"))
            .OnPaused(paused => log.Info("------Paused :" + (paused ? "True" : "False")))
            .Begin();
    }
}
