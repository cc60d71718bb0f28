using Duermevela.Host.Events;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

/// <summary>
/// A press that counts only when held: <see cref="Held"/> is raised once the pointer has stayed
/// down on it for <see cref="holdSeconds"/>; letting go, or sliding off, sooner raises
/// <see cref="ReleasedEarly"/> and starts the count again. The fill shows how far the hold is.
/// </summary>
public sealed class HoldButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    private readonly Callbacks held = new();
    private readonly Callbacks releasedEarly = new();
    private bool down;
    private float seconds;

    public float holdSeconds = 3f;

    /// <summary>Filled from 0 to 1 as the hold goes on; may be empty.</summary>
    public ImageControl? fill;

    public event Action Held { add => held.Add(value); remove => held.Remove(value); }

    public event Action ReleasedEarly { add => releasedEarly.Add(value); remove => releasedEarly.Remove(value); }

    /// <summary>How far the current hold is, 0 to 1.</summary>
    public float Progress => holdSeconds <= 0 ? 1 : Math.Clamp(seconds / holdSeconds, 0, 1);

    public void OnPointerDown(PointerEventData e)
    {
        down = true;
        seconds = 0;
        ShowProgress();
    }

    public void OnPointerUp(PointerEventData e) => LetGo();

    public void OnPointerExit(PointerEventData e) => LetGo();

    protected override void OnDisabled()
    {
        down = false;
        seconds = 0;
        ShowProgress();
    }

    protected override void OnFrame()
    {
        if (!down) return;
        seconds += Engine.Time.DeltaTime;
        ShowProgress();
        if (seconds < holdSeconds) return;
        down = false;
        seconds = 0;
        held.Raise();
    }

    private void LetGo()
    {
        if (!down) return;
        down = false;
        seconds = 0;
        ShowProgress();
        releasedEarly.Raise();
    }

    private void ShowProgress()
    {
        if (fill is { IsDestroyed: false } image) image.FillAmount = Progress;
    }
}
