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
    private const float MenuRowWidth = 6 * MenuButtonWidth + 5 * 6 + 2 * 10;

    /// <summary>
    /// The smallest canvas a screen is laid out for: 450 by 600 design units. The canvas is
    /// scaled so that this always fits the window (the shorter fit decides) and grows past it
    /// along the other axis, so a wide window gets room at the sides, never smaller text.
    /// </summary>
    public static readonly Vector2 MinimumDesignSize = new(1080, 1440);

    /// <summary>
    /// The scene's canvas with the night background filling it; returns the panel inside the
    /// screen's safe area that the screen is built in.
    /// </summary>
    public static SceneObject Canvas(Scene scene)
    {
        var root = scene.CreateObject("Canvas");
        root.AddComponent<Canvas>(c =>
        {
            c.ScaleMode = CanvasScaleMode.Expand;
            c.ReferenceSize = MinimumDesignSize;
        });
        // Every screen can go dark when the room is quiet while something plays.
        NightDimView.AddTo(scene);
        var background = root.CreateChild("Background");
        background.AddComponent<LayoutRect>(r => r.FillParent());
        background.AddComponent<ImageControl>(i => { i.Color = Night; i.RaycastTarget = false; });
        NoticeBanner.AddTo(scene);
        return SafeAreaPanel.AddTo(root);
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
        Vector2 size, Vector2 position = default, ColorF? fill = null, float fontSize = 40, ColorF? ink = null)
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
            l.Color = ink ?? Text;
        });
        return button;
    }

    /// <summary>
    /// The bottom bar with one tab per main scene, bound to a menu controller on the bar; the
    /// current scene's tab shows as selected. The settings' gear comes with it.
    /// </summary>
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
        // The bar spans the window; its buttons keep their width in a row centred on it.
        var row = bar.CreateChild("MenuButtons");
        row.AddComponent<LayoutRect>(r =>
        {
            r.AnchorMin = new Vector2(0, 0);
            r.AnchorMax = new Vector2(1, 1);
            r.SizeDelta = Vector2.Zero;
            r.MaxWidth = MenuRowWidth;
        });
        row.AddComponent<LayoutStack>(s =>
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
        var tabs = entries.Select(e => TextButton(row, "Menu" + e.Name, e.Caption, e.Open, Centre,
            new Vector2(MenuButtonWidth, MenuBarHeight - 20), fill: Night, fontSize: 34)).ToList();
        MenuTabs.AddTo(bar, tabs, entries.Select(e => e.Name).ToList());
        SettingsPanel.AddTo(canvas.Scene);
        SleepTimerBadge.AddTo(row);
        return bar;
    }
}
