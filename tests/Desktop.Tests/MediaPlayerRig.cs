using System.Diagnostics;
using System.Text;
using Duermevela.Host.Desktop.Session.Mpris;
using Duermevela.Host.Headless;
using Duermevela.TestSupport;

namespace Duermevela.Desktop.Tests;

/// <summary>
/// The app's scenes on a headless host, its media served over loopback HTTP, and its media
/// player on a private session bus (a real dbus-daemon), driven with gdbus as a desktop widget
/// would. Frames are stepped by the test, so a command is seen to wait for the next frame.
/// </summary>
internal sealed class MediaPlayerRig : IAsyncDisposable
{
    public const string BusName = "org.mpris.MediaPlayer2." + AppIdentity.MediaPlayerName;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);

    private MediaPlayerRig(LoopbackServer server, SessionBus bus)
    {
        Server = server;
        Bus = bus;
        var pictures = new BundledPictures(AppProcess.ContentFolder);
        Assets = AppAssets.Create(Host.Engine, AppProcess.ContentFolder, server.BaseUri.AbsoluteUri, pictures.Resolve);
        AppScenes.RegisterAll(Host.Engine, Assets);
        Host.LoadScene(SceneNames.Stories);
        CoverFolder = Path.Combine(Host.TempFolder, "covers");
        Service = new MprisService(Host.Engine.Device.MediaSession,
            new MprisIdentity(AppIdentity.MediaPlayerName, AppIdentity.Name, AppIdentity.AppId), bus.Address, CoverFolder);
        if (!Service.WaitUntilConnected(Limit)) throw new InvalidOperationException("The media player did not reach the bus");
    }

    public static async Task<MediaPlayerRig> StartAsync() =>
        new(await LoopbackServer.StartAsync(AppProcess.ContentFolder), SessionBus.Start());

    public HeadlessHost Host { get; } = new();

    public LoopbackServer Server { get; }

    public SessionBus Bus { get; }

    public AppAssets Assets { get; }

    public MprisService Service { get; }

    public string CoverFolder { get; }

    public MusicPlaylistPlayer MainPlayer => Assets.MainPlayerConnector.Controller!;

    public MusicChapterData Chapter(int item, int chapter) => Assets.Collection.MusicCollection[item].Chapters[chapter];

    /// <summary>Plays chapters from the main playlist and steps until the first one plays, its real download complete.</summary>
    public void PlayMainPlaylist(params MusicChapterData[] chapters)
    {
        foreach (var c in chapters) Assets.MainPlaylist!.AddToQueueAndNotify(c);
        MainPlayer.Play(0);
        WaitUntilPlayingWhole();
    }

    /// <summary>Steps until the main player plays a clip whose download is complete, so its length is final.</summary>
    public void WaitUntilPlayingWhole()
    {
        Host.StepUntilReal(() => MainPlayer.PlaybackInfo is { playbackState: PlaybackState.isPlaying, chapterData.ChapterClip.IsStreaming: false });
        Host.Step();
    }

    /// <summary>Calls a method of the player's object with gdbus and returns what it printed.</summary>
    public string Call(string method, params string[] args) =>
        Tool.Run("gdbus", ["call", "--address", Bus.Address, "--dest", BusName, "--object-path", MprisService.ObjectPath, "--method", method, .. args]);

    /// <summary>A Player property as gdbus prints the variant Get returns, such as "(<'Playing'>,)".</summary>
    public string Get(string property, string @interface = "org.mpris.MediaPlayer2.Player") =>
        Call("org.freedesktop.DBus.Properties.Get", @interface, property).Trim();

    /// <summary>A gdbus call that must fail; returns the error it printed.</summary>
    public string CallFailing(string method, params string[] args)
    {
        var e = Assert.Throws<InvalidOperationException>(() => Call(method, args));
        return e.Message;
    }

    /// <summary>Starts dbus-monitor on the bus for the signals of the player's object.</summary>
    public BusMonitor Monitor() => BusMonitor.Start(Bus.Address, $"type='signal',path='{MprisService.ObjectPath}'");

    public async ValueTask DisposeAsync()
    {
        Service.Dispose();
        Bus.Dispose();
        await Server.DisposeAsync();
        Host.Dispose();
    }
}

/// <summary>dbus-monitor running on a bus; what it printed is read back with a bound.</summary>
internal sealed class BusMonitor : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly AutoResetEvent lineArrived = new(false);

    private BusMonitor(Process process) => this.process = process;

    public static BusMonitor Start(string address, string rule)
    {
        var start = new ProcessStartInfo("dbus-monitor") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--address", address, rule }) start.ArgumentList.Add(a);
        var monitor = new BusMonitor(Process.Start(start) ?? throw new InvalidOperationException("Cannot start dbus-monitor"));
        monitor.process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (monitor.output) monitor.output.AppendLine(e.Data);
            monitor.lineArrived.Set();
        };
        monitor.process.BeginOutputReadLine();
        // Once it is a monitor the bus tells it so; from then on it sees every signal.
        monitor.WaitFor(text => text.Contains("member=NameLost") || text.Contains("member=NameAcquired"), "dbus-monitor to start");
        return monitor;
    }

    public string Output { get { lock (output) return output.ToString(); } }

    /// <summary>Waits (bounded) until the output satisfies <paramref name="seen"/>; the output is flushed line by line.</summary>
    public string WaitFor(Func<string, bool> seen, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (true)
        {
            var text = Output;
            if (seen(text)) return text;
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || process.HasExited) throw new TimeoutException($"dbus-monitor never showed {what}:\n{text}");
            lineArrived.WaitOne(left);
        }
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill();
        process.WaitForExit(TimeSpan.FromSeconds(10));
        process.Dispose();
        lineArrived.Dispose();
    }
}
