using Duermevela.Host.Desktop.Rendering;

namespace Duermevela.Desktop.Tests;

public sealed class RoundedCornersTests
{
    /// <summary>
    /// The quarter disc of a top-left corner: empty at the outer corner, full towards the
    /// rectangle's inside, partly covered along the arc, and as much area as a quarter disc.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(12)]
    [InlineData(60)]
    public void ACornerCoversAQuarterDiscWithSoftEdges(int radius)
    {
        var alpha = RoundedCorners.Coverage(radius);

        Assert.Equal(0, alpha[0]);
        Assert.Equal(255, alpha[^1]);
        Assert.Equal(255, alpha[(radius - 1) * radius]);
        Assert.Equal(255, alpha[radius - 1]);
        Assert.Contains(alpha, a => a is > 0 and < 255);
        double area = alpha.Sum(a => a / 255.0);
        double quarterDisc = Math.PI * radius * radius / 4;
        Assert.InRange(area, quarterDisc * 0.97, quarterDisc * 1.03);
    }
}
