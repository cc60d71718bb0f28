using System.Numerics;
using Duermevela.Host.Ui;
using Raylib_cs;

namespace Duermevela.Host.Desktop.Rendering;

/// <summary>
/// Draws and measures text with the font rasterised at the on-screen pixel size. Measuring goes
/// through the same font and size as drawing, so lines the host wraps fit where they are drawn.
/// </summary>
internal sealed class TextRenderer
{
    private readonly FontCache fonts;

    public TextRenderer(FontCache fonts) => this.fonts = fonts;

    /// <summary>The canvas scale text is drawn at (pixels per canvas unit).</summary>
    public float Scale { get; set; } = 1;

    private static int PixelSize(float size, float scale) => Math.Max(1, (int)MathF.Round(size * scale));

    /// <summary>Width of one line in canvas units, at a canvas scale of <paramref name="scale"/> pixels per unit.</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float size, float scale)
    {
        if (text.IsEmpty || size <= 0 || scale <= 0) return 0;
        int px = PixelSize(size, scale);
        return fonts.Get(px).MeasureWidth(text, px) / scale;
    }

    /// <summary>Draws in canvas units; the renderer's transform scales to pixels.</summary>
    public void Draw(TextCommand text, CanvasTransform transform)
    {
        if (IsInvisible(text)) return;
        var color = text.Color.ToRaylib();
        foreach (var line in Place(text, Scale))
        {
            var position = new Vector2(transform.SnapToPixel(line.X), transform.SnapToPixel(line.Y));
            Raylib.DrawTextEx(line.Font.Drawable(), line.Text, position, line.Size, 0, color);
        }
    }

    /// <summary>
    /// Canvas units that hold every glyph <see cref="Draw"/> would lay down, with room for glyphs
    /// that reach past their line (accents above capitals, tails below, overhangs), when drawn
    /// at <paramref name="scale"/> pixels per canvas unit; empty for text that draws nothing.
    /// </summary>
    public DrawRect Bounds(TextCommand text, float scale)
    {
        if (IsInvisible(text)) return default;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var line in Place(text, scale))
        {
            float padX = line.Size / 4, padY = line.Size / 2;
            x0 = Math.Min(x0, line.X - padX);
            y0 = Math.Min(y0, line.Y - padY);
            x1 = Math.Max(x1, line.X + line.Width + padX);
            y1 = Math.Max(y1, line.Y + line.Size + padY);
        }
        return x0 > x1 ? default : new DrawRect(x0, y0, x1 - x0, y1 - y0);
    }

    private static bool IsInvisible(TextCommand text) => text.Lines.Count == 0 || text.Size <= 0 || text.Color.A <= 0;

    private readonly record struct PlacedLine(FontFace Font, string Text, float X, float Y, float Width, float Size);

    // Where each non-empty line goes, in canvas units, before snapping to the pixel grid.
    private IEnumerable<PlacedLine> Place(TextCommand text, float scale)
    {
        int px = PixelSize(text.Size, scale);
        var font = fonts.Get(px);
        float lineHeight = text.LineHeight > 0 ? text.LineHeight : text.Size * 1.2f;
        float blockHeight = lineHeight * text.Lines.Count;
        float top = text.VerticalAlign switch
        {
            TextVerticalAlign.Middle => text.Rect.Y + (text.Rect.Height - blockHeight) / 2,
            TextVerticalAlign.Bottom => text.Rect.Bottom - blockHeight,
            _ => text.Rect.Y,
        };
        // The font is drawn at its own pixel size; in canvas units that is size / scale.
        float drawSize = px / scale;
        for (int i = 0; i < text.Lines.Count; i++)
        {
            var line = text.Lines[i];
            if (line.Length == 0) continue;
            float width = font.MeasureWidth(line, px) / scale;
            float x = text.Align switch
            {
                TextAlign.Center => text.Rect.X + (text.Rect.Width - width) / 2,
                TextAlign.Right => text.Rect.Right - width,
                _ => text.Rect.X,
            };
            float y = top + i * lineHeight + (lineHeight - drawSize) / 2;
            yield return new PlacedLine(font, line, x, y, width, drawSize);
        }
    }
}
