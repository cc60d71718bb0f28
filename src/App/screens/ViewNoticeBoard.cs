using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

/// <summary>
/// The banner that shows the newest notice of the board over any screen. It fades in and out
/// softly, lets the pointer through while hidden, and a tap hides the notice it shows.
/// </summary>
public sealed class ViewNoticeBoard : Component
{
    /// <summary>Seconds of a whole fade in or out.</summary>
    public const float FadeSeconds = 0.4f;

    public NoticeBoard board = null!;
    public PanelGroup group = null!;
    public TextLabel message = null!;
    public Button banner = null!;

    private NoticeBoard? listened;
    private Notice? shown;

    /// <summary>The notice on the banner now; null while it is hidden or fading out.</summary>
    public Notice? Shown => shown;

    protected override void OnStarted()
    {
        listened = board;
        listened.Changed += OnBoardChanged;
        banner.Clicked += OnBannerPressed;
        OnBoardChanged();
        group.Alpha = shown is null ? 0 : 1;
    }

    protected override void OnDestroyed()
    {
        if (listened is not null) listened.Changed -= OnBoardChanged;
        if (banner is not null) banner.Clicked -= OnBannerPressed;
    }

    protected override void OnFrame()
    {
        board.Advance(Engine.Time.DeltaTime);
        float target = shown is null ? 0 : 1;
        if (group.Alpha == target) return;
        float step = Engine.Time.DeltaTime / FadeSeconds;
        group.Alpha = target > group.Alpha ? Math.Min(target, group.Alpha + step) : Math.Max(target, group.Alpha - step);
    }

    public void OnBoardChanged()
    {
        shown = board.Current;
        if (shown is not null) message.Text = shown.Text;
        group.Interactable = shown is not null;
        group.BlocksInput = shown is not null;
    }

    public void OnBannerPressed()
    {
        if (shown is not null) board.Withdraw(shown.Key);
    }
}
