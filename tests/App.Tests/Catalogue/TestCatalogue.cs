using Duermevela.Host;

/// <summary>Small in-memory catalogues for tests: chapters and items with fresh GUID ids.</summary>
public static class TestCatalogue
{
    public static MusicChapterData Chapter(string name, string? id = null) =>
        new() { Id = id ?? Ids.NewGuidText(), ChapterName = name, AudioUrl = $"http://127.0.0.1/audio/{name}.mp3" };

    public static MusicItemData Item(string name, params MusicChapterData[] chapters) =>
        new() { Id = Ids.NewGuidText(), ItemName = name, Chapters = [.. chapters] };

    public static MusicCollectionData Collection(MusicItemData[] main, MusicItemData[]? extra = null) =>
        new() { MusicCollection = [.. main], ExtraCategories = [.. extra ?? []] };

    /// <summary>One item of <paramref name="count"/> chapters named A, B, C… in the main list.</summary>
    public static (MusicCollectionData Collection, MusicItemData Item, MusicChapterData[] Chapters) OneItem(int count)
    {
        var chapters = Enumerable.Range(0, count).Select(i => Chapter(((char)('A' + i)).ToString())).ToArray();
        var item = Item("Album", chapters);
        return (Collection([item]), item, chapters);
    }
}
