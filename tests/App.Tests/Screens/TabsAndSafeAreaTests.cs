/*
 * Checks tab switching and safe-area fitting on small hand-built scenes, then the safe area once
 * more on the whole app. The tab tests share a canvas built in the constructor, with tabs and
 * pages side by side, and drive it by pointer input followed by a step, reading back pictures and
 * page visibility. The safe-area tests build a host per call through Fit and compare the resulting
 * anchors with fractions of the window size.
 */
using System.Numerics;
using Duermevela.Host.Device;
using Duermevela.Host.Headless;
using Duermevela.Host.Media;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

namespace Duermevela.App.Tests.Shell;

/// <summary>
/// Tabs swap pages and pictures as the pointer hovers and clicks. The fixture starts with the first
/// page showing but no tab selected, so a test can tell the untouched state from a selection.
/// </summary>
public class TapAreaTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Four different pictures, one per state plus the authored one, let a test read a tab's state
    /// from its picture alone.
    /// </summary>
    private readonly Picture idle = new(Texture.Solid(1, 1, 0, 0, 0), name: "idle");
    private readonly Picture hover = new(Texture.Solid(1, 1, 1, 1, 1), name: "hover");
    private readonly Picture active = new(Texture.Solid(1, 1, 2, 2, 2), name: "active");
    private readonly Picture authored = new(Texture.Solid(1, 1, 3, 3, 3), name: "authored");
    private readonly TapArea group;
    private readonly List<TapButton> tabs = [];
    private readonly List<SceneObject> pages = [];
    private readonly SceneObject strip;

    public TapAreaTests()
    {
        var canvas = host.Engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        strip = canvas.CreateChild("Tabs");
        strip.AddComponent<LayoutRect>(r => r.FillParent());
        group = strip.AddComponent<TapArea>(t => { t.tabIdle = idle; t.tabHover = hover; t.tabActive = active; });
        // The strip and the group must exist by now, because AddTab hangs the tab on the one and
        // hands it the other.
        for (int i = 0; i < 3; i++) tabs.Add(AddTab(i));
        for (int i = 0; i < 3; i++)
        {
            var page = canvas.CreateChild("Page" + i);
            // Only the first page starts active.
            page.SetActive(i == 0);
            pages.Add(page);
        }
        group.objectsToSwap = pages;
        // One frame lets the new components start before a test touches them.
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Columns are 120 units apart and tabs 100 wide, so neighbours leave a gap and a pointer at
    /// one tab's centre touches no other. The caller decides whether the tab joins the list that
    /// Pictures reads.
    /// </summary>
    private TapButton AddTab(int column)
    {
        var tab = strip.CreateChild("Tab" + column);
        tab.AddComponent<LayoutRect>(r => r.Place(new Vector2(0, 1), new Vector2(100, 100), new Vector2(50 + column * 120, -50)));
        tab.AddComponent<ImageControl>(i => i.Picture = authored);
        return tab.AddComponent<TapButton>(b => b.tabGroup = group);
    }

    /// <summary>
    /// Follows the order in which the tabs were created, which stays the same when a test changes
    /// their sibling order.
    /// </summary>
    private Picture?[] Pictures => [.. tabs.Select(t => t.background!.Picture)];

    private bool[] PagesShown => [.. pages.Select(p => p.ActiveSelf)];

    [Fact]
    public void SelectingTheSecondTabShowsOnlyItsPageAndSelectingItAgainChangesNothing()
    {
        host.Input.Click(tabs[1]);
        host.Step();
        Assert.Equal([false, true, false], PagesShown);
        Assert.Equal([idle, active, idle], Pictures);
        Assert.Same(tabs[1], group.selectedTab);

        // A second click must not toggle the selection off or hide the page.
        host.Input.Click(tabs[1]);
        host.Step();
        Assert.Equal([false, true, false], PagesShown);
        Assert.Equal([idle, active, idle], Pictures);
    }

    [Fact]
    public void ThePageFollowsTheTabsPlaceAmongItsSiblingsNotItsPlaceInTheList()
    {
        tabs[2].SceneObject.SiblingIndex = 0; // still last in the group's list
        host.Input.Click(tabs[2]);
        host.Step();
        // The third tab now stands first among its siblings, so it opens page 0. Going by the list
        // would have opened page 2 and given false, false, true.
        Assert.Equal([true, false, false], PagesShown);
        Assert.Same(tabs[2], group.tabButtons![2]);
    }

    [Fact]
    public void HoverLightsOtherTabsButNeverTheSelectedOneAndLeavingResetsThem()
    {
        Assert.Equal([authored, authored, authored], Pictures); // nothing selected: as authored
        host.Input.Move(host.Input.CentreOf(tabs[0]));
        host.Step();
        // Hovering one tab also takes the others from their authored picture to idle, since
        // entering a tab resets the unselected ones first.
        Assert.Equal([hover, idle, idle], Pictures);

        host.Input.Click(tabs[0]);
        host.Step();
        host.Input.Move(host.Input.CentreOf(tabs[0]));
        host.Step();
        // The pointer is over the selected tab, yet active wins over hover.
        Assert.Equal([active, idle, idle], Pictures);

        host.Input.Move(host.Input.CentreOf(tabs[2]));
        host.Step();
        Assert.Equal([active, idle, hover], Pictures);

        host.Input.Move(new Vector2(900, 100)); // off every tab
        host.Step();
        Assert.Equal([active, idle, idle], Pictures);
    }

    [Fact]
    public void ATabAddedAfterASelectionKeepsItsAuthoredPictureUntilTheNextReset()
    {
        host.Input.Click(tabs[1]);
        host.Step();
        var late = AddTab(3);
        host.Step();
        // Joining the group does not repaint the tab; it is listed but waits for a reset to get a
        // group picture.
        Assert.Same(authored, late.background!.Picture);
        Assert.Contains(late, group.tabButtons!);

        group.ResetTabs();
        Assert.Same(idle, late.background.Picture);
        // A reset passes over the selected tab.
        Assert.Same(active, tabs[1].background!.Picture);
    }

    /// <summary>
    /// The fourth tab has sibling index 3 while the pages end at index 2, so no page matches and
    /// the one showing before is hidden as well.
    /// </summary>
    [Fact]
    public void ATabBeyondThePagesHidesEveryPage()
    {
        tabs.Add(AddTab(3));
        host.Step();
        host.Input.Click(tabs[3]);
        host.Step();
        Assert.Equal([false, false, false], PagesShown);
    }
}

