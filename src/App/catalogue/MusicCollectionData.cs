using Duermevela.Host.Assets;

/// <summary>The whole catalogue: the main list of items and the extra categories.</summary>
public sealed class MusicCollectionData : DataAsset
{
    private List<MusicItemData> musicCollection = [];
    private List<MusicItemData> extraCategories = [];

    /// <summary>The items the collection browser shows, in order.</summary>
    public List<MusicItemData> MusicCollection { get => musicCollection; set => musicCollection = value; }

    /// <summary>Items no list screen walks, whose chapters must still be found by id.</summary>
    public List<MusicItemData> ExtraCategories { get => extraCategories; set => extraCategories = value; }

    // Built anew on every call: the lists may be replaced or edited at any time.
    private List<MusicItemData> FullMusicCollection()
    {
        var all = new List<MusicItemData>(musicCollection.Count + extraCategories.Count);
        all.AddRange(musicCollection);
        all.AddRange(extraCategories);
        return all;
    }

    /// <summary>The first item with this id, main list before extra categories; or none.</summary>
    public MusicItemData? GetMusicItemById(string id)
    {
        foreach (var item in FullMusicCollection())
            if (string.Equals(item.Id, id, StringComparison.Ordinal)) return item;
        return null;
    }

    /// <summary>The chapter with this id in the first item that holds one, or none.</summary>
    public MusicChapterData? GetMusicChapterById(string id)
    {
        foreach (var item in FullMusicCollection())
            if (item.ContiansChapter(id)) return item.GetChapterById(id);
        return null;
    }

    /// <summary>
    /// The first main-list item that holds this very chapter, recorded as the chapter's owner.
    /// Extra categories are not searched; when nothing holds it the owner stays as it was.
    /// </summary>
    public MusicItemData? GetMusicOwner(MusicChapterData chapter)
    {
        foreach (var item in musicCollection)
        {
            if (!item.ContiansChapter(chapter)) continue;
            chapter.MusicItemOwner = item;
            return item;
        }
        return null;
    }
}
