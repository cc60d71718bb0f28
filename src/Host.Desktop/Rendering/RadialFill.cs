using System.Numerics;
using Duermevela.Host.Ui;

namespace Duermevela.Host.Desktop.Rendering;

/// <summary>
/// The outline of a radial fill: points on a rectangle's edge from the top centre clockwise
/// (y down) through the fill amount, with the corners the sector passes included, so the
/// triangles fanned from the centre cover exactly the filled part.
/// </summary>
internal static class RadialFill
{
    public static List<Vector2> Outline(DrawRect rect, float amount)
    {
        float hw = rect.Width / 2, hh = rect.Height / 2;
        float cx = rect.X + hw, cy = rect.Y + hh;
        float end = MathF.Tau * Math.Clamp(amount, 0, 1);
        // Angles measured clockwise from straight up.
        float corner = MathF.Atan2(hw, hh);
        var angles = new List<float> { 0 };
        foreach (var a in new[] { corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner })
            if (a < end) angles.Add(a);
        angles.Add(end);
        var points = new List<Vector2>(angles.Count);
        foreach (var a in angles)
        {
            float dx = MathF.Sin(a), dy = -MathF.Cos(a);
            float tx = MathF.Abs(dx) < 1e-6f ? float.MaxValue : hw / MathF.Abs(dx);
            float ty = MathF.Abs(dy) < 1e-6f ? float.MaxValue : hh / MathF.Abs(dy);
            float t = Math.Min(tx, ty);
            points.Add(new Vector2(cx + dx * t, cy + dy * t));
        }
        return points;
    }
}