public class UISafeAreaTests
{
    /// <summary>
    /// Builds a panel with a UISafeArea in a host of its own, runs one frame and returns the
    /// component. Window and safe area are set before the panel exists, so its first fit uses them;
    /// a null safe area leaves the device's default. The host is already disposed on return, so
    /// callers should only read values the component holds.
    /// </summary>
    private static UISafeArea Fit(int width, int height, ScreenRect? safe, float dpi = 1, bool horizontalMin = true, bool horizontalMax = true,
        bool verticalMin = true, bool verticalMax = true, Vector2? authoredMin = null, Vector2? authoredMax = null)
    {
        var host = new HeadlessHost();
        host.Engine.Ui.SetWindowSize(width, height, dpi);
        if (safe is { } area) host.Engine.Device.SafeArea = area;
        var canvas = host.Engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>(c => c.ScaleMode = CanvasScaleMode.Expand);
        var panel = canvas.CreateChild("Holder").CreateChild("Panel"); // the canvas is found up the ancestors
        panel.AddComponent<LayoutRect>(r =>
        {
            // The authored anchors are neither 0 nor 1, so a side that was left alone can be told
            // from one that was fitted.
            r.AnchorMin = authoredMin ?? new Vector2(0.1f, 0.2f);
            r.AnchorMax = authoredMax ?? new Vector2(0.9f, 0.8f);
        });
        var fit = panel.AddComponent<UISafeArea>(f =>
        {
            f.allowHorizontalMin = horizontalMin;
            f.allowHorizontalMax = horizontalMax;
            f.allowVerticalMin = verticalMin;
            f.allowVerticalMax = verticalMax;
        });
        host.Step();
        host.Dispose();
        return fit;
    }

