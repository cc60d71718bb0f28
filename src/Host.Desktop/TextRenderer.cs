using System.Numerics;
using Duermevela.Host.Ui;
using Raylib_cs;

namespace Duermevela.Host.Desktop;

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
    public float MeasureWidth(string text, float size, float scale)
    {
        if (string.IsNullOrEmpty(text) || size <= 0 || scale <= 0) return 0;
        int px = PixelSize(size, scale);
        return Raylib.MeasureTextEx(fonts.Get(px), text, px, 0).X / scale;
    }

    /// <summary>Draws in canvas units; the renderer's transform scales to pixels.</summary>
    public void Draw(TextCommand text, CanvasTransform transform)
    {
        if (text.Lines.Count == 0 || text.Size <= 0 || text.Color.A <= 0) return;
        int px = PixelSize(text.Size, Scale);
        var font = fonts.Get(px);
        float lineHeight = text.LineHeight > 0 ? text.LineHeight : text.Size * 1.2f;
        float blockHeight = lineHeight * text.Lines.Count;
        float top = text.VerticalAlign switch
        {
            TextVerticalAlign.Middle => text.Rect.Y + (text.Rect.Height - blockHeight) / 2,
            TextVerticalAlign.Bottom => text.Rect.Bottom - blockHeight,
            _ => text.Rect.Y,
        };
        var color = text.Color.ToRaylib();
        // The font is drawn at its own pixel size; in canvas units that is size / scale.
        float drawSize = px / Scale;
        for (int i = 0; i < text.Lines.Count; i++)
        {
            var line = text.Lines[i];
            if (line.Length == 0) continue;
            float width = Raylib.MeasureTextEx(font, line, px, 0).X / Scale;
            float x = text.Align switch
            {
                TextAlign.Center => text.Rect.X + (text.Rect.Width - width) / 2,
                TextAlign.Right => text.Rect.Right - width,
                _ => text.Rect.X,
            };
            float y = top + i * lineHeight + (lineHeight - drawSize) / 2;
            var position = new Vector2(transform.SnapToPixel(x), transform.SnapToPixel(y));
            Raylib.DrawTextEx(font, line, position, drawSize, 0, color);
        }
    }
}
