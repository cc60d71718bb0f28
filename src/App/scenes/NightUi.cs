using System.Numerics;
using Duermevela.Host.Media;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

/// <summary>
/// The builders of the player and catalogue screens, on the shared night look of
/// <see cref="ScreenParts"/>. Their layouts are written in design units of a 450-unit-wide phone
/// (a touch target is at least 48 of them); the builders scale every size, position and font
/// size onto the shared canvas.
/// </summary>
public static class NightUi
{
    /// <summary>Canvas units per design unit.</summary>
    public const float Unit = 1080f / 450f;
    public const float TouchTarget = 48;

    public static readonly ColorF CardRaised = ColorF.FromBytes(44, 58, 118);
    public static readonly ColorF AccentInk = ColorF.FromBytes(40, 26, 10);
    public static readonly ColorF Track = ColorF.FromBytes(62, 76, 136);
    /// <summary>A dark, mostly opaque layer that keeps text readable over a background picture.</summary>
    public static readonly ColorF Veil = ScreenParts.Night.WithAlpha(0.84f);
    public static readonly Color32 AccentBytes = new(246, 178, 92, 255);

    public static readonly Vector2 TopLeft = new(0, 1);
    public static readonly Vector2 TopRight = new(1, 1);
    public static readonly Vector2 BottomLeft = new(0, 0);
    public static readonly Vector2 BottomRight = new(1, 0);
    public static readonly Vector2 LeftCentre = new(0, 0.5f);
    public static readonly Vector2 RightCentre = new(1, 0.5f);

    /// <summary>The widest a screen's column of controls grows; a wider window centres it.</summary>
    public const float ColumnWidth = 540;

    /// <summary>A rectangle over the whole parent, cut to <see cref="ColumnWidth"/> and centred on wide windows.</summary>
    public static SceneObject Column(SceneObject parent, string name = "Column")
    {
        var column = Stretched(parent, name);
        column.GetComponent<LayoutRect>()!.MaxWidth = ColumnWidth * Unit;
        return column;
    }

    /// <summary>An empty rectangle placed at one anchor of its parent (design units).</summary>
    public static SceneObject Placed(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<LayoutRect>(r => r.Place(anchor, size * Unit, position * Unit));
        return obj;
    }

