using System.Runtime.InteropServices;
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
        var engine = new Engine(new EngineOptions { Backend = window, AudioDevice = window.Audio, DataFolderPath = command.DataDir });
        engine.Log.AddSink(new StderrLogSink());
        using var fileLog = OpenFileLog(engine);

        ContentServer? server = null;
        try
        {
            if (command.ContentUrl is null) server = ContentServer.Start(contentFolder, engine.Log.Error);
            string baseUrl = command.ContentUrl ?? server!.BaseUrl;
            var pictures = new BundledPictures(contentFolder, engine.Log);
            var assets = AppAssets.Create(engine, contentFolder, baseUrl, pictures.Resolve);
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

        // A termination signal (logging out, `kill`, Ctrl+C) closes the window the way its close button does.
        void CloseOnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            engine.RequestClose();
        }
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, CloseOnSignal);
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, CloseOnSignal);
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
