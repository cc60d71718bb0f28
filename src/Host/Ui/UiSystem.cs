using System.Numerics;
using Duermevela.Host.Scenes;

namespace Duermevela.Host.Ui;

/// <summary>
/// The host's user-interface side. It keeps the canvases, the window's size, the input queue
/// and the keyboard focus, and in each frame runs three separate steps: input dispatch
/// (<see cref="PointerDispatcher"/>, <see cref="KeyboardFocus"/>), layout (<see cref="UiLayout"/>)
/// and the draw list (<see cref="DrawListBuilder"/>). When nothing changed since the last
/// frame, layout and drawing are skipped and the frame is marked unchanged.
/// </summary>
public sealed class UiSystem
{
    private readonly List<Canvas> canvases = [];
    private readonly List<Canvas> sortedCanvases = [];
    private readonly List<UiInputEvent> dispatching = [];
    private readonly DrawListBuilder drawing = new();
    private readonly PointerDispatcher pointer;
    private readonly KeyboardFocus keyboard;
    private bool layoutDirty = true;
    private bool activityReported;
    // This frame dispatched input or drew: the next frame is wanted at the full rate.
    private bool busyThisFrame;

    internal UiSystem(Engine engine)
    {
        Engine = engine;
        pointer = new PointerDispatcher(this);
        keyboard = new KeyboardFocus(this);
        Shortcuts = new KeyShortcuts(engine);
    }

    /// <summary>Keys that act on the whole window, before the focused control sees them.</summary>
    public KeyShortcuts Shortcuts { get; }

    internal Engine Engine { get; }

    internal UiLayout Layout { get; } = new();

    internal int LayoutPass => Layout.Pass;

    /// <summary>What the last laid-out frame would show.</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>True when something visible changed since the last draw list was made.</summary>
    public bool Changed { get; private set; } = true;

    /// <summary>
    /// Raised once, at the start of the input phase (before the controls get the input), in a
    /// frame in which the user did something: a pointer press, release or wheel, a key, or
    /// activity another input source reported with <see cref="ReportUserActivity"/>. A pointer
    /// that only moves does not count: a mouse nudged in the dark is no request.
    /// </summary>
    public event Action? UserActivity;

    /// <summary>Input that does not come through the queue (media keys) counts as activity in the next input phase.</summary>
    public void ReportUserActivity() => activityReported = true;

    /// <summary>Input for the next frame's dispatch.</summary>
    public UiInputQueue Input { get; } = new();

    /// <summary>Holds back the input that wakes a covering view.</summary>
    public InputGate InputGate { get; } = new();

    /// <summary>How often a changed frame may be drawn.</summary>
    public RedrawLimit RedrawLimit { get; } = new();

    /// <summary>Whether this frame should lay out and draw: something changed and the limit allows it.</summary>
    internal bool RedrawDue => Changed && RedrawLimit.Allows(Engine.Time.Time);

    /// <summary>Text widths for wrapping and ellipsis; the window backend plugs in its font's metrics.</summary>
    public ITextMeasurer TextMeasurer
    {
        get;
        set { field = value ?? new ApproximateTextMeasurer(); MarkChanged(); }
    } = new ApproximateTextMeasurer();

    /// <summary>The colour behind every canvas.</summary>
    public ColorF Background
    {
        get;
        set { field = value; MarkChanged(); }
    } = ColorF.FromBytes(0x10, 0x1A, 0x3A);

    public int WindowWidth { get; private set; } = 1080;

    public int WindowHeight { get; private set; } = 1920;

    /// <summary>Window pixels per logical pixel of the screen.</summary>
    public float DpiScale { get; private set; } = 1f;

    /// <summary>Window pixels per canvas unit, as the first canvas asks for.</summary>
    public float CanvasScale { get; private set; } = 1f;

    /// <summary>The whole canvas in canvas units, from its bottom-left.</summary>
    public CanvasRect CanvasArea { get; private set; } = new(0, 0, 1080, 1920);

    /// <summary>The active canvases, back to front.</summary>
    public IReadOnlyList<Canvas> Canvases => sortedCanvases;

    /// <summary>The control that has the keyboard focus (drawn with a ring), if any.</summary>
    public Component? Focused => keyboard.Focused as Component;

    /// <summary>Where the pointer was last seen, in canvas units.</summary>
    public Vector2 PointerPosition => pointer.Position;

    /// <summary>The window backend reports the window's size in pixels and the screen's DPI scale.</summary>
    public void SetWindowSize(int widthPixels, int heightPixels, float dpiScale = 1f)
    {
        widthPixels = Math.Max(1, widthPixels);
        heightPixels = Math.Max(1, heightPixels);
        if (float.IsNaN(dpiScale) || dpiScale <= 0) dpiScale = 1;
        if (widthPixels == WindowWidth && heightPixels == WindowHeight && dpiScale == DpiScale) return;
        WindowWidth = widthPixels;
        WindowHeight = heightPixels;
        DpiScale = dpiScale;
        MarkChanged();
    }

    /// <summary>A point in window pixels (top-left origin, y down) as a canvas point (bottom-left origin, y up).</summary>
    public Vector2 WindowPixelsToCanvas(Vector2 pixels) =>
        new(pixels.X / CanvasScale, (WindowHeight - pixels.Y) / CanvasScale);