    /// <summary>An empty rectangle stretched over its parent, inset per edge (design units).</summary>
    public static SceneObject Stretched(SceneObject parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<LayoutRect>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            r.OffsetMin = new Vector2(left, bottom) * Unit;
            r.OffsetMax = new Vector2(-right, -top) * Unit;
        });
        return obj;
    }

    /// <summary>A band across the parent's width at its top or bottom edge, <paramref name="offset"/> in from it.</summary>
    public static SceneObject Band(SceneObject parent, string name, bool atTop, float height, float offset = 0, float inset = 0)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<LayoutRect>(r =>
        {
            float y = atTop ? 1 : 0;
            r.AnchorMin = new Vector2(0, y);
            r.AnchorMax = new Vector2(1, y);
            r.Pivot = new Vector2(0.5f, y);
            r.SizeDelta = new Vector2(-2 * inset, height) * Unit;
            r.AnchoredPosition = new Vector2(0, atTop ? -offset : offset) * Unit;
        });
        return obj;
    }

    /// <summary>A soft rounded card: a plain rectangle in a colour.</summary>
    public static ImageControl Surface(SceneObject obj, ColorF color, float cornerRadius = 18, bool catchesPointer = true) =>
        obj.AddComponent<ImageControl>(i =>
        {
            i.Color = color;
            i.CornerRadius = cornerRadius * Unit;
            i.RaycastTarget = catchesPointer;
        });

    /// <summary>One line of text in a rectangle of its own.</summary>
    public static TextLabel Label(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position,
        string text, float fontSize, ColorF color, TextAlign align = TextAlign.Left) =>
        Text(Placed(parent, name, anchor, size, position), text, fontSize, color, align);

    /// <summary>Text on an object that already has its rectangle.</summary>
    public static TextLabel Text(SceneObject obj, string text, float fontSize, ColorF color, TextAlign align = TextAlign.Left, bool wrap = false) =>
        obj.AddComponent<TextLabel>(t =>
        {
            t.Text = text;
            t.FontSize = fontSize * Unit;
            t.Color = color;
            t.Align = align;
            t.Wrap = wrap;
        });

    /// <summary>
    /// A round icon button: a disc (clear for a bare icon) that takes the pointer, and the icon on
    /// a child, which is the image that shows the button's state and takes its tints.
    /// </summary>
    public static Button IconButton(SceneObject parent, string name, Vector2 anchor, float size, Vector2 position,
        Picture icon, ColorF iconColor, ColorF disc, NightIcons icons, float iconScale = 0.6f)
    {
        var obj = Placed(parent, name, anchor, new Vector2(size, size), position);
        // Round like its disc, so the focus ring around it is round too.
        obj.AddComponent<ImageControl>(i => { i.Picture = icons.Dot; i.Color = disc; i.CornerRadius = size / 2 * Unit; });
        var glyph = Placed(obj, "Icon", ScreenParts.Centre, new Vector2(size * iconScale, size * iconScale));
        var image = glyph.AddComponent<ImageControl>(i => { i.Picture = icon; i.Color = iconColor; i.RaycastTarget = false; });
        return obj.AddComponent<Button>(b => b.Image = image);
    }

    /// <summary>A rounded pill with a centred caption on an existing rectangle.</summary>
    public static Button Pill(SceneObject obj, string caption, float fontSize, ColorF fill, ColorF ink)
    {
        var surface = obj.AddComponent<ImageControl>(i => { i.Color = fill; i.CornerRadius = obj.GetComponent<LayoutRect>()!.SizeDelta.Y / 2; });
        var text = obj.CreateChild("Caption");
        text.AddComponent<LayoutRect>(r => r.FillParent());
        Text(text, caption, fontSize, ink, TextAlign.Center);
        return obj.AddComponent<Button>(b => b.Image = surface);
    }

    /// <summary>
    /// A horizontal scrub bar: a thin rounded track, a fill in the accent colour and a round
    /// handle. The whole object takes the pointer, so a press near the thin track still lands.
    /// </summary>
    public static Slider ScrubBar(SceneObject obj, NightIcons icons)
    {
        var track = obj.CreateChild("Track");
        track.AddComponent<LayoutRect>(r =>
        {
            r.AnchorMin = new Vector2(0, 0.5f);
            r.AnchorMax = new Vector2(1, 0.5f);
            r.SizeDelta = new Vector2(0, 6 * Unit);
        });
        Surface(track, Track, 3, catchesPointer: false);
        var fill = track.CreateChild("Fill");
        var fillRect = fill.AddComponent<LayoutRect>(r => { r.AnchorMin = Vector2.Zero; r.AnchorMax = new Vector2(0, 1); r.SizeDelta = Vector2.Zero; });
        Surface(fill, ScreenParts.Accent, 3, catchesPointer: false);
        var handle = track.CreateChild("Handle");
        var handleRect = handle.AddComponent<LayoutRect>(r => r.SizeDelta = new Vector2(18, 12) * Unit);
        handle.AddComponent<ImageControl>(i => { i.Picture = icons.Dot; i.Color = ScreenParts.Text; i.RaycastTarget = false; });
        // Clear, it only takes the pointer; rounded like the track, so the focus ring is a pill.
        obj.AddComponent<ImageControl>(i => { i.Color = ColorF.Clear; i.CornerRadius = 1000; });
        return obj.AddComponent<Slider>(s => { s.FillRect = fillRect; s.HandleRect = handleRect; s.MaxValue = 1; });
    }

    /// <summary>
    /// A thin bar that fills from the left in the accent colour, for a download's progress: a
    /// slider with no handle that the user cannot move.
    /// </summary>
    public static Slider ProgressBar(SceneObject obj)
    {
        Surface(obj, Track, 3, catchesPointer: false);
        var fill = obj.CreateChild("Fill");
        var fillRect = fill.AddComponent<LayoutRect>(r => { r.AnchorMin = Vector2.Zero; r.AnchorMax = new Vector2(0, 1); r.SizeDelta = Vector2.Zero; });
        Surface(fill, ScreenParts.Accent, 3, catchesPointer: false);
        return obj.AddComponent<Slider>(s => { s.FillRect = fillRect; s.MaxValue = 1; s.Interactable = false; });
    }

    /// <summary>
    /// Hands a now-playing view the transport controls a scene built for it, with the play and
    /// pause pictures and the repeat switch's colour; the scene adds what is its own (the player,
    /// the panel group, hiding and the background).
    /// </summary>
    public static void WireTransport(ViewPlaylistPlayer v, PlayerControls controls, NightIcons icons)
    {
        v.sliderTime = controls.Time;
        v.txtCurrentTime = controls.CurrentTime;
        v.txtTotalTime = controls.TotalTime;
        v.buttonPlay = controls.Play;
        v.buttonNext = controls.Next;
        v.buttonPrev = controls.Prev;
        v.buttonLoop = controls.Loop;
        v.txtMusicItemName = controls.ItemName;
        v.txtChapterName = controls.ChapterName;
        v.playSprite = icons.Play;
        v.pauseSprite = icons.Pause;
        v.m_ReplayButtonCOlor_On = AccentBytes;
    }
}

/// <summary>The transport controls of a now-playing view, as a scene lays them out.</summary>
public sealed record PlayerControls(Slider Time, TextLabel CurrentTime, TextLabel TotalTime, Button Play, Button Next,
    Button Prev, Button Loop, TextLabel ItemName, TextLabel ChapterName);
