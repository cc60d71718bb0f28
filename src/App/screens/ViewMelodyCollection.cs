using Duermevela.Host.Assets;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

/// <summary>
/// The chapters of one authored catalogue item as single tracks, each with open (alone in the
/// chapter player) and add (to the main playlist). The rows are made once, when the screen starts.
/// </summary>
public class ViewMelodyCollection : Component
{
    public MusicItemData musicItem = null!;
    public ObjectTemplate melodyItemTemplate = null!;
    public MusicPlaylist mainPlaylist = null!;
    public MusicPlaylist chapterPlaylist = null!;
    public MusicCollectionData collectionData = null!;
    public LayoutStack musicItemParent = null!;
    public NavigationStack navigationStack = null!;
    public TextLabel txtCollectionName = null!;
    public TextLabel txtCollectionAuthor = null!;
    public List<ViewMelodyItem> musicItems = [];

    protected override void OnStarted() => LoadCollection();

    private void LoadCollection()
    {
        txtCollectionName.Text = musicItem.ItemName;
        txtCollectionAuthor.Text = musicItem.ItemSubtitle;
        foreach (var chapter in musicItem.Chapters)
        {
            var view = GetChapterInstance().GetComponent<ViewMelodyItem>();
            if (view is null) continue;
            view.Initialize(this, chapter);
            musicItems.Add(view);
        }
    }

    private SceneObject GetChapterInstance() => melodyItemTemplate.Instantiate(musicItemParent.SceneObject);

    public void OpenMelody(ViewMelodyItem melodyItem)
    {
        chapterPlaylist.ClearPlaylist();
        chapterPlaylist.AddToQueueAndNotify(melodyItem.ChapterData);
        navigationStack.LoadScene(SceneNames.ChapterPlayer);
    }

    public void AddItemToPlaylist(ViewMelodyItem melodyItem) => mainPlaylist.AddToQueueAndNotify(melodyItem.ChapterData);
}
