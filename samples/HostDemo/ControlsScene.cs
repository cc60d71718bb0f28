/*
 * Assembles the demo's scene of controls and hands the live ones to a ControlsScreen, which reacts
 * to them later. Build adds objects from back to front, placing most of them through Box, which
 * converts top-left rectangles to the canvas's upward Y, and Label, which adds text. The screen's
 * control fields are filled here, so Build has to finish before the screen starts and subscribes
 * to them. A DemoBoard is created just for its pictures and texture; its own draw list is not
 * built.
 */
using System.Numerics;
using Duermevela.Host;
using Duermevela.Host.Media;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

namespace Duermevela.HostDemo;

/// <summary>
/// The demo's default scene: one of every control kind, built the way a scene builder builds
/// them, on a canvas of one unit per logical pixel, placed from the top-left.
/// </summary>
internal static class ControlsScene
{
    public static readonly DrawRect ButtonRect = new(20, 80, 410, 64);
    public static readonly DrawRect SliderRect = new(20, 170, 410, 32);
    public static readonly DrawRect ScrollRect = new(20, 510, 410, 260);
    public static readonly DrawRect PlayRect = new(20, 800, 410, 72);

    public static void Build(Engine engine, Scene scene, ControlsScreen screen)
    {
        engine.Ui.Background = DemoBoard.Night;
        var canvas = engine.CreateObject("Canvas", scene: scene);
        // Constant pixel size keeps the rectangles above in logical pixels, whatever the window's
        // size.
        canvas.AddComponent<Canvas>(c => c.ScaleMode = CanvasScaleMode.ConstantPixelSize);

        Label(canvas, "Title", new DrawRect(20, 20, 410, 44), "Controles del host", 28, TextAlign.Center);

        var button = Box(canvas, "Button", ButtonRect);
        screen.ButtonImage = button.AddComponent<ImageControl>(i => { i.Color = DemoBoard.ButtonIdle; i.CornerRadius = 16; });
        screen.Button = button.AddComponent<Button>();
        // With no rectangle given, the label fills the button, 12 units in from its edges.
        screen.ButtonLabel = Label(button, "Label", null, "Pulsa aquí", 24, TextAlign.Center);

        var track = Box(canvas, "Slider", SliderRect);
        track.AddComponent<ImageControl>(i => { i.Color = DemoBoard.Track; i.CornerRadius = 16; });
        var fill = track.CreateChild("Fill");
        fill.AddComponent<LayoutRect>(r => r.FillParent());
        fill.AddComponent<ImageControl>(i => { i.Color = DemoBoard.Warm; i.CornerRadius = 16; });
        var handle = track.CreateChild("Handle");
        // The slider stretches its handle over the track's height; the size adds to that.
        handle.AddComponent<LayoutRect>(r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(32, 0)));
        handle.AddComponent<ImageControl>(i => { i.Color = ColorF.White; i.CornerRadius = 16; });
        // Added after Fill and Handle have their LayoutRects, since the callback looks those up
        // and would not find them earlier.
        screen.Slider = track.AddComponent<Slider>(s =>
        {
            s.FillRect = fill.GetComponent<LayoutRect>();
            s.HandleRect = handle.GetComponent<LayoutRect>();
            s.KeyStep = 0.1f;
        });
        // Empty until ControlsScreen.OnStarted sets the slider, which writes the first text.
        screen.SliderLabel = Label(canvas, "SliderLabel", new DrawRect(20, 206, 410, 30), "", 18, TextAlign.Left);

