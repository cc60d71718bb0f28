using Duermevela.Host.Media;

namespace Duermevela.Host.Ui;

/// <summary>A colour with float components 0..1.</summary>
public readonly record struct ColorF(float R, float G, float B, float A)
{
    public static readonly ColorF White = new(1, 1, 1, 1);
    public static readonly ColorF Black = new(0, 0, 0, 1);
    public static readonly ColorF Clear = new(0, 0, 0, 0);

    public ColorF WithAlpha(float a) => this with { A = a };

    public static ColorF FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static ColorF operator *(ColorF x, ColorF y) => new(x.R * y.R, x.G * y.G, x.B * y.B, x.A * y.A);
}

/// <summary>
/// A rectangle in draw-list space: canvas units, origin at the canvas's top-left, y down.
/// (Layout works bottom-left, y up; the draw list is flipped once so that backends need not.)
/// </summary>
public readonly record struct DrawRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public bool Contains(float px, float py) => px >= X && px < X + Width && py >= Y && py < Y + Height;
}

public enum TextAlign { Left, Center, Right }

public enum TextVerticalAlign { Top, Middle, Bottom }

public enum FillMethod { None, Horizontal, Vertical, Radial }

public abstract record DrawCommand;

/// <summary>A filled rectangle, optionally with rounded corners; with a thickness, only its outline (the focus ring).</summary>
public sealed record QuadCommand(DrawRect Rect, ColorF Color, float CornerRadius = 0, float OutlineThickness = 0) : DrawCommand;

/// <summary>
/// A picture drawn into a rectangle: its region of the texture, nine-sliced when it has borders,
/// tinted, and cut by a fill amount (0..1) along the fill method. Origin of a horizontal fill is the
/// left, of a vertical fill the bottom, of a radial fill the top, clockwise.
/// </summary>
public sealed record PictureCommand(
    DrawRect Rect, Picture Picture, ColorF Tint, FillMethod Fill = FillMethod.None, float FillAmount = 1f) : DrawCommand;

/// <summary>A whole texture drawn into a rectangle (a raw image).</summary>
public sealed record TextureCommand(DrawRect Rect, Texture Texture, ColorF Tint) : DrawCommand;

/// <summary>Text laid out in a rectangle. Lines are already wrapped and cut with an ellipsis by the host.</summary>
public sealed record TextCommand(
    DrawRect Rect, IReadOnlyList<string> Lines, float Size, ColorF Color, TextAlign Align, TextVerticalAlign VerticalAlign, float LineHeight) : DrawCommand;

/// <summary>From here until the matching pop, draw only inside the rectangle (intersected with the outer clip).</summary>
public sealed record PushClipCommand(DrawRect Rect) : DrawCommand;

public sealed record PopClipCommand : DrawCommand;

/// <summary>What one frame would show: the canvas size and the commands, back to front.</summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> commands = [];

    /// <summary>Canvas size in canvas units; the backend scales it to the window.</summary>
    public float CanvasWidth { get; set; }

    public float CanvasHeight { get; set; }

    /// <summary>The colour behind everything.</summary>
    public ColorF Background { get; set; } = ColorF.Black;

    public IReadOnlyList<DrawCommand> Commands => commands;

    public void Add(DrawCommand command) => commands.Add(command);

    public void Clear() => commands.Clear();
}
