/*
 * Checks how anchors, offsets, canvas scale and reparenting turn into world rectangles.
 * Coordinates are canvas units with the origin at the bottom left and y upwards, whereas window
 * pixels start at the top left. The tests set up LayoutRects, call UpdateLayout directly instead
 * of stepping a whole frame, and then read WorldRect, which follows a change only after that call.
 */
using System.Numerics;
using Duermevela.Host.Headless;
using Duermevela.Host.Ui;

public class LayoutAnchorTests
{
    [Fact]
    public void SafeAreaAnchorsOnATallCanvasGiveTheExpectedFractionsAndRectangle()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas(host, 1080, 2400);
        var pixels = canvas.GetComponent<Canvas>()!.PixelRect;
        var safe = new CanvasRect(0, 80, 1080, 2220);
        var panel = UiScene.Filling(canvas, "SafePanel").GetComponent<LayoutRect>()!;

        // Dividing by the canvas size turns the safe area into fractions: 80 / 2400 = 0.0333 at
        // the bottom and (80 + 2220) / 2400 = 0.9583 at the top. With the panel filling its
        // anchors, the layout must give the safe rectangle back.
        panel.AnchorMax = new Vector2((safe.X + safe.Width) / pixels.Width, (safe.Y + safe.Height) / pixels.Height);
        panel.AnchorMin = new Vector2(safe.X / pixels.Width, safe.Y / pixels.Height);
        host.Engine.Ui.UpdateLayout();

        Assert.Equal(new CanvasRect(0, 0, 1080, 2400), pixels);
        Assert.Equal(0f, panel.AnchorMin.X);
        Assert.Equal(0.0333333f, panel.AnchorMin.Y, 5);
        Assert.Equal(1f, panel.AnchorMax.X);
        Assert.Equal(0.9583333f, panel.AnchorMax.Y, 5);
        Assert.Equal(0, panel.WorldRect.X, 3);
        Assert.Equal(80, panel.WorldRect.Y, 3);
        Assert.Equal(1080, panel.WorldRect.Width, 3);
        Assert.Equal(2220, panel.WorldRect.Height, 3);
    }

    /// <summary>
    /// An edge is the anchor times the canvas size plus its offset. In the second case x runs from
    /// 0 + 20 to 1000 - 20, so the width is 960. In the third both y anchors are 1, so the panel is
    /// a band from 2000 - 200 = 1800 to 2000.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, offsetMin, offsetMax -> rect inside a 1000 x 2000 canvas
    [InlineData(0, 0, 1, 1, 0, 0, 0, 0, 0, 0, 1000, 2000)]
    [InlineData(0, 0, 1, 1, 20, 30, -20, -30, 20, 30, 960, 1940)]
    [InlineData(0, 1, 1, 1, 0, -200, 0, 0, 0, 1800, 1000, 200)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, -50, -25, 50, 25, 450, 975, 100, 50)]
    public void AnchorsAndOffsetsPlaceTheRectangleFromTheBottomLeft(
        float minX, float minY, float maxX, float maxY, float offMinX, float offMinY, float offMaxX, float offMaxY,
        float x, float y, float w, float h)
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas(host, 1000, 2000);
        var rect = canvas.CreateChild("Panel").AddComponent<LayoutRect>(r =>
        {
            r.AnchorMin = new Vector2(minX, minY);
            r.AnchorMax = new Vector2(maxX, maxY);
            r.OffsetMin = new Vector2(offMinX, offMinY);
            r.OffsetMax = new Vector2(offMaxX, offMaxY);
        });

        host.Engine.Ui.UpdateLayout();

        Assert.Equal(new CanvasRect(x, y, w, h), rect.WorldRect);
    }

    [Fact]
    public void CanvasScalesItsReferenceSizeToTheWindowAndMapsWindowPixels()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas(host, 1080, 1920);
        // The window is half the reference size both ways, so the scale is 0.5; the dpiScale of 2
        // must not enter into it.
        host.Engine.Ui.SetWindowSize(540, 960, dpiScale: 2);
        var corner = UiScene.Panel(canvas, "TopRight", Vector2.One, new Vector2(100, 100)).GetComponent<LayoutRect>()!;
        host.Engine.Ui.UpdateLayout();

        Assert.Equal(0.5f, host.Engine.Ui.CanvasScale, 4);
        Assert.Equal(new CanvasRect(980, 1820, 100, 100), corner.WorldRect);
        // The window's top-left pixel is the canvas's top-left corner.
        Assert.Equal(new Vector2(0, 1920), host.Engine.Ui.WindowPixelsToCanvas(new Vector2(0, 0)));
        // Pixels are divided by the scale and y is flipped: 515 / 0.5 = 1030 and 1920 - 25 / 0.5 =
        // 1870, the centre of the corner panel.
        Assert.Equal(new Vector2(1030, 1870), host.Engine.Ui.WindowPixelsToCanvas(new Vector2(515, 25)));
    }

    [Fact]
    public void ReparentingWithKeepWorldPlacementKeepsTheRectangleOnScreen()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas(host, 1000, 2000);
        var left = UiScene.Panel(canvas, "Left", new Vector2(0, 0), new Vector2(400, 400), new Vector2(50, 50));
        var right = UiScene.Panel(canvas, "Right", new Vector2(1, 1), new Vector2(300, 300), new Vector2(-20, -20));
        var item = UiScene.Panel(left, "Item", new Vector2(0.5f, 0.5f), new Vector2(100, 60), new Vector2(10, 0));
        host.Engine.Ui.UpdateLayout();
        var before = item.GetComponent<LayoutRect>()!.WorldRect;

        // The parents differ in place and size, so the item's local placement has to change for
        // its world rectangle to stay equal.
        item.SetParent(right, keepWorldPlacement: true);
        host.Engine.Ui.UpdateLayout();
        Assert.Equal(before, item.GetComponent<LayoutRect>()!.WorldRect);

        item.SetParent(left, keepWorldPlacement: false);
        host.Engine.Ui.UpdateLayout();
        var local = item.GetComponent<LayoutRect>()!;
        // Left's corner at 50 plus half its size, 200, is the anchor point; minus half the item,
        // 50 across and 30 up, plus its anchored position, it gives the corner. The position is
        // read back from the item, since the earlier reparenting may have changed it.
        Assert.Equal(new CanvasRect(50 + 200 - 50 + local.AnchoredPosition.X, 50 + 200 - 30 + local.AnchoredPosition.Y, 100, 60), local.WorldRect);
    }
}
