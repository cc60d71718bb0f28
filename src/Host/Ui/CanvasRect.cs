using System.Numerics;

namespace Duermevela.Host.Ui;

/// <summary>A rectangle in layout space: canvas units, origin at the canvas's bottom-left, y up.</summary>
public readonly record struct CanvasRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(XMax, YMax);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public static CanvasRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>Edges count as inside on the low side only, so two touching rows never both take a point.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;

    public bool Overlaps(CanvasRect other) => other.X < XMax && other.XMax > X && other.Y < YMax && other.YMax > Y;

    /// <summary>The common part; empty (zero size) when they do not overlap.</summary>
    public CanvasRect Intersect(CanvasRect other)
    {
        float x = Math.Max(X, other.X), y = Math.Max(Y, other.Y);
        float xMax = Math.Min(XMax, other.XMax), yMax = Math.Min(YMax, other.YMax);
        return new CanvasRect(x, y, Math.Max(0, xMax - x), Math.Max(0, yMax - y));
    }

    public CanvasRect Offset(Vector2 by) => this with { X = X + by.X, Y = Y + by.Y };

    public CanvasRect Inflate(float by) => new(X - by, Y - by, Width + 2 * by, Height + 2 * by);

    /// <summary>The same rectangle in draw-list space (top-left origin, y down) on a canvas of the given height.</summary>
    public DrawRect ToDrawRect(float canvasHeight) => new(X, canvasHeight - YMax, Width, Height);
}
