using System.Text.Json;
using Duermevela.Host.Logging;
using Duermevela.Host.Storage;

// The playlist file: compact JSON of a PlaylistContainer, "<playlistId>.playlist" in the data folder.
public sealed partial class MusicPlaylist
{
    public const string FileExtension = ".playlist";

    /// <summary>A larger file is not one this app wrote; reading stops there.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    public const string FormatErrorText = "Playlist format error";

    /// <summary>Where the file goes. Set by whoever creates the asset; needed only to save or load.</summary>
    public DataFolder? DataFolder { get; set; }

    /// <summary>Where format errors and refused ids are written.</summary>
    public Log? Log { get; set; }

    /// <summary>
    /// Writes the queue to its file, replacing any earlier one. The write is atomic: a crash leaves
    /// the old file or the new one. A write that fails throws to the caller and leaves the queue
    /// marked as not saved (<see cref="HasUnsavedChanges"/>) until a later write succeeds.
    /// </summary>
    public void Save()
    {
        if (FileName() is not { } name) return;
        var folder = Folder();
        var text = HostJson.Serialize(new PlaylistContainer { Items = items }, PlaylistJsonContext.Default.PlaylistContainer);
        try
        {
            folder.WriteAllText(folder.Join(name), text);
        }
        catch (Exception ex) when (IsWriteFailure(ex))
        {
            MarkUnsaved(text, ex);
            throw;
        }
        MarkSaved();
    }

    /// <summary>
    /// Replaces the queue with the file's entries, if the file exists, keeping the first entry of
    /// each chapter id, and raises <see cref="PlaylistChanged"/>. A file that is not a playlist logs
    /// <see cref="FormatErrorText"/> with the file's name, leaves the queue empty and the file as it
    /// is, with a copy beside it (<see cref="CorruptCopyExtension"/>). A file that cannot be read
    /// (also a FIFO, a device, a link to nothing) throws to the caller and leaves the queue as it was.
    /// </summary>
    public void Load()
    {
        if (FileName() is not { } name) return;
        // The queue holds changes the file lacks: reading the file would drop them.
        if (HasUnsavedChanges && !TrySaveChanges())
        {
            Log?.Error($"Playlist '{AssetName}' not read again from its file: its newer changes are not saved yet");
            return;
        }
        var folder = Folder();
        var path = folder.Join(name);
        if (!folder.Exists(path)) return;
        var bytes = folder.ReadAllBytes(path, MaxFileBytes);

        items.Clear();
        var loaded = bytes is null ? null : Parse(bytes);
        if (loaded is null)
        {
            Log?.Error($"{FormatErrorText}: '{path}' is not a playlist file; {KeepCorruptCopy(folder, path, bytes)}");
            return;
        }
        foreach (var entry in loaded)
        {
            if (Contains(entry.MusicChapterId)) continue;
            entry.LoopChanged += OnEntryLoopChanged;
            items.Add(entry);
        }
        playlistChanged.Raise();
    }

    /// <summary>The copy of an unreadable playlist file is kept under the file's name plus this.</summary>
    public const string CorruptCopyExtension = ".corrupt";

    // The file is left as it is, but the next change replaces it, so what it held is kept beside
    // it first: a copy, or for a file too large to copy in memory, the file itself renamed.
    private static string KeepCorruptCopy(DataFolder folder, string path, byte[]? bytes)
    {
        var copy = path + CorruptCopyExtension;
        try
        {
            if (bytes is not null) folder.WriteAllBytes(copy, bytes);
            else File.Move(path, copy, overwrite: true);
            return $"{(bytes is null ? "moved" : "copied")} to '{Path.GetFileName(copy)}'";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"no copy kept: {ex.Message}";
        }
    }

    // Null when the bytes are not a playlist: not UTF-8 anywhere, not JSON, a top-level null, no
    // items, a null entry or an entry of the wrong shape.
    private static List<PlaylistItem>? Parse(byte[] bytes)
    {
        // The JSON reader checks only the texts it decodes; a bad byte in a skipped member would pass.
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) return null;
        try
        {
            var container = HostJson.Deserialize<PlaylistContainer>(bytes, PlaylistJsonContext.Default.PlaylistContainer);
            if (container?.Items is not { } entries) return null;
            foreach (var entry in entries)
                if (entry is null) return null;
            return entries;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // The id becomes a file name, so only a plain GUID-like name is taken: nothing that could
    // reach outside the data folder or name a device.
    private string? FileName()
    {
        if (IsFileNameSafe(playlistId)) return playlistId + FileExtension;
        Log?.Error($"Playlist '{AssetName}' not saved or loaded: its playlistId is not a file name of 1 to 64 letters, digits and hyphens");
        return null;
    }

    public static bool IsFileNameSafe(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 64) return false;
        foreach (var c in id)
            if (!char.IsAsciiLetterOrDigit(c) && c != '-') return false;
        return true;
    }

    private DataFolder Folder() =>
        DataFolder ?? throw new InvalidOperationException($"Playlist '{AssetName}' has no data folder to save or load in");
}
