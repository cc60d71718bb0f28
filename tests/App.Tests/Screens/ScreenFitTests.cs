/*
 * Loads the app's scenes into headless windows of many shapes and checks the layout that comes
 * out. Each test goes through Show, which sizes the window, loads a scene and steps it; the
 * assertions then read the draw list or the rects of live components. Rects and text sizes are in
 * canvas units and CanvasScale turns them into window pixels, so the readability checks multiply
 * by it while the placement checks stay in canvas units.
 */
using Duermevela.Host.Desktop.Window;
using Duermevela.Host.Headless;
using Duermevela.Host.Ui;

namespace Duermevela.App.Tests.Shell;

/// <summary>How the screens fit windows of every shape: text stays readable, controls keep their width, the menu bar spans.</summary>
public class ScreenFitTests : IDisposable
{
    /// <summary>The smallest text a reader can take in without effort, in window pixels.</summary>
    public const float ReadablePixels = 10;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees the window size
    /// or scene of another.
    /// </summary>
    private readonly AppHost app = new();
    private HeadlessHost Host => app.Host;

    public void Dispose() => app.Dispose();

    public static TheoryData<int, int, string> SizesAndScenes()
    {
        var data = new TheoryData<int, int, string>();
        int[][] sizes = [[450, 900], [1280, 720], [360, 640], [360, 480], [700, 900], [2560, 1080], [1000, 480], [800, 1400]];
        foreach (var size in sizes)
            foreach (var scene in SceneNames.All)
                data.Add(size[0], size[1], scene);
        return data;
    }

    /// <summary>
    /// The window is sized before the scene loads, so the scene is laid out for that window from
    /// its first frame. The list returned is the one standing after three frames.
    /// </summary>
    private DrawList Show(int width, int height, string scene)
    {
        Host.Engine.Ui.SetWindowSize(width, height);
        Host.LoadScene(scene);
        Host.Step(3);
        return Host.Engine.Ui.DrawList;
    }

    [Theory]
    [MemberData(nameof(SizesAndScenes))]
    public void TextIsReadableAndInsideTheWindowAndNoControlIsStretchedAcrossIt(int width, int height, string scene)
    {
        var list = Show(width, height, scene);
        float scale = Host.Engine.Ui.CanvasScale;
        // The clip count is a nesting depth: a push adds one, a pop takes one away, and text met
        // above zero lies inside a clipped region.
        int texts = 0, clips = 0;
        foreach (var command in list.Commands)
        {
            if (command is PushClipCommand) clips++;
            if (command is PopClipCommand) clips--;
            if (command is not TextCommand text) continue;
            texts++;
            // Clipped text must be readable too, which is why this check comes before the clip
            // test below.
            Assert.True(text.Size * scale >= ReadablePixels,
                $"'{string.Join(' ', text.Lines)}' is {text.Size * scale:F1} px at {width}×{height}");
            // Text in a scrolled row is cut to the row's viewport; the rest must lie in the window.
            if (clips > 0) continue;
            Assert.InRange(text.Rect.X, -0.5f, list.CanvasWidth);
            Assert.InRange(text.Rect.Right, 0, list.CanvasWidth + 0.5f);
        }
        // Without this, a scene that drew no text would pass the loop unchecked.
        Assert.True(texts > 0);

        float column = NightUi.ColumnWidth * NightUi.Unit + 0.5f;
        // The cast to UiComponent gives the sequence a common base type, so sliders and labels can
        // be joined to the buttons.
        var controls = Host.Engine.FindComponents<Button>().Cast<UiComponent>()
            .Concat(Host.Engine.FindComponents<Slider>()).Concat(Host.Engine.FindComponents<TextLabel>());
        foreach (var control in controls)
            Assert.True(control.Rect.WorldRect.Width <= column, $"{control.SceneObject.Name} is {control.Rect.WorldRect.Width:F0} units wide");
    }

    [Theory]
    [InlineData(450, 900)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void TheColumnIsCentredAndTheMenuBarSpansTheWindowWithItsButtonsInTheMiddle(int width, int height)
    {
        var list = Show(width, height, SceneNames.Stories);
        var column = SceneProbe.Find<LayoutRect>(Host.Engine, "Column").WorldRect;
        Assert.Equal(list.CanvasWidth / 2, column.Center.X, 1f);
        Assert.True(column.Width <= NightUi.ColumnWidth * NightUi.Unit + 0.5f);

        var bar = SceneProbe.Find<LayoutRect>(Host.Engine, "MainMenu").WorldRect;
        Assert.Equal(0, bar.X, 0.5f);
        Assert.Equal(list.CanvasWidth, bar.Width, 0.5f);
        var buttons = SceneNames.Menu.Select(n => SceneProbe.Find<LayoutRect>(Host.Engine, "Menu" + n).WorldRect).ToList();
        float left = buttons.Min(b => b.X), right = buttons.Max(b => b.XMax);
        // Equal margins on both sides mean the row of buttons is centred, whatever its width.
        Assert.Equal(left, list.CanvasWidth - right, 1f);
    }

    /// <summary>
    /// The expected scales agree with a minimum design size of 450 by 600: 1280×720 gives 2.84
    /// across and 1.2 down, so 1.2 wins, and 360×640 gives 0.8 across and 1.07 down, so 0.8 wins.
    /// </summary>
    [Theory]
    [InlineData(450, 900, 1.0)] // the design size: one design unit per pixel
    [InlineData(1000, 400, 0.667)] // the shorter fit decides: the height
    [InlineData(360, 640, 0.8)] // and here the width
    [InlineData(1280, 720, 1.2)]
    public void TheShorterFitOfTheMinimumDesignSizeDecidesTheScale(int width, int height, double pixelsPerDesignUnit)
    {
        Show(width, height, SceneNames.Stories);
        Assert.Equal(pixelsPerDesignUnit, Host.Engine.Ui.CanvasScale * NightUi.Unit, 0.01);
    }

    [Fact]
    public void TheSmallestWindowStillGivesReadableText()
    {
        // The limits come from the window options' own defaults, so lowering the minimum size
        // there puts this test to work on the new size.
        var options = new DesktopWindowOptions();
        var list = Show(options.MinWidth, options.MinHeight, SceneNames.Stories);
        float smallest = list.Commands.OfType<TextCommand>().Min(t => t.Size) * Host.Engine.Ui.CanvasScale;
        Assert.True(smallest >= ReadablePixels, $"{smallest:F1} px");
    }
}
