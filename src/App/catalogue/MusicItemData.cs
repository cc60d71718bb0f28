using Duermevela.Host;
using Duermevela.Host.Assets;
using Duermevela.Host.Media;

/// <summary>One catalogue item (an album or a story collection): an ordered list of chapters.</summary>
public sealed class MusicItemData : DataAsset
{
    private string id = "";
    private string itemName = "";
    private string itemSubtitle = "";
    private Picture? itemCover;
    private List<MusicChapterData> chapters = [];

    public string Id { get => id; set => id = value; }

    public string ItemName { get => itemName; set => itemName = value; }

    public string ItemSubtitle { get => itemSubtitle; set => itemSubtitle = value; }

    public Picture? ItemCover { get => itemCover; set => itemCover = value; }

    public List<MusicChapterData> Chapters { get => chapters; set => chapters = value; }

    /// <summary>The first chapter of this item whose id is exactly <paramref name="id"/>, or none.</summary>
    public MusicChapterData? GetChapterById(string id)
    {
        foreach (var chapter in chapters)
            if (string.Equals(chapter.Id, id, StringComparison.Ordinal)) return chapter;
        return null;
    }

    // The misspelt name is the one every caller knows the lookup by.
    public bool ContiansChapter(string id) => GetChapterById(id) is not null;

    /// <summary>Whether this very chapter asset is in the list; another asset with the same id is not.</summary>
    public bool ContiansChapter(MusicChapterData chapter)
    {
        foreach (var c in chapters)
            if (ReferenceEquals(c, chapter)) return true;
        return false;
    }

    public void GenerateId() => id = Ids.NewGuidText();

    public override void OnEdited()
    {
        if (string.IsNullOrEmpty(id)) GenerateId();
    }
}
