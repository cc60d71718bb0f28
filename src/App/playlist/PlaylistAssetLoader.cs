/*
 * Turns authored playlist records into live MusicPlaylist objects in two passes. The first checks
 * each record and builds its playlist; the second registers them, so a bad record stops the load
 * before the library is touched. The path overload parses the JSON and hands over the bare file
 * name for error texts. No queue is read here: each playlist only receives the folder, log and
 * collection that its own saving, loading and chapter lookup use.
 */
using Duermevela.Host.Assets;
using Duermevela.Host.Logging;
using Duermevela.Host.Storage;

/// <summary>
/// Creates the authored playlist assets (the main playlist, the chapter playlist) from their file
/// and registers them under their names. A bad file throws one <see cref="ContentFileException"/>
/// and registers nothing.
/// </summary>
public static class PlaylistAssetLoader
{
    public const string MainPlaylistName = "MainPlaylist";

    public const string ChapterPlaylistName = "ChapterPlaylist";

    public static IReadOnlyList<MusicPlaylist> Load(AssetLibrary assets, string path, MusicCollectionData collection, DataFolder dataFolder, Log log) =>
        Load(assets, ContentJson.Read(path, PlaylistAssetsJsonContext.Default.PlaylistAssetsFile, "a list of playlists"),
            Path.GetFileName(path), collection, dataFolder, log);

    /// <summary>Creates and registers already parsed playlist assets; errors name <paramref name="file"/>.</summary>
    public static IReadOnlyList<MusicPlaylist> Load(AssetLibrary assets, PlaylistAssetsFile content, string file, MusicCollectionData collection, DataFolder dataFolder, Log log)
    {
        var records = content.Playlists ?? throw new ContentFileException($"{file}: playlists: missing");

        var playlists = new List<MusicPlaylist>(records.Count);
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        // Ids must differ because each one names a file: two playlists sharing an id would
        // overwrite each other's queue.
        var ids = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < records.Count; i++)
        {
            var place = $"playlists[{i}]";
            var record = records[i] ?? throw new ContentFileException($"{file}: {place}: empty slot");
            var name = string.IsNullOrEmpty(record.Name) ? throw new ContentFileException($"{file}: {place}.name: missing") : record.Name;
            // A missing id becomes empty text, so it fails the check below with the "empty id"
            // message.
            var id = record.PlaylistId ?? "";
            if (!MusicPlaylist.IsFileNameSafe(id))
                throw new ContentFileException($"{file}: {place}.playlistId: " + (id.Length == 0
                    ? "empty id (the authoring tool gives it one)"
                    : "not a file name of 1 to 64 letters, digits and hyphens"));
            // Both maps hold the place where a value was first seen: a name repeated at 0 and 2
            // reports playlists[2] "also playlists[0]".
            if (names.TryGetValue(name, out var first)) throw new ContentFileException($"{file}: {place}.name: duplicate name {name} (also {first})");
            if (ids.TryGetValue(id, out first)) throw new ContentFileException($"{file}: {place}.playlistId: duplicate id {id} (also {first})");
            names[name] = place;
            ids[id] = place;
            playlists.Add(new MusicPlaylist
            {
                PlaylistId = id,
                SaveChanges = record.SaveChanges,
                Collection = collection,
                DataFolder = dataFolder,
                Log = log,
            });
        }

        // Indexes line up because each record either added one playlist or threw; the same checks
        // ruled out null records and names.
        for (int i = 0; i < playlists.Count; i++) assets.Add(records[i]!.Name!, playlists[i]);
        return playlists;
    }
}
