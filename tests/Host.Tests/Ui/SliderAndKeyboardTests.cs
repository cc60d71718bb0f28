/*
 * Checks the slider and keyboard control of the interface by sending pointer and key input to a
 * headless host and reading back values, rectangles, focus and draw commands. Tests that need a
 * slider build it with MakeSlider, whose round numbers let a pointer position be turned into a
 * value by hand: 400 units of track stand for 200 of value, so 2 units are worth 1. Listeners are
 * attached before the action under test and collect what they hear, which separates changes that
 * notify from those that must stay silent. Focus is seen both in Ui.Focused and as an outlined
 * quad in the draw list.
 */
using System.Numerics;
using Duermevela.Host.Headless;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

public class SliderAndKeyboardTests
{
    /// <summary>A 400-wide track from x = 300 to 700 with a fill and a 40-wide handle; range 0..200.</summary>
    private static Slider MakeSlider(SceneObject canvas, float y = 1000)
    {
        var track = UiScene.Panel(canvas, "Scrub", new Vector2(0, 0), new Vector2(400, 40), new Vector2(300, y));
        track.AddComponent<ImageControl>(i => i.Color = ColorF.White.WithAlpha(0.3f));
        var fill = UiScene.Filling(track, "Fill");
        fill.AddComponent<ImageControl>();
        var handle = UiScene.Panel(track, "Handle", UiScene.Centre, new Vector2(40, 40));
        handle.AddComponent<ImageControl>(i => i.CornerRadius = 20);
        // The fill and the handle are plain children until they are assigned here. From then on
        // the slider moves them: the handle's centre and the fill's right anchor follow the value
        // as a share of the range.
        return track.AddComponent<Slider>(s =>
        {
            s.FillRect = fill.GetComponent<LayoutRect>();
            s.HandleRect = handle.GetComponent<LayoutRect>();
            s.MaxValue = 200;
        });
    }

    [Fact]
    public void SliderDraggedByTheUserNotifiesButSetWithoutNotifyDoesNot()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas(host, 1000, 2000);
        var slider = MakeSlider(canvas);
        var heard = new List<float>();
        slider.ValueChanged += heard.Add;
        host.Step();

        // 50 of 200 is a quarter of the track, so after the next frame the handle's centre is at
        // 300 + 100 = 400, although no listener was told.
        slider.SetValueWithoutNotify(50);
        host.Step();
        Assert.Equal(50, slider.Value);
        Assert.Empty(heard);
        var handle = slider.HandleRect!;
        Assert.Equal(400, handle.WorldRect.Center.X, 2);

        // Grab the handle 10 units right of its centre and drag it 100 to the right: no jump at the press.
        var grab = handle.WorldRect.Center + new Vector2(10, 0);
        host.Input.Press(grab);
        // A press on the handle alone must not change the value; the slider keeps the 10-unit
        // offset between pointer and handle for the whole drag.
        Assert.Empty(heard);
        host.Input.Move(grab + new Vector2(50, 0));
        host.Input.Move(grab + new Vector2(100, 0));
        host.Input.Release(grab + new Vector2(100, 0));

        // 100 units of travel are worth 50, so 50 becomes 100. If the handle had jumped to the
        // pointer, the 10-unit offset would have added another 5.
        Assert.Equal(100, slider.Value, 2);
        Assert.Equal(100, heard[^1], 2);
        Assert.Equal(0.5f, slider.FillRect!.AnchorMax.X, 4);
    }

    [Fact]
    public void ClickOnTheTrackMovesTheValueThereAndNotifies()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas(host, 1000, 2000);
        var slider = MakeSlider(canvas);
        slider.WholeNumbers = true;
        var heard = new List<float>();
        slider.ValueChanged += heard.Add;
        host.Step();

        // x = 600 is 300 units along the track, so the value is 300 / 400 * 200 = 150. The handle
        // is still at the left end, so the click lands on bare track.
        host.Input.Click(new Vector2(600, 1020));

        // The list holds exactly one value, so press and release together notify once.
        Assert.Equal([150f], heard);
    }

    [Fact]
    public void ShrinkingTheRangeClampsTheValueWithoutNotifying()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas(host, 1000, 2000);
        var slider = MakeSlider(canvas);
        slider.Value = 180;
        var heard = new List<float>();
        // Attached after the value is set to 180, so that the list can hold nothing but what the
        // smaller range causes.
        slider.ValueChanged += heard.Add;

        slider.MaxValue = 90;

        Assert.Equal(90, slider.Value);
        Assert.Empty(heard);
    }

    [Fact]
    public void TabWalksTheInteractableControlsInReadingOrderAndEnterPressesTheFocusedButton()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas(host, 1000, 2000);
        var first = UiScene.Button(canvas, "First", UiScene.Centre, new Vector2(200, 100), new Vector2(0, 300));
        var skipped = UiScene.Button(canvas, "Skipped", UiScene.Centre, new Vector2(200, 100), new Vector2(0, 150));
        skipped.Interactable = false;
        // The slider's bottom is at 900, between First (centre 1300) and Last (centre 700).
        // Reading order is therefore First, slider, Last, with Skipped at 1150 passed over because
        // it is not interactable.
        var slider = MakeSlider(canvas, y: 900);
        var last = UiScene.Button(canvas, "Last", UiScene.Centre, new Vector2(200, 100), new Vector2(0, -300));
        var pressed = new List<string>();
        first.Clicked += () => pressed.Add("first");
        last.Clicked += () => pressed.Add("last");
        host.Step();
        // No outline may exist before the first Tab; otherwise the Single below could find a quad
        // that is not the focus ring.
        Assert.DoesNotContain(host.Engine.Ui.DrawList.Commands, c => c is QuadCommand { OutlineThickness: > 0 });

        host.Input.Key(UiKey.Tab);
        Assert.Same(first, host.Engine.Ui.Focused);
        var ring = host.Engine.Ui.DrawList.Commands.OfType<QuadCommand>().Single(q => q.OutlineThickness > 0);
        Assert.Equal(first.Rect.WorldRect.Inflate(4).ToDrawRect(2000), ring.Rect);

        host.Input.Key(UiKey.Tab);
        Assert.Same(slider, host.Engine.Ui.Focused);
        host.Input.Key(UiKey.Right);
        // One press of Right moves the value by 10, a twentieth of the 200 range.
        Assert.Equal(10, slider.Value);

        host.Input.Key(UiKey.Tab);
        host.Input.Key(UiKey.Enter);
        // Last is the end of the order, so Tab wraps round to First and Shift+Tab wraps back to
        // Last. Enter and Space have then each pressed Last once, and First was focused twice
        // without being pressed.
        host.Input.Key(UiKey.Tab);
        Assert.Same(first, host.Engine.Ui.Focused);
        host.Input.Key(UiKey.Tab, shift: true);
        host.Input.Key(UiKey.Space);

        Assert.Equal(["last", "last"], pressed);
    }

    [Fact]
    public void FocusLeavesAControlThatIsSwitchedOff()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas(host, 1000, 2000);
        var button = UiScene.Button(canvas, "Only", UiScene.Centre, new Vector2(200, 100));
        host.Step();
        host.Input.Key(UiKey.Tab);
        Assert.Same(button, host.Engine.Ui.Focused);

        // Focus is checked after the next frame. The button's image and its focus ring must both
        // be gone by then, so no quad is left at all.
        button.SceneObject.SetActive(false);
        host.Step();

        Assert.Null(host.Engine.Ui.Focused);
        Assert.DoesNotContain(host.Engine.Ui.DrawList.Commands, c => c is QuadCommand);
    }
}