    [Fact]
    public void ANotchedPhonesSafeAreaGivesTheExpectedAnchors()
    {
        var fit = Fit(1080, 2400, new ScreenRect(0, 80, 1080, 2220));
        Assert.Equal(0f, fit.rectTransform!.AnchorMin.X);
        // Anchors are safe-area edges divided by the window size, with y counted up from the
        // bottom: 80 / 2400 = 0.0333 below, and (80 + 2220) / 2400 = 0.9583 above, leaving 100
        // pixels for the notch.
        Assert.Equal(0.0333333f, fit.rectTransform.AnchorMin.Y, 5);
        Assert.Equal(1f, fit.rectTransform.AnchorMax.X);
        Assert.Equal(0.9583333f, fit.rectTransform.AnchorMax.Y, 5);
        Assert.NotNull(fit.canvas);
    }

    [Fact]
    public void WithoutCutOutsThePanelFillsTheCanvasAtAnyScale()
    {
        // A scaled window (canvas units are not pixels here): pixels against pixels still give 0 and 1.
        var fit = Fit(540, 1200, safe: null, dpi: 2);
        Assert.Equal(Vector2.Zero, fit.rectTransform!.AnchorMin);
        Assert.Equal(Vector2.One, fit.rectTransform.AnchorMax);
    }

    [Fact]
    public void TheSameNotchOnAHalfSizeWindowGivesTheSameAnchors()
    {
        // Every number is half that of the notched phone, and the fractions stay: 40 / 1200 =
        // 0.0333 and 1150 / 1200 = 0.9583.
        var fit = Fit(540, 1200, new ScreenRect(0, 40, 540, 1110));
        Assert.Equal(0.0333333f, fit.rectTransform!.AnchorMin.Y, 5);
        Assert.Equal(0.9583333f, fit.rectTransform.AnchorMax.Y, 5);
    }

    [Fact]
    public void ASideSwitchedOffKeepsItsAuthoredAnchorWhileTheOthersFollow()
    {
        var fit = Fit(1080, 2400, new ScreenRect(40, 80, 1000, 2220), verticalMax: false);
        // A fitted top would be 2300 / 2400 = 0.958; the authored 0.8 shows that the switch was
        // obeyed.
        Assert.Equal(0.8f, fit.rectTransform!.AnchorMax.Y);
        Assert.Equal(40 / 1080f, fit.rectTransform.AnchorMin.X, 5);
        Assert.Equal(80 / 2400f, fit.rectTransform.AnchorMin.Y, 5);
        // The right edge is the area's x plus its width, 40 + 1000, over the window's 1080.
        Assert.Equal(1040 / 1080f, fit.rectTransform.AnchorMax.X, 5);

        var none = Fit(1080, 2400, new ScreenRect(40, 80, 1000, 2220), horizontalMin: false, horizontalMax: false, verticalMin: false, verticalMax: false);
        Assert.Equal(new Vector2(0.1f, 0.2f), none.rectTransform!.AnchorMin);
        Assert.Equal(new Vector2(0.9f, 0.8f), none.rectTransform.AnchorMax);
    }

    /// <summary>
    /// Takes the option from its text through the parser to the device, then checks where the app's
    /// own menu bar and settings gear end up.
    /// </summary>
    [Fact]
    public void TheAppsScreensAndSettingsSitInsideTheSafeAreaGivenOnTheCommandLine()
    {
        var command = CommandLine.Parse(["--safe-area", "0,80,1080,2220"]);
        using var app = new AppHost();
        app.Host.Engine.Ui.SetWindowSize(1080, 2400);
        app.Host.Engine.Device.SafeArea = command.SafeArea!.Value;
        app.Host.LoadScene(AppScenes.FirstScene);
        // No frame is stepped here, so the layout is brought up to date by hand before rects are
        // read.
        app.Host.Engine.Ui.UpdateLayout();

        // Rects are in canvas units, so pixel edges are converted as fractions of the canvas
        // height: 80 / 2400 for the bottom and 2300 / 2400 for the top.
        var canvasHeight = app.Host.Engine.Ui.CanvasArea.Height;
        var bar = SceneProbe.Find<LayoutRect>(app.Host.Engine, "MainMenu").WorldRect;
        Assert.Equal(canvasHeight * 80 / 2400, bar.Y, 1); // the menu bar sits on the safe area's bottom edge
        var gear = SceneProbe.Find<LayoutRect>(app.Host.Engine, "SettingsGear").WorldRect;
        Assert.True(gear.Y + gear.Height <= canvasHeight * 2300 / 2400 + 0.5f, "the gear is under the notch");
    }
}