    /// <summary>Something visible changed: the next frame must lay out and draw again.</summary>
    public void MarkChanged()
    {
        Changed = true;
        layoutDirty = true;
    }

    /// <summary>
    /// Only how something looks changed (a text's words, a colour), not where anything lies:
    /// the next frame draws again from the last layout.
    /// </summary>
    public void MarkLookChanged() => Changed = true;

    /// <summary>Gives the keyboard focus to a button or a slider (none clears it).</summary>
    public void SetFocus(Component? control) => keyboard.Set(control as IFocusable);

    /// <summary>Lays out now if anything changed since the last layout (the draw list waits for the frame).</summary>
    public void UpdateLayout()
    {
        if (!layoutDirty) return;
        layoutDirty = false;
        SortCanvases();
        UpdateScale();
        Layout.Run(sortedCanvases, CanvasArea, full: false);
    }

    /// <summary>Lays out everything, also inside rows scrolled out of view, if the last layout left them out.</summary>
    public void CompleteLayout()
    {
        UpdateLayout();
        if (!Layout.IsPartial) return;
        Layout.Run(sortedCanvases, CanvasArea, full: true);
    }

    /// <summary>The control that a press at a canvas point would reach first, or none.</summary>
    public SceneObject? HitTest(Vector2 canvasPoint)
    {
        UpdateLayout();
        return pointer.HitTest(canvasPoint);
    }

    internal void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas)) canvases.Add(canvas);
        MarkChanged();
    }

    internal void Unregister(Canvas canvas)
    {
        canvases.Remove(canvas);
        MarkChanged();
    }

    /// <summary>The input phase of a frame: hands queued pointer and key events to the controls.</summary>
    internal void DispatchInput()
    {
        Input.DrainInto(dispatching);
        busyThisFrame = dispatching.Count > 0 || activityReported;
        // Before the controls get the input: a press that starts something is no activity towards it.
        RaiseUserActivity(dispatching.Exists(e => e.Kind != UiInputKind.PointerMove));
        if (dispatching.Count == 0) return;
        pointer.DropDeadReceivers();
        foreach (var e in dispatching)
        {
            if (InputGate.Absorbs(e, Engine.Time.Time)) continue;
            UpdateLayout();
            switch (e.Kind)
            {
                case UiInputKind.PointerMove: pointer.Move(e.Position); break;
                case UiInputKind.PointerPress:
                    keyboard.Set(null);
                    pointer.Press(e.Position);
                    break;
                case UiInputKind.PointerRelease: pointer.Release(e.Position); break;
                case UiInputKind.Wheel: pointer.Wheel(e.Position, e.Wheel); break;
                case UiInputKind.Key:
                    // Tab order runs through every control, including those scrolled out of view.
                    CompleteLayout();
                    if (!keyboard.FocusedUses(e.Key) && Shortcuts.Handle(e.Key)) break;
                    keyboard.Handle(e.Key, e.Shift, Layout.Focusables);
                    break;
            }
        }
        dispatching.Clear();
    }

    private void RaiseUserActivity(bool fromQueue)
    {
        if (!fromQueue && !activityReported) return;
        activityReported = false;
        if (UserActivity is not { } listeners) return;
        // One listener that throws must not keep the others from hearing of the activity.
        foreach (var listener in listeners.GetInvocationList())
        {
            try { ((Action)listener)(); }
            catch (Exception ex) { Engine.Log.Exception("UserActivity", ex); }
        }
    }

    /// <summary>The layout phase of a frame: lays out and rebuilds the draw list when something changed.</summary>
    internal void LayoutAndBuildDrawList()
    {
        UpdateLayout();
        keyboard.Validate();
        drawing.Build(DrawList, Layout, CanvasArea, Background, keyboard.Focused, TextMeasurer);
        Changed = false;
        RedrawLimit.Drawn(Engine.Time.Time);
        busyThisFrame = true;
    }

    /// <summary>
    /// After a frame: 0 when it had input or drew (what changed may go on changing, a fade or a
    /// drag: the next frame shows whether it did), the redraw limit's wait while a change waits
    /// for it, infinity while the screen is still.
    /// </summary>
    internal double SecondsUntilFrameNeeded()
    {
        if (busyThisFrame) return 0;
        return Changed ? RedrawLimit.SecondsUntilAllowed(Engine.Time.Time) : double.PositiveInfinity;
    }

    private void SortCanvases()
    {
        sortedCanvases.Clear();
        foreach (var c in canvases)
            if (c.IsActiveAndEnabled && c.SceneObject.Parent?.GetComponentInParent<Canvas>() is null) InsertSorted(c);
    }

    // Stable: equal sort orders keep the order in which the canvases came. A scene has a handful
    // of canvases, and this way the first layout needs no sorting code compiled for it at start.
    private void InsertSorted(Canvas canvas)
    {
        int at = sortedCanvases.Count;
        while (at > 0 && sortedCanvases[at - 1].SortOrder > canvas.SortOrder) at--;
        sortedCanvases.Insert(at, canvas);
    }

    private void UpdateScale()
    {
        CanvasScale = sortedCanvases.Count > 0 ? sortedCanvases[0].ScaleFor(WindowWidth, WindowHeight, DpiScale) : DpiScale;
        CanvasArea = new CanvasRect(0, 0, WindowWidth / CanvasScale, WindowHeight / CanvasScale);
    }
}
