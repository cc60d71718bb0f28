/*
 * Holds the demo's colours, button rectangles and generated textures, and writes them out as one
 * list of draw commands. Build clears and refills the list from the current Clicks and AudioLabel,
 * so a caller that changes either has to call it again, as BoardScreen does. Later commands paint
 * over earlier ones, which is why a button's label follows its box. ControlsScene reuses the
 * colours, pictures and checker without calling Build.
 */
using Duermevela.Host.Media;
using Duermevela.Host.Ui;

namespace Duermevela.HostDemo;

/// <summary>
/// A hand-made draw list that uses every kind of draw command, at fixed places on a 450 × 900
/// canvas, so a screenshot can be checked colour by colour.
/// </summary>
internal sealed class DemoBoard
{
    public const float Width = 450, Height = 900;

    public static readonly ColorF Night = ColorF.FromBytes(22, 30, 66);
    public static readonly ColorF Red = ColorF.FromBytes(220, 60, 60);
    public static readonly ColorF Green = ColorF.FromBytes(60, 200, 110);
    public static readonly ColorF Warm = ColorF.FromBytes(255, 204, 120);
    public static readonly ColorF ButtonIdle = ColorF.FromBytes(70, 110, 230);
    public static readonly ColorF ButtonClicked = ColorF.FromBytes(240, 150, 40);
    public static readonly ColorF Track = ColorF.FromBytes(50, 60, 100);
    public static readonly ColorF Magenta = ColorF.FromBytes(200, 50, 200);

    /// <summary>
    /// Build draws these rectangles and BoardScreen tests pointer positions against them, so moving
    /// one here moves both the drawing and its hit area.
    /// </summary>
    public static readonly DrawRect ClickButton = new(20, 190, 410, 72);
    public static readonly DrawRect PlayButton = new(20, 800, 410, 72);

    /// <summary>A nine-sliced panel: a white frame around a slate centre.</summary>
    public Picture Panel { get; } = new(FramedTexture(24, 8), borders: new SliceBorders(8, 8, 8, 8), name: "panel");

    /// <summary>A plain warm picture, for fills.</summary>
    public Picture Bar { get; } = new(Texture.Solid(4, 4, 255, 204, 120), name: "bar");

    public Texture Checker { get; } = CheckerTexture(8, 8);

    /// <summary>One-pixel checkers drawn far smaller than they are: their mipmaps make them an even grey.</summary>
    public static readonly DrawRect SmallFineChecker = new(20, 874, 24, 24), LargeFineChecker = new(60, 874, 24, 24);

    /// <summary>
    /// Cells of one pixel: 256 and 1024 pixels a side squeezed into 24 units, about 11 and 43
    /// pixels a unit. The greys 230 and 30 average to 130.
    /// </summary>
    private readonly Texture smallFine = CheckerTexture(256, 1), largeFine = CheckerTexture(1024, 1);

    public int Clicks { get; set; }

