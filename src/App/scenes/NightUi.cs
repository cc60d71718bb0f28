using System.Numerics;
using Duermevela.Host.Media;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

/// <summary>
/// The calm night-time look of the player scenes and the small builders that author their
/// controls: a deep blue ground, soft rounded cards, a warm accent, touch targets of at least
/// 48 canvas units on a portrait 450 × 900 reference canvas.
/// </summary>
public static class NightUi
{
    public static readonly Vector2 ReferenceSize = new(450, 900);
    public const float TouchTarget = 48;

    public static readonly ColorF Ground = ColorF.FromBytes(11, 18, 48);
    public static readonly ColorF Card = ColorF.FromBytes(26, 37, 82);
    public static readonly ColorF CardRaised = ColorF.FromBytes(36, 50, 104);
    public static readonly ColorF Bar = ColorF.FromBytes(16, 25, 62);
    /// <summary>A dark, mostly opaque layer that keeps text readable over a background picture.</summary>
    public static readonly ColorF Veil = new(11 / 255f, 18 / 255f, 48 / 255f, 0.82f);
    public static readonly ColorF Ink = ColorF.FromBytes(238, 240, 255);
    public static readonly ColorF InkSoft = ColorF.FromBytes(169, 179, 217);
    public static readonly ColorF Accent = ColorF.FromBytes(255, 183, 94);
    public static readonly ColorF AccentInk = ColorF.FromBytes(40, 26, 10);
    public static readonly ColorF Track = ColorF.FromBytes(58, 72, 130);
    public static readonly Color32 AccentBytes = new(255, 183, 94, 255);

    public static readonly Vector2 TopLeft = new(0, 1);
    public static readonly Vector2 TopRight = new(1, 1);
    public static readonly Vector2 BottomLeft = new(0, 0);
    public static readonly Vector2 BottomRight = new(1, 0);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 TopCentre = new(0.5f, 1);
    public static readonly Vector2 BottomCentre = new(0.5f, 0);
    public static readonly Vector2 LeftCentre = new(0, 0.5f);

    /// <summary>The scene's canvas with the ground colour behind everything.</summary>
    public static SceneObject Canvas(Scene scene, string name)
    {
        var obj = scene.Engine.CreateObject(name, scene: scene);
        obj.AddComponent<Canvas>(c => c.ReferenceSize = ReferenceSize);
        var ground = obj.CreateChild("Ground");
        ground.AddComponent<LayoutRect>(r => r.FillParent());
        ground.AddComponent<ImageControl>(i => { i.Color = Ground; i.RaycastTarget = false; });
        return obj;
    }

    /// <summary>An empty rectangle placed at one anchor of its parent.</summary>
    public static SceneObject Placed(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<LayoutRect>(r => r.Place(anchor, size, position));
        return obj;
    }

