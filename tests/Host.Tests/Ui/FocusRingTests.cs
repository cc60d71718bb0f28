/*
 * Checks the outline drawn around the focused control: its corner radius, the clip it is drawn
 * under, and whether it appears at all when a scroll view hides the control. Focus is given either
 * directly with SetFocus or by the Tab key, and a Step afterwards brings the ring into the draw
 * list. The two routes differ in scrolling: a control out of sight stays there after SetFocus,
 * while Tab brings it into view.
 */
using System.Numerics;
using Duermevela.Host.Headless;
using Duermevela.Host.Ui;

/// <summary>The focus ring: its shape follows the control, and a list never hides or cuts it.</summary>
public sealed class FocusRingTests
{
    /// <summary>
    /// The ring is recognised as the quad with an outline, so a test that uses this must draw no
    /// other outlined quad; Single throws on none as well as on two.
    /// </summary>
    private static QuadCommand Ring(HeadlessHost host) =>
        host.Engine.Ui.DrawList.Commands.OfType<QuadCommand>().Single(q => q.OutlineThickness > 0);

    /// <summary>
    /// The expected radius is the corner radius, held to half the short side, plus a gap of 4. A
    /// corner of 500 on 200 x 100 is held to 50 and gives 54. A corner of 0 is the exception and
    /// stays 0 instead of becoming 4.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 12, 16)]   // rounded: its corners, out by the gap
    [InlineData(120, 120, 60, 64)]   // round: a round ring
    [InlineData(200, 100, 500, 54)]  // rounder than it can be: as round as its short side allows
    [InlineData(200, 100, 0, 0)]     // square: a square ring
    public void TheRingFollowsTheRoundingOfItsControl(float width, float height, float corner, float ringRadius)
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas(host, 1000, 2000);
        var obj = UiScene.Panel(canvas, "Control", UiScene.Centre, new Vector2(width, height));
        obj.AddComponent<ImageControl>(i => i.CornerRadius = corner);
        var button = obj.AddComponent<Button>();
        host.Step();

        host.Engine.Ui.SetFocus(button);
        host.Step();

        Assert.Equal(ringRadius, Ring(host).CornerRadius, 0.01f);
    }

    [Fact]
    public void AControlFlushWithTheEdgeOfItsRowShowsItsWholeRing()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas(host, 1000, 2000);
        var row = UiScene.Panel(canvas, "Row", UiScene.Centre, new Vector2(800, 200));
        row.AddComponent<ImageControl>();
        var scroll = row.AddComponent<ScrollView>(s => { s.Horizontal = true; s.Vertical = false; });
        var content = row.CreateChild("Content").AddComponent<LayoutRect>(r => r.Place(new Vector2(0, 0.5f), new Vector2(1600, 200)));
        scroll.Content = content;
        // As tall as the row, so the row's clip runs along its top and bottom.
        var tile = UiScene.Button(content.SceneObject, "Tile", new Vector2(0, 0.5f), new Vector2(180, 200), new Vector2(100, 0));
        host.Step();

        host.Engine.Ui.SetFocus(tile);
        host.Step();

        var commands = host.Engine.Ui.DrawList.Commands.ToList();
        var ring = Ring(host);
        // The last clip pushed before the ring is the one to compare with, so the order of the
        // commands matters here and not just their presence.
        var clip = commands.Take(commands.IndexOf(ring)).OfType<PushClipCommand>().Last();
        // The clip must contain the ring's rectangle, with the outline's thickness added at the
        // right and bottom edges.
        Assert.True(clip.Rect.X <= ring.Rect.X && clip.Rect.Y <= ring.Rect.Y
            && clip.Rect.X + clip.Rect.Width >= ring.Rect.X + ring.Rect.Width + ring.OutlineThickness
            && clip.Rect.Y + clip.Rect.Height >= ring.Rect.Y + ring.Rect.Height + ring.OutlineThickness,
            $"ring {ring.Rect} is cut by the clip {clip.Rect}");
    }

    [Fact]
    public void AControlScrolledOutOfSightShowsNoRing()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas(host, 1000, 2000);
        var list = UiScene.Panel(canvas, "List", UiScene.Centre, new Vector2(800, 400));
        list.AddComponent<ImageControl>();
        var scroll = list.AddComponent<ScrollView>(s => s.Horizontal = false);
        var content = list.CreateChild("Content").AddComponent<LayoutRect>(r => r.Place(new Vector2(0.5f, 1), new Vector2(800, 2000)));
        scroll.Content = content;
        // The button sits 100 above the bottom of a 2000-tall content, so it spans 1800 to 1900
        // below the top, while the list shows just the first 400.
        var low = UiScene.Button(content.SceneObject, "Low", new Vector2(0.5f, 0), new Vector2(200, 100), new Vector2(0, 100));
        host.Step();

        host.Engine.Ui.SetFocus(low);
        host.Step();

        Assert.DoesNotContain(host.Engine.Ui.DrawList.Commands, c => c is QuadCommand { OutlineThickness: > 0 });
    }

    [Fact]
    public void TabScrollsAListSoTheRingClearsWhatCoversItsBottom()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas(host, 1000, 2000);
        var list = UiScene.Panel(canvas, "List", new Vector2(0.5f, 0), new Vector2(800, 1200), new Vector2(0, 200));
        list.AddComponent<ImageControl>();
        // The bottom margin of 250 stands for a strip that something else covers, and focus
        // scrolling has to keep the control above it.
        var scroll = list.AddComponent<ScrollView>(s => { s.Horizontal = false; s.FocusMargin = new Padding(0, 0, 0, 250); });
        var content = list.CreateChild("Content").AddComponent<LayoutRect>(r => r.Place(new Vector2(0.5f, 1), new Vector2(800, 3000)));
        scroll.Content = content;
        // The button begins 1700 below the content's top, beyond the 1200 the list shows, so Tab
        // cannot succeed without scrolling.
        var low = UiScene.Button(content.SceneObject, "Low", new Vector2(0.5f, 1), new Vector2(200, 100), new Vector2(0, -1700));
        host.Step();

        host.Input.Key(UiKey.Tab);
        host.Step();

        Assert.Same(low, host.Engine.Ui.Focused);
        var view = list.GetComponent<LayoutRect>()!.WorldRect;
        var shown = low.Rect.WorldRect;
        // Layout y grows upwards, so view.Y is the list's bottom edge, here 200. The button's
        // lower edge must end up above it by the margin and the ring's reach: 450 plus
        // FocusRingReach.
        Assert.Equal(view.Y + 250 + DrawListBuilder.FocusRingReach, shown.Y, 1);
        Assert.True(shown.YMax <= view.YMax);
    }
}
