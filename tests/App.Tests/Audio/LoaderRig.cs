using Duermevela.Host;
using Duermevela.Host.Headless;
using Duermevela.Host.Logging;
using Duermevela.Host.Media;
using Duermevela.TestSupport;

/// <summary>A fresh host with a loader on one object, a loopback server with the fixtures, and a record of every callback.</summary>
public sealed class LoaderRig : IAsyncDisposable
{
    public const string Clip = "tone-440hz-mono-44k.mp3";

    private LoaderRig(LoopbackServer server)
    {
        Server = server;
        Loader = Host.Engine.CreateObject("Loader").AddComponent<MusicLoader>();
    }

    public static async Task<LoaderRig> StartAsync() => new(await LoopbackServer.StartAsync(Fixtures.Folder));

    public HeadlessHost Host { get; } = new();
    public LoopbackServer Server { get; }
    public MusicLoader Loader { get; }

    public List<float> Progress { get; } = [];
    public List<AudioClip> Completed { get; } = [];
    public int Failed { get; private set; }

    public bool Ended => Completed.Count + Failed > 0;

    public IEnumerable<string> Errors => Host.LogLines.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public void OnProgress(float p) => Progress.Add(p);
    public void OnCompleted(AudioClip clip) => Completed.Add(clip);
    public void OnFailed() => Failed++;

    /// <summary>Starts a download through the loader with this rig's callbacks.</summary>
    public void Download(string path) => Loader.DownloadClip(Server.Url(path), OnProgress, OnCompleted, OnFailed);

    /// <summary>Runs the routine of a downloader directly on the loader's object, with this rig's callbacks.</summary>
    public void Run(IMusicDownloader downloader, string path) =>
        Loader.StartRoutine(downloader.GetAudioClip(Server.Url(path), OnProgress, OnCompleted, OnFailed));

    public async ValueTask DisposeAsync()
    {
        Host.Dispose();
        await Server.DisposeAsync();
    }
}
