/*
 * Holds one parsed catalogue in memory, gives its chapters and items their ids, and renders or
 * test-loads the result. Both RunEditHooks and the actions handed out by Find copy a record's id
 * into a temporary asset, let that asset decide the id, and pass it to Apply, which stores it in
 * the record and logs the change. All methods share the same file object, so Render and Check see
 * every id set before them. Nothing here writes to disk; the caller does that with the rendered
 * text.
 */
using Duermevela.Host.Assets;
using Duermevela.Host.Media;

/// <summary>
/// The catalogue file in the authoring tool. Ids are made by the data assets' own edit hook and
/// "Generate Id"; a replaced id is also replaced where items and lists refer to it.
/// </summary>
public sealed class CatalogueDocument : IContentDocument
{
    private static readonly System.Text.Json.JsonSerializerOptions Layout = AuthoringJson.Options(CatalogueJsonContext.Default.Options);
    private readonly CatalogueFile file;

    public CatalogueDocument(string path, CatalogueFile file)
    {
        Path = path;
        this.file = file;
    }

    public string Path { get; }

    /// <summary>
    /// Index is the place in the file's own list, empty slots counted: with a null first entry, the
    /// next chapter is still reported as chapters[1].
    /// </summary>
    private IEnumerable<(CatalogueChapterRecord Record, int Index)> Chapters => Records.Present(file.Chapters);

    private IEnumerable<(CatalogueItemRecord Record, int Index)> Items => Records.Present(file.Items);

    public void RunEditHooks(List<string> changes)
    {
        foreach (var (record, i) in Chapters)
        {
            var asset = new MusicChapterData { Id = record.Id ?? "" };
            asset.OnEdited();
            // Passing false leaves references alone; an id that was empty has no old value to
            // follow.
            Apply(record.Id, asset.Id, v => record.Id = v, $"chapters[{i}] \"{record.ChapterName}\"", changes, false);
        }
        foreach (var (record, i) in Items)
        {
            var asset = new MusicItemData { Id = record.Id ?? "" };
            asset.OnEdited();
            Apply(record.Id, asset.Id, v => record.Id = v, $"items[{i}] \"{record.ItemName}\"", changes, false);
        }
    }

    public IEnumerable<AssetRef> Find(string idOrName)
    {
        // Matching is exact and case-sensitive, and a record whose id and name both match comes
        // out once. Chapters and items are both searched, so one name can yield several assets.
        foreach (var (record, i) in Chapters.Where(x => x.Record.Id == idOrName || x.Record.ChapterName == idOrName))
        {
            var where = $"chapters[{i}] \"{record.ChapterName}\"";
            // The id changes only when the caller runs this action; enumerating the results alters
            // nothing.
            yield return new AssetRef($"{Path}: {where} ({record.Id})", changes =>
            {
                var asset = new MusicChapterData { Id = record.Id ?? "" };
                asset.GenerateId();
                Apply(record.Id, asset.Id, v => record.Id = v, where, changes, true);
                changes.Add("  note: a saved playlist that holds the old id no longer finds this chapter");
            });
        }
        foreach (var (record, i) in Items.Where(x => x.Record.Id == idOrName || x.Record.ItemName == idOrName))
        {
            var where = $"items[{i}] \"{record.ItemName}\"";
            yield return new AssetRef($"{Path}: {where} ({record.Id})", changes =>
            {
                var asset = new MusicItemData { Id = record.Id ?? "" };
                asset.GenerateId();
                Apply(record.Id, asset.Id, v => record.Id = v, where, changes, true);
            });
        }
    }

    // Sets the new id and, for a replaced one, every reference to the old id.
    private void Apply(string? old, string made, Action<string> set, string where, List<string> changes, bool updateReferences)
    {
        if (old == made) return;
        set(made);
        changes.Add(string.IsNullOrEmpty(old) ? $"{where}: new id {made}" : $"{where}: id {old} -> {made}");
        // An empty old id must stop here, or Replace would rewrite every empty entry in the lists.
        if (!updateReferences || string.IsNullOrEmpty(old)) return;
        int count = 0;
        foreach (var (item, _) in Items) count += Replace(item.Chapters, old, made);
        count += Replace(file.MusicCollection, old, made) + Replace(file.ExtraCategories, old, made);
        if (count > 0) changes.Add($"  {count} reference(s) to the old id now name the new one");
    }

    /// <summary>
    /// Edits the list in place and counts each hit: replacing a by c in [a, b, a] leaves [c, b, c]
    /// and returns 2.
    /// </summary>
    private static int Replace(List<string?>? ids, string old, string made)
    {
        if (ids is null) return 0;
        int count = 0;
        for (int i = 0; i < ids.Count; i++)
            if (ids[i] == old) { ids[i] = made; count++; }
        return count;
    }

    public string Render() => AuthoringJson.Serialize(file, Layout);

    public string? Check()
    {
        var contentFolder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!;
        try
        {
            // Loads into a throwaway library. Picture paths are resolved against the catalogue's
            // folder, and an existing file is answered with a one-pixel picture, so only its
            // presence is tested.
            CatalogueLoader.Load(new AssetLibrary(), file, System.IO.Path.GetFileName(Path), "http://127.0.0.1/", relative =>
                File.Exists(System.IO.Path.Combine(contentFolder, relative)) ? new Picture(Texture.Solid(1, 1, 0, 0, 0)) : null);
            return null;
        }
        catch (ContentFileException ex)
        {
            return ex.Message;
        }
    }
}
