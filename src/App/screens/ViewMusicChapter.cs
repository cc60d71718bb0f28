using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

/// <summary>One chapter button of an item's row: shows the chapter's cover and opens it.</summary>
public class ViewMusicChapter : Component
{
    public ImageControl chapterImage = null!;
    public Button button = null!;
    public MusicChapterData chapter = null!;
    public ViewMusicItem viewMusicItem = null!;

    /// <summary>Optional caption under the cover, showing the chapter's name.</summary>
    public TextLabel? txtChapterName;

    public MusicChapterData ChapterData => chapter;

    protected override void OnStarted() => button.Clicked += OnChapterClick;

    protected override void OnDestroyed()
    {
        if (button is not null) button.Clicked -= OnChapterClick;
    }

    public void Initialize(ViewMusicItem musicItem, MusicChapterData chapter)
    {
        this.chapter = chapter;
        chapterImage.Picture = chapter.ChapterCover;
        if (txtChapterName is not null) txtChapterName.Text = chapter.ChapterName;
        viewMusicItem = musicItem;
    }

    private void OnChapterClick() => viewMusicItem.OpenChapter(this);
}
