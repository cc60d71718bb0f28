using Duermevela.Host;
using Duermevela.Host.Headless;
using Duermevela.Host.Media;
using Duermevela.Host.Scenes;
using Duermevela.TestSupport;

/// <summary>
/// A fresh host with a loopback server serving the MP3 fixtures, a catalogue of one item whose
/// chapters point at them, a playlist, a connector and one player object (audio player, loader,
/// player) built the way a scene builder authors it.
/// </summary>
public sealed class PlayerRig : IAsyncDisposable
{
    public static readonly string[] ClipFiles =
        ["tone-440hz-mono-44k.mp3", "tone-660-880hz-stereo-44k.mp3", "tone-330hz-mono-22k.mp3", "sweep-200-2000hz-mono-44k.mp3"];

    private PlayerRig(LoopbackServer server)
    {
        Server = server;
        Host = new HeadlessHost();
        var engine = Host.Engine;
        Chapters = ClipFiles.Select((file, i) => engine.Assets.Create<MusicChapterData>("chapter-" + i, c =>
        {
            c.Id = Ids.NewGuidText();
            c.ChapterName = "Chapter " + i;
            c.AudioUrl = server.Url(file);
        })).ToArray();
        Item = engine.Assets.Create<MusicItemData>("item", i =>
        {
            i.Id = Ids.NewGuidText();
            i.Chapters = [.. Chapters];
        });
        Collection = engine.Assets.Create<MusicCollectionData>("catalogue", c => c.MusicCollection = [Item]);
        Playlist = engine.Assets.Create<MusicPlaylist>("playlist", p => p.Collection = Collection);
        Connector = engine.Assets.Create<MusicPlaylistPlayerConnector>("player-connector", c =>
        {
            c.ForwardSeconds = 1;
            c.RewindSeconds = 1;
        });
        Player = AddPlayer(engine.CreateObject("Player"), persistent: false);
    }

    public static async Task<PlayerRig> StartAsync() => new(await LoopbackServer.StartAsync(Fixtures.Folder));

    public LoopbackServer Server { get; }
    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public MusicChapterData[] Chapters { get; }
    public MusicItemData Item { get; }
    public MusicCollectionData Collection { get; }
    public MusicPlaylist Playlist { get; }
    public MusicPlaylistPlayerConnector Connector { get; }
    public MusicPlaylistPlayer Player { get; }
    public PlaybackInfo Info => Player.PlaybackInfo;
    public AudioPlayer Audio => Player.audioSource!;

    /// <summary>How a scene builder authors a player: audio player and loader beside it, then the player.</summary>
    public MusicPlaylistPlayer AddPlayer(SceneObject obj, bool persistent) =>
        PlaybackRig.AddTo(obj, Connector, Playlist, persistent);

    /// <summary>Queues the first <paramref name="count"/> chapters and runs the frame that starts the player.</summary>
    public void Queue(int count)
    {
        for (int i = 0; i < count; i++) Playlist.AddToQueueAndNotify(Chapters[i]);
        Host.Step();
    }

    /// <summary>Gives the chapters their clips from the fixture files, as an author can, so that they start at once.</summary>
    public void Preload(params int[] chapters)
    {
        foreach (int i in chapters) Chapters[i].AssignClip(AudioClip.FromFile(Fixtures.PathOf(ClipFiles[i])));
    }

    /// <summary>Steps frames until the current clip has played to its end and the player has handled it.</summary>
    public void PlayToEnd(Func<bool> handled)
    {
        float length = Audio.Clip!.Length;
        int frames = (int)Math.Ceiling((length + 0.5f) / HeadlessHost.DefaultFrameTime);
        Host.StepUntil(handled, frames);
    }

    public async ValueTask DisposeAsync()
    {
        Host.Dispose();
        await Server.DisposeAsync();
    }
}