        var board = new DemoBoard();
        Box(canvas, "Panel", new DrawRect(20, 250, 200, 120)).AddComponent<ImageControl>(i => i.Picture = board.Panel);
        Box(canvas, "Raw", new DrawRect(240, 250, 190, 120)).AddComponent<RawImageControl>(r => r.Texture = board.Checker);
        Box(canvas, "Radial", new DrawRect(20, 390, 100, 100)).AddComponent<ImageControl>(i =>
        {
            i.Picture = board.Bar;
            i.FillMethod = FillMethod.Radial;
            i.FillAmount = 0.75f;
        });
        // Lies under the bar at the same rectangle, so the unfilled part shows the track colour as
        // ControlsScreen.OnSlider changes the fill.
        Box(canvas, "Track", new DrawRect(140, 400, 290, 24)).AddComponent<ImageControl>(i => { i.Color = DemoBoard.Track; i.CornerRadius = 12; });
        screen.Fill = Box(canvas, "Bar", new DrawRect(140, 400, 290, 24)).AddComponent<ImageControl>(i =>
        {
            i.Picture = board.Bar;
            i.FillMethod = FillMethod.Horizontal;
        });
        var faded = Box(canvas, "Faded", new DrawRect(140, 440, 290, 40));
        // The group's alpha covers the red box and its label together, so neither sets its own.
        faded.AddComponent<PanelGroup>(g => g.Alpha = 0.5f);
        faded.AddComponent<ImageControl>(i => { i.Color = DemoBoard.Red; i.CornerRadius = 8; });
        Label(faded, "Label", null, "Panel a media luz", 18, TextAlign.Center);

        var scroll = Box(canvas, "List", ScrollRect);
        scroll.AddComponent<ImageControl>(i => { i.Color = DemoBoard.Track; i.CornerRadius = 12; });
        screen.Scroll = scroll.AddComponent<ScrollView>(s => s.Horizontal = false);
        var content = scroll.CreateChild("Content");
        // Anchored at the top centre with zero height; FitContent then takes the height from the
        // rows: 12 × 48 + 11 × 8 + 2 × 8 = 680 units, against a 260-unit view, so there are 420 to
        // scroll.
        screen.Scroll.Content = content.AddComponent<LayoutRect>(r => r.Place(new Vector2(0.5f, 1), new Vector2(410, 0)));
        content.AddComponent<LayoutStack>(s =>
        {
            s.Spacing = 8;
            s.Padding = Padding.All(8);
            s.StretchAcross = true;
            s.FitContent = true;
        });
        for (int i = 1; i <= 12; i++)
        {
            var row = content.CreateChild($"Row {i}");
            row.AddComponent<LayoutRect>(r => r.SizeDelta = new Vector2(0, 48));
            row.AddComponent<ImageControl>(img => { img.Color = i % 2 == 0 ? DemoBoard.ButtonIdle : DemoBoard.Magenta; img.CornerRadius = 10; });
            Label(row, "Label", null, $"Fila {i} · canción de cuna", 18, TextAlign.Left);
        }

        var play = Box(canvas, "Play", PlayRect);
        play.AddComponent<ImageControl>(i => { i.Color = DemoBoard.Track; i.CornerRadius = 16; });
        screen.PlayButton = play.AddComponent<Button>();
        // Stays as written when the demo has no audio, because ControlsScreen replaces it only
        // while Audio is set.
        screen.PlayLabel = Label(play, "Label", null, "Sin audio", 24, TextAlign.Center);
    }

    /// <summary>An object placed by its top-left corner, in canvas units from the canvas's top-left.</summary>
    private static SceneObject Box(SceneObject parent, string name, DrawRect rect)
    {
        var obj = parent.CreateChild(name);
        // Anchor (0, 1) is the parent's top-left and Y grows upward, so the offset is negated:
        // ButtonRect at Y 80 is placed at -80.
        obj.AddComponent<LayoutRect>(r => r.Place(new Vector2(0, 1), new Vector2(rect.Width, rect.Height), new Vector2(rect.X, -rect.Y)));
        return obj;
    }

    /// <summary>A label in a rectangle, or filling its parent when there is none.</summary>
    private static TextLabel Label(SceneObject parent, string name, DrawRect? rect, string text, float size, TextAlign align)
    {
        var obj = rect is { } r ? Box(parent, name, r) : parent.CreateChild(name);
        // Box has already added a LayoutRect when there is a rectangle, so one is added here only
        // without it.
        if (rect is null) obj.AddComponent<LayoutRect>(l => l.FillParent(12));
        return obj.AddComponent<TextLabel>(t =>
        {
            t.Text = text;
            t.FontSize = size;
            t.Align = align;
            t.VerticalAlign = TextVerticalAlign.Middle;
            t.Color = ColorF.White;
        });
    }
}
