using System.Diagnostics;
using System.Text.Json;
using Xunit.Abstractions;

namespace Duermevela.Desktop.Tests;

/// <summary>
/// The end of the night in the real app under Xvfb: a sleep timer started through the window,
/// a chapter playing into the null sink, the sound fading over the timer's last 30 seconds, then
/// the app closing by itself with status 0 and the playlist file left whole. Window points are
/// pixels of the 450 × 900 window, where design units are pixels one for one.
/// </summary>
public sealed class SleepTimerEndTests(ITestOutputHelper output) : IDisposable
{
    private const int TierSeconds = 60, FadeSeconds = 30;
    private const double Heard = 0.02, Silent = 0.001;
    private static readonly (byte, byte, byte) Accent = (246, 178, 92);

    // The menu bar's first two buttons; the timer screen's start pill; the stories' first item add
    // disc and its second chapter; the chapter player's add button and a point of it above its caption.
    private const int MenuY = 871, StoriesX = 40, TimerX = 113;
    private const int StartX = 120, StartY = 800;
    private const int ItemAddX = 408, ItemAddY = 318, ChapterX = 216, ChapterY = 434;
    private const int AddX = 337, AddY = 38, AddFillX = 344, AddFillY = 20;

    private readonly string dataDir = Directory.CreateTempSubdirectory("duermevela-night-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    private static bool ShowsStartButton(Screenshot s) => s.IsNear(StartX, StartY, Accent, 12);

    private static bool ShowsStories(Screenshot s) => s.IsNear(ItemAddX, ItemAddY, Accent, 12);

    private static bool ShowsChapterPlayer(Screenshot s) => s.IsNear(AddFillX, AddFillY, Accent, 12);

    [Fact]
    public void TheSoundFadesOverTheLastThirtySecondsAndTheAppExitsByItselfWithThePlaylistWhole()
    {
        _ = DesktopSession.PulseServer;
        using var recorder = SinkRecorder.Start();
        using var app = AppProcess.Start(dataDir, options: ["--timer-tiers", TierSeconds.ToString()]);
        app.WaitForScreen(ShowsStories, "the stories");

        app.Click(TimerX, MenuY);
        app.WaitForScreen(ShowsStartButton, "the timer screen");
        app.Click(StartX, StartY);
        var sinceStart = Stopwatch.StartNew(); // the release that starts the timer follows the press at once
        app.WaitForScreen(s => !ShowsStartButton(s), "the running timer");

        app.Click(StoriesX, MenuY);
        app.WaitForScreen(ShowsStories, "the stories with the timer running");
        app.Click(ChapterX, ChapterY);
        app.WaitForScreen(ShowsChapterPlayer, "the chapter player");
        app.Click(AddX, AddY);
        app.WaitForScreen(s => !ShowsChapterPlayer(s), "the chapter added to the main playlist");
        string playlist = File.ReadAllText(MainPlaylistFile());

        // Levels of 100 ms of sound, each placed in time from the timer's start by when it was read:
        // what played while the test clicked would all be read at once, so it is dropped.
        recorder.SkipToNow();
        var levels = new List<(double At, double Rms)>();
        while (sinceStart.Elapsed.TotalSeconds < TierSeconds + 3)
        {
            double rms = recorder.ReadRms(0.1);
            levels.Add((sinceStart.Elapsed.TotalSeconds - 0.05, rms));
        }
        double Level(double from, double to)
        {
            var inside = levels.Where(l => l.At >= from && l.At < to).Select(l => l.Rms * l.Rms).ToList();
            Assert.True(inside.Count > 0, $"no sound read between {from} and {to} s");
            return Math.Sqrt(inside.Average());
        }

        double fadeStart = TierSeconds - FadeSeconds, quarter = FadeSeconds / 4.0;
        double before = Level(fadeStart - 8, fadeStart - 0.5);
        double[] quarters = [.. Enumerable.Range(0, 4).Select(q => Level(fadeStart + q * quarter + 0.3, fadeStart + (q + 1) * quarter - 0.3))];
        double after = Level(TierSeconds + 1, TierSeconds + 3);
        string levelsText = $"RMS before the fade {before:F4}, fade quarters {string.Join(", ", quarters.Select(q => q.ToString("F4")))}, after the end {after:F4}";
        output.WriteLine(levelsText);
        string figures = levelsText + "\n" + app.Output;

        Assert.True(before > Heard, "the chapter was not heard before the fade: " + figures);
        Assert.True(quarters[1] < 0.75 * before, "no fade by the middle: " + figures);
        Assert.True(quarters[2] < 0.5 * quarters[1], "the fade stalled: " + figures);
        Assert.True(quarters[3] < 0.3 * quarters[2], "the fade did not reach near silence: " + figures);
        Assert.True(after < Silent, "sound after the end: " + figures);

        Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(10)));
        Assert.Equal(playlist, File.ReadAllText(MainPlaylistFile()));
        using var saved = JsonDocument.Parse(playlist);
        Assert.Single(saved.RootElement.GetProperty("items").EnumerateArray());
    }

    private string MainPlaylistFile()
    {
        using var playlists = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppProcess.ContentFolder, "playlists.json")));
        var main = playlists.RootElement.GetProperty("playlists").EnumerateArray().First(p => p.GetProperty("name").GetString() == "MainPlaylist");
        return Path.Combine(dataDir, main.GetProperty("playlistId").GetString() + ".playlist");
    }
}
