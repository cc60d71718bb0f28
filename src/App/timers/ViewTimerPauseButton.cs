using Duermevela.Host;
using Duermevela.Host.Media;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;
using Tarnel.Utilities.Timers;

/// <summary>Shows on the sleep timer's pause button what a press will do: pause, or go on after a pause.</summary>
public sealed class ViewTimerPauseButton : Component
{
    public const string PauseCaption = "Pausar";
    public const string ResumeCaption = "Seguir";

    public TimersConnector? timersConnector;
    public ImageControl? icon;
    public TextLabel? caption;
    public Picture? pauseSprite;
    public Picture? playSprite;

    protected override void OnFrame()
    {
        bool paused = timersConnector?.Controller?.GetTimer(ViewTimerSelector.TimerName) is { IsPaused: true };
        if (!icon.IsNone()) icon!.Picture = paused ? playSprite : pauseSprite;
        if (!caption.IsNone()) caption!.Text = paused ? ResumeCaption : PauseCaption;
    }
}
