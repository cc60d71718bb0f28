using Duermevela.Host.Desktop.Audio;
using Duermevela.Host.Desktop.Input;
using Duermevela.Host.Desktop.Rendering;
using Duermevela.Host.Desktop.Session;
using Duermevela.Host.Desktop.Session.Mpris;
using Duermevela.Host.Ui;
using Raylib_cs;

namespace Duermevela.Host.Desktop.Window;

/// <summary>
/// The native window, as the host's backend: polls mouse and keyboard before a frame and shows
/// the draw list after it, each step a call into the room that owns it: the input
/// (<see cref="WindowInput"/>), when to draw although nothing changed (<see cref="RedrawPolicy"/>),
/// drawing what changed and presenting it (<see cref="FrameDrawer"/>), and the desktop's services
/// on the session bus (<see cref="SessionServices"/>). It redraws only when the draw list changed
/// (or the window was resized, or its periodic refresh is due), and while nobody touches mouse or
/// keyboard it polls only now and then (<see cref="InputPollSchedule"/>), so an idle frame costs
/// next to nothing. Open it with <see cref="DesktopHost.Run(Engine, DesktopWindow)"/>.
/// </summary>
public sealed class DesktopWindow : IHostBackend, IDisposable
{
    private const double ReplayPollSeconds = 0.004;

    private readonly DesktopWindowOptions options;
    private readonly WindowLog log = new();
    private readonly WindowText text;
    private readonly WindowInput input = new();
    private readonly WindowMetrics metrics = new();
    private readonly RedrawPolicy redraw;
    private readonly SessionServices services = new();
    private readonly System.Diagnostics.Stopwatch sinceOpen = new();
    private FrameDrawer? drawer;
    private Logging.Log? engineLog;
    private bool created;
    private bool firstScreenWaiting;

    public DesktopWindow(DesktopWindowOptions? options = null)
    {
        this.options = options ?? new DesktopWindowOptions();
        text = new WindowText(this.options.FontPath ?? DesktopWindowOptions.BundledFontPath, log.Log);
        redraw = new RedrawPolicy(this.options.RefreshSeconds);
    }

    public DesktopWindowOptions Options => options;

    /// <summary>The sound output; give it to the engine as its audio device. It opens once the window shows its first frame.</summary>
    public DesktopAudioDevice Audio { get; } = new();

    /// <summary>"Never sleep" for this desktop: the freedesktop screen saver inhibit on the session bus.</summary>
    public ScreenSaverInhibitor ScreenSaver => services.ScreenSaver;

    /// <summary>The media player on the session bus, while the window is open and one is asked for.</summary>
    public MprisService? MediaPlayer => services.MediaPlayer;

    public bool IsOpen { get; private set; }

    /// <summary>Raised on the window's thread once its first frame is on screen: the time for work that had to wait for it.</summary>
    public event Action? FirstFrameShown;

    /// <summary>The screen's DPI scale (1 on an ordinary screen).</summary>
    public float DpiScale => metrics.DpiScale;

    /// <summary>Size of the drawable area in pixels.</summary>
    public int PixelWidth => metrics.PixelWidth;

    public int PixelHeight => metrics.PixelHeight;

    /// <summary>Frames actually drawn; the others only polled events.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Frames that polled the window's events; the others found nobody using mouse or keyboard.</summary>
    public long FramesPolled => input.FramesPolled;

    /// <summary>Host textures uploaded to the GPU now.</summary>
    public int UploadedTextures => drawer?.UploadedTextures ?? 0;

    /// <summary>This frame's pointer events in canvas coordinates.</summary>
    public IReadOnlyList<PointerSample> Pointer => input.Pointer;

    /// <summary>Keys pressed this frame, and the text typed, as Unicode codepoints.</summary>
    public IReadOnlyList<KeyboardKey> KeysPressed => input.KeysPressed;

    public IReadOnlyList<int> Characters => input.Characters;

    /// <summary>
    /// Gives <paramref name="engine"/> the window's text measure and its size at a DPI scale of 1,
    /// neither of which needs the native window, and runs the engine's first frames (at most
    /// <paramref name="frames"/>) until a screen is laid out: the requested scene is built and
    /// laid out with the fonts the window will draw it with, and its draw list waits for the
    /// window's first frame. Meant for a worker thread while this thread's <see cref="Create"/>
    /// makes the window; the engine is the worker's until it ends, and the window's thread's
    /// from then on. The screen saver's inhibit and the media player start here too. Open does
    /// the same when it was not called.
    /// </summary>
    public void LayOutFirstScreen(Engine engine, int frames = 4)
    {
        PrepareText(engine);
        StartSessionServices(engine);
        for (int i = 0; i < frames && !firstScreenWaiting && !engine.CloseRequested; i++) engine.RunFrame(0);
    }

