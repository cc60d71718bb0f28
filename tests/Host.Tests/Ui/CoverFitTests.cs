/*
 * Draws one 1:2 texture with CoverAspect into rectangles of several shapes, through both
 * ImageControl and RawImageControl, and checks the resulting draw commands. The expected sequence
 * is a clip push, the picture, and a clip pop, where the clip is the control's rectangle and the
 * picture may reach beyond it.
 */
using System.Numerics;
using Duermevela.Host.Headless;
using Duermevela.Host.Media;
using Duermevela.Host.Ui;

/// <summary>Pictures drawn cover-fit keep their shape whatever the rectangle's, and are cut to it.</summary>
public class CoverFitTests
{
    public static TheoryData<float, float, bool> RectanglesAndKinds()
    {
        var data = new TheoryData<float, float, bool>();
        // These take in both directions of overflow. At 700 x 900 the width decides and the
        // picture becomes 700 x 1400; at 300 x 1200 the height decides and it becomes 600 x 1200.
        // At 450 x 900 the shapes match and nothing overflows, yet the clip pair is still
        // expected.
        foreach (var (w, h) in new[] { (700f, 900f), (450f, 900f), (1000f, 400f), (300f, 1200f) })
        {
            data.Add(w, h, false);
            data.Add(w, h, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(RectanglesAndKinds))]
    public void APortraitPictureCoversTheRectangleAtItsOwnAspectCentredAndClippedToIt(float width, float height, bool raw)
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas(host, 1200, 1400);
        var area = UiScene.Panel(canvas, "Background", UiScene.Centre, new Vector2(width, height));
        var texture = Texture.Solid(45, 90, 20, 30, 60); // the 1:2 shape of the backgrounds
        if (raw) area.AddComponent<RawImageControl>(i => { i.Texture = texture; i.CoverAspect = true; });
        else area.AddComponent<ImageControl>(i => { i.Picture = new Picture(texture); i.CoverAspect = true; });
        host.Step();

        var commands = host.Engine.Ui.DrawList.Commands;
        Assert.Equal(3, commands.Count);
        var clip = Assert.IsType<PushClipCommand>(commands[0]).Rect;
        Assert.IsType<PopClipCommand>(commands[2]);
        // The two control kinds emit different command types, so the rectangle is taken from
        // whichever came and any other command fails the test.
        var drawn = commands[1] switch
        {
            PictureCommand p => p.Rect,
            TextureCommand t => t.Rect,
            var other => throw new Xunit.Sdk.XunitException($"unexpected {other}"),
        };
        // The panel is centred on the 1200 x 1400 canvas, so 700 x 900 gives a clip at (250, 250).
        Assert.Equal(new DrawRect((1200 - width) / 2, (1400 - height) / 2, width, height), clip);
        Assert.Equal(0.5f, drawn.Width / drawn.Height, 3);
        Assert.True(drawn.X <= clip.X + 0.01f && drawn.Right >= clip.Right - 0.01f);
        Assert.True(drawn.Y <= clip.Y + 0.01f && drawn.Bottom >= clip.Bottom - 0.01f);
        // Covering, not larger than it needs: one pair of edges meets the rectangle's.
        Assert.True(Math.Abs(drawn.Width - width) < 0.01f || Math.Abs(drawn.Height - height) < 0.01f);
        Assert.Equal(clip.X + clip.Width / 2, drawn.X + drawn.Width / 2, 2);
        Assert.Equal(clip.Y + clip.Height / 2, drawn.Y + drawn.Height / 2, 2);
    }
}
