namespace Duermevela.Desktop.Tests;

/// <summary>
/// The chapter with a video background in the real window: the sky moves behind the player, and
/// the decoder process is gone once the chapter is closed. Points are pixels of the 450 × 900 window.
/// </summary>
public sealed class VideoBackgroundTests : IDisposable
{
    private static readonly (byte, byte, byte) Accent = (246, 178, 92);
    // The stories' first item's add disc, its second chapter ("La luna y el pescador", which has
    // the video), the chapter player's close button and its add button.
    private const int ItemAddX = 408, ItemAddY = 318, VideoChapterX = 216, VideoChapterY = 434;
    private const int CloseX = 40, CloseY = 38, AddFillX = 344, AddFillY = 20;
    // The sky between the top bar and the now-playing panel.
    private const int SkyTop = 90, SkyBottom = 560;

    private readonly string dataDir = Directory.CreateTempSubdirectory("duermevela-video-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    private static int ChangedSkyPixels(Screenshot a, Screenshot b)
    {
        int changed = 0;
        for (int y = SkyTop; y < SkyBottom; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var (r1, g1, b1) = a.At(x, y);
                var (r2, g2, b2) = b.At(x, y);
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 12) changed++;
            }
        return changed;
    }

    // The command lines of a process's children, read from /proc; a child that ends meanwhile is skipped.
    private static List<string> ChildrenOf(int pid)
    {
        var children = new List<string>();
        foreach (var folder in Directory.EnumerateDirectories("/proc"))
        {
            var name = Path.GetFileName(folder);
            if (!name.All(char.IsAsciiDigit)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(folder, "stat"));
                if (int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1]) == pid)
                    children.Add(File.ReadAllText(Path.Combine(folder, "cmdline")).Replace('\0', ' '));
            }
            catch (IOException) { }
        }
        return children;
    }

    [Fact]
    public void TheVideoBackgroundMovesAndItsDecoderEndsWhenTheChapterCloses()
    {
        using var app = AppProcess.Start(dataDir);
        app.WaitForScreen(s => s.IsNear(ItemAddX, ItemAddY, Accent, 12), "the stories");

        app.Click(VideoChapterX, VideoChapterY);
        app.WaitForScreen(s => s.IsNear(AddFillX, AddFillY, Accent, 12), "the chapter player");
        var first = app.WaitForScreen(_ => ChildrenOf(app.ProcessId).Any(c => c.Contains("ffmpeg")), "the video decoder running");
        var later = app.WaitForScreen(s => ChangedSkyPixels(first, s) > 2000, "the sky moving", TimeSpan.FromSeconds(10));
        Assert.True(ChangedSkyPixels(first, later) > 2000);

        app.Click(CloseX, CloseY);
        app.WaitForScreen(s => s.IsNear(ItemAddX, ItemAddY, Accent, 12), "the stories again");
        app.WaitForScreen(_ => !ChildrenOf(app.ProcessId).Any(c => c.Contains("ffmpeg")), "no decoder left after the close", TimeSpan.FromSeconds(5));
        Assert.DoesNotContain(ChildrenOf(app.ProcessId), c => c.Contains("ffmpeg"));
    }
}
