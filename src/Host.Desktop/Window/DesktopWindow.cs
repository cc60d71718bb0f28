using Duermevela.Host.Desktop.Audio;
using Duermevela.Host.Desktop.Diagnostics;
using Duermevela.Host.Desktop.Input;
using Duermevela.Host.Desktop.Rendering;
using Duermevela.Host.Desktop.Session;
using Duermevela.Host.Desktop.Session.Mpris;
using Duermevela.Host.Device;
using Duermevela.Host.Ui;
using Raylib_cs;

namespace Duermevela.Host.Desktop.Window;

/// <summary>
/// The native window, as the host's backend: polls mouse and keyboard before a frame and shows
/// the draw list after it. It redraws only when the draw list changed (or the window was
/// resized, or its periodic refresh is due), and while nobody touches mouse or keyboard it
/// polls only now and then (<see cref="InputPollSchedule"/>), so an idle frame costs next to
/// nothing. Open it with <see cref="DesktopHost.Run(Engine, DesktopWindow)"/>.
/// </summary>
public sealed class DesktopWindow : IHostBackend, IDisposable
{
    private readonly DesktopWindowOptions options;
    private readonly PointerInput pointer = new();
    private X11SideConnection? x11;
    private WakeSignal? wake;
    private readonly List<PointerSample> samples = [];
    private readonly List<KeyboardKey> keys = [];
    private readonly List<int> characters = [];
    private FontCache? fonts;
    private TextureCache? textures;
    private readonly TextRenderer text;
    private DrawListRenderer? renderer;
    private RoundedCorners? corners;
    private readonly System.Diagnostics.Stopwatch sinceOpen = new();
    private CanvasTransform transform = new(1, 0, 0);
    private double lastPresent = double.NegativeInfinity;
    private const double StartupRedrawSeconds = 1;
    private const int StartupRedrawFrames = 6;
    private InputPollSchedule polls = new(seesRawInput: false);
    private long framesShown;
    private bool watchesExposes;
    private bool forceRedraw = true;
    private bool created;
    // The window's own log (the side connection, the fonts): held until Open has the engine's
    // log (whose file may not be open yet while the window is made), forwarded to it from then on.
    private readonly Logging.Log windowLog = new();
    private readonly Logging.MemoryLogSink heldLines = new();
    private bool textPrepared;
    private bool desktopServicesStarted;
    private bool firstScreenWaiting;
    private bool wasFocused;
    private bool wasMinimized;
    private bool pointerInside;
    private FrameCostMeter? frameCost;
    private DrawListDamage? damage;
    private IWindowPresenter? presenter;
    private readonly PixelRect[] wholeWindow = new PixelRect[1];
    private Logging.Log? audioLog;

    public DesktopWindow(DesktopWindowOptions? options = null)
    {
        this.options = options ?? new DesktopWindowOptions();
        windowLog.AddSink(heldLines);
        fonts = new FontCache(this.options.FontPath ?? DesktopWindowOptions.BundledFontPath, windowLog);
        text = new TextRenderer(fonts);
    }

    public DesktopWindowOptions Options => options;

    /// <summary>The sound output; give it to the engine as its audio device. It opens once the window shows its first frame.</summary>
    public DesktopAudioDevice Audio { get; } = new();

    /// <summary>"Never sleep" for this desktop: the freedesktop screen saver inhibit on the session bus.</summary>
    public ScreenSaverInhibitor ScreenSaver { get; } = new();

    /// <summary>The media player on the session bus, while the window is open and one is asked for.</summary>
    public MprisService? MediaPlayer { get; private set; }

    public bool IsOpen { get; private set; }

    /// <summary>Raised on the window's thread once its first frame is on screen: the time for work that had to wait for it.</summary>
    public event Action? FirstFrameShown;

    /// <summary>The screen's DPI scale (1 on an ordinary screen).</summary>
    public float DpiScale { get; private set; } = 1;

    /// <summary>Size of the drawable area in pixels.</summary>
    public int PixelWidth { get; private set; }

    public int PixelHeight { get; private set; }

    /// <summary>Frames actually drawn; the others only polled events.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Frames that polled the window's events; the others found nobody using mouse or keyboard.</summary>
    public long FramesPolled { get; private set; }

    /// <summary>Host textures uploaded to the GPU now.</summary>
    public int UploadedTextures => textures?.Count ?? 0;

    /// <summary>This frame's pointer events in canvas coordinates.</summary>
    public IReadOnlyList<PointerSample> Pointer => samples;

    /// <summary>Keys pressed this frame, and the text typed, as Unicode codepoints.</summary>
    public IReadOnlyList<KeyboardKey> KeysPressed => keys;