    /// <summary>True once a frame laid out a screen that the window has not drawn yet, or drew one.</summary>
    public bool HasFirstScreen => firstScreenWaiting || FramesDrawn > 0;

    private void PrepareText(Engine engine)
    {
        if (text.GiveMeasureTo(engine.Ui)) engine.Ui.SetWindowSize(options.Width, options.Height, 1);
    }

    /// <summary>
    /// Makes the native window, hidden until its first frame, on the thread that will draw in it,
    /// with its side connection for raw input; what it finds is said in the engine's log by
    /// <see cref="Open"/>. Touches no engine, so <see cref="LayOutFirstScreen"/> can run beside
    /// it. Throws <see cref="InvalidOperationException"/>, saying why, when no window can be opened.
    /// </summary>
    public void Create()
    {
        if (created) return;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        // Asked first: raylib aborts the process on a display it cannot reach.
        if (DisplayCheck.WhyNoWindow(display) is { } reason) throw new InvalidOperationException(reason);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Hidden until its first frame is drawn, so the first thing the window shows is a complete screen.
        // No multisampling: under a software renderer it costs half of each frame, and the
        // rounded shapes smooth their own edges (RoundedCorners).
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        SoftwareRenderer.PreferFewThreads();
        options.Timeline?.Mark("window-creating");
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException($"Cannot open a window on display {display}");
        created = true;
        options.Timeline?.Mark("window-created");
        // Escape belongs to the app (back), not to raylib's quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(options.MinWidth, options.MinHeight);
        WindowIcon.Apply();
        metrics.FitToScreen(options.Width, options.Height);
        input.Open(display, log.Log);
        redraw.WatchesExposes = input.WatchExposes();
        // The drawer only keeps the text's fonts, which a layout on another thread may be using.
        drawer = new FrameDrawer(text.Renderer, options, log.Log);
        LogRenderer(log.Log);
    }

    /// <summary>
    /// Draws one of each kind of thing the renderer draws, tiny, into the hidden window and clears
    /// it again, so a software GL compiles them now (<see cref="DrawingWarmUp"/>): for the
    /// window's thread while it waits for the first screen, stopping between two kinds once
    /// <paramref name="enough"/> is true. Does nothing once a frame was shown.
    /// </summary>
    public void WarmUpDrawing(Func<bool>? enough = null)
    {
        if (created && FramesDrawn == 0) DrawingWarmUp.Run(enough ?? (() => false));
    }

    /// <summary>
    /// Opens the window (see <see cref="Create"/>) for <paramref name="engine"/>; text and
    /// textures can be used from then on. Throws <see cref="InvalidOperationException"/>, saying
    /// why, when no window can be opened.
    /// </summary>
    public void Open(Engine engine)
    {
        if (IsOpen) return;
        Create();
        PrepareText(engine);
        log.ForwardTo(engine.Log);
        // A screen laid out before the window opened is laid out again when the window turned out
        // larger (a dense screen), or when its text had no font to measure with yet.
        engine.Ui.SetWindowSize(PixelWidth, PixelHeight, DpiScale);
        if (text.UsesBuiltInFont) engine.Ui.MarkChanged();
        StartSessionServices(engine);
        sinceOpen.Start();
        engineLog = engine.Log;
        IsOpen = true;
        engine.Log.Info($"Window open: {PixelWidth}x{PixelHeight} pixels, DPI scale {DpiScale:0.##}");
    }

    // The screen saver's inhibit and the media player on the session bus need nothing of the
    // native window: the worker that lays out the first screen starts them while the window is made.
    private void StartSessionServices(Engine engine) =>
        services.Start(engine, options.MediaPlayer, options.SessionBusAddress, RaiseWindow);

    // Asked for by the desktop's media controls: the window comes to the front, drawn anew.
    private void RaiseWindow()
    {
        if (!IsOpen) return;
        if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
        redraw.Force();
    }

