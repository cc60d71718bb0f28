using System.Numerics;
using Duermevela.Host.Headless;
using Duermevela.Host.Ui;

public class CanvasScaleTests
{
    [Theory]
    [InlineData(450, 900, 1080, 2160)]   // taller than the reference: width decides, the canvas grows in height
    [InlineData(800, 600, 2560, 1920)]   // wider than the reference: height decides, the canvas grows in width
    [InlineData(1080, 1920, 1080, 1920)]
    public void AnExpandingCanvasAlwaysHoldsTheWholeReferenceSize(int windowWidth, int windowHeight, float canvasWidth, float canvasHeight)
    {
        using var host = new HeadlessHost();
        host.Engine.Ui.SetWindowSize(windowWidth, windowHeight);
        host.Engine.CreateObject("Canvas").AddComponent<Canvas>(c =>
        {
            c.ReferenceSize = new Vector2(1080, 1920);
            c.ScaleMode = CanvasScaleMode.Expand;
        });
        host.Step();

        var area = host.Engine.Ui.CanvasArea;
        Assert.Equal(canvasWidth, area.Width, 0.5f);
        Assert.Equal(canvasHeight, area.Height, 0.5f);
    }
}
