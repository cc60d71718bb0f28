/*
 * Checks the settings panels, the menu bar's highlighted tab and the parsing of the safe-area
 * option. The panel tests call SettingUI by number or click through the rig, then compare the
 * panels' active flags with the list from Panels, whose positions are those numbers. The option
 * tests need no running app: they parse arguments and look at the value or the error.
 */
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

namespace Duermevela.App.Tests.Shell;

public class SettingUITests : IDisposable
{
    private readonly SettingsRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The index is the number that Open and Close take. Number 1 has no panel, and its null keeps
    /// the later ones in place.
    /// </summary>
    private SceneObject?[] Panels(SettingUI ui) =>
        [ui.settingCanvas, null, ui.termCanvas, ui.creditCanvas, ui.moreGamesCanvas, ui.parentalCanvas];

    [Fact]
    public void EveryPanelStartsHiddenAndTheGearOpensTheSettings()
    {
        var ui = rig.Settings;
        // The null entry is dropped first, and each panel's own flag is checked, so a hidden
        // parent cannot mask a panel left on.
        Assert.All(Panels(ui).OfType<SceneObject>(), p => Assert.False(p.ActiveSelf, p.Name));
        rig.OpenSettings();
        Assert.True(ui.settingCanvas!.ActiveInHierarchy);
        rig.Click("SettingsClose");
        Assert.False(ui.settingCanvas.ActiveSelf);
    }

    /// <summary>
    /// A shown value of -1 matches no index, so those rows expect all panels to stay hidden: the
    /// gated one, the number without a panel and the numbers outside the list.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    [InlineData(5, -1)] // the parental panel opens only through the gate
    [InlineData(1, -1)]
    [InlineData(-1, -1)]
    [InlineData(6, -1)]
    public void OpenShowsOnlyThePanelOfItsNumber(int id, int shown)
    {
        var ui = rig.Settings;
        ui.Open(id);
        var panels = Panels(ui);
        for (int k = 0; k < panels.Length; k++)
            if (panels[k] is { } panel) Assert.Equal(k == shown, panel.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void CloseHidesThePanelOfItsNumberAndLeavesTheOthers(int id)
    {
        var ui = rig.Settings;
        var panels = Panels(ui);
        // With all panels on, a call that closed too much would show.
        foreach (var panel in panels.OfType<SceneObject>()) panel.SetActive(true);
        ui.Close(id);
        // Numbers without a panel must be ignored, neither throwing nor hiding anything.
        ui.Close(1);
        ui.Close(9);
        for (int k = 0; k < panels.Length; k++)
            if (panels[k] is { } panel) Assert.Equal(k != id, panel.ActiveSelf);
    }

    [Fact]
    public void TheInformationSectionOpensTheTermsCreditsAndMorePanelsWithTheirTexts()
    {
        rig.OpenSettings();
        rig.Host.Input.Click(rig.Find<TapButton>("Section1"));
        rig.Host.Step(2);
        foreach (var (button, panel) in new[] { ("OpenTerms", "Terms"), ("OpenCredits", "Credits"), ("OpenMore", "More") })
        {
            rig.Click(button);
            var shown = rig.Find<LayoutRect>(panel).SceneObject;
            Assert.True(shown.ActiveInHierarchy);
            // The length check makes sure that a real text is there and not just a heading,
            // without tying the test to its wording.
            Assert.True(shown.FindChild("Card")!.FindChild("Body")!.GetComponent<TextLabel>()!.Text.Length > 200);
            rig.Click(panel + "Done");
            Assert.False(rig.Find<LayoutRect>(panel).SceneObject.ActiveSelf);
        }
        Assert.Contains("eSpeak NG", SettingsTexts.Credits);
        Assert.Contains("DejaVu Sans", SettingsTexts.Credits);
    }

    [Fact]
    public void TheMenuBarsTabOfTheOpenSceneShowsTheActivePictureOnEveryScreen()
    {
        var pictures = TabPictures.Of(rig.Host.Engine);
        foreach (var scene in SceneNames.Menu)
        {
            // The click opens another scene, so the menu buttons are looked up by name again in
            // the inner loop.
            rig.Click("Menu" + scene);
            foreach (var other in SceneNames.Menu)
            {
                var picture = rig.Find<ImageControl>("Menu" + other).Picture;
                // Compares picture instances, and covers the other tabs too, so a tab that stayed
                // lit after leaving its scene fails.
                Assert.Same(other == scene ? pictures.Active : pictures.Idle, picture);
            }
        }
    }
}

public class SafeAreaOptionTests
{
    /// <summary>
    /// The second row shows that spaces around the numbers and decimal fractions are accepted.
    /// </summary>
    [Theory]
    [InlineData("0,80,1080,2220", 0, 80, 1080, 2220)]
    [InlineData(" 10.5 , 0 ,400, 800 ", 10.5f, 0, 400, 800)]
    public void TheOptionTakesFourNumbersInWindowPixels(string value, float x, float y, float w, float h)
    {
        var command = CommandLine.Parse(["--safe-area", value]);
        Assert.Null(command.Error);
        Assert.Equal(new Duermevela.Host.Device.ScreenRect(x, y, w, h), command.SafeArea);
    }

    /// <summary>
    /// The rows cover a missing number, a zero height, a negative position, words, NaN, a number
    /// too large for a float and an empty value.
    /// </summary>
    [Theory]
    [InlineData("0,80,1080")]
    [InlineData("0,80,1080,0")]
    [InlineData("-1,0,10,10")]
    [InlineData("a,b,c,d")]
    [InlineData("0,0,NaN,10")]
    [InlineData("0,0,1e40,10")]
    [InlineData("")]
    public void AWrongValueIsAnErrorThatNamesTheOption(string value)
    {
        // A wrong value does not throw; it comes back in Error.
        var command = CommandLine.Parse(["--safe-area", value]);
        Assert.StartsWith("--safe-area needs four numbers", command.Error);
        Assert.Contains("--safe-area", CommandLine.Usage);
    }

    /// <summary>
    /// Null stands for no area given, which is different from an area of zero size, a value the
    /// parser refuses.
    /// </summary>
    [Fact]
    public void WithoutItTheSafeAreaIsTheWholeWindow() =>
        Assert.Null(CommandLine.Parse([]).SafeArea);
}