    /// <summary>An empty rectangle stretched over its parent, inset per edge (left, bottom, right, top).</summary>
    public static SceneObject Stretched(SceneObject parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<LayoutRect>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            r.OffsetMin = new Vector2(left, bottom);
            r.OffsetMax = new Vector2(-right, -top);
        });
        return obj;
    }

    /// <summary>A band across the parent's width at its top or bottom edge.</summary>
    public static SceneObject Band(SceneObject parent, string name, bool atTop, float height, float offset = 0, float inset = 0)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<LayoutRect>(r =>
        {
            float y = atTop ? 1 : 0;
            r.AnchorMin = new Vector2(0, y);
            r.AnchorMax = new Vector2(1, y);
            r.Pivot = new Vector2(0.5f, y);
            r.SizeDelta = new Vector2(-2 * inset, height);
            r.AnchoredPosition = new Vector2(0, atTop ? -offset : offset);
        });
        return obj;
    }

    /// <summary>A soft rounded card (a plain rectangle in a colour).</summary>
    public static ImageControl Surface(SceneObject obj, ColorF color, float cornerRadius = 18, bool catchesPointer = true) =>
        obj.AddComponent<ImageControl>(i =>
        {
            i.Color = color;
            i.CornerRadius = cornerRadius;
            i.RaycastTarget = catchesPointer;
        });

    public static TextLabel Label(SceneObject parent, string name, string text, float size, ColorF color,
        TextAlign align = TextAlign.Left, bool wrap = false)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<LayoutRect>(r => r.FillParent());
        return obj.AddComponent<TextLabel>(t =>
        {
            t.Text = text;
            t.FontSize = size;
            t.Color = color;
            t.Align = align;
            t.Wrap = wrap;
        });
    }

    /// <summary>A label in a rectangle of its own, placed at an anchor of its parent.</summary>
    public static TextLabel PlacedLabel(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position,
        string text, float fontSize, ColorF color, TextAlign align = TextAlign.Left)
    {
        var obj = Placed(parent, name, anchor, size, position);
        return obj.AddComponent<TextLabel>(t =>
        {
            t.Text = text;
            t.FontSize = fontSize;
            t.Color = color;
            t.Align = align;
            t.Wrap = false;
        });
    }

    /// <summary>
    /// A round icon button: a disc in <paramref name="disc"/> (clear for a bare icon) that takes
    /// the pointer, and the icon on a child, which is the image that shows the button's state.
    /// </summary>
    public static Button IconButton(SceneObject parent, string name, Vector2 anchor, float size, Vector2 position,
        Picture icon, ColorF iconColor, ColorF disc, NightIcons icons, float iconScale = 0.6f)
    {
        var obj = Placed(parent, name, anchor, new Vector2(size, size), position);
        obj.AddComponent<ImageControl>(i => { i.Picture = icons.Dot; i.Color = disc; });
        var glyph = Placed(obj, "Icon", Centre, new Vector2(size * iconScale, size * iconScale));
        var image = glyph.AddComponent<ImageControl>(i => { i.Picture = icon; i.Color = iconColor; i.RaycastTarget = false; });
        return obj.AddComponent<Button>(b => b.Image = image);
    }

    /// <summary>A rounded pill with a caption.</summary>
    public static Button TextButton(SceneObject obj, string caption, float fontSize, ColorF fill, ColorF ink, float cornerRadius = 24)
    {
        var surface = Surface(obj, fill, cornerRadius);
        Label(obj, "Caption", caption, fontSize, ink, TextAlign.Center);
        return obj.AddComponent<Button>(b => b.Image = surface);
    }

    /// <summary>
    /// A horizontal scrub bar: a rounded track, a fill in the accent colour and a round handle.
    /// The object is tall enough to be an easy touch target while the track stays thin.
    /// </summary>
    public static Slider ScrubBar(SceneObject obj, NightIcons icons)
    {
        var track = Placed(obj, "Track", LeftCentre, new Vector2(0, 6));
        track.GetComponent<LayoutRect>()!.AnchorMax = new Vector2(1, 0.5f);
        track.GetComponent<LayoutRect>()!.Pivot = Centre;
        Surface(track, Track, 3, catchesPointer: false);
        var fill = track.CreateChild("Fill");
        var fillRect = fill.AddComponent<LayoutRect>(r => { r.AnchorMin = Vector2.Zero; r.AnchorMax = new Vector2(0, 1); r.SizeDelta = Vector2.Zero; });
        Surface(fill, Accent, 3, catchesPointer: false);
        var handle = track.CreateChild("Handle");
        var handleRect = handle.AddComponent<LayoutRect>(r => r.SizeDelta = new Vector2(20, 14));
        handle.AddComponent<ImageControl>(i => { i.Picture = icons.Dot; i.Color = Ink; i.RaycastTarget = false; });
        // The whole object catches the pointer, so a press near the thin track still lands.
        obj.AddComponent<ImageControl>(i => i.Color = ColorF.Clear);
        return obj.AddComponent<Slider>(s => { s.FillRect = fillRect; s.HandleRect = handleRect; s.MaxValue = 1; });
    }

    /// <summary>A thin bar that fills from the left with the accent colour (download progress).</summary>
    public static ImageControl ProgressBar(SceneObject obj, NightIcons icons)
    {
        Surface(obj, Track, 3, catchesPointer: false);
        var fill = obj.CreateChild("Fill");
        fill.AddComponent<LayoutRect>(r => r.FillParent());
        return fill.AddComponent<ImageControl>(i =>
        {
            i.Picture = icons.Solid;
            i.Color = Accent;
            i.FillMethod = FillMethod.Horizontal;
            i.FillAmount = 0;
            i.RaycastTarget = false;
        });
    }
}
