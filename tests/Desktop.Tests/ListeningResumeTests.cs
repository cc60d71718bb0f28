namespace Duermevela.Desktop.Tests;

/// <summary>
/// "Seguir escuchando" in the real app: a chapter heard, the app ended as logging out ends it,
/// and at the next start the stories offer it; it opens silent, waiting for a tap on play.
/// </summary>
public sealed class ListeningResumeTests : IDisposable
{
    private const double Heard = 0.02, Silent = 0.001;
    private static readonly (byte, byte, byte) Accent = (246, 178, 92);
    // The stories: the first item's add disc, the tile of its second chapter, and the offer's play
    // mark above its triangle. The chapter player: a point of its add button, and its play button.
    private const int ItemAddX = 408, ItemAddY = 318, SecondChapterX = 216, SecondChapterY = 434;
    private const int OfferMarkX = 396, OfferMarkY = 762, OfferX = 200, OfferY = 782;
    private const int AddFillX = 344, AddFillY = 20, PlayX = 225, PlayY = 820;

    private readonly string dataDir = Directory.CreateTempSubdirectory("duermevela-resume-").FullName;

    // The test listens to the chapter alone: the forest, on from the start by default, is switched off.
    public ListeningResumeTests() => AppProcess.WithoutBackgroundSounds(dataDir);

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    private static bool ShowsStories(Screenshot s) => s.IsNear(ItemAddX, ItemAddY, Accent, 12);

    private static bool ShowsOffer(Screenshot s) => s.IsNear(OfferMarkX, OfferMarkY, Accent, 12);

    private static bool ShowsChapterPlayer(Screenshot s) => s.IsNear(AddFillX, AddFillY, Accent, 12);

    [Fact]
    public void AChapterHeardBeforeTheAppEndedIsOfferedAndOpensSilentUntilPlayIsPressed()
    {
        _ = DesktopSession.PulseServer;
        using (var recorder = SinkRecorder.Start())
        using (var app = AppProcess.Start(dataDir))
        {
            var stories = app.WaitForScreen(ShowsStories, "the stories");
            Assert.False(ShowsOffer(stories), "an offer before anything was heard");
            app.Click(SecondChapterX, SecondChapterY);
            app.WaitForScreen(ShowsChapterPlayer, "the chapter player");
            Assert.True(recorder.ReadUntil(rms => rms > Heard, 10), $"the chapter was not heard within 10 s\n{app.Output}");
            recorder.ReadRms(3.0);
            app.Terminate();
        }
        Assert.Contains("\"finished\":false", File.ReadAllText(Path.Combine(dataDir, ListeningPlace.FileName)));

        using (var app = AppProcess.Start(dataDir))
        {
            app.WaitForScreen(s => ShowsStories(s) && ShowsOffer(s), "the stories with the offer");
            // A recorder of its own: what the first run left in the sink's pipe is not this run's sound.
            using var recorder = SinkRecorder.Start();
            app.Click(OfferX, OfferY);
            app.WaitForScreen(ShowsChapterPlayer, "the chapter player from the offer");
            // Nothing starts by itself: the chapter waits, silent, for a tap on play.
            Assert.False(recorder.ReadUntil(rms => rms > Silent, 3), $"sound before play was pressed\n{app.Output}");

            app.Click(PlayX, PlayY);
            Assert.True(recorder.ReadUntil(rms => rms > Heard, 5), $"not heard within 5 s of pressing play\n{app.Output}");
        }
    }
}
