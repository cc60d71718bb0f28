using Duermevela.Host.Ui;

namespace Duermevela.Host.Desktop.Rendering;

/// <summary>
/// Maps canvas units to window pixels: the canvas is scaled uniformly to fit the window and
/// centred, so a window of another shape shows bands of the background beside it.
/// </summary>
internal readonly record struct CanvasTransform(float Scale, float OffsetX, float OffsetY)
{
    public static CanvasTransform Fit(float canvasWidth, float canvasHeight, int pixelWidth, int pixelHeight)
    {
        if (canvasWidth <= 0 || canvasHeight <= 0 || pixelWidth <= 0 || pixelHeight <= 0)
            return new CanvasTransform(1, 0, 0);
        float scale = Math.Min(pixelWidth / canvasWidth, pixelHeight / canvasHeight);
        // Whole-pixel offsets keep text and one-pixel lines on the pixel grid.
        float offsetX = MathF.Floor((pixelWidth - canvasWidth * scale) / 2);
        float offsetY = MathF.Floor((pixelHeight - canvasHeight * scale) / 2);
        return new CanvasTransform(scale, offsetX, offsetY);
    }

    public (float X, float Y) ToCanvas(float pixelX, float pixelY) =>
        ((pixelX - OffsetX) / Scale, (pixelY - OffsetY) / Scale);

    public DrawRect ToPixels(DrawRect rect) =>
        new(rect.X * Scale + OffsetX, rect.Y * Scale + OffsetY, rect.Width * Scale, rect.Height * Scale);

    /// <summary>A canvas coordinate moved to the nearest whole pixel (offsets are whole), so glyphs are sampled 1:1.</summary>
    public float SnapToPixel(float canvas) => MathF.Round(canvas * Scale) / Scale;
}
