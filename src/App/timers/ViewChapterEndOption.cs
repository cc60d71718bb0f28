using Duermevela.Host;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

/// <summary>
/// The "Al final del capítulo" option of the timer screen: the chapter's remaining time, dimmed
/// while nothing plays, in the running colour while the sleep timer follows the chapter.
/// </summary>
public sealed class ViewChapterEndOption : Component
{
    public const string Caption = "Al final del capítulo";
    public const string NothingPlays = "Nada suena";
    public const string Waiting = "En pausa";
    // Dimmed, yet its words still stand out 4.5:1 from the night behind them.
    public const float DimmedAlpha = 0.7f;

    public Button? button;
    public PanelGroup? group;
    public ImageControl? clockIcon;
    public TextLabel? txtValue;
    public TextLabel? txtRemaining;
    public ColorF normalColor;
    public ColorF runningColor;
    private SleepTimerChapterEnd? chapterEnd;

    protected override void OnStarted()
    {
        chapterEnd = Engine.FindComponent<SleepTimerChapterEnd>();
        if (!button.IsNone()) button!.Clicked += OnPressed;
        Refresh();
    }

    protected override void OnDestroyed()
    {
        if (!button.IsNone()) button!.Clicked -= OnPressed;
    }

    protected override void OnFrame() => Refresh();

    public void OnPressed() => chapterEnd?.StartAtChapterEnd();

    private void Refresh()
    {
        double? remaining = chapterEnd?.ChapterRemaining;
        bool following = chapterEnd?.IsFollowing ?? false;
        bool available = remaining is not null || following;
        if (!group.IsNone())
        {
            group!.Alpha = available ? 1f : DimmedAlpha;
            group.Interactable = remaining is not null;
        }
        if (!txtRemaining.IsNone())
            txtRemaining!.Text = remaining is { } r ? SleepTimerBadge.Short(r) : following ? Waiting : NothingPlays;
        var color = following ? runningColor : normalColor;
        if (!clockIcon.IsNone()) clockIcon!.Color = color;
        if (!txtValue.IsNone()) txtValue!.Color = color;
    }
}
