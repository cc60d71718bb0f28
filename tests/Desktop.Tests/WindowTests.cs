namespace Duermevela.Desktop.Tests;

/// <summary>The demo's hand-made draw list, drawn in a real window and read back from the display.</summary>
public sealed class WindowTests
{
    private static readonly (byte, byte, byte) Night = (22, 30, 66);
    private static readonly (byte, byte, byte) Red = (220, 60, 60);
    private static readonly (byte, byte, byte) Green = (60, 200, 110);
    private static readonly (byte, byte, byte) Warm = (255, 204, 120);
    private static readonly (byte, byte, byte) ButtonIdle = (70, 110, 230);
    private static readonly (byte, byte, byte) ButtonClicked = (240, 150, 40);
    private static readonly (byte, byte, byte) Track = (50, 60, 100);
    private static readonly (byte, byte, byte) Magenta = (200, 50, 200);
    private static readonly (byte, byte, byte) White = (255, 255, 255);

    public static TheoryData<string, int, int, (byte, byte, byte)> Places => new()
    {
        { "background", 5, 5, Night },
        { "plain quad", 80, 120, Red },
        { "rounded quad", 225, 120, Green },
        { "rounded quad's cut corner", 167, 82, Night },
        { "inside of the outline ring", 370, 120, Night },
        { "nine-slice border", 22, 292, White },
        { "nine-slice centre, stretched", 120, 350, (90, 100, 150) },
        { "raw texture, light cell", 252, 297, (230, 230, 230) },
        { "raw texture, dark cell", 276, 297, (30, 30, 30) },
        { "horizontal fill, filled part", 150, 442, Warm },
        { "horizontal fill, empty part", 350, 442, Track },
        { "vertical fill from the bottom, filled part, tinted", 50, 560, (60, 160, 52) },
        { "vertical fill, empty part", 50, 500, Track },
        { "radial fill, last quarter still empty", 130, 500, Night },
        { "radial fill, first quarter", 190, 500, Warm },
        { "radial fill, second quarter", 190, 560, Warm },
        { "radial fill, third quarter", 130, 560, Warm },
        { "inside the clipped viewport", 300, 580, Magenta },
        { "below the viewport, where the clipped block would run on", 300, 610, Night },
        { "button before any click", 40, 226, ButtonIdle },
    };

