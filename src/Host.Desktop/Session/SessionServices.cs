using Duermevela.Host.Desktop.Session.Mpris;
using Duermevela.Host.Device;
using Duermevela.Host.Logging;

namespace Duermevela.Host.Desktop.Session;

/// <summary>
/// What the window offers the desktop over the session bus: the screen saver's inhibit, which
/// follows the engine's sleep mode, and the media player that the media keys and widgets talk
/// to. Neither needs the native window, so they start on whichever thread lays out the first screen.
/// </summary>
internal sealed class SessionServices : IDisposable
{
    private bool started;

    /// <summary>"Never sleep" for this desktop: the freedesktop screen saver inhibit on the session bus.</summary>
    public ScreenSaverInhibitor ScreenSaver { get; } = new();

    /// <summary>The media player on the session bus, once started with an identity.</summary>
    public MprisService? MediaPlayer { get; private set; }

    /// <summary>
    /// Starts both for <paramref name="engine"/>, once; the media player only with an
    /// <paramref name="identity"/>, on <paramref name="busAddress"/> (null for this login's bus).
    /// A media command to raise the window calls <paramref name="raiseWindow"/>.
    /// </summary>
    public void Start(Engine engine, MprisIdentity? identity, string? busAddress, Action raiseWindow)
    {
        if (started) return;
        started = true;
        ScreenSaver.SetKeepAwake(engine.Device.SleepMode == SleepMode.KeepAwake);
        engine.Device.SleepModeChanged += mode => ScreenSaver.SetKeepAwake(mode == SleepMode.KeepAwake);
        if (identity is null) return;
        MediaPlayer = new MprisService(engine.Device.MediaSession, identity, busAddress);
        engine.Device.MediaSession.Commanded += command =>
        {
            if (command.Kind == MediaCommandKind.Raise) raiseWindow();
        };
    }

    /// <summary>Writes what the services found since the last call (on another thread) to <paramref name="log"/>.</summary>
    public void WriteLog(Log log)
    {
        ScreenSaver.WriteLog(log);
        MediaPlayer?.WriteLog(log);
    }

    public void Dispose()
    {
        ScreenSaver.Dispose();
        MediaPlayer?.Dispose();
        MediaPlayer = null;
    }
}
