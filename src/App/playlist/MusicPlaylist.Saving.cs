using Duermevela.Host.Events;

// What the queue knows about its file: whether the last write reached it, and the text of a
// write that did not, so the change can be retried and, at the very end, written from any thread.
public sealed partial class MusicPlaylist
{
    private readonly Callbacks saveStateChanged = new();
    private volatile string? unsavedText;
    private int failedWrites;

    /// <summary>Raised when the queue becomes not saved (a write failed) and when it is saved again.</summary>
    public event Action? SaveStateChanged { add => saveStateChanged.Add(value); remove => saveStateChanged.Remove(value); }

    /// <summary>True while the queue holds a change that a failed write could not put in the file.</summary>
    public bool HasUnsavedChanges => unsavedText is not null;

    /// <summary>The reason the last write failed, while the queue is not saved.</summary>
    public string? LastSaveError { get; private set; }

    /// <summary>Writes the file, as <see cref="Save"/> does, and answers whether it worked instead of throwing.</summary>
    public bool TrySaveChanges()
    {
        try
        {
            Save();
            return true;
        }
        catch (Exception ex) when (IsWriteFailure(ex))
        {
            return false;
        }
    }

    /// <summary>
    /// The last resort when the app must end while its main thread is stuck: writes the text of
    /// the last failed write, if any. Safe from any thread, since it touches nothing but that text.
    /// </summary>
    public bool TryWriteUnsavedFromAnyThread()
    {
        var text = unsavedText;
        if (text is null || FileName() is not { } name || DataFolder is not { } folder) return text is null;
        try
        {
            folder.WriteAllText(folder.Join(name), text);
            return true;
        }
        catch (Exception ex) when (IsWriteFailure(ex))
        {
            return false;
        }
    }

    private static bool IsWriteFailure(Exception ex) => ex is IOException or UnauthorizedAccessException;

    private void MarkUnsaved(string text, Exception ex)
    {
        bool first = unsavedText is null;
        unsavedText = text;
        LastSaveError = ex.Message;
        failedWrites++;
        if (!first) return;
        Log?.Error($"Playlist '{AssetName}' not saved, kept in memory and retried: {ex.Message}");
        saveStateChanged.Raise();
    }

    private void MarkSaved()
    {
        if (unsavedText is null) return;
        unsavedText = null;
        LastSaveError = null;
        Log?.Info($"Playlist '{AssetName}' saved after {failedWrites} failed writes");
        failedWrites = 0;
        saveStateChanged.Raise();
    }
}