    private static void LogRenderer(Logging.Log log)
    {
        string name = SoftwareRenderer.Name();
        bool software = name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase);
        string threads = software && SoftwareRenderer.RequestedThreads() is { } n ? $", {n} rasterizer threads" : "";
        log.Info($"Renderer: {name}{threads}");
    }

    /// <summary>The frame's first step: the window's input, read and handed to the engine's controls.</summary>
    public void PollInput(Engine engine)
    {
        services.WriteLog(engine.Log);
        if (!IsOpen) return;
        var seen = input.BeginFrame();
        if (seen.HasFlag(X11Seen.Exposed)) redraw.Force();
        double now = sinceOpen.Elapsed.TotalSeconds;
        if (!input.ShouldPoll(seen, now)) return;
        Raylib.PollInputEvents();
        if (Raylib.WindowShouldClose()) engine.RequestClose();

        var (resized, rescaled) = metrics.Update();
        if (rescaled) text.ClearFonts();
        engine.Ui.SetWindowSize(PixelWidth, PixelHeight, DpiScale);
        bool pointerOrFocus = input.Read(engine.Ui, drawer!.Transform);
        bool changed = resized || rescaled || pointerOrFocus;
        if (changed) redraw.Force();
        input.Polled(changed, now);
    }

    /// <summary>
    /// How long the window can go without a frame: 0 while input is recent, a redraw is owed or
    /// the window is still starting; else until its periodic refresh, if any. Without the side
    /// connection input cannot wake a sleeping loop, so every frame is wanted.
    /// </summary>
    public double SecondsUntilNeeded()
    {
        if (!IsOpen || !input.HasSideConnection || input.IsBusy || FramesDrawn == 0) return 0;
        return redraw.SecondsUntilNeeded(sinceOpen.Elapsed.TotalSeconds);
    }

    /// <summary>
    /// Seconds until the next frame when it is wanted sooner than a frame period, else null: a
    /// poll left button events just read for the next poll. The server sends the same clicks to
    /// raylib's connection with the same flush, so a poll a few milliseconds on finds them there
    /// and replays them, instead of one a whole frame later.
    /// </summary>
    public double? SecondsUntilReplayPoll => IsOpen && input.WantsNextPollSoon ? ReplayPollSeconds : null;

    /// <summary>True once open with the side connection, whose input can end a wait.</summary>
    public bool CanWaitForInput => input.HasSideConnection;

    /// <summary>
    /// Sleeps until input reaches the display (any pointer or key, or the window exposed or
    /// resized), <see cref="Wake"/> is called, the sound server asks for more, or
    /// <paramref name="seconds"/> pass, whichever is first; at once without
    /// <see cref="CanWaitForInput"/>.
    /// </summary>
    public void WaitForInput(double seconds) => input.WaitForInput(seconds, Audio.Pulse);

    /// <summary>Ends the current or the next <see cref="WaitForInput"/> at once; safe on any thread.</summary>
    public void Wake() => input.Wake();

    /// <summary>The frame's last step: what changed is drawn and presented, and the window's figures logged.</summary>
    public void Present(Engine engine, bool changed)
    {
        Show(engine.Ui.DrawList, changed);
        // A frame run before Open (LayOutFirstScreen, on another thread) leaves the renderer alone.
        if (!IsOpen) return;
        if (drawer!.TextSizeReport(PixelWidth, PixelHeight) is { } size) engine.Log.Info(size);
        if (drawer.TakeCostReport() is { } cost) engine.Log.Info(cost);
    }

    /// <summary>Shows a draw list: drawn when it changed, else only when the window needs it.</summary>
    public void Show(DrawList list, bool changed)
    {
        if (!IsOpen || drawer is null)
        {
            // Laid out before the window opened (LayOutFirstScreen): the first frame draws it.
            firstScreenWaiting |= changed;
            return;
        }
        double now = sinceOpen.Elapsed.TotalSeconds;
        if (!redraw.BeginFrame(now, Raylib.IsWindowMinimized())) return;
        bool first = FramesDrawn == 0;
        // Still hidden: nothing is drawn until the first screen's own frame, which then maps the window.
        if (first && !changed && !firstScreenWaiting) return;
        if (!changed && !redraw.WholeWindowOwed) return;
        if (!drawer.FindChanges(list, PixelWidth, PixelHeight, redraw.WholeWindowOwed)) return;
        // BeginDrawing/EndDrawing would poll input a second time in the frame and lose presses,
        // so the batch is flushed and the frame presented by hand.
        if (first) options.Timeline?.Mark("first-frame-laid-out");
        drawer.DrawChanges(list, now);
        if (first) ShowWindow();
        drawer.Present(redraw.WholeWindowOwed);
        if (first)
        {
            options.Timeline?.Mark("first-frame-shown");
            // The sound device opens after the first screen is up, not in the way of it.
            Audio.Attach(engineLog!);
            FirstFrameShown?.Invoke();
        }
        redraw.Presented(now, first);
        FramesDrawn++;
        firstScreenWaiting = false;
    }

    // Maps the window between rendering its first frame and swapping it in, so the first thing
    // shown is the complete screen, without rendering it twice; raylib returns once it is mapped.
    private void ShowWindow()
    {
        options.Timeline?.Mark("first-frame-rendered");
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        options.Timeline?.Mark("mapped");
    }

    /// <summary>Closes the window: textures and fonts are unloaded first, while the GL context exists.</summary>
    public void Dispose()
    {
        services.Dispose();
        Audio.Dispose();
        if (!created)
        {
            text.Dispose();
            return;
        }
        drawer?.Dispose();
        drawer = null;
        text.Dispose();
        input.Dispose();
        Raylib.CloseWindow();
        IsOpen = false;
        created = false;
    }
}
