/*
 * Checks that clearing a render target writes its pixels and depth, first through a headless
 * host's graphics object and then on the target directly. Both tests read the result back from the
 * RGBA bytes and the depth values. The first also covers swapping the active target and putting
 * the old one back.
 */
using Duermevela.Host.Headless;
using Duermevela.Host.Media;
using Duermevela.Host.Ui;

public class RenderTargetTests
{
    [Fact]
    public void ClearingTheActiveTargetSetsColourAndDepthAndTheOldTargetComesBack()
    {
        using var host = new HeadlessHost();
        var graphics = host.Engine.Graphics;
        var screenTarget = new RenderTarget(4, 4);
        var video = new RenderTarget(8, 6);
        // Non-zero bytes first, so the later check for zeros proves that the clear wrote every
        // byte.
        video.Texture.Rgba.AsSpan().Fill(200);
        graphics.ActiveRenderTarget = screenTarget;
        int version = video.Texture.Version;

        var previous = graphics.ActiveRenderTarget;
        graphics.ActiveRenderTarget = video;
        graphics.Clear(clearDepth: true, clearColor: true, ColorF.Clear);
        graphics.ActiveRenderTarget = previous;

        Assert.Same(screenTarget, graphics.ActiveRenderTarget);
        Assert.All(video.Texture.Rgba, b => Assert.Equal(0, b));
        Assert.All(video.Depth.ToArray(), d => Assert.Equal(1f, d));
        Assert.True(video.Texture.Version > version);
        Assert.All(screenTarget.Texture.Rgba, b => Assert.Equal(0, b));
    }

    [Fact]
    public void ClearingColourOnlyLeavesDepth()
    {
        var target = new RenderTarget(2, 2);
        target.Clear(clearDepth: true, clearColor: false, ColorF.White, depthValue: 0.25f);
        target.Clear(clearDepth: false, clearColor: true, new ColorF(1, 0, 0, 0.5f));

        // Alpha 0.5 * 255 is 127.5 and must be stored as 128.
        Assert.Equal([255, 0, 0, 128], target.Texture.Rgba[..4]);
        Assert.All(target.Depth.ToArray(), d => Assert.Equal(0.25f, d));
    }
}
