using Duermevela.Host;

/// <summary>
/// The start's work that needs neither the window nor the engine, begun at once on worker
/// threads so that it runs while the main thread opens the window: the content server, the
/// bundled pictures, the catalogue file, the background sounds and the drawn icons. <see cref="Finish"/> waits for
/// all of it on the main thread and builds the run's assets there.
/// </summary>
public sealed class StartupLoad : IDisposable
{
    private readonly string contentFolder;
    private readonly string? contentUrl;
    private readonly BundledPictures pictures;
    private readonly Task<ContentServer?> server;
    private readonly Task preloadPictures;
    private readonly Task<CatalogueFile> catalogue;
    private readonly Task<(Sound[] Sounds, List<string> Errors)> sounds;
    private readonly Task<NightIcons> icons;
    private readonly Task<TabPictures> tabs;

    private StartupLoad(string contentFolder, string? contentUrl, Action<string> reportServerError)
    {
        this.contentFolder = contentFolder;
        this.contentUrl = contentUrl;
        pictures = new BundledPictures(contentFolder);
        server = contentUrl is null ? Task.Run(() => (ContentServer?)ContentServer.Start(contentFolder, reportServerError)) : Task.FromResult<ContentServer?>(null);
        preloadPictures = Task.Run(() => pictures.Preload("pictures"));
        catalogue = Task.Run(() => AppAssets.ReadCatalogue(contentFolder));
        sounds = Task.Run(() =>
        {
            // Said in the log on the main thread, once the log has all its sinks.
            var errors = new List<string>();
            return (BackgroundSounds.Load(contentFolder, error => { lock (errors) errors.Add(error); }), errors);
        });
        // Drawn from shapes, pixel by pixel: the first scene's build would wait for them.
        icons = Task.Run(() => new NightIcons());
        tabs = Task.Run(() => new TabPictures());
    }

    /// <summary>
    /// Begins the work. Without <paramref name="contentUrl"/> the content folder is served on the
    /// loopback interface; the server's faults go to <paramref name="reportServerError"/>.
    /// </summary>
    public static StartupLoad Begin(string contentFolder, string? contentUrl, Action<string> reportServerError) =>
        new(contentFolder, contentUrl, reportServerError);

    /// <summary>The content server, once <see cref="Finish"/> has returned; null with a content URL.</summary>
    public ContentServer? Server { get; private set; }

    /// <summary>
    /// Waits for the work and creates the run's assets in <paramref name="engine"/>. A bad content
    /// file throws <see cref="ContentFileException"/>, a missing folder or a port that cannot be
    /// had an <see cref="IOException"/>, each as it was thrown.
    /// </summary>
    public AppAssets Finish(Engine engine)
    {
        // Whatever else fails, a server that started is kept so that Dispose stops it.
        Server = server.GetAwaiter().GetResult();
        preloadPictures.GetAwaiter().GetResult();
        var file = catalogue.GetAwaiter().GetResult();
        var (loaded, errors) = sounds.GetAwaiter().GetResult();
        foreach (var error in errors) engine.Log.Error(error);
        NightIcons.Of(engine, icons.GetAwaiter().GetResult());
        TabPictures.Of(engine, tabs.GetAwaiter().GetResult());
        return AppAssets.Create(engine, contentFolder, contentUrl ?? Server!.BaseUrl, pictures.Resolve, file, loaded);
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
            return; // it never started, and Finish has thrown why
        }
        server.Result?.Dispose();
    }
}
