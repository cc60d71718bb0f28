namespace Duermevela.Desktop.Tests;

/// <summary>
/// The real app with no sound server to reach: the chapter plays on silently, the window says so
/// in a notice, and the sound libraries' own error lines stay out of the terminal.
/// </summary>
public sealed class NoSoundDeviceTests : IDisposable
{
    private static readonly (byte, byte, byte) Accent = (246, 178, 92);
    // The second chapter's tile on the stories screen, and the accent mark of the notice banner.
    private const int SecondChapterX = 216, SecondChapterY = 434, NoticeMarkX = 37, NoticeMarkY = 116;
    // A point of the item's add disc, to know the stories are up.
    private const int ItemAddX = 408, ItemAddY = 318;

    private readonly string dataDir = Directory.CreateTempSubdirectory("duermevela-nosound-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    [Fact]
    public void WithoutASoundServerTheWindowSaysNothingCanBeHeardAndTheTerminalStaysQuiet()
    {
        // With the forest playing from the start the notice would come at once; without it, it comes with the chapter.
        AppProcess.WithoutBackgroundSounds(dataDir);
        using var app = AppProcess.Start(dataDir, pulseServer: "unix:" + Path.Combine(dataDir, "no-sound-server-here"));
        app.WaitForScreen(s => s.IsNear(ItemAddX, ItemAddY, Accent, 12), "the stories");
        Assert.False(app.Screenshot("before").IsNear(NoticeMarkX, NoticeMarkY, Accent, 40), "a notice before anything played");

        app.Click(SecondChapterX, SecondChapterY);
        app.WaitForScreen(s => s.IsNear(NoticeMarkX, NoticeMarkY, Accent, 40), "the no-sound notice");

        Assert.Contains("No sound device", app.Output);
        Assert.DoesNotContain("ALSA lib", app.Output);
        app.Kill();
    }
}
