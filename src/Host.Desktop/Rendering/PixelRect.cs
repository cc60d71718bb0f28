using Duermevela.Host.Ui;

namespace Duermevela.Host.Desktop.Rendering;

/// <summary>A rectangle of whole window pixels, origin at the top-left, y down.</summary>
internal readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;

    public bool IsEmpty => Width <= 0 || Height <= 0;

    public long Area => IsEmpty ? 0 : (long)Width * Height;

    /// <summary>The whole pixels a rectangle in pixel units touches, grown by <paramref name="margin"/> on each side.</summary>
    public static PixelRect Covering(DrawRect pixels, int margin = 0)
    {
        int x0 = (int)MathF.Floor(pixels.X) - margin, y0 = (int)MathF.Floor(pixels.Y) - margin;
        int x1 = (int)MathF.Ceiling(pixels.Right) + margin, y1 = (int)MathF.Ceiling(pixels.Bottom) + margin;
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public PixelRect Intersect(PixelRect other)
    {
        int x0 = Math.Max(X, other.X), y0 = Math.Max(Y, other.Y);
        int x1 = Math.Min(Right, other.Right), y1 = Math.Min(Bottom, other.Bottom);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>The smallest rectangle holding both; an empty one adds nothing.</summary>
    public PixelRect Union(PixelRect other)
    {
        if (IsEmpty) return other;
        if (other.IsEmpty) return this;
        int x0 = Math.Min(X, other.X), y0 = Math.Min(Y, other.Y);
        return new PixelRect(x0, y0, Math.Max(Right, other.Right) - x0, Math.Max(Bottom, other.Bottom) - y0);
    }
}
