using Duermevela.Host;
using Duermevela.Host.Media;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

/// <summary>
/// One row of the playlist screen: the entry's cover, its quoted name and its length once known,
/// play/pause, the loop switch and delete. Tapping the row's body focuses it, which shows its move
/// buttons. An entry whose chapter the catalogue lacks gets a plain row that says so and can only
/// be deleted. A vertical drag on a focused row moves it through the list, one place per
/// <see cref="rowPitch"/>; a drag on any other row scrolls the list.
/// </summary>
public class ViewPlaylistItem : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string MissingChapterText = "Ya no está en el catálogo";

    public TextLabel txtItemName = null!;
    public TextLabel txtDuration = null!;
    public ImageControl chapterCover = null!;
    public Button buttonPlay = null!;
    public Picture? spritePlay;
    public Picture? spritePause;
    public Button buttonLoop = null!;
    public Picture? inactiveLoop;
    public Picture? activeLoop;
    public Button buttonDelete = null!;
    public ViewPlaylist viewPlaylist = null!;
    public PlaylistItem playlistItem = null!;
    public MusicCollectionData musicCollection = null!;
    public MusicChapterData? currentChapter;

    /// <summary>The row's body: a tap focuses the row. Optional.</summary>
    public Button? buttonFocus;
    /// <summary>Move buttons, shown only while the row is focused. Optional.</summary>
    public Button? buttonUp;
    public Button? buttonDown;
    /// <summary>The rectangle of the name and length, narrowed by <see cref="focusedNarrowing"/> canvas units while the move buttons show. Optional.</summary>
    public LayoutRect? textsArea;
    public float focusedNarrowing;
    /// <summary>The list, which takes the drags of a row that is not focused. Optional.</summary>
    public ScrollView? scrollRect;
    /// <summary>Canvas units of drag that move a focused row by one place (a row and its spacing).</summary>
    public float rowPitch = 1;

    // The chapter and entry this row listens to, so that the same ones lose the listeners.
    private MusicChapterData? listenedChapter;
    private PlaylistItem? listenedEntry;
    private bool focused;
    private bool reordering;
    private float dragged;

    public MusicChapterData? ChapterData => currentChapter;

    protected override void OnStarted()
    {
        buttonPlay.Clicked += OnPlay;
        buttonLoop.Clicked += OnLoop;
        buttonDelete.Clicked += OnDelete;
        if (buttonFocus is not null) buttonFocus.Clicked += OnFocus;
        if (buttonUp is not null) buttonUp.Clicked += OnMoveUp;
        if (buttonDown is not null) buttonDown.Clicked += OnMoveDown;
    }

    protected override void OnDestroyed()
    {
        if (buttonPlay is not null) buttonPlay.Clicked -= OnPlay;
        if (buttonLoop is not null) buttonLoop.Clicked -= OnLoop;
        if (buttonDelete is not null) buttonDelete.Clicked -= OnDelete;
        if (buttonFocus is not null) buttonFocus.Clicked -= OnFocus;
        if (buttonUp is not null) buttonUp.Clicked -= OnMoveUp;
        if (buttonDown is not null) buttonDown.Clicked -= OnMoveDown;
    }

    protected override void OnDisabled()
    {
        if (listenedChapter is not null) listenedChapter.ClipLoaded -= OnClipLoaded;
        if (listenedEntry is not null) listenedEntry.LoopChanged -= UpdateLoopState;
        listenedChapter = null;
        listenedEntry = null;
    }

    public void Initialize(ViewPlaylist playlist, PlaylistItem item)
    {
        viewPlaylist = playlist;
        playlistItem = item;
        listenedEntry = item;
        item.LoopChanged += UpdateLoopState;
        var chapter = musicCollection.GetMusicChapterById(item.MusicChapterId);
        currentChapter = chapter.IsNone() ? null : chapter;
        SetFocused(false);
        if (currentChapter is null)
        {
            txtItemName.Text = MissingChapterText;
            chapterCover.Picture = null;
            buttonPlay.SceneObject.SetActive(false);
            buttonLoop.SceneObject.SetActive(false);
            if (buttonFocus is not null) buttonFocus.Interactable = false;
            return;
        }
        buttonPlay.SceneObject.SetActive(true);
        buttonLoop.SceneObject.SetActive(true);
        if (buttonFocus is not null) buttonFocus.Interactable = true;
        listenedChapter = currentChapter;
        currentChapter.ClipLoaded += OnClipLoaded;
        txtItemName.Text = "\"" + currentChapter.ChapterName + "\"";
        chapterCover.Picture = currentChapter.ChapterCover;
        UpdateLoopState(false);
    }

    /// <summary>Shows the entry's loop flag as it stands now; the argument is not read.</summary>
    public void UpdateLoopState(bool state)
    {
        if (buttonLoop.Image is { } image) image.Picture = playlistItem.Loop ? activeLoop : inactiveLoop;
    }

    public void SetPlaying(bool isPlaying)
    {
        if (buttonPlay.Image is { } image) image.Picture = isPlaying ? spritePause : spritePlay;
    }

    /// <summary>Shows or hides the move buttons.</summary>
    public void SetFocused(bool focused)
    {
        buttonUp?.SceneObject.SetActive(focused);
        buttonDown?.SceneObject.SetActive(focused);
        if (textsArea is not null && focused != this.focused)
            textsArea.OffsetMax += new System.Numerics.Vector2(focused ? -focusedNarrowing : focusedNarrowing, 0);
        this.focused = focused;
    }

    public void OnClipLoaded(MusicChapterData chapter, AudioClip clip) => txtDuration.Text = DurationText(clip.Length);

    public void OnPlay() => viewPlaylist.Play(this);

    public void OnLoop() => playlistItem.ToggleLoop();

    public void OnDelete() => viewPlaylist.RemoveChapter(this);

    private void OnFocus() => viewPlaylist.SetFocus(viewPlaylist.focusedItem == this ? null : this);

    private void OnMoveUp() => viewPlaylist.MoveItem(this, -1);

    private void OnMoveDown() => viewPlaylist.MoveItem(this, +1);

    public void OnInitializePotentialDrag(PointerEventData e)
    {
        if (!focused) scrollRect?.OnInitializePotentialDrag(e);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        reordering = focused;
        dragged = 0;
        if (!reordering) scrollRect?.OnBeginDrag(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!reordering)
        {
            scrollRect?.OnDrag(e);
            return;
        }
        // y grows upwards: a drag up moves the row towards the top of the list.
        dragged += e.Delta.Y;
        for (; dragged >= rowPitch; dragged -= rowPitch) viewPlaylist.MoveItem(this, -1);
        for (; dragged <= -rowPitch; dragged += rowPitch) viewPlaylist.MoveItem(this, +1);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!reordering) scrollRect?.OnEndDrag(e);
        reordering = false;
    }

    /// <summary>
    /// A clip's length as minutes and two-digit seconds ("1:05", "12:34"), from the length rounded
    /// to whole milliseconds; from an hour on the hours lead ("1:02:05").
    /// </summary>
    public static string DurationText(float seconds)
    {
        var span = TimeSpan.FromMilliseconds(Math.Round(seconds * 1000.0, MidpointRounding.AwayFromZero));
        int hours = (int)span.TotalHours;
        return hours > 0 ? $"{hours}:{span.Minutes:00}:{span.Seconds:00}" : $"{span.Minutes}:{span.Seconds:00}";
    }
}
