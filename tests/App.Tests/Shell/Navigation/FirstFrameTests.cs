using Duermevela.Host.Ui;

namespace Duermevela.App.Tests.Shell;

/// <summary>The first frame a scene shows is the scene complete, never its half-built state.</summary>
public class FirstFrameTests : IDisposable
{
    private readonly AppHost app = new();

    public void Dispose() => app.Dispose();

    [Fact]
    public void TheFirstDrawnFrameOfTheStoriesHasItsItemsAndNoEmptyPlayerPanel()
    {
        var host = app.Host;
        host.Engine.Scenes.Load(SceneNames.Stories);
        host.Step();
        Assert.Equal(0, host.Backend.FramesDrawn); // built, not started: not drawn
        host.Step();
        Assert.Equal(1, host.Backend.FramesDrawn);

        var texts = host.Engine.Ui.DrawList.Commands.OfType<TextCommand>().SelectMany(t => t.Lines).ToList();
        Assert.Contains(app.Assets.Collection.MusicCollection[0].ItemName, string.Join(" ", texts));
        Assert.Contains("Amigos de la noche", texts);
        // The main player's panel waits for audio: hidden, so none of its "00:00" shows.
        Assert.DoesNotContain("00:00", texts);
    }
}
