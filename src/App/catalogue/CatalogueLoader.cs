using Duermevela.Host.Assets;
using Duermevela.Host.Media;

/// <summary>
/// Builds the catalogue's data assets from the authored catalogue file and registers them in the
/// asset library. The file is checked whole before anything is registered: a bad file throws one
/// <see cref="ContentFileException"/> and leaves the library as it was.
/// </summary>
public static class CatalogueLoader
{
    /// <summary>The name the catalogue is registered under.</summary>
    public const string CollectionAssetName = "MusicCollection";

    public static string ChapterAssetName(string id) => "Chapter/" + id;

    public static string ItemAssetName(string id) => "Item/" + id;

    /// <summary>
    /// Loads <paramref name="path"/>. Relative audio and background URLs resolve against
    /// <paramref name="contentBaseUrl"/>; picture paths (relative to the content folder) go to
    /// <paramref name="resolvePicture"/>, which answers null when there is no such picture.
    /// </summary>
    public static MusicCollectionData Load(AssetLibrary assets, string path, string contentBaseUrl, Func<string, Picture?> resolvePicture) =>
        Load(assets, Read(path), Path.GetFileName(path), contentBaseUrl, resolvePicture);

    /// <summary>Reads and parses a catalogue file without registering anything, so any thread may call it.</summary>
    public static CatalogueFile Read(string path) => ContentJson.Read(path, CatalogueJsonContext.Default.CatalogueFile, "a catalogue");

    /// <summary>Builds and registers an already parsed catalogue; errors name <paramref name="fileName"/>.</summary>
    public static MusicCollectionData Load(AssetLibrary assets, CatalogueFile catalogue, string fileName, string contentBaseUrl, Func<string, Picture?> resolvePicture)
    {
        var baseUri = ContentUrl.ParseBase(contentBaseUrl);
        var build = new Builder(fileName, baseUri, resolvePicture);
        var collection = build.Collection(catalogue);

        foreach (var chapter in build.Chapters.Values) assets.Add(ChapterAssetName(chapter.Id), chapter);
        foreach (var item in build.Items.Values) assets.Add(ItemAssetName(item.Id), item);
        assets.Add(CollectionAssetName, collection);
        return collection;
    }

    private sealed class Builder(string file, Uri baseUri, Func<string, Picture?> resolvePicture)
    {
        private readonly Dictionary<string, Picture> pictures = new(StringComparer.Ordinal);

        public Dictionary<string, MusicChapterData> Chapters { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, MusicItemData> Items { get; } = new(StringComparer.Ordinal);

        public MusicCollectionData Collection(CatalogueFile catalogue)
        {
            var chapters = Required(catalogue.Chapters, "chapters");
            var items = Required(catalogue.Items, "items");
            var main = Required(catalogue.MusicCollection, "musicCollection");
            var extra = Required(catalogue.ExtraCategories, "extraCategories");

            Index(chapters, "chapters", Chapter, c => c.Id, Chapters);
            Index(items, "items", Item, i => i.Id, Items);

            return new MusicCollectionData
            {
                MusicCollection = References(main, "musicCollection", Items, "item"),
                ExtraCategories = References(extra, "extraCategories", Items, "item"),
            };
        }

        // Builds each record's asset in file order into byId; items are built after chapters, so
        // their chapter references resolve.
        private void Index<TRecord, TAsset>(List<TRecord?> records, string list, Func<TRecord, string, TAsset> build,
            Func<TAsset, string> idOf, Dictionary<string, TAsset> byId) where TRecord : class
        {
            var places = new Dictionary<string, string>(StringComparer.Ordinal);
            for (int i = 0; i < records.Count; i++)
            {
                var place = $"{list}[{i}]";
                var asset = build(records[i] ?? throw Fail(place, "empty slot"), place);
                var id = idOf(asset);
                if (places.TryGetValue(id, out var first))
                    throw Fail(place + ".id", $"duplicate id {id} (also {first})");
                places[id] = place;
                byId[id] = asset;
            }
        }

        private MusicChapterData Chapter(CatalogueChapterRecord record, string place) => new()
        {
            Id = Id(record.Id, place),
            ChapterName = Required(record.ChapterName, place + ".chapterName"),
            ChapterCover = PictureAt(record.ChapterCover, place + ".chapterCover"),
            ChapterBackground = PictureAt(record.ChapterBackground, place + ".chapterBackground"),
            ChapterBackgroundUrl = string.IsNullOrEmpty(record.ChapterBackgroundUrl)
                ? ""
                : Url(record.ChapterBackgroundUrl, place + ".chapterBackgroundUrl"),
            AudioUrl = string.IsNullOrEmpty(record.AudioUrl)
                ? throw Fail(place + ".audioUrl", "missing audio URL")
                : Url(record.AudioUrl, place + ".audioUrl"),
            ChapterVideoUrl = string.IsNullOrEmpty(record.ChapterVideoUrl)
                ? ""
                : Url(record.ChapterVideoUrl, place + ".chapterVideoUrl"),
        };

        private MusicItemData Item(CatalogueItemRecord record, string place) => new()
        {
            Id = Id(record.Id, place),
            ItemName = Required(record.ItemName, place + ".itemName"),
            ItemSubtitle = record.ItemSubtitle ?? "",
            ItemCover = PictureAt(record.ItemCover, place + ".itemCover"),
            Chapters = References(Required(record.Chapters, place + ".chapters"), place + ".chapters", Chapters, "chapter"),
        };

        // Resolves a list of ids into the assets built before, keeping its order.
        private List<TAsset> References<TAsset>(List<string?> ids, string place, Dictionary<string, TAsset> byId, string kind)
        {
            var list = new List<TAsset>(ids.Count);
            for (int i = 0; i < ids.Count; i++)
            {
                var slot = $"{place}[{i}]";
                var id = ids[i];
                if (string.IsNullOrEmpty(id)) throw Fail(slot, "empty slot");
                list.Add(byId.TryGetValue(id, out var asset) ? asset : throw Fail(slot, $"no {kind} with id {id}"));
            }
            return list;
        }

        private string Id(string? id, string place) =>
            string.IsNullOrEmpty(id) ? throw Fail(place + ".id", "empty id (the authoring tool gives it one)") : id;

        private Picture? PictureAt(string? relativePath, string place)
        {
            if (string.IsNullOrEmpty(relativePath)) return null;
            if (pictures.TryGetValue(relativePath, out var known)) return known;
            Picture? picture;
            try
            {
                picture = resolvePicture(relativePath);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                throw Fail(place, $"picture {relativePath} cannot be read: {ex.Message}", ex);
            }
            if (picture is null) throw Fail(place, $"no picture at {relativePath}");
            pictures[relativePath] = picture;
            return picture;
        }

        private string Url(string text, string place) =>
            ContentUrl.Resolve(baseUri, text) ?? throw Fail(place, $"not an http or https URL: {text}");

        private T Required<T>(T? value, string place) where T : class =>
            value ?? throw Fail(place, "missing");

        private ContentFileException Fail(string place, string problem, Exception? inner = null) =>
            new($"{file}: {place}: {problem}", inner);
    }
}
