using System.Globalization;
using System.Text.RegularExpressions;

namespace Duermevela.Desktop.Tests;

/// <summary>
/// The real app's window as a family meets it: complete from its first shown frame, readable at
/// phone, small and wide sizes, and a night friend who speaks when clicked.
/// </summary>
public sealed partial class NightFriendsWindowTests : IDisposable
{
    private const double Heard = 0.02;
    private const double ReadablePixels = 10;
    private static readonly (byte, byte, byte) Accent = (246, 178, 92);
    // At 450 × 900: a point of the first item's add disc, and the "Conejo" pill on the friends card.
    private const int ItemAddX = 408, ItemAddY = 318, ConejoX = 90, ConejoY = 168;

    private readonly string dataDir = Directory.CreateTempSubdirectory("duermevela-friends-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    private static bool ShowsStories(Screenshot s) => s.IsNear(ItemAddX, ItemAddY, Accent, 12);

    [GeneratedRegex(@"Drawn at (\d+)x(\d+) pixels: smallest text ([\d.]+) px")]
    private static partial Regex DrawnLine();

    private static double SmallestTextAt(AppProcess app, int width, int height)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (DateTime.UtcNow < deadline)
        {
            foreach (Match m in DrawnLine().Matches(app.Output))
                if (m.Groups[1].Value == width.ToString() && m.Groups[2].Value == height.ToString())
                    return double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
            Thread.Yield();
        }
        throw new TimeoutException($"No frame drawn at {width}x{height}:\n{app.Output}");
    }

    [Fact]
    public void TheFirstScreenshotAfterTheWindowMapsAlreadyShowsTheStories()
    {
        using var app = AppProcess.Start(dataDir);
        var first = app.Screenshot("first-after-map");
        Assert.True(ShowsStories(first), first.Describe(ItemAddX, ItemAddY));
    }

    [Fact]
    public void AtPhoneWideAndSmallSizesNoTextIsBelowAReadableSize()
    {
        using var app = AppProcess.Start(dataDir);
        app.WaitForScreen(ShowsStories, "the stories");
        foreach (var (width, height) in new[] { (450, 900), (1280, 720), (360, 640) })
        {
            Tool.Run("xdotool", "windowsize", "--sync", app.WindowId, width.ToString(), height.ToString());
            double smallest = SmallestTextAt(app, width, height);
            var shot = app.WaitForScreen(s => s.Width == width && s.Height == height, $"the window at {width}x{height}");
            Assert.True(smallest >= ReadablePixels, $"smallest text {smallest} px at {width}x{height}, see {shot.Path}");
            // The menu bar spans the window: its card colour reaches both edges at the bottom.
            Assert.Equal(shot.At(2, height - 4), shot.At(width - 3, height - 4));
        }
    }

    [Fact]
    public void ClickingAFriendOpensItsScreenAndItsVoiceIsHeard()
    {
        _ = DesktopSession.PulseServer;
        // The friend's voice alone is listened for: the background forest is switched off.
        AppProcess.WithoutBackgroundSounds(dataDir);
        using var recorder = SinkRecorder.Start();
        using var app = AppProcess.Start(dataDir);
        app.WaitForScreen(ShowsStories, "the stories");
        Assert.True(recorder.ReadUntil(rms => rms < 0.001, 2), "sound before the friend was clicked");

        app.Click(ConejoX, ConejoY);
        app.WaitForScreen(s => !ShowsStories(s), "the friend's screen");
        Assert.True(recorder.ReadUntil(rms => rms > Heard, 10), $"the friend's greeting was not heard within 10 s\n{app.Output}");
    }
}