    /// <summary>Paints the raw texture one colour, in place.</summary>
    public void RepaintChecker(byte r, byte g, byte b)
    {
        var px = Checker.Rgba;
        // Four bytes a pixel: the assignment leaves out the alpha byte, which keeps its value.
        // MarkPixelsChanged afterwards signals that a copy already uploaded is out of date.
        for (int i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2]) = (r, g, b);
        Checker.MarkPixelsChanged();
    }

    public string AudioLabel { get; set; } = "Sin audio";

    public void Build(DrawList list)
    {
        list.Clear();
        list.CanvasWidth = Width;
        list.CanvasHeight = Height;
        list.Background = Night;
        list.Add(Text(new DrawRect(20, 20, 410, 44), "Duermevela · demo", 28, ColorF.White, TextAlign.Center));

        list.Add(new QuadCommand(new DrawRect(20, 80, 120, 80), Red));
        list.Add(new QuadCommand(new DrawRect(165, 80, 120, 80), Green, CornerRadius: 20));
        list.Add(new QuadCommand(new DrawRect(310, 80, 120, 80), Warm, CornerRadius: 12, OutlineThickness: 4));

        list.Add(new QuadCommand(ClickButton, Clicks % 2 == 0 ? ButtonIdle : ButtonClicked, CornerRadius: 16));
        list.Add(Text(ClickButton, $"Pulsa aquí · {Clicks}", 24, ColorF.White, TextAlign.Center));

        list.Add(new PictureCommand(new DrawRect(20, 290, 200, 120), Panel, ColorF.White));
        list.Add(new TextureCommand(new DrawRect(240, 290, 190, 120), Checker, ColorF.White));

        list.Add(new QuadCommand(new DrawRect(20, 430, 410, 24), Track, CornerRadius: 12));
        // Fills 0.6 of the 410-unit track, so the bar covers 246 units and the track shows in the
        // rest.
        list.Add(new PictureCommand(new DrawRect(20, 430, 410, 24), Bar, ColorF.White, FillMethod.Horizontal, 0.6f));

        list.Add(new QuadCommand(new DrawRect(20, 470, 60, 120), Track));
        list.Add(new PictureCommand(new DrawRect(20, 470, 60, 120), Bar, Green, FillMethod.Vertical, 0.5f));
        list.Add(new PictureCommand(new DrawRect(100, 470, 120, 120), Bar, ColorF.White, FillMethod.Radial, 0.75f));

        // A viewport: the magenta block runs past its bottom and must be cut there.
        var viewport = new DrawRect(240, 470, 190, 120);
        // The view ends at 470 + 120 = 590 and the block at 730, so 140 units are cut. The text
        // box also runs to 550 across, past the view's right edge at 430.
        list.Add(new PushClipCommand(viewport));
        list.Add(new QuadCommand(new DrawRect(240, 470, 190, 260), Magenta));
        list.Add(new TextCommand(new DrawRect(250, 480, 300, 200), ["Texto que no cabe en la vista", "y se recorta."],
            18, ColorF.White, TextAlign.Left, TextVerticalAlign.Top, 24));
        // Pairs with the push; without it the later commands would be clipped to the viewport too.
        list.Add(new PopClipCommand());

        list.Add(new TextCommand(new DrawRect(20, 620, 410, 160),
            ["Canción de cuna", "¿Dónde está el búho? ¡Aquí!", "Ñandú, pingüino, acción", "àâäçèéêëîïôöùûü ÀÉÍÓÚÑ ß €"],
            22, ColorF.White, TextAlign.Left, TextVerticalAlign.Top, 34));

        list.Add(new QuadCommand(PlayButton, Track, CornerRadius: 16));
        list.Add(Text(PlayButton, AudioLabel, 24, Warm, TextAlign.Center));

        list.Add(new TextureCommand(SmallFineChecker, smallFine, ColorF.White));
        list.Add(new TextureCommand(LargeFineChecker, largeFine, ColorF.White));
    }

    /// <summary>
    /// One line, centred vertically, with a line height of 1.25 times the size: 28 gives 35.
    /// </summary>
    private static TextCommand Text(DrawRect rect, string line, float size, ColorF color, TextAlign align) =>
        new(rect, [line], size, color, align, TextVerticalAlign.Middle, size * 1.25f);

    /// <summary>A square with a white frame <paramref name="border"/> pixels wide around a slate centre.</summary>
    private static Texture FramedTexture(int size, int border)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // White covers border / 2 pixels on each side: size 24 and border 8 make x or y of
                // 0–3 and 20–23 white and leave a 16 × 16 centre. Panel's slices of 8 therefore
                // hold 4 pixels of frame and 4 of slate.
                bool frame = x < border / 2 || y < border / 2 || x >= size - border / 2 || y >= size - border / 2;
                int i = (y * size + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = frame ? ((byte)255, (byte)255, (byte)255, (byte)255) : ((byte)90, (byte)100, (byte)150, (byte)255);
            }
        return new Texture(size, size, px);
    }

    private static Texture CheckerTexture(int cells, int cellSize)
    {
        int size = cells * cellSize;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Integer division gives the cell, and the parity of column plus row alternates
                // the shades: with cells of 8, pixel (8, 0) is in cell (1, 0), an odd sum, so it
                // is dark.
                bool light = (x / cellSize + y / cellSize) % 2 == 0;
                int i = (y * size + x) * 4;
                byte v = light ? (byte)230 : (byte)30;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (v, v, v, 255);
            }
        return new Texture(size, size, px);
    }
}
