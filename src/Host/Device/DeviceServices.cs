using Duermevela.Host.Events;

namespace Duermevela.Host.Device;

public enum SleepMode
{
    /// <summary>The screen follows the system's own sleep setting.</summary>
    FollowSystem,
    /// <summary>The screen stays awake while the app runs.</summary>
    KeepAwake,
}

/// <summary>A rectangle in window pixels, measured from the bottom-left corner, y up.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height);

/// <summary>Screen sleep mode, safe area, opening links, closing the app.</summary>
public sealed class DeviceServices
{
    /// <summary>The program that opens links in the user's browser, by its full path.</summary>
    public const string XdgOpen = "/usr/bin/xdg-open";

    private readonly Engine engine;
    private readonly Callbacks<SleepMode> sleepModeChanged = new();
    private SleepMode sleepMode = SleepMode.FollowSystem;
    private ScreenRect? safeArea;

    internal DeviceServices(Engine engine, ILinkLauncher? launcher = null)
    {
        this.engine = engine;
        MediaSession = new MediaSession(engine.LoopWake);
        LinkLauncher = launcher ?? new ProcessLinkLauncher();
        // Quit from the desktop's media controls closes the app the way its window does.
        MediaSession.Commanded += command =>
        {
            if (command.Kind == MediaCommandKind.Quit) CloseApp();
        };
    }

    public ILinkLauncher LinkLauncher { get; set; }

    /// <summary>The player that is heard, as the desktop's media keys and widgets see it.</summary>
    public MediaSession MediaSession { get; }

    /// <summary>Recorded here; the window backend acts on it (screensaver inhibit) through <see cref="SleepModeChanged"/>.</summary>
    public SleepMode SleepMode
    {
        get => sleepMode;
        set
        {
            if (sleepMode == value) return;
            sleepMode = value;
            sleepModeChanged.Raise(value);
        }
    }

    public event Action<SleepMode> SleepModeChanged
    {
        add => sleepModeChanged.Add(value);
        remove => sleepModeChanged.Remove(value);
    }

    /// <summary>
    /// The part of the window nothing covers, in window pixels (as <see cref="Ui.Canvas.PixelRect"/>):
    /// the whole window unless set (by a test, a command-line option or a platform with cut-outs).
    /// </summary>
    public ScreenRect SafeArea
    {
        get => safeArea ?? new ScreenRect(0, 0, engine.Ui.WindowWidth, engine.Ui.WindowHeight);
        set => safeArea = value;
    }

    public void ResetSafeArea() => safeArea = null;

    /// <summary>
    /// Opens a link with the desktop's opener: an https page in the user's browser, or an
    /// "appstream://" link to an app id in the software centre. Any other link is refused with an
    /// error log line and false, so a link from content cannot start a local program or open a file.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (LinkForm.Normalize(url) is not { } link)
        {
            engine.Log.Error($"Refused to open the link '{url}': only https pages and appstream app ids are opened");
            return false;
        }
        try
        {
            LinkLauncher.Start(XdgOpen, [link]);
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            engine.Log.Error($"Cannot open the link '{link}': {ex.Message}");
            return false;
        }
    }

    /// <summary>True when the desktop has a program for links of <paramref name="scheme"/> (such as "appstream").</summary>
    public bool CanOpenScheme(string scheme)
    {
        if (!LinkForm.IsSchemeName(scheme)) return false;
        try { return LinkLauncher.HasHandler(scheme); }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            engine.Log.Error($"Cannot ask which program opens '{scheme}' links: {ex.Message}");
            return false;
        }
    }

    /// <summary>Close the app: the frame loop ends after the current frame.</summary>
    public void CloseApp() => engine.RequestClose();
}
