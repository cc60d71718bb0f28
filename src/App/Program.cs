using Duermevela.Host;
using Duermevela.Host.Desktop;
using Duermevela.Host.Desktop.Mpris;
using Duermevela.Host.Logging;

// Entry point of the desktop app: reads the command line, starts the content server unless a
// content URL is given, loads the catalogue and opens the window on the first scene.
static class Program
{
    public static int Main(string[] args)
    {
        var command = CommandLine.Parse(args);
        if (command.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (command.Error is not null)
        {
            Console.Error.WriteLine($"duermevela: {command.Error}\n\n{CommandLine.Usage}");
            return 2;
        }

        string contentFolder = Path.Combine(AppContext.BaseDirectory, "content");
        using var window = new DesktopWindow(new DesktopWindowOptions
        {
            FontPath = Path.Combine(contentFolder, "fonts", "DejaVuSans.ttf"),
            Title = AppIdentity.Name,
            MediaPlayer = new MprisIdentity(AppIdentity.MediaPlayerName, AppIdentity.Name, AppIdentity.AppId),
        });
        var log = new Log();
        log.AddSink(new StderrLogSink());
        var engine = new Engine(new EngineOptions { Backend = window, AudioDevice = window.Audio, DataFolderPath = command.DataDir, Log = log });
        if (command.SafeArea is { } safeArea) engine.Device.SafeArea = safeArea;
        try
        {
            engine.DataFolder.EnsureWritable();
        }
        catch (IOException ex)
        {
            Console.Error.WriteLine($"duermevela: cannot keep the playlist: {ex.Message}; choose another folder with --data-dir");
            return 5;
        }
        using var fileLog = OpenFileLog(engine);

        ContentServer? server = null;
        AppAssets assets;
        try
        {
            // The pictures decode on the other cores while the content server starts.
            var pictures = new BundledPictures(contentFolder);
            var preload = Task.Run(() => pictures.Preload("pictures"));
            if (command.ContentUrl is null) server = ContentServer.Start(contentFolder, engine.Log.Error);
            string baseUrl = command.ContentUrl ?? server!.BaseUrl;
            preload.Wait();
            assets = AppAssets.Create(engine, contentFolder, baseUrl, pictures.Resolve);
            if (command.TimerTiers is { } tiers) assets.TimerTiers = tiers;
            AppScenes.RegisterAll(engine, assets);
            engine.Scenes.Load(AppScenes.FirstScene);
        }
        catch (Exception ex) when (ex is ContentFileException or IOException or UnauthorizedAccessException)
        {
            // The bundled content is authored data: a bad file stops the app before it half-loads.
            Console.Error.WriteLine($"duermevela: cannot start: {ex.Message}");
            server?.Dispose();
            return 3;
        }

        var playlist = assets.MainPlaylist;
        using var termination = new TerminationWatch(engine.RequestClose, () => playlist?.TryWriteUnsavedFromAnyThread() ?? true);
        try
        {
            DesktopHost.Run(engine, window);
            return 0;
        }
        catch (InvalidOperationException ex) when (!window.IsOpen)
        {
            Console.Error.WriteLine($"duermevela: cannot start: {ex.Message}");
            return 4;
        }
        finally
        {
            termination.LoopEnded();
            // The last chance for a change whose write failed: once more at closing.
            if (playlist is { HasUnsavedChanges: true } && !playlist.TrySaveChanges())
                Console.Error.WriteLine($"duermevela: the playlist could not be saved: {playlist.LastSaveError}");
            server?.Dispose();
        }
    }

    private static FileLogSink? OpenFileLog(Engine engine)
    {
        try
        {
            var sink = new FileLogSink(Path.Combine(engine.DataFolder.Path, "duermevela.log"));
            engine.Log.AddSink(sink);
            return sink;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            engine.Log.Error($"No log file in '{engine.DataFolder.Path}': {ex.Message}");
            return null;
        }
    }
}
