/// <summary>
/// Records a playlist's events in order. With a file path it also records what the file held
/// when PlaylistChanged was raised, which shows whether the write came first.
/// </summary>
public sealed class PlaylistEvents
{
    public PlaylistEvents(MusicPlaylist playlist, string? filePath = null)
    {
        playlist.ItemAdded += () => Seen.Add("added");
        playlist.ItemRemoved += id => Seen.Add("removed " + id);
        playlist.ItemsSwapped += (a, b) => Seen.Add($"swapped {a.MusicChapterId} {b.MusicChapterId}");
        playlist.PlaylistChanged += () =>
        {
            Seen.Add("changed");
            if (filePath is not null) FileAtChange.Add(File.Exists(filePath) ? File.ReadAllText(filePath) : null);
        };
    }

    public List<string> Seen { get; } = [];

    public List<string?> FileAtChange { get; } = [];
}
