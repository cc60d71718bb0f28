using Duermevela.Host.Assets;
using Duermevela.Host.Device;
using Duermevela.Host.Logging;
using Duermevela.Host.Media;
using Duermevela.Host.Media.Video;
using Duermevela.Host.Routines;
using Duermevela.Host.Scenes;
using Duermevela.Host.Storage;
using Duermevela.Host.Ui;
using Duermevela.Host.Web;

namespace Duermevela.Host;

/// <summary>
/// One host: scenes, components, routines, assets and services. Everything belongs to an
/// instance; there is no global host. All calls come from the main thread.
/// </summary>
public sealed class Engine
{
    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Log = options.Log ?? new Log();
        Clock = options.Clock;
        Backend = options.Backend;
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
        Ui = new UiSystem(this);
        Audio = new AudioSystem(this, options.AudioDevice ?? new Headless.SimulatedAudioDevice(), options.MpegDecoding ?? MpegDecoding.System);
        Device = new DeviceServices(this, options.LinkLauncher);
        DataFolder = new DataFolder(options.DataFolderPath ?? XdgFolder("XDG_DATA_HOME", ".local/share"));
        Preferences = new Preferences(options.ConfigFolderPath ?? XdgFolder("XDG_CONFIG_HOME", ".config"), Log);
        var cache = options.CacheMaxBytes > 0
            ? new WebCache(options.CacheFolderPath ?? XdgFolder("XDG_CACHE_HOME", ".cache"), options.CacheMaxBytes)
            : null;
        Web = new WebClient(options.WebLimits, options.UserAgent, cache);
        VideoDecoder = new VideoDecoderProgram(options.VideoDecoderPath);
        Frame = new FrameLoop(this);
        StartupCleaning.RemoveLeftoverTempFiles(this);
    }

    public Log Log { get; }

    public IClock Clock { get; }

    public FrameTime Time { get; } = new();

    public SceneManager Scenes { get; }

    public AssetLibrary Assets { get; } = new();

    public UiSystem Ui { get; }

    public AudioSystem Audio { get; }

    /// <summary>The active render target and clearing.</summary>
    public Graphics Graphics { get; } = new();

    public IHostBackend Backend { get; }

    public DeviceServices Device { get; }

    public DataFolder DataFolder { get; }

    public Preferences Preferences { get; }

    public WebClient Web { get; }

    /// <summary>The decoder process that video players run.</summary>
    public VideoDecoderProgram VideoDecoder { get; }

    internal Lifecycle Lifecycle { get; }

    internal RoutineRunner Routines { get; }

    internal FrameLoop Frame { get; }

    /// <summary>Set by close-the-app: the frame loop ends after the current frame.</summary>
    public bool CloseRequested => closeRequested;

    // The one flag another thread may set (a termination signal), so it is volatile.
    private volatile bool closeRequested;

    /// <summary>Ends the frame loop after the current frame; safe to call from any thread.</summary>
    public void RequestClose()
    {
        closeRequested = true;
        LoopWake.Wake();
    }

    /// <summary>Ends the window loop's wait between frames; see <see cref="Host.LoopWake"/>.</summary>
    public LoopWake LoopWake { get; } = new();

    private readonly Events.Callbacks closing = new();
    private bool closed;

    /// <summary>Raised once, on the main thread, when the frame loop has ended: the last moment to save.</summary>
    public event Action Closing { add => closing.Add(value); remove => closing.Remove(value); }

    /// <summary>The backend's frame loop has ended: raises <see cref="Closing"/> (only the first call does).</summary>
    public void NotifyClosing()
    {
        if (closed) return;
        closed = true;
        try
        {
            closing.Raise();
        }
        catch (Exception ex)
        {
            Log.Exception("Closing", ex);
        }
    }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds.</summary>
    public void RunFrame(float deltaTime) => Frame.Run(deltaTime);

    /// <summary>
    /// Asks for the next frame within <paramref name="seconds"/> (0: the very next one, at the full
    /// rate). Between frames the window host sleeps while nothing is due, so a component that
    /// animates by frame time, or shows something that turns at a known moment, asks here. The
    /// request holds for the current frame only: while the animation runs, ask again each frame.
    /// </summary>
    public void RequestFrameWithin(double seconds) => Frame.Requests.Request(seconds);

    /// <summary>
    /// After a frame: how many seconds may pass before the next frame is needed, at most
    /// <see cref="NextFrame.LongestWaitSeconds"/>; 0 when the next frame is wanted at the full rate
    /// (input came, something animates or was just drawn, a start or a scene load is pending).
    /// Input that arrives meanwhile ends the wait early; that is for the backend to watch.
    /// </summary>
    public double SecondsUntilNextFrameNeeded() => Frame.SecondsUntilNextFrameNeeded();

    /// <summary>
    /// True after a frame that built a scene. That frame showed nothing of it, and the scene's
    /// components start in the next one (a player that starts there is heard from then on), so
    /// the next frame is wanted at once, not a frame period later: a tap that opens a screen is
    /// answered a frame sooner.
    /// </summary>
    public bool NextFrameAtOnce => Frame.BuiltScene && !CloseRequested;

    /// <summary>Creates an object under a parent, or at the top of a scene (the active one by default).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null, Scene? scene = null)
    {
        var owner = parent?.Scene ?? scene ?? Scenes.Active;
        var obj = new SceneObject(this, name, owner);
        if (parent is null) owner.roots.Add(obj);
        else obj.SetParentOnCreate(parent);
        Ui.MarkChanged();
        return obj;
    }

    private static string XdgFolder(string variable, string fallbackUnderHome)
    {
        var root = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallbackUnderHome);
        return Path.Combine(root, "duermevela");
    }

    /// <summary>Every live component of a type across the open scenes, in creation order.</summary>
    public IReadOnlyList<T> FindComponents<T>() where T : class =>
        Lifecycle.All.OfType<T>().ToList();

    public T? FindComponent<T>() where T : class => Lifecycle.All.OfType<T>().FirstOrDefault();
}
