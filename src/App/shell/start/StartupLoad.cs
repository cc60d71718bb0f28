using System.Net.Sockets;
using Duermevela.Host;

/// <summary>
/// The start's work that needs neither the window nor the engine, begun at once on worker
/// threads so that it runs while the main thread opens the window: the bundled pictures, the
/// catalogue file, the background sounds, the drawn icons and the content server's port.
/// <see cref="Finish"/> waits for what the assets need (the server's URL; a picture only when
/// the catalogue asks for it) and builds the run's assets on the thread that makes the engine.
/// The content server itself starts when <see cref="StartServer"/> is called, once the first
/// screen is up: nothing on it needs the server, and its start is most of a start's CPU.
/// </summary>
public sealed class StartupLoad : IDisposable
{
    private readonly string contentFolder;
    private readonly string? contentUrl;
    private readonly Action<string> reportServerError;
    private readonly Action<string> mark;
    private readonly BundledPictures pictures;
    private readonly Task<Socket>? port;
    private readonly Lock serverLock = new();
    private Task<ContentServer>? server;
    private bool disposed;
    private readonly Task<CatalogueFile> catalogue;
    private readonly Task<(Sound[] Sounds, List<string> Errors)> sounds;
    private readonly Task<NightIcons> icons;
    private readonly Task<TabPictures> tabs;

    // The pictures decode beside the rest of the start, not in its way: all the cores would hold
    // up the catalogue and the first screen's layout, which wait for nothing else.
    private static int PreloadThreads => Math.Max(1, Environment.ProcessorCount / 4);

    private StartupLoad(string contentFolder, string? contentUrl, Action<string> reportServerError, Action<string> mark)
    {
        this.contentFolder = contentFolder;
        this.contentUrl = contentUrl;
        this.reportServerError = reportServerError;
        this.mark = mark;
        pictures = new BundledPictures(contentFolder);
        // Begun in the order the first screen waits for them: the assets need the catalogue and
        // the sounds, the scene the icons; the server's URL is known as soon as its port is
        // taken, and the other pictures can come later.
        catalogue = Task.Run(() =>
        {
            var file = AppAssets.ReadCatalogue(contentFolder);
            mark("catalogue-read");
            return file;
        });
        sounds = Task.Run(() =>
        {
            // Said in the engine's log by Finish, once the log has all its sinks.
            var errors = new List<string>();
            var loaded = BackgroundSounds.Load(contentFolder, error => { lock (errors) errors.Add(error); });
            mark("sounds-loaded");
            return (loaded, errors);
        });
        // Drawn from shapes, pixel by pixel: the first scene's build would wait for them.
        icons = Task.Run(() => new NightIcons());
        tabs = Task.Run(() => new TabPictures());
        if (contentUrl is null) port = Task.Run(() => ContentServer.TakePort(contentFolder));
        _ = Task.Run(() =>
        {
            pictures.Preload("pictures", PreloadThreads);
            mark("pictures-preloaded");
        });
    }

    /// <summary>
    /// Begins the work. Without <paramref name="contentUrl"/> the content folder will be served on
    /// the loopback interface (see <see cref="StartServer"/>); the server's faults go to
    /// <paramref name="reportServerError"/>. <paramref name="mark"/> hears when the catalogue,
    /// the sounds, the pictures and the server are ready, on the thread that readied them.
    /// </summary>
    public static StartupLoad Begin(string contentFolder, string? contentUrl, Action<string> reportServerError, Action<string>? mark = null) =>
        new(contentFolder, contentUrl, reportServerError, mark ?? (_ => { }));

    /// <summary>
    /// Starts the content server on a worker thread, unless a content URL was given or it was
    /// started already. The port was taken at <see cref="Begin"/>, so the assets knew its URL
    /// before; what is asked of it meanwhile waits in the port's queue until the server answers.
    /// Once it serves, <paramref name="warmUp"/> runs on the worker, if given: the first request's
    /// code is compiled there rather than when a tap waits for it.
    /// </summary>
    public void StartServer(Func<Task>? warmUp = null)
    {
        if (port is null) return;
        lock (serverLock)
        {
            if (server is not null || disposed) return;
            server = Task.Run(() => StartServerOn(port.GetAwaiter().GetResult()));
            if (warmUp is not null) server.ContinueWith(_ => warmUp(), TaskContinuationOptions.OnlyOnRanToCompletion);
        }
    }

    private ContentServer StartServerOn(Socket taken)
    {
        try
        {
            var started = ContentServer.Start(contentFolder, reportServerError, port: taken);
            mark("server-started");
            return started;
        }
        catch (Exception ex)
        {
            reportServerError($"The content server did not start: {ex.Message}");
            throw;
        }
    }

    /// <summary>The content server, started now if it was not yet and waited for while it starts; null with a content URL.</summary>
    public ContentServer? Server
    {
        get
        {
            StartServer();
            return server?.GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Waits for the work and creates the run's assets in <paramref name="engine"/>. A bad content
    /// file throws <see cref="ContentFileException"/>, a missing folder or a port that cannot be
    /// had an <see cref="IOException"/> (the server itself may still be starting), each as it was thrown.
    /// </summary>
    public AppAssets Finish(Engine engine)
    {
        // Whatever fails from here on, Dispose frees the port and stops the server if it started.
        string baseUrl = contentUrl ?? ContentServer.BaseUrlOf(port!.GetAwaiter().GetResult());
        var file = catalogue.GetAwaiter().GetResult();
        var (loaded, errors) = sounds.GetAwaiter().GetResult();
        foreach (var error in errors) engine.Log.Error(error);
        NightIcons.Of(engine, icons.GetAwaiter().GetResult());
        TabPictures.Of(engine, tabs.GetAwaiter().GetResult());
        return AppAssets.Create(engine, contentFolder, baseUrl, pictures.Resolve, file, loaded);
    }

    /// <summary>Stops the content server, waiting for its start first if it is still under way, or frees the port it was to serve on.</summary>
    public void Dispose()
    {
        Task<ContentServer>? started;
        lock (serverLock)
        {
            if (disposed) return;
            disposed = true;
            started = server;
        }
        if (started is null)
        {
            // Never started: the server would have owned the port.
            if (port is { IsCompletedSuccessfully: true }) port.Result.Dispose();
            else port?.ContinueWith(t => t.Result.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
            return;
        }
        try
        {
            started.Wait();
        }
        catch (AggregateException)
        {
            return; // it never started: the log says why
        }
        started.Result.Dispose();
    }
}
