/*
 * Opens the settings card on the headless host at four window sizes and checks its world rectangle
 * against the column width, the canvas centre and the canvas's left and right edges.
 */
using Duermevela.Host.Ui;

namespace Duermevela.App.Tests.Shell;

/// <summary>The settings card on windows of every width: never wider than a screen's column, centred, inside the window.</summary>
public class SettingsPanelFitTests
{
    [Theory]
    [InlineData(450, 900)]
    [InlineData(360, 640)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void TheSettingsCardIsNoWiderThanTheColumnAndSitsInTheMiddle(int width, int height)
    {
        using var rig = new SettingsRig();
        rig.Host.Engine.Ui.SetWindowSize(width, height);
        rig.Host.Step(2);
        rig.OpenSettings();

        var area = rig.Host.Engine.Ui.CanvasArea;
        var card = rig.Find<LayoutRect>("BackgroundVolume").SceneObject;
        while (card.Name != "Card") card = card.Parent!;
        var rect = card.GetComponent<LayoutRect>()!.WorldRect;
        Assert.InRange(rect.Width, 1, NightUi.ColumnWidth * NightUi.Unit + 0.5f);
        Assert.Equal(area.Width / 2, rect.Center.X, 1f);
        Assert.True(rect.X >= -0.5f && rect.XMax <= area.Width + 0.5f, $"the card {rect} leaves the window");
    }
}
