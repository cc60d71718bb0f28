/*
 * Forwards the two button clicks of a row to the collection view that made it, passing itself so
 * the collection can read the chapter from it. The collection calls Initialize right after
 * instantiating the row; until then both click handlers have no collection to call.
 */
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

/// <summary>One row of a melody collection: the chapter's cover, open and add. It keeps no state of its own.</summary>
public class ViewMelodyItem : Component
{
    public Button buttonOpen = null!;
    public Button buttonAddToPlaylist = null!;
    public MusicChapterData chapterData = null!;
    public ViewMelodyCollection melodyCollection = null!;
    public ImageControl melodyCover = null!;

    /// <summary>Optional label with the chapter's name.</summary>
    public TextLabel? txtMelodyName;

    public MusicChapterData ChapterData => chapterData;

    protected override void OnStarted()
    {
        buttonOpen.Clicked += OnOpenPressed;
        buttonAddToPlaylist.Clicked += OnAddToPlaylistPressed;
    }

    protected override void OnDestroyed()
    {
        if (buttonOpen is not null) buttonOpen.Clicked -= OnOpenPressed;
        if (buttonAddToPlaylist is not null) buttonAddToPlaylist.Clicked -= OnAddToPlaylistPressed;
    }

    /// <summary>
    /// Stores the chapter and owner before any click needs them, then copies cover and name once,
    /// so a later change to the chapter data does not reach the row by itself.
    /// </summary>
    public void Initialize(ViewMelodyCollection melodyCollection, MusicChapterData chapterData)
    {
        this.chapterData = chapterData;
        this.melodyCollection = melodyCollection;
        melodyCover.Picture = chapterData.ChapterCover;
        if (txtMelodyName is not null) txtMelodyName.Text = chapterData.ChapterName;
    }

    private void OnOpenPressed() => melodyCollection.OpenMelody(this);

    private void OnAddToPlaylistPressed() => melodyCollection.AddItemToPlaylist(this);
}
