/*
 * Holds one parsed playlist assets file in memory and gives its playlists their ids. A temporary
 * MusicPlaylist makes each id, from the edit hook or on request, and Apply copies it into the
 * record and logs it. The records are changed in place, so Render and Check work on the new ids,
 * while writing the file is left to the caller.
 */
using Duermevela.Host.Assets;
using Duermevela.Host.Logging;
using Duermevela.Host.Storage;

/// <summary>The playlist assets file in the authoring tool; ids come from the playlist asset's own edit hook.</summary>
public sealed class PlaylistAssetsDocument : IContentDocument
{
    private static readonly System.Text.Json.JsonSerializerOptions Layout = AuthoringJson.Options(PlaylistAssetsJsonContext.Default.Options);
    private readonly PlaylistAssetsFile file;

    public PlaylistAssetsDocument(string path, PlaylistAssetsFile file)
    {
        Path = path;
        this.file = file;
    }

    public string Path { get; }

    private IEnumerable<(PlaylistAssetRecord Record, int Index)> Playlists => Records.Present(file.Playlists);

    public void RunEditHooks(List<string> changes)
    {
        foreach (var (record, i) in Playlists)
        {
            var asset = new MusicPlaylist { PlaylistId = record.PlaylistId ?? "" };
            asset.OnEdited();
            Apply(record, i, asset.PlaylistId, changes);
        }
    }

    public IEnumerable<AssetRef> Find(string idOrName)
    {
        // A playlist matches by exact id or exact name, and several may share a name, so the
        // caller has to handle more than one result.
        foreach (var (record, i) in Playlists.Where(x => x.Record.PlaylistId == idOrName || x.Record.Name == idOrName))
        {
            yield return new AssetRef($"{Path}: playlists[{i}] \"{record.Name}\" ({record.PlaylistId})", changes =>
            {
                var asset = new MusicPlaylist { PlaylistId = record.PlaylistId ?? "" };
                asset.GenerateId();
                Apply(record, i, asset.PlaylistId, changes);
                changes.Add("  note: the playlist's saved file keeps the old id's name, so it starts empty");
            });
        }
    }

    private static void Apply(PlaylistAssetRecord record, int index, string made, List<string> changes)
    {
        var old = record.PlaylistId;
        // An id the hook left alone ends here, which keeps the change list empty for an untouched
        // playlist.
        if (old == made) return;
        record.PlaylistId = made;
        var where = $"playlists[{index}] \"{record.Name}\"";
        // Starts without a space, unlike the note added in Find, because the report counts only
        // unindented entries as changed ids.
        changes.Add(string.IsNullOrEmpty(old) ? $"{where}: new id {made}" : $"{where}: id {old} -> {made}");
    }

    public string Render() => AuthoringJson.Serialize(file, Layout);

    public string? Check()
    {
        try
        {
            // Nothing is saved or loaded here: the folder is only handed to the assets.
            PlaylistAssetLoader.Load(new AssetLibrary(), file, System.IO.Path.GetFileName(Path), new MusicCollectionData(),
                new DataFolder(System.IO.Path.GetTempPath()), new Log());
            return null;
        }
        catch (ContentFileException ex)
        {
            // Only a content error becomes a returned problem; any other exception passes on to
            // the caller.
            return ex.Message;
        }
    }
}
