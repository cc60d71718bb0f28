/*
 * Builds one item's row of chapter buttons and routes both clicks and drags from it. The
 * collection view calls Initialize, which fills the row; a chapter button then calls back into
 * OpenChapter, while the add button goes through the collection to the main playlist. A drag
 * passes through potential, begin, move and end handlers, which share the starting point and the
 * chosen scroll view.
 */
using System.Numerics;
using Duermevela.Host.Assets;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

/// <summary>
/// One catalogue item: cover, name, an add-whole-item button and a horizontal row of chapters.
/// The row sits inside the vertical list, so this view receives every drag that starts on it and
/// hands each one, by its first direction, to its own row or to the list.
/// </summary>
public class ViewMusicItem : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public ImageControl itemIcon = null!;
    public Button buttonAddToPlaylist = null!;
    public TextLabel txtItemName = null!;
    public ObjectTemplate chapterTemplate = null!;
    public LayoutStack chaptersParent = null!;
    public MusicItemData musicItemData = null!;
    public List<ViewMusicChapter> chapters = [];
    public ViewMusicCollection musicCollection = null!;
    public ScrollView scrollRect = null!;
    /// <summary>
    /// Scroll view that owns the current drag; null from the press until OnBeginDrag has picked
    /// one.
    /// </summary>
    public ScrollView? affectedRect;
    public MusicPlaylist chapterPlaylist = null!;
    public MusicPlaylist mainPlaylist = null!;
    public Vector2 startingPoint;
    public NavigationStack navigationStack = null!;

    public MusicItemData MusicItemData => musicItemData;

    protected override void OnStarted() => buttonAddToPlaylist.Clicked += AddItemToPlaylist;

    protected override void OnDestroyed()
    {
        if (buttonAddToPlaylist is not null) buttonAddToPlaylist.Clicked -= AddItemToPlaylist;
    }

    public void Initialize(ViewMusicCollection musicCollection, MusicItemData item)
    {
        this.musicCollection = musicCollection;
        itemIcon.Picture = item.ItemCover;
        txtItemName.Text = item.ItemName;
        musicItemData = item;
        // Needs musicItemData set above, since the chapters are read from that field and not from
        // the parameter.
        LoadChapters();
        buttonAddToPlaylist.Interactable = !mainPlaylist.Contains(item);
    }

    private void LoadChapters()
    {
        foreach (var chapter in musicItemData.Chapters)
        {
            var view = GetChapterInstance().GetComponent<ViewMusicChapter>();
            if (view is null) continue;
            view.Initialize(this, chapter);
            chapters.Add(view);
        }
    }

    private SceneObject GetChapterInstance() => chapterTemplate.Instantiate(chaptersParent.SceneObject);

    public void OpenChapter(ViewMusicChapter musicChapter)
    {
        // Emptying first leaves the opened chapter as item 0, and queueing comes before the scene
        // load so that it is already there when the player screen starts.
        chapterPlaylist.ClearPlaylist();
        chapterPlaylist.AddToQueueAndNotify(musicChapter.ChapterData);
        navigationStack.LoadScene("ChapterPlayer");
    }

    public void AddItemToPlaylist()
    {
        musicCollection.AddItemToPlaylist(this);
        buttonAddToPlaylist.Interactable = false;
    }

    public void OnInitializePotentialDrag(PointerEventData e)
    {
        // Forgets the previous drag's choice. The direction is still unknown, so both scroll views
        // are told of the press.
        affectedRect = null;
        scrollRect.OnInitializePotentialDrag(e);
        musicCollection.ScrollRect.OnInitializePotentialDrag(e);
        startingPoint = e.Position;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        var position = e.Position;
        float dx = Math.Abs(startingPoint.X - position.X);
        float dy = Math.Abs(startingPoint.Y - position.Y);
        // The larger distance from the press point decides, and a tie goes to the row: from (100,
        // 100) to (112, 105) gives 12 against 5, so the row scrolls; to (105, 112) the list does.
        if (dx >= dy)
        {
            affectedRect = scrollRect;
            scrollRect.Horizontal = true;
        }
        else
        {
            affectedRect = musicCollection.ScrollRect;
            scrollRect.Horizontal = false;
        }
        affectedRect.OnBeginDrag(e);
    }

    /// <summary>
    /// Follows the choice made at the start even if the pointer later changes direction.
    /// </summary>
    public void OnDrag(PointerEventData e) => affectedRect?.OnDrag(e);

    public void OnEndDrag(PointerEventData e) => affectedRect?.OnEndDrag(e);
}
