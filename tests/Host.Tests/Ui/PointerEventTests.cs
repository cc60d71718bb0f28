/*
 * Checks which control a pointer position hits and which events follow, then how pictures and raw
 * textures are drawn. Pointer positions are canvas units with y upwards, so expected hits can be
 * worked out from the layout. PointerRecorder keeps events in order of arrival, and the other
 * pointer tests count or name clicks. The list cut off by its viewport comes from
 * NestedListFixture, which steps the host itself.
 */
using System.Numerics;
using Duermevela.Host.Headless;
using Duermevela.Host.Media;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

/// <summary>Writes down every pointer event it gets, as a tab of a tab group would react to them.</summary>
internal sealed class PointerRecorder : Component, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public readonly List<string> Events = [];

    public void OnPointerClick(PointerEventData e) => Events.Add("click");

    public void OnPointerEnter(PointerEventData e) => Events.Add("enter");

    public void OnPointerExit(PointerEventData e) => Events.Add("leave");
}

/// <summary>
/// The tests share no state: each builds its own host, and a host must have stepped before a
/// position can be hit.
/// </summary>
public class PointerEventTests
{
    [Fact]
    public void EnterLeaveAndClickFollowThePointerOverAnyComponent()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas(host, 1000, 2000);
        var tab = UiScene.Panel(canvas, "Tab", UiScene.Centre, new Vector2(200, 100));
        tab.AddComponent<ImageControl>();
        var icon = UiScene.Panel(tab, "Icon", UiScene.Centre, new Vector2(50, 50));
        icon.AddComponent<ImageControl>();
        var recorder = tab.AddComponent<PointerRecorder>();
        host.Step();

        // The tab spans x 400 to 600 and the icon 475 to 525, so 460 is on the tab alone and 500
        // is on the icon.
        host.Input.Move(new Vector2(460, 1000));
        host.Input.Move(new Vector2(500, 1000)); // onto the icon: still inside the tab
        host.Input.Click(new Vector2(500, 1000));
        host.Input.Move(new Vector2(50, 50));

        // One "enter" shows that moving onto a child does not leave the parent, and the "click"
        // shows that a click on the icon reaches the tab's handler.
        Assert.Equal(["enter", "click", "leave"], recorder.Events);
    }

    [Fact]
    public void PartOfACardOutsideItsScrollViewportCannotBeHit()
    {
        using var host = new HeadlessHost();
        var f = new NestedListFixture(host, rows: 6, cards: 6);
        // The list spans y 400..1600; row 3 spans 370..670, across the viewport's bottom edge.
        var card = f.Rows[3].Content!.SceneObject.Children[0].GetComponent<Button>()!;
        int clicks = 0;
        card.Clicked += () => clicks++;
        // Rows are 300 tall and 10 apart, so row 3 has its top at 1600 - 3 * 310 = 670. The card
        // was made 280 tall, but the stack gives it the row's full 300.
        Assert.Equal(new CanvasRect(0, 370, 250, 300), card.Rect.WorldRect);

        // 385 is inside the card but below the viewport's edge at 400; 420 is inside both, so the
        // clip alone explains the difference.
        host.Input.Click(new Vector2(100, 385));
        Assert.Equal(0, clicks);
        Assert.Null(host.Engine.Ui.HitTest(new Vector2(100, 385)));

        host.Input.Click(new Vector2(100, 420));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void InactiveOrDisabledControlsAreNotHit()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas(host, 1000, 2000);
        var back = UiScene.Button(canvas, "Back", UiScene.Centre, new Vector2(300, 300));
        // Same place and size as the other button but created later, so it lies on top and takes
        // the first click.
        var front = UiScene.Button(canvas, "Front", UiScene.Centre, new Vector2(300, 300));
        var hits = new List<string>();
        back.Clicked += () => hits.Add("back");
        front.Clicked += () => hits.Add("front");
        host.Step();

        host.Input.Click(new Vector2(500, 1000));
        // Just the image is disabled, not the button, yet the click falls through: without its
        // image the button offers nothing to hit.
        front.Image!.Enabled = false;
        host.Input.Click(new Vector2(500, 1000));
        // Turned back on so that the inactive object alone can explain the third result.
        front.Image!.Enabled = true;
        front.SceneObject.SetActive(false);
        host.Input.Click(new Vector2(500, 1000));

        Assert.Equal(["front", "back", "back"], hits);
    }

    [Fact]
    public void ImageWithAPictureKeepsItsAspectAndFillAndARawImageShowsItsTexture()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas(host, 1000, 2000);
        var picture = new Picture(Texture.Solid(200, 100, 255, 255, 255));
        UiScene.Panel(canvas, "Progress", UiScene.Centre, new Vector2(400, 400)).AddComponent<ImageControl>(i =>
        {
            i.Picture = picture;
            i.PreserveAspect = true;
            i.FillMethod = FillMethod.Radial;
            i.FillAmount = 0.25f;
        });
        var raw = UiScene.Panel(canvas, "Background", new Vector2(0, 0), new Vector2(100, 100)).AddComponent<RawImageControl>();
        host.Step();
        // A raw image without a texture draws nothing, and it must appear once a texture is
        // assigned later.
        Assert.DoesNotContain(host.Engine.Ui.DrawList.Commands, c => c is TextureCommand);

        var texture = Texture.Solid(8, 8, 0, 0, 0);
        raw.Texture = texture;
        host.Step();

        var commands = host.Engine.Ui.DrawList.Commands;
        var shown = Assert.IsType<PictureCommand>(commands[0]);
        // The 2:1 picture fits the 400 x 400 panel as 400 x 200, centred at y (2000 - 200) / 2 =
        // 900. A fill of a quarter leaves this rectangle whole and travels separately in the
        // command.
        Assert.Equal(new DrawRect(300, 900, 400, 200), shown.Rect);
        Assert.Equal((FillMethod.Radial, 0.25f), (shown.Fill, shown.FillAmount));
        Assert.Same(texture, Assert.IsType<TextureCommand>(commands[1]).Texture);
    }
}
