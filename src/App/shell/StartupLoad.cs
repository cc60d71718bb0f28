using System.Net.Sockets;
using Duermevela.Host;

/// <summary>
/// The start's work that needs neither the window nor the engine, begun at once on worker
/// threads so that it runs while the main thread opens the window: the content server, the
/// bundled pictures, the catalogue file, the background sounds and the drawn icons.
/// <see cref="Finish"/> waits for what the assets need (the server's URL, not its start; a
/// picture only when the catalogue asks for it) and builds the run's assets on the thread that
/// makes the engine.
/// </summary>
public sealed class StartupLoad : IDisposable
{
    private readonly string contentFolder;
    private readonly string? contentUrl;
    private readonly BundledPictures pictures;
    private readonly Task<ContentServer?> server;
    private readonly TaskCompletionSource<string> serverUrl = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task<CatalogueFile> catalogue;
    private readonly Task<(Sound[] Sounds, List<string> Errors)> sounds;
    private readonly Task<NightIcons> icons;
    private readonly Task<TabPictures> tabs;

    // The pictures decode beside the rest of the start, not in its way: all the cores would hold
    // up the catalogue and the first screen's layout, which wait for nothing else.
    private static int PreloadThreads => Math.Max(1, Environment.ProcessorCount / 4);

    private StartupLoad(string contentFolder, string? contentUrl, Action<string> reportServerError)
    {
        this.contentFolder = contentFolder;
        this.contentUrl = contentUrl;
        pictures = new BundledPictures(contentFolder);
        // Begun in the order the first screen waits for them: the assets need the catalogue and
        // the sounds, the scene the icons; the server's URL is known at once, the server itself
        // and the other pictures can come later.
        catalogue = Task.Run(() => AppAssets.ReadCatalogue(contentFolder));
        sounds = Task.Run(() =>
        {
            // Said in the engine's log by Finish, once the log has all its sinks.
            var errors = new List<string>();
            return (BackgroundSounds.Load(contentFolder, error => { lock (errors) errors.Add(error); }), errors);
        });
        // Drawn from shapes, pixel by pixel: the first scene's build would wait for them.
        icons = Task.Run(() => new NightIcons());
        tabs = Task.Run(() => new TabPictures());
        server = contentUrl is null ? Task.Run(() => (ContentServer?)StartServer(reportServerError)) : Task.FromResult<ContentServer?>(null);
        _ = Task.Run(() => pictures.Preload("pictures", PreloadThreads));
    }

    /// <summary>
    /// Begins the work. Without <paramref name="contentUrl"/> the content folder is served on the
    /// loopback interface; the server's faults go to <paramref name="reportServerError"/>.
    /// </summary>
    public static StartupLoad Begin(string contentFolder, string? contentUrl, Action<string> reportServerError) =>
        new(contentFolder, contentUrl, reportServerError);

    // The port is taken first, so the assets know the server's URL while Kestrel is still
    // starting (most of a start's CPU); what the first screen asks of it meanwhile waits in the queue.
    private ContentServer StartServer(Action<string> reportError)
    {
        Socket port;
        try
        {
            port = ContentServer.TakePort(contentFolder);
        }
        catch (Exception ex)
        {
            serverUrl.SetException(ex);
            throw;
        }
        serverUrl.SetResult(ContentServer.BaseUrlOf(port));
        try
        {
            return ContentServer.Start(contentFolder, reportError, port: port);
        }
        catch (Exception ex)
        {
            reportError($"The content server did not start: {ex.Message}");
            throw;
        }
    }

    /// <summary>The content server, waited for if it is still starting; null with a content URL.</summary>
    public ContentServer? Server => server.GetAwaiter().GetResult();

    /// <summary>
    /// Waits for the work and creates the run's assets in <paramref name="engine"/>. A bad content
    /// file throws <see cref="ContentFileException"/>, a missing folder or a port that cannot be
    /// had an <see cref="IOException"/> (the server itself may still be starting), each as it was thrown.
    /// </summary>
    public AppAssets Finish(Engine engine)
    {
        // The server goes on starting; whatever else fails, Dispose stops it.
        string baseUrl = contentUrl ?? serverUrl.Task.GetAwaiter().GetResult();
        var file = catalogue.GetAwaiter().GetResult();
        var (loaded, errors) = sounds.GetAwaiter().GetResult();
        foreach (var error in errors) engine.Log.Error(error);
        NightIcons.Of(engine, icons.GetAwaiter().GetResult());
        TabPictures.Of(engine, tabs.GetAwaiter().GetResult());
        return AppAssets.Create(engine, contentFolder, baseUrl, pictures.Resolve, file, loaded);
    }

    /// <summary>Stops the content server, waiting for its start first if it is still under way.</summary>
    public void Dispose()
    {
        try
        {
            server.Wait();
        }
        catch (AggregateException)
        {
            return; // it never started: Finish threw why, or the log says it
        }
        server.Result?.Dispose();
    }
}
