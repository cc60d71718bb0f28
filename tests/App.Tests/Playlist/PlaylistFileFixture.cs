using Duermevela.Host.Headless;

/// <summary>A headless host with a catalogue of five chapters and a saving playlist in its data folder.</summary>
public sealed class PlaylistFileFixture : IDisposable
{
    public PlaylistFileFixture()
    {
        (Collection, Item, Chapters) = TestCatalogue.OneItem(5);
        Playlist = NewPlaylist(Duermevela.Host.Ids.NewGuidText());
    }

    public HeadlessHost Host { get; } = new();

    public MusicCollectionData Collection { get; }

    public MusicItemData Item { get; }

    public MusicChapterData[] Chapters { get; }

    public MusicPlaylist Playlist { get; private set; }

    public string FilePath => Path.Combine(Host.Engine.DataFolder.Path, Playlist.PlaylistId + ".playlist");

    /// <summary>A playlist asset as start-up makes it, saving to this host's data folder.</summary>
    public MusicPlaylist NewPlaylist(string playlistId, bool saveChanges = true) =>
        Host.Engine.Assets.Create<MusicPlaylist>("MainPlaylist", p =>
        {
            p.PlaylistId = playlistId;
            p.SaveChanges = saveChanges;
            p.Collection = Collection;
            p.DataFolder = Host.Engine.DataFolder;
            p.Log = Host.Engine.Log;
        });

    /// <summary>The same playlist asset as the next run of the app makes it: an empty queue, the same id.</summary>
    public MusicPlaylist Restart() => Playlist = NewPlaylist(Playlist.PlaylistId);

    public void WriteFile(byte[] bytes)
    {
        Directory.CreateDirectory(Host.Engine.DataFolder.Path);
        File.WriteAllBytes(FilePath, bytes);
    }

    public void WriteFile(string text) => WriteFile(System.Text.Encoding.UTF8.GetBytes(text));

    public static string Entry(string id, bool loop) => $$"""{"musicChapterId":"{{id}}","loop":{{(loop ? "true" : "false")}}}""";

    public static string FileOf(params (string Id, bool Loop)[] entries) =>
        $$"""{"items":[{{string.Join(',', entries.Select(e => Entry(e.Id, e.Loop)))}}]}""";

    public void Dispose() => Host.Dispose();
}
