using Duermevela.Host;
using Duermevela.Host.Desktop;
using Duermevela.Host.Desktop.Diagnostics;
using Duermevela.Host.Desktop.Session.Mpris;
using Duermevela.Host.Desktop.Window;
using Duermevela.Host.Logging;

// Entry point of the desktop app: reads the command line, starts the content server unless a
// content URL is given, loads the catalogue while the window opens, and shows the first scene.
static class Program
{
    public static int Main(string[] args)
    {
        var timeline = StartupTimeline.FromEnvironment();
        timeline.Mark("main");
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
        var log = new Log();
        log.AddSink(new StderrLogSink());
        using var window = new DesktopWindow(new DesktopWindowOptions
        {
            FontPath = Path.Combine(contentFolder, "fonts", "DejaVuSans.ttf"),
            Title = AppIdentity.Name,
            MediaPlayer = new MprisIdentity(AppIdentity.MediaPlayerName, AppIdentity.Name, AppIdentity.AppId),
            Timeline = timeline,
        });
        // The loading begins, the engine is made and its first screen built and laid out on other
        // threads while this one goes straight to making the window (most of which is the GL
        // driver's own start); after the join the engine is this thread's alone.
        var starting = Task.Factory.StartNew(() => StartEngine(command, contentFolder, window, log, timeline), TaskCreationOptions.LongRunning);
        InvalidOperationException? noWindow = null;
        try
        {
            window.Create();
        }
        catch (InvalidOperationException ex)
        {
            noWindow = ex;
        }
        // Time to spare before the first screen is laid out goes to the GL's first compiles.
        if (noWindow is null) window.WarmUpDrawing(() => starting.IsCompleted);
        var started = starting.GetAwaiter().GetResult();
        using var load = started.Load;
        using var fileLog = started.FileLog;
        // A bad data folder or content file is told first, as when they were read before the window.
        if (started.Failed is { } status) return status;
        var engine = started.Engine!;
        var assets = started.Assets!;
        if (noWindow is null)
        {
            try
            {
                window.Open(engine);
            }
            catch (InvalidOperationException ex) when (!window.IsOpen)
            {
                noWindow = ex;
            }
        }
        if (noWindow is not null)
        {
            Console.Error.WriteLine($"duermevela: cannot start: {noWindow.Message}");
            return 4;
        }
        timeline.Mark("window-open");
        // Nothing on the first screen is fetched: the content server starts once it is shown,
        // and then, on the worker, the first chapter is fetched once and dropped, which compiles
        // the request's code. Even finding that chapter waits until the first frame is out.
        Task WarmUp() => assets.FirstChapterAudioUrl is { } url ? engine.Web.WarmUpAsync(url, WarmUpIdle) : Task.CompletedTask;
        window.FirstFrameShown += () => load.StartServer(WarmUp);

        var playlist = assets.MainPlaylist;
        using var termination = new TerminationWatch(engine.RequestClose, () => playlist?.TryWriteUnsavedFromAnyThread() ?? true);
        try
        {
            DesktopHost.Run(engine, window);
            return 0;
        }
        finally
        {
            termination.LoopEnded();
            // The last chance for a change whose write failed: once more at closing.
            if (playlist is { HasUnsavedChanges: true } && !playlist.TrySaveChanges())
                Console.Error.WriteLine($"duermevela: the playlist could not be saved: {playlist.LastSaveError}");
        }
    }

    // Long enough for the content server to close the warm-up's idle connection itself (its
    // heartbeat looks once a second), as it will close the chapter's.
    private static readonly TimeSpan WarmUpIdle = ContentServer.DefaultKeepAlive + TimeSpan.FromSeconds(2);

    private readonly record struct Started(StartupLoad Load, Engine? Engine, AppAssets? Assets, FileLogSink? FileLog, int? Failed);

    // On the worker: the loading begun (the pictures, the catalogue and the sounds on other
    // threads), the engine, its data folder and log file, the assets once loaded, and the first
    // screen laid out for the window. A data folder that cannot be written or bad content ends
    // the start with its status, the reason said on stderr.
    private static Started StartEngine(CommandLine command, string contentFolder, DesktopWindow window, Log log, StartupTimeline timeline)
    {
        var load = StartupLoad.Begin(contentFolder, command.ContentUrl, log.Error, timeline.Mark);
        var engine = new Engine(new EngineOptions { Backend = window, AudioDevice = window.Audio, DataFolderPath = command.DataDir, Log = log });
        if (command.SafeArea is { } safeArea) engine.Device.SafeArea = safeArea;
        try
        {
            engine.DataFolder.EnsureWritable();
        }
        catch (IOException ex)
        {
            Console.Error.WriteLine($"duermevela: cannot keep the playlist: {ex.Message}; choose another folder with --data-dir");
            return new Started(load, null, null, null, 5);
        }
        var fileLog = OpenFileLog(engine);
        timeline.Mark("engine");
        AppAssets assets;
        try
        {
            assets = load.Finish(engine);
            timeline.Mark("assets");
        }
        catch (Exception ex) when (ex is ContentFileException or IOException or UnauthorizedAccessException)
        {
            // The bundled content is authored data: a bad file stops the app before it half-loads.
            Console.Error.WriteLine($"duermevela: cannot start: {ex.Message}");
            return new Started(load, null, null, fileLog, 3);
        }
        if (command.TimerTiers is { } tiers) assets.TimerTiers = tiers;
        AppScenes.RegisterAll(engine, assets);
        engine.Scenes.Load(AppScenes.FirstScene);
        timeline.Mark("scene-requested");
        window.LayOutFirstScreen(engine);
        timeline.Mark("first-screen-laid-out");
        return new Started(load, engine, assets, fileLog, null);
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
