using System.Numerics;
using Duermevela.Host;
using Duermevela.Host.Desktop.Window;
using Duermevela.Host.Media;
using Duermevela.Host.Ui;

namespace Duermevela.Desktop.Tests;

/// <summary>
/// A first screen laid out on another thread while this one makes the window: the window's first
/// frame draws it, though nothing changed in the engine since, and it is the complete screen.
/// </summary>
public sealed class FirstScreenHandOverTests : IDisposable
{
    private static readonly (byte, byte, byte) Night = (16, 24, 56);
    private static readonly (byte, byte, byte) Warm = (246, 178, 92);

    private readonly string folder = Directory.CreateTempSubdirectory("duermevela-handover-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private Engine EngineIn(DesktopWindow window)
    {
        var engine = new Engine(new EngineOptions { Backend = window, AudioDevice = window.Audio, DataFolderPath = Path.Combine(folder, "data") });
        engine.Scenes.Register("First", scene =>
        {
            var root = engine.CreateObject("Canvas", scene: scene);
            root.AddComponent<Canvas>(c => c.ReferenceSize = new Vector2(450, 900));
            var back = root.CreateChild("Back");
            back.AddComponent<LayoutRect>(r => r.FillParent());
            back.AddComponent<ImageControl>(i => i.Color = new ColorF(Night.Item1 / 255f, Night.Item2 / 255f, Night.Item3 / 255f, 1));
            var block = root.CreateChild("Block");
            block.AddComponent<LayoutRect>(r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 100)));
            block.AddComponent<ImageControl>(i => i.Picture = new Picture(Texture.Solid(8, 8, Warm.Item1, Warm.Item2, Warm.Item3)));
            var label = root.CreateChild("Label");
            label.AddComponent<LayoutRect>(r => r.Place(new Vector2(0.5f, 0.75f), new Vector2(400, 80)));
            label.AddComponent<TextLabel>(t => { t.Text = "Buenas noches"; t.FontSize = 40; t.Align = TextAlign.Center; });
        });
        engine.Scenes.Load("First");
        return engine;
    }

    [Fact]
    public void TheScreenLaidOutWhileTheWindowIsMadeIsItsFirstFrame()
    {
        _ = DesktopSession.Display;
        using var window = new DesktopWindow(new DesktopWindowOptions { Title = "hand-over" });
        var engine = EngineIn(window);

        // The window and its GL belong to this thread; the engine is the worker's until it ends.
        var laying = new Thread(() => window.LayOutFirstScreen(engine));
        laying.Start();
        window.Create();
        window.WarmUpDrawing();
        laying.Join();
        Assert.True(window.HasFirstScreen);
        Assert.Equal(0, window.FramesDrawn);
        Assert.Contains(engine.Ui.DrawList.Commands, c => c is TextCommand { Lines: ["Buenas noches"] });

        window.Open(engine);
        engine.RunFrame(0);

        Assert.Equal(1, window.FramesDrawn);
        var shot = Screenshot.Take(WindowId(), Path.Combine(DemoProcess.ScreenshotFolder, "hand-over.png"));
        shot.AssertNear(225, 450, Warm, tolerance: 12);
        shot.AssertNear(20, 20, Night, tolerance: 12);
        // Anchors count from the bottom: the label sits a quarter down from the top.
        Assert.True(shot.AnyNear(60, 200, 330, 80, (255, 255, 255), tolerance: 40), $"no text where the label is ({shot.Path})");
    }

    private static string WindowId() =>
        Tool.Run("xdotool", "search", "--sync", "--onlyvisible", "--name", "^hand-over$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

    [Fact]
    public void WithoutAScreenLaidOutNothingIsDrawnBeforeTheEngineMakesOne()
    {
        _ = DesktopSession.Display;
        using var window = new DesktopWindow(new DesktopWindowOptions { Title = "no hand-over" });
        var engine = EngineIn(window);
        window.Open(engine);

        // The scene is built in the first frame and laid out in the second: only then is a frame drawn.
        engine.RunFrame(0);
        Assert.Equal(0, window.FramesDrawn);
        engine.RunFrame(0);
        Assert.Equal(1, window.FramesDrawn);
    }
}
