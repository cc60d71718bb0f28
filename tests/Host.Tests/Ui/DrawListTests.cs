/*
 * Checks the draw list that a frame produces from the scene, and when a frame may reuse earlier
 * work. The tests change controls, call Step, and then read the commands, the backend's
 * LastFrameChanged flag or the LayoutPass counter; a change shows up in the list only after the
 * next Step. Draw rectangles count y down from the top, while layout rectangles count it up from
 * the bottom.
 */
using System.Numerics;
using Duermevela.Host.Headless;
using Duermevela.Host.Media;
using Duermevela.Host.Ui;

public class DrawListTests
{
    [Fact]
    public void DrawListShowsTheLabelsTextAndTheImagesAlphaWithThePanelGroupMultipliedIn()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas(host, 1000, 2000);
        var card = UiScene.Panel(canvas, "Card", UiScene.Centre, new Vector2(600, 300));
        card.AddComponent<PanelGroup>(g => g.Alpha = 0.5f);
        var picture = new Picture(Texture.Solid(4, 2, 200, 100, 50));
        card.AddComponent<ImageControl>(i => { i.Picture = picture; i.Color = ColorF.White.WithAlpha(0.8f); });
        var title = UiScene.Filling(card, "Title").AddComponent<TextLabel>(t => { t.Text = "Cuentos"; t.FontSize = 40; t.Align = TextAlign.Center; });
        host.Step();

        var commands = host.Engine.Ui.DrawList.Commands;
        var image = Assert.IsType<PictureCommand>(commands[0]);
        // The image's own alpha of 0.8 times the group's 0.5 gives 0.4. The label below has no
        // alpha of its own set, so it shows the group's 0.5 alone.
        Assert.Equal(0.4f, image.Tint.A, 4);
        // Centred on 1000 x 2000, the card starts at (1000 - 600) / 2 = 200 and (2000 - 300) / 2 =
        // 850.
        Assert.Equal(new DrawRect(200, 850, 600, 300), image.Rect);
        var text = Assert.IsType<TextCommand>(commands[1]);
        Assert.Equal(["Cuentos"], text.Lines);
        Assert.Equal(0.5f, text.Color.A, 4);
        Assert.Equal(TextAlign.Center, text.Align);

