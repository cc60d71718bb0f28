using System.Numerics;
using Duermevela.Host.Desktop.Rendering;
using Duermevela.Host.Ui;

namespace Duermevela.Desktop.Tests;

public sealed class RadialFillTests
{
    /// <summary>Area of the fan of triangles from the rectangle's centre through the outline.</summary>
    private static double FanArea(DrawRect rect, IReadOnlyList<Vector2> outline)
    {
        var c = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        double area = 0;
        for (int i = 0; i + 1 < outline.Count; i++)
        {
            var a = outline[i] - c;
            var b = outline[i + 1] - c;
            area += Math.Abs(a.X * b.Y - a.Y * b.X) / 2;
        }
        return area;
    }

    /// <summary>
    /// The angle sweeps evenly, so the filled area is the amount of the whole only where the
    /// sector's share of each edge is; at the corners and halves it must be exact.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 0.125, 0.125)]
    [InlineData(100, 100, 0.25, 0.25)]
    [InlineData(100, 100, 0.5, 0.5)]
    [InlineData(100, 100, 0.875, 0.875)]
    [InlineData(100, 100, 1.0, 1.0)]
    [InlineData(200, 50, 0.5, 0.5)]
    [InlineData(200, 50, 1.0, 1.0)]
    [InlineData(100, 100, 0.0, 0.0)]
    public void TheFilledShareOfTheRectangleFollowsTheAmount(float width, float height, float amount, double share)
    {
        var rect = new DrawRect(10, 20, width, height);
        var outline = RadialFill.Outline(rect, amount);
        Assert.Equal(share, FanArea(rect, outline) / (width * height), 3);
    }

    [Fact]
    public void TheFillStartsAtTheTopCentreAndTurnsClockwise()
    {
        var rect = new DrawRect(0, 0, 100, 100);
        var outline = RadialFill.Outline(rect, 0.25f);
        Assert.Equal(new Vector2(50, 0), outline[0]);
        Assert.Equal(100, outline[^1].X, 3); // a quarter turn ends on the right edge, mid-height
        Assert.Equal(50, outline[^1].Y, 3);
        Assert.Contains(new Vector2(100, 0), outline); // through the top-right corner on the way
    }
}