    [Fact]
    public void EveryKindOfDrawCommandShowsInItsPlace()
    {
        using var demo = DemoProcess.Start("--board");
        var shot = demo.Screenshot("every-command");
        Assert.Equal((450, 900), (shot.Width, shot.Height));
        var wrong = Places
            .Select(row => ((string)row[0], (int)row[1], (int)row[2], ((byte, byte, byte))row[3]))
            .Where(p => !shot.IsNear(p.Item2, p.Item3, p.Item4, tolerance: 20))
            .Select(p => $"{p.Item1}: expected {p.Item4}, {shot.Describe(p.Item2, p.Item3)}")
            .ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>
    /// A one-pixel checker of light and dark drawn at a tenth of its size or less: with its mipmaps
    /// (made on the CPU for the small picture, by the GL for the large one) it is an even grey;
    /// without them the samples land on single light or dark pixels.
    /// </summary>
    [Theory]
    [InlineData("256 x 256", 20)]
    [InlineData("1024 x 1024", 60)]
    public void APictureDrawnFarSmallerIsAveragedNotSampled(string size, int left)
    {
        using var demo = DemoProcess.Start("--board");
        var shot = demo.Screenshot("fine-checker-" + left);
        var inside = Enumerable.Range(874 + 6, 12).SelectMany(y => Enumerable.Range(left + 6, 12).Select(x => shot.At(x, y))).ToList();
        Assert.All(inside, c => Assert.True(Math.Abs(c.R - 130) < 30 && Math.Abs(c.G - 130) < 30,
            $"the {size} checker shows {c} inside ({shot.Path}), not the grey of its light and dark"));
    }

    [Fact]
    public void TextAndTheOutlineRingAreDrawn()
    {
        using var demo = DemoProcess.Start("--board");
        var shot = demo.Screenshot("text-and-ring");
        Assert.True(shot.AnyNear(100, 25, 250, 34, White, tolerance: 30), "no white title text near the top");
        Assert.True(shot.AnyNear(20, 622, 300, 150, White, tolerance: 30), "no white text in the accents block");
        Assert.True(shot.AnyNear(360, 72, 20, 12, Warm), "no outline ring along the top edge of its box");
        // Text sits inside its box: nothing white right of the short title.
        Assert.False(shot.AnyNear(20, 30, 60, 24, White, tolerance: 30), "the centred title reaches the left margin");
    }

    [Fact]
    public void ClickingTheButtonChangesItsColour()
    {
        using var demo = DemoProcess.Start("--board");
        demo.Click(225, 226);
        demo.WaitFor("clicks", "1");
        var shot = demo.Screenshot("after-click");
        shot.AssertNear(40, 226, ButtonClicked, tolerance: 20);
    }

    [Fact]
    public void PressingOutsideTheButtonLeavesItAlone()
    {
        using var demo = DemoProcess.Start("--board");
        demo.Click(225, 120);
        var shot = demo.Screenshot("click-outside");
        Assert.Equal("0", demo.ReadState()["clicks"]);
        shot.AssertNear(40, 226, ButtonIdle, tolerance: 20);
    }

    /// <summary>The canvas scales to fit the window, centred, and clicks map back through the same scale.</summary>
    [Theory]
    [InlineData(300, 600, 2 / 3.0, 0, 0)]
    [InlineData(900, 900, 1.0, 225, 0)]
    [InlineData(450, 450, 0.5, 112, 0)]
    public void TheCanvasScalesToTheResizedWindow(int width, int height, double scale, int offsetX, int offsetY)
    {
        using var demo = DemoProcess.Start("--board");
        Tool.Run("xdotool", "windowsize", demo.WindowId, width.ToString(), height.ToString());
        demo.WaitFor("pixelSize", $"{width}x{height}");
        int X(double canvas) => offsetX + (int)Math.Round(canvas * scale);
        int Y(double canvas) => offsetY + (int)Math.Round(canvas * scale);

        demo.Click(X(225), Y(226));
        demo.WaitFor("clicks", "1");
        var shot = demo.Screenshot($"resized-{width}x{height}");
        Assert.Equal((width, height), (shot.Width, shot.Height));
        shot.AssertNear(X(80), Y(120), Red, tolerance: 20);
        shot.AssertNear(X(225), Y(120), Green, tolerance: 20);
        shot.AssertNear(X(40), Y(226), ButtonClicked, tolerance: 20);
        if (offsetX > 0) shot.AssertNear(offsetX / 2, height / 2, Night, tolerance: 8);
    }

    [Fact]
    public void ChangedPixelsAreUploadedAgainAndADestroyedTextureIsReleased()
    {
        using var demo = DemoProcess.Start("--board");
        demo.WaitFor("uploadedTextures", "5");

        // The state file is written after each frame is on screen, so once it tells of the
        // repaint (or of the released upload) the window shows it.
        demo.Key("c");
        demo.WaitFor("repaints", "1");
        var repainted = demo.Screenshot("texture-repainted");
        repainted.AssertNear(252, 297, (0, 200, 200), tolerance: 12);
        repainted.AssertNear(276, 297, (0, 200, 200), tolerance: 12);

        demo.Key("d");
        demo.WaitFor("uploadedTextures", "4");
        var gone = demo.Screenshot("texture-destroyed");
        gone.AssertNear(300, 350, Night, tolerance: 8);
    }

    [Fact]
    public void WhatAnotherWindowCoveredIsDrawnAgainWhenItGoes()
    {
        using var demo = DemoProcess.Start("--board");
        // Over the red quad and the green rounded one, left there a while: nothing else redraws the demo.
        using var cover = new CoveringWindow(40, 90, 250, 80, 0x00FFFF);
        // Read from the screen, not the window: the window's covered part reads back as nothing.
        var covered = Screenshot.Take("root", Path.Combine(DemoProcess.ScreenshotFolder, "covered.png"));
        covered.AssertNear(80, 120, (0, 255, 255), tolerance: 8);
        long drawn = long.Parse(demo.ReadState()["framesDrawn"]);

        cover.Remove();
        demo.WaitForState(s => long.Parse(s["framesDrawn"]) > drawn, "a frame drawn after the window was uncovered");
        var uncovered = Screenshot.Take("root", Path.Combine(DemoProcess.ScreenshotFolder, "uncovered.png"));
        uncovered.AssertNear(80, 120, Red, tolerance: 20);
        uncovered.AssertNear(225, 120, Green, tolerance: 20);
    }

    [Fact]
    public void AskingTheEngineToCloseEndsTheProcessCleanly()
    {
        using var demo = DemoProcess.Start("--board");
        demo.Key("Escape");
        Assert.Equal(0, demo.WaitForExit(TimeSpan.FromSeconds(15)));
        Assert.Equal("1", demo.ReadState()["closed"]);
        Assert.Contains("Window closing", demo.Output);
    }
}
