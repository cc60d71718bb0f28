using Duermevela.Host.Assets;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

/// <summary>
/// The collection browser: one item view per item of the catalogue's main list, in order, each
/// with its own row of chapters. Built once when the scene starts.
/// </summary>
public class ViewMusicCollection : Component
{
    public ObjectTemplate musicItemTemplate = null!;
    public LayoutStack musicItemParent = null!;
    public MusicCollectionData collectionData = null!;
    public MusicPlaylist playlist = null!;
    public List<ViewMusicItem> musicItems = [];
    public ScrollView scrollRect = null!;

    /// <summary>The outer, vertical list, to which item views hand drags that start vertically.</summary>
    public ScrollView ScrollRect => scrollRect;

    protected override void OnStarted() => LoadCollection();

    private void LoadCollection()
    {
        foreach (var item in collectionData.MusicCollection)
        {
            var view = GetChapterInstance().GetComponent<ViewMusicItem>();
            if (view is null) continue;
            view.Initialize(this, item);
            musicItems.Add(view);
        }
    }

    private SceneObject GetChapterInstance() => musicItemTemplate.Instantiate(musicItemParent.SceneObject);

    public void AddItemToPlaylist(ViewMusicItem viewMusicItem) => playlist.AddToQueueAndNotify(viewMusicItem.MusicItemData);
}