        title.Text = "Melodías";
        host.Step();
        Assert.Equal(["Melodías"], host.Engine.Ui.DrawList.Commands.OfType<TextCommand>().Single().Lines);
    }

    [Fact]
    public void ControlsInsideAScrollViewportAreClippedAndThoseOutsideItAreLeftOut()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas(host, 1000, 2000);
        var list = UiScene.Panel(canvas, "List", UiScene.Centre, new Vector2(800, 500));
        var scroll = list.AddComponent<ScrollView>(s => s.Horizontal = false);
        var contentObject = list.CreateChild("Content");
        // The content is anchored to the top of the list and starts with no height; the
        // LayoutStack grows it to its ten rows of 100, which the last assertion checks as 1000.
        var content = contentObject.AddComponent<LayoutRect>(r => r.Place(new Vector2(0.5f, 1), new Vector2(800, 0)));
        contentObject.AddComponent<LayoutStack>();
        scroll.Content = content;
        for (int i = 0; i < 10; i++)
            UiScene.Panel(contentObject, $"Row{i}", UiScene.Centre, new Vector2(800, 100)).AddComponent<ImageControl>();
        host.Step();

        var commands = host.Engine.Ui.DrawList.Commands;
        var push = Assert.IsType<PushClipCommand>(commands[0]);
        Assert.Equal(new DrawRect(100, 750, 800, 500), push.Rect);
        // The clip pop must come last, or the clip would also cut whatever is drawn after the
        // list.
        Assert.IsType<PopClipCommand>(commands[^1]);
        // Five rows fill the viewport; the sixth starts right at its bottom edge and shows nothing.
        Assert.Equal(5, commands.OfType<QuadCommand>().Count());
        Assert.Equal(1000, content.WorldRect.Height);
    }

    [Fact]
    public void FrameWithNothingChangedSkipsTheWorkAndIsMarkedUnchanged()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas(host);
        var label = UiScene.Filling(canvas, "Label").AddComponent<TextLabel>(t => t.Text = "00 : 59");
        host.Step();
        Assert.True(host.Backend.LastFrameChanged);

        host.Step();
        Assert.False(host.Backend.LastFrameChanged);

        label.Text = "00 : 58";
        host.Step();
        Assert.True(host.Backend.LastFrameChanged);

        // Assigning the text already shown must not count as a change, so code may set a label on
        // each tick without forcing a redraw.
        label.Text = "00 : 58";
        host.Step();
        Assert.False(host.Backend.LastFrameChanged);
    }

    [Fact]
    public void ANewTextOrColourIsDrawnFromTheLastLayoutAndAMovedControlIsLaidOutAgain()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas(host, 1000, 2000);
        var time = UiScene.Panel(canvas, "Time", UiScene.Centre, new Vector2(300, 80)).AddComponent<TextLabel>(t => t.Text = "00:12");
        var handle = UiScene.Panel(canvas, "Handle", UiScene.Centre, new Vector2(40, 40)).AddComponent<ImageControl>();
        host.Step();
        // The counter is kept from before the changes, so that an equal value later proves no
        // layout ran and a larger one proves that it did.
        int pass = host.Engine.Ui.LayoutPass;

        time.Text = "00:13";
        time.Color = ColorF.Black;
        host.Step();

        Assert.True(host.Backend.LastFrameChanged);
        Assert.Equal(pass, host.Engine.Ui.LayoutPass);
        var text = host.Engine.Ui.DrawList.Commands.OfType<TextCommand>().Single();
        Assert.Equal(["00:13"], text.Lines);
        Assert.Equal(ColorF.Black, text.Color);

        handle.Rect.AnchoredPosition = new Vector2(100, 0);
        host.Step();

        Assert.True(host.Engine.Ui.LayoutPass > pass);
        // Moved 100 to the right of the centre, the 40-wide handle starts at 500 + 100 - 20 = 580;
        // vertically it stays at 1000 - 20 = 980.
        Assert.Equal(new DrawRect(580, 980, 40, 40), host.Engine.Ui.DrawList.Commands.OfType<QuadCommand>().Single().Rect);
    }

    /// <summary>
    /// At 16 units a character, a width of 200 holds 12 characters, and the ellipsis counts as one:
    /// "encantado d…" is exactly 12. The height sets the number of lines, so 120 allows three, 80
    /// two and 40 one. With wrap and ellipsis both off, the 19 characters stay whole although they
    /// need 304 units.
    /// </summary>
    [Theory]
    [InlineData("Buenas noches", 240, 60, true, true, new[] { "Buenas noches" })]
    [InlineData("El bosque encantado de la luna", 200, 120, true, true, new[] { "El bosque", "encantado de", "la luna" })]
    [InlineData("El bosque encantado de la luna", 200, 80, true, true, new[] { "El bosque", "encantado d…" })]
    [InlineData("El bosque encantado", 200, 40, false, true, new[] { "El bosque e…" })]
    [InlineData("El bosque encantado", 200, 40, false, false, new[] { "El bosque encantado" })]
    public void LabelsWrapAndCutWithAnEllipsis(string text, float width, float height, bool wrap, bool ellipsis, string[] expected)
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas(host);
        // The approximate measurer gives 16 units per character at size 32 and lines 40 apart.
        UiScene.Panel(canvas, "Label", UiScene.Centre, new Vector2(width, height))
            .AddComponent<TextLabel>(t => { t.Text = text; t.FontSize = 32; t.Wrap = wrap; t.Ellipsis = ellipsis; });
        host.Step();

        Assert.Equal(expected, host.Engine.Ui.DrawList.Commands.OfType<TextCommand>().Single().Lines);
    }
}