    public IReadOnlyList<int> Characters => characters;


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
        StartDesktopServices(engine);
        for (int i = 0; i < frames && !firstScreenWaiting && !engine.CloseRequested; i++) engine.RunFrame(0);
    }

    /// <summary>True once a frame laid out a screen that the window has not drawn yet, or drew one.</summary>
    public bool HasFirstScreen => firstScreenWaiting || FramesDrawn > 0;

    private void PrepareText(Engine engine)
    {
        if (textPrepared) return;
        textPrepared = true;
        engine.Ui.TextMeasurer = new RaylibTextMeasurer(text, engine.Ui);
        engine.Ui.SetWindowSize(options.Width, options.Height, 1);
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
        FitToScreenScale();
        x11 = X11SideConnection.TryOpen(display, windowLog);
        wake = x11 is null ? null : WakeSignal.TryCreate();
        // Watched for exposes, the window is redrawn when uncovered, so it needs no redraws at start.
        watchesExposes = x11?.WatchWindowOf(Environment.ProcessId) ?? false;
        pointer.Open(x11);
        polls = new InputPollSchedule(seesRawInput: x11 is not null);
        // The renderer only keeps the text's fonts, which a layout on another thread may be using.
        textures = new TextureCache();
        corners = new RoundedCorners();
        renderer = new DrawListRenderer(textures, text, corners);
        var kept = textures;
        damage = new DrawListDamage(text.Bounds, (l, t, area) => OpaqueCover.FirstVisible(l, t, area, kept.IsOpaque));
        presenter = WindowPresenters.Choose(options, windowLog);
        if (options.FrameCostReportSeconds is { } every) frameCost = new FrameCostMeter(every);
        LogRenderer(windowLog);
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
        var forward = new ForwardingLogSink(engine.Log);
        windowLog.AddSink(forward);
        windowLog.RemoveSink(heldLines);
        forward.WriteAll(heldLines.Lines);
        heldLines.Clear();
        // A screen laid out before the window opened is laid out again when the window turned out
        // larger (a dense screen), or when its text had no font to measure with yet.
        engine.Ui.SetWindowSize(PixelWidth, PixelHeight, DpiScale);
        if (fonts!.UsesBuiltInFont) engine.Ui.MarkChanged();
        StartDesktopServices(engine);
        sinceOpen.Start();
        audioLog = engine.Log;
        IsOpen = true;
        engine.Log.Info($"Window open: {PixelWidth}x{PixelHeight} pixels, DPI scale {DpiScale:0.##}");
    }

    // The screen saver's inhibit and the media player on the session bus need nothing of the
    // native window: the worker that lays out the first screen starts them while the window is made.
    private void StartDesktopServices(Engine engine)
    {
        if (desktopServicesStarted) return;
        desktopServicesStarted = true;
        ScreenSaver.SetKeepAwake(engine.Device.SleepMode == SleepMode.KeepAwake);
        engine.Device.SleepModeChanged += mode => ScreenSaver.SetKeepAwake(mode == SleepMode.KeepAwake);
        OpenMediaPlayer(engine);
    }

    private static void LogRenderer(Logging.Log log)
    {
        string name = SoftwareRenderer.Name();
        bool software = name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase);
        string threads = software && SoftwareRenderer.RequestedThreads() is { } n ? $", {n} rasterizer threads" : "";
        log.Info($"Renderer: {name}{threads}");
    }

    private void OpenMediaPlayer(Engine engine)
    {
        if (options.MediaPlayer is not { } identity) return;
        MediaPlayer = new MprisService(engine.Device.MediaSession, identity, options.SessionBusAddress);
        engine.Device.MediaSession.Commanded += command =>
        {
            if (command.Kind != MediaCommandKind.Raise || !IsOpen) return;
            if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
            Raylib.SetWindowFocused();
            forceRedraw = true;
        };
    }

    /// <summary>On a dense screen the window opens larger by its scale, within the screen's height.</summary>
    private void FitToScreenScale()
    {
        var scale = Raylib.GetWindowScaleDPI();
        DpiScale = scale.Y > 0 ? scale.Y : 1;
        if (DpiScale != 1)
        {
            int monitor = Raylib.GetCurrentMonitor();
            float room = Raylib.GetMonitorHeight(monitor) * 0.9f / options.Height;
            float factor = Math.Max(1, Math.Min(DpiScale, room));
            Raylib.SetWindowSize((int)(options.Width * factor), (int)(options.Height * factor));
        }
        PixelWidth = Raylib.GetRenderWidth();
        PixelHeight = Raylib.GetRenderHeight();
    }

    public void PollInput(Engine engine)
    {
        ScreenSaver.WriteLog(engine.Log);
        MediaPlayer?.WriteLog(engine.Log);
        if (!IsOpen) return;
        keys.Clear();
        characters.Clear();
        samples.Clear();
        // Raw input is read every frame, before raylib polls, so raylib has seen all of it by its
        // next poll (see PointerInput); it also tells whether this frame polls at all.
        var seen = pointer.ReadSideConnection();
        if (seen.HasFlag(X11Seen.Exposed)) forceRedraw = true;
        double now = sinceOpen.Elapsed.TotalSeconds;
        if (!polls.ShouldPoll(seen != X11Seen.Nothing, now)) return;
        FramesPolled++;
        Raylib.PollInputEvents();
        if (Raylib.WindowShouldClose()) engine.RequestClose();

        bool changed = false;
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        if (width != PixelWidth || height != PixelHeight)
        {
            PixelWidth = width;
            PixelHeight = height;
            changed = true;
        }
        var dpi = Raylib.GetWindowScaleDPI().Y;
        if (dpi > 0 && dpi != DpiScale)
        {
            DpiScale = dpi;
            fonts?.Clear();
            changed = true;
        }
        engine.Ui.SetWindowSize(PixelWidth, PixelHeight, DpiScale);

        pointer.Poll();
        bool inside = Raylib.IsCursorOnScreen();
        if (inside && !pointerInside) changed = true;
        pointerInside = inside;
        bool focused = Raylib.IsWindowFocused();
        if (focused != wasFocused)
        {
            wasFocused = focused;
            changed = true;
            if (!focused) pointer.Cancel();
        }
        forceRedraw |= changed;
        ForwardPointer(engine.Ui);
        ForwardKeys(engine.Ui);
        polls.Polled(changed || pointer.Events.Count > 0 || keys.Count > 0 || characters.Count > 0, now);
    }

    /// <summary>
    /// How long the window can go without a frame: 0 while input is recent, a redraw is owed or
    /// the window is still starting; else until its periodic refresh, if any. Without the side
    /// connection input cannot wake a sleeping loop, so every frame is wanted.
    /// </summary>
    public double SecondsUntilNeeded()
    {
        if (!IsOpen || x11 is null || polls.IsBusy || FramesDrawn == 0) return 0;
        if (forceRedraw && !wasMinimized) return 0;
        double now = sinceOpen.Elapsed.TotalSeconds;
        if (!watchesExposes && now < StartupRedrawSeconds) return 0;
        return options.RefreshSeconds is { } refresh ? Math.Max(0, refresh - (now - lastPresent)) : double.PositiveInfinity;
    }

    /// <summary>
    /// Seconds until the next frame when it is wanted sooner than a frame period, else null: a
    /// poll left button events just read for the next poll. The server sends the same clicks to
    /// raylib's connection with the same flush, so a poll a few milliseconds on finds them there
    /// and replays them, instead of one a whole frame later.
    /// </summary>
    public double? SecondsUntilReplayPoll => IsOpen && pointer.WantsNextPollSoon ? ReplayPollSeconds : null;

    private const double ReplayPollSeconds = 0.004;

    /// <summary>True once open with the side connection, whose input can end a wait.</summary>
    public bool CanWaitForInput => x11 is not null;

    /// <summary>
    /// Sleeps until input reaches the display (any pointer or key, or the window exposed or
    /// resized), <see cref="Wake"/> is called, the sound server asks for more, or
    /// <paramref name="seconds"/> pass, whichever is first; at once without
    /// <see cref="CanWaitForInput"/>.
    /// </summary>
    public void WaitForInput(double seconds) => x11?.WaitForInput(seconds, wake, Audio.Pulse);

    /// <summary>Ends the current or the next <see cref="WaitForInput"/> at once; safe on any thread.</summary>
    public void Wake() => wake?.Signal();

    private void ForwardPointer(UiSystem ui)
    {
        // Indexed, not foreach: through the read-only interface an enumerator is allocated every frame.
        var events = pointer.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var (x, y) = transform.ToCanvas(e.Pixels.X, e.Pixels.Y);
            samples.Add(new PointerSample(e.Phase, x, y, e.Wheel.X, e.Wheel.Y));
            var canvas = ui.WindowPixelsToCanvas(e.Pixels);
            switch (e.Phase)
            {
                case PointerPhase.Move: ui.Input.PointerMove(canvas); break;
                case PointerPhase.Down: ui.Input.PointerPress(canvas); break;
                case PointerPhase.Up: ui.Input.PointerRelease(canvas); break;
                case PointerPhase.Wheel: ui.Input.Wheel(canvas, e.Wheel); break;
            }
        }
    }

    private void ForwardKeys(UiSystem ui)
    {
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
            keys.Add(key);
        int firstPresses = keys.Count;
        KeyInput.AddRepeating(keys);
        bool shift = KeyInput.ShiftDown;
        for (int i = 0; i < keys.Count; i++)
            if (KeyInput.ToUi(keys[i]) is { } uiKey) ui.Input.Key(uiKey, shift);
        keys.RemoveRange(firstPresses, keys.Count - firstPresses);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            characters.Add(c);
    }

    public void Present(Engine engine, bool changed)
    {
        Show(engine.Ui.DrawList, changed);
        // A frame run before Open (LayOutFirstScreen, on another thread) leaves the renderer alone.
        if (!IsOpen) return;
        ReportTextSize(engine);
        if (frameCost?.TakeReport() is { } cost) engine.Log.Info(cost);
    }

    private (int Width, int Height) reportedSize;

    // One line for each window size drawn: how small its smallest text came out, in pixels.
    private void ReportTextSize(Engine engine)
    {
        if (renderer is not { SmallestTextPixels: > 0 } || reportedSize == (PixelWidth, PixelHeight)) return;
        reportedSize = (PixelWidth, PixelHeight);
        engine.Log.Info($"Drawn at {PixelWidth}x{PixelHeight} pixels: smallest text {renderer.SmallestTextPixels:0.0} px");
    }

    /// <summary>Shows a draw list: drawn when it changed, else only when the window needs it.</summary>
    public void Show(DrawList list, bool changed)
    {
        if (!IsOpen || renderer is null)
        {
            // Laid out before the window opened (LayOutFirstScreen): the first frame draws it.
            firstScreenWaiting |= changed;
            return;
        }
        double now = sinceOpen.Elapsed.TotalSeconds;
        // Frames drawn before the window manager maps the window are lost. Without the side
        // connection's exposes the first second is drawn every few frames (a software renderer
        // spends many milliseconds on each); later, focus, the pointer's entry and RefreshSeconds
        // bring a redraw.
        bool startup = !watchesExposes && now < StartupRedrawSeconds && framesShown++ % StartupRedrawFrames == 0;
        bool refreshDue = startup || now - lastPresent >= options.RefreshSeconds;
        if (Raylib.IsWindowMinimized())
        {
            wasMinimized = true;
            return;
        }
        if (wasMinimized)
        {
            wasMinimized = false;
            forceRedraw = true;
        }
        // Still hidden: nothing is drawn until the first screen's own frame, which then maps the window.
        if (FramesDrawn == 0 && !changed && !firstScreenWaiting) return;
        if (!changed && !forceRedraw && !refreshDue) return;
        transform = CanvasTransform.Fit(list.CanvasWidth, list.CanvasHeight, PixelWidth, PixelHeight);
        frameCost?.FrameStarting();
        var regions = damage!.Compare(list, transform, PixelWidth, PixelHeight);
        // A list that changed only where nothing shows (under an opaque cover) presents nothing.
        if (regions.Count == 0 && !forceRedraw && !refreshDue) return;
        // BeginDrawing/EndDrawing would poll input a second time in the frame and lose presses,
        // so the batch is flushed and the frame presented by hand.
        if (FramesDrawn == 0) options.Timeline?.Mark("first-frame-laid-out");
        // New kept pixels (the first frame, a new size): the whole window is drawn. A frame where
        // nothing changed (an expose, a refresh) only presents the kept pixels again.
        bool kept = KeptPixelsFrame.Draw(presenter!, renderer, list, transform, now, PixelWidth, PixelHeight, regions, damage.Reach);
        bool first = FramesDrawn == 0;
        if (first) ShowWindow();
        wholeWindow[0] = new PixelRect(0, 0, PixelWidth, PixelHeight);
        presenter!.Present(!kept || forceRedraw || refreshDue ? wholeWindow : regions);
        frameCost?.FramePresented();
        if (first)
        {
            options.Timeline?.Mark("first-frame-shown");
            // The sound device opens after the first screen is up, not in the way of it.
            Audio.Attach(audioLog!);
            FirstFrameShown?.Invoke();
        }
        lastPresent = now;
        // The first frame is presented again next frame: a driver that lost it while the window was hidden shows it then.
        forceRedraw = first;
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
        ScreenSaver.Dispose();
        MediaPlayer?.Dispose();
        MediaPlayer = null;
        Audio.Dispose();
        if (!created)
        {
            fonts?.Dispose();
            fonts = null;
            return;
        }
        textures?.Dispose();
        corners?.Dispose();
        presenter?.Dispose();
        presenter = null;
        fonts?.Dispose();
        textures = null;
        corners = null;
        fonts = null;
        renderer = null;
        x11?.Dispose();
        x11 = null;
        wake?.Dispose();
        wake = null;
        Raylib.CloseWindow();
        IsOpen = false;
        created = false;
    }
}
