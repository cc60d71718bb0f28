/*
 * Checks when a click reaches a button's Clicked listeners and which colour the button shows
 * meanwhile. Each test builds a canvas in its own HeadlessHost, counts clicks through a listener,
 * and steps once so that there is a layout before pointer input is sent. What blocks a click
 * varies: the button's own flag, a panel group above it in the hierarchy or drawn over it, or a
 * release somewhere else. Colours are read from the draw list, not from the button.
 */
using System.Numerics;
using Duermevela.Host.Headless;
using Duermevela.Host.Ui;

public class ButtonClickTests
{
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void ClickReachesTheButtonOnlyWhenInteractableAndNotUnderABlockingPanelGroup(bool interactable, bool blockingOverlay, bool expected)
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas(host);
        var button = UiScene.Button(canvas, "Play", UiScene.Centre, new Vector2(200, 100));
        button.Interactable = interactable;
        if (blockingOverlay)
        {
            // The overlay is added after the button and fills the canvas, so it lies over the
            // button. Its PanelGroup keeps the default settings, which the third case relies on to
            // block input.
            var overlay = UiScene.Filling(canvas, "Overlay");
            overlay.AddComponent<PanelGroup>();
            overlay.AddComponent<ImageControl>(i => i.Color = ColorF.Black.WithAlpha(0.5f));
        }
        int clicks = 0;
        button.Clicked += () => clicks++;
        host.Step();

        host.Input.Click(button);

        Assert.Equal(expected ? 1 : 0, clicks);
    }

    [Fact]
    public void PanelGroupAtAlphaZeroThatDoesNotBlockInputLetsClicksThrough()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas(host);
        var button = UiScene.Button(canvas, "Play", UiScene.Centre, new Vector2(200, 100));
        var overlay = UiScene.Filling(canvas, "HiddenPlayer");
        var group = overlay.AddComponent<PanelGroup>(g => { g.Alpha = 0; g.BlocksInput = false; });
        overlay.AddComponent<ImageControl>();
        int clicks = 0;
        button.Clicked += () => clicks++;
        host.Step();

        host.Input.Click(button);
        Assert.Equal(1, clicks);

        // The same click is sent again with one flag changed, so the count staying at 1 shows that
        // BlocksInput decides and not the alpha, which is still 0.
        group.BlocksInput = true;
        host.Input.Click(button);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ButtonUnderANonInteractablePanelGroupIgnoresClicksAndShowsTheDisabledTint()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas(host);
        // The group sits on the canvas, an ancestor of the button, so the button's own
        // Interactable is left untouched and the block must come down through the hierarchy.
        var group = canvas.AddComponent<PanelGroup>(g => g.Interactable = false);
        var button = UiScene.Button(canvas, "Play", UiScene.Centre, new Vector2(200, 100));
        int clicks = 0;
        button.Clicked += () => clicks++;
        host.Step();

        host.Input.Click(button);

        Assert.Equal(0, clicks);
        var quad = Assert.Single(host.Engine.Ui.DrawList.Commands.OfType<QuadCommand>());
        Assert.Equal(button.DisabledTint, quad.Color);

        group.Interactable = true;
        host.Input.Click(button);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ReleaseAwayFromThePressedButtonIsNoClick()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas(host);
        var first = UiScene.Button(canvas, "First", UiScene.Centre, new Vector2(200, 100), new Vector2(0, 200));
        var second = UiScene.Button(canvas, "Second", UiScene.Centre, new Vector2(200, 100), new Vector2(0, -200));
        int clicks = 0;
        first.Clicked += () => clicks++;
        second.Clicked += () => clicks++;
        host.Step();

        // The two buttons are 400 apart and 100 tall, so press and release land on different
        // controls. Both share one counter, which catches a click wrongly given to either.
        host.Input.Press(host.Input.CentreOf(first));
        host.Input.Release(host.Input.CentreOf(second));

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void HoverAndPressTintTheButtonsImage()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas(host);
        var button = UiScene.Button(canvas, "Play", UiScene.Centre, new Vector2(200, 100));
        button.Image!.Color = ColorF.FromBytes(246, 87, 86);
        host.Step();
        // Reads the draw list afresh at each call, and Single makes the test fail if the button is
        // not drawn as exactly one quad.
        ColorF Shown() => host.Engine.Ui.DrawList.Commands.OfType<QuadCommand>().Single().Color;

        host.Input.Move(host.Input.CentreOf(button));
        Assert.Equal(ColorF.FromBytes(246, 87, 86) * button.HoverTint, Shown());

        host.Input.Press(host.Input.CentreOf(button));
        Assert.Equal(ColorF.FromBytes(246, 87, 86) * button.PressedTint, Shown());

        host.Input.Release(host.Input.CentreOf(button));
        // After the release the pointer is still over the button, so it has to move off before the
        // untinted colour can return.
        host.Input.Move(new Vector2(5, 5));
        Assert.Equal(ColorF.FromBytes(246, 87, 86), Shown());
    }

    [Fact]
    public void AListenerThatThrowsIsLoggedAndTheOthersStillRun()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas(host);
        var button = UiScene.Button(canvas, "Play", UiScene.Centre, new Vector2(200, 100));
        int clicks = 0;
        // The throwing listener is subscribed first, because the counter after it then runs only
        // if the exception is contained per listener.
        button.Clicked += () => throw new InvalidOperationException("boom");
        button.Clicked += () => clicks++;
        host.Step();

        host.Input.Click(button);

        Assert.Equal(1, clicks);
        Assert.Contains(host.LogLines.Lines, l => l.Text.Contains("boom"));
    }
}
