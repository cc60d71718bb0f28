using System.Numerics;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

/// <summary>
/// The pieces that the authored scenes are made of: the canvas on the night background, labels,
/// buttons with a text, and the bottom menu bar that jumps between the main scenes.
/// </summary>
internal static class ScreenParts
{
    public static readonly ColorF Night = ColorF.FromBytes(16, 24, 56);
    public static readonly ColorF Card = ColorF.FromBytes(34, 46, 96);
    public static readonly ColorF Accent = ColorF.FromBytes(246, 178, 92);
    public static readonly ColorF Text = ColorF.FromBytes(236, 238, 250);
    public static readonly ColorF SoftText = ColorF.FromBytes(176, 186, 222);

    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);

    public const float MenuBarHeight = 140;

    // Six buttons across the canvas's reference width of 1080 units, with the bar's padding and spacing.
    private const float MenuButtonWidth = 170;

    /// <summary>The scene's canvas with the night background filling it.</summary>
    public static SceneObject Canvas(Scene scene)
    {
        var root = scene.CreateObject("Canvas");
        // The reference always fits, so the six menu buttons fit across and a wide window does not
        // blow the screen up; the extra room goes to the lists.
        root.AddComponent<Canvas>(c => c.ScaleMode = CanvasScaleMode.Expand);
        var background = root.CreateChild("Background");
        background.AddComponent<LayoutRect>(r => r.FillParent());
        background.AddComponent<ImageControl>(i => { i.Color = Night; i.RaycastTarget = false; });
        NoticeBanner.AddTo(scene);
        return root;
    }

    public static TextLabel Label(SceneObject parent, string name, string text, float fontSize, Vector2 anchor,
        Vector2 size, Vector2 position = default, ColorF? color = null)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<LayoutRect>(r => r.Place(anchor, size, position));
        return obj.AddComponent<TextLabel>(l =>
        {
            l.Text = text;
            l.FontSize = fontSize;
            l.Align = TextAlign.Center;
            l.VerticalAlign = TextVerticalAlign.Middle;
            l.Wrap = true;
            l.Color = color ?? Text;
        });
    }

    /// <summary>A rounded button with a centred text; <paramref name="onClick"/> is its wired listener.</summary>
    public static Button TextButton(SceneObject parent, string name, string text, Action onClick, Vector2 anchor,
        Vector2 size, Vector2 position = default, ColorF? fill = null, float fontSize = 40)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<LayoutRect>(r => r.Place(anchor, size, position));
        obj.AddComponent<ImageControl>(i => { i.Color = fill ?? Card; i.CornerRadius = Math.Min(size.Y / 2, 36); });
        var button = obj.AddComponent<Button>();
        button.Clicked += onClick;
        var caption = obj.CreateChild("Text");
        caption.AddComponent<LayoutRect>(r => r.FillParent(8));
        caption.AddComponent<TextLabel>(l =>
        {
            l.Text = text;
            l.FontSize = fontSize;
            l.Align = TextAlign.Center;
            l.VerticalAlign = TextVerticalAlign.Middle;
            l.Ellipsis = true;
            l.Color = Text;
        });
        return button;
    }

    /// <summary>The bottom bar with one button per main scene, bound to a menu controller on the bar.</summary>
    public static SceneObject MenuBar(SceneObject canvas)
    {
        var bar = canvas.CreateChild("MainMenu");
        bar.AddComponent<LayoutRect>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = new Vector2(1, 0);
            r.Pivot = new Vector2(0.5f, 0);
            r.SizeDelta = new Vector2(0, MenuBarHeight);
        });
        bar.AddComponent<ImageControl>(i => i.Color = Card);
        bar.AddComponent<MainMenuUI>();
        var menu = bar.AddComponent<MenuController>();
        bar.AddComponent<LayoutStack>(s =>
        {
            s.Axis = StackAxis.Horizontal;
            s.Padding = Padding.All(10);
            s.Spacing = 6;
            s.StretchAcross = true;
            s.FitContent = false;
        });
        var entries = new (string Name, string Caption, Action Open)[]
        {
            (SceneNames.Stories, "Cuentos", menu.loadHome),
            (SceneNames.Timer, "Dormir", menu.loadTimer),
            (SceneNames.Melodies, "Melodías", menu.loadMelodies),
            (SceneNames.Meditations, "Calma", menu.LoadMeditations),
            (SceneNames.Loops, "Sonidos", menu.LoadLoops),
            (SceneNames.Playlist, "Mi lista", menu.loadPlaylist),
        };
        foreach (var (name, caption, open) in entries)
            TextButton(bar, "Menu" + name, caption, open, Centre, new Vector2(MenuButtonWidth, MenuBarHeight - 20),
                fill: Night, fontSize: 34);
        SleepTimerBadge.AddTo(bar);
        return bar;
    }
}
