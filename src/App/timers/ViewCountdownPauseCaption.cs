using Duermevela.Host;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

/// <summary>Shows on a countdown panel's pause button what a press will do.</summary>
public sealed class ViewCountdownPauseCaption : Component
{
    public Timer? countdown;
    public TextLabel? caption;

    protected override void OnFrame()
    {
        if (countdown.IsNone() || caption.IsNone()) return;
        caption!.Text = countdown!.IsPaused ? ViewTimerPauseButton.ResumeCaption : ViewTimerPauseButton.PauseCaption;
    }
}
