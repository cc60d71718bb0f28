using Duermevela.Host.Ui;

namespace Duermevela.Host.Desktop.Rendering;

/// <summary>
/// Where a plain filled quad changed when only one of its edges moved, as a bar's fill does
/// while it grows: the pixels between the old and the new edge, and the width of a rounded
/// corner on the inner side of them, since the corners travel with the edge. Everything else of
/// the quad is drawn exactly as before.
/// </summary>
internal static class MovedQuadEdge
{
    /// <summary>The canvas units that can differ between the two quads, or null when more than one edge (or anything else) changed.</summary>
    public static DrawRect? Changed(QuadCommand before, QuadCommand after)
    {
        if (before.Color != after.Color || before.CornerRadius != after.CornerRadius
            || before.OutlineThickness > 0 || after.OutlineThickness > 0) return null;
        // A quad too short for its corners draws them smaller, at the edge that stayed as well.
        float corner = Corner(before);
        if (Corner(after) != corner) return null;
        DrawRect a = before.Rect, b = after.Rect;
        if (a.Y == b.Y && a.Height == b.Height)
        {
            if (a.X == b.X) return Across(Math.Min(a.Right, b.Right) - corner, Math.Max(a.Right, b.Right), a);
            if (a.Right == b.Right) return Across(Math.Min(a.X, b.X), Math.Max(a.X, b.X) + corner, a);
        }
        else if (a.X == b.X && a.Width == b.Width)
        {
            if (a.Y == b.Y) return Along(Math.Min(a.Bottom, b.Bottom) - corner, Math.Max(a.Bottom, b.Bottom), a);
            if (a.Bottom == b.Bottom) return Along(Math.Min(a.Y, b.Y), Math.Max(a.Y, b.Y) + corner, a);
        }
        return null;
    }

    // The radius a quad is drawn with: never more than half its shorter side.
    private static float Corner(QuadCommand quad) =>
        quad.CornerRadius <= 0 ? 0 : Math.Min(quad.CornerRadius, Math.Min(quad.Rect.Width, quad.Rect.Height) / 2);

    private static DrawRect Across(float from, float to, DrawRect rows) => new(from, rows.Y, to - from, rows.Height);

    private static DrawRect Along(float from, float to, DrawRect columns) => new(columns.X, from, columns.Width, to - from);
}
