using System.Text.Json;

/// <summary>Opens a content file as the document of its kind, and writes one back safely.</summary>
public static class ContentDocuments
{
    public static IContentDocument Open(string path)
    {
        bool isPlaylists;
        try
        {
            using var probe = JsonDocument.Parse(File.ReadAllText(path));
            isPlaylists = probe.RootElement.ValueKind == JsonValueKind.Object && probe.RootElement.TryGetProperty("playlists", out _);
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            // Read again through the app's reader, whose message names the line.
            isPlaylists = false;
        }
        return isPlaylists
            ? new PlaylistAssetsDocument(path, ContentJson.Read(path, PlaylistAssetsJsonContext.Default.PlaylistAssetsFile, "a list of playlists"))
            : new CatalogueDocument(path, ContentJson.Read(path, CatalogueJsonContext.Default.CatalogueFile, "a catalogue"));
    }

    /// <summary>Writes beside the file, flushes to disk, then renames over it: never a half-written file.</summary>
    public static void WriteAtomically(string path, string text)
    {
        var full = Path.GetFullPath(path);
        var temp = Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + ".tmp");
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
        {
            stream.Write(System.Text.Encoding.UTF8.GetBytes(text));
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, full, overwrite: true);
    }
}
