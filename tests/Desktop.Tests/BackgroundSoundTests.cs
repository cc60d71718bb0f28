using System.Text.Json;

namespace Duermevela.Desktop.Tests;

/// <summary>
/// The background sounds and the menu's tabs in the real window: the forest is heard from the
/// start, its level follows the settings slider, and the volume is still there after a restart;
/// the open screen's tab shows as active. Window points are pixels of the 450 × 900 window, where
/// design units are pixels one for one.
/// </summary>
public sealed class BackgroundSoundTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    private static readonly (byte, byte, byte) Accent = (246, 178, 92);
    private const int GearX = 410, GearY = 45;
    // The background-volume slider's track, from its left to its right end, and its height.
    private const int TrackLeft = 34, TrackRight = 416, TrackY = 211;
    // The on/off switches of the forest (the first row) and of the soft noise (the last).
    private const int SwitchX = 369, ForestSwitchY = 343, SoftNoiseSwitchY = 535;
    // The menu tabs' centres, and the height of the active tab's warm underline.
    private static readonly int[] TabX = [38, 113, 186, 260, 333, 406];
    private const int UnderlineY = 888;

    private readonly string dataDir = Directory.CreateTempSubdirectory("duermevela-bg-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    private static bool ShowsStories(Screenshot s) => s.IsNear(408, 318, Accent, 12);

    // The slider's fill is warm at its left end once the settings are open.
    private static bool ShowsSettings(Screenshot s) => s.AnyNear(TrackLeft + 2, TrackY - 3, 10, 6, Accent, 30);

    private static bool ActiveTab(Screenshot s, int tab) => s.AnyNear(TabX[tab] - 12, UnderlineY - 3, 24, 6, Accent, 40);

    /// <summary>
    /// The level of what plays now, once a rise from silence is over: the sound played while the
    /// test clicked is dropped unread, then a few seconds.
    /// </summary>
    private static double SteadyLevel(SinkRecorder recorder)
    {
        recorder.SkipToNow();
        recorder.ReadRms(1.5);
        return recorder.ReadRms(2.5);
    }

    // A press on the track moves the value there; the very ends are the slider's own edge, so stay a pixel or two inside.
    private static void MoveSlider(AppProcess app, double fraction) =>
        app.Click(Math.Clamp(TrackLeft + (int)Math.Round(fraction * (TrackRight - TrackLeft)), TrackLeft + 2, TrackRight - 2), TrackY);

    [Fact]
    public void TheForestIsHeardFromTheStartAndTheSoundsFollowTheSliderAndKeepTheirVolumeAfterARestart()
    {
        _ = DesktopSession.PulseServer;
        using var recorder = SinkRecorder.Start();
        double atFull;
        using (var app = AppProcess.Start(dataDir))
        {
            app.WaitForScreen(ShowsStories, "the stories");
            Assert.True(recorder.ReadUntil(rms => rms > 0.002, 5), $"no background sound within 5 s of start\n{app.Output}");
            double atDefault = SteadyLevel(recorder);
            Assert.True(atDefault > 0.004, $"the forest at the first volume is too quiet (RMS {atDefault:0.0000})");

            app.Click(GearX, GearY);
            app.WaitForScreen(ShowsSettings, "the settings");
            // The forest swells and fades by design; the soft noise holds its level, so the
            // slider's effect is measured on it.
            app.Click(SwitchX, ForestSwitchY);
            app.Click(SwitchX, SoftNoiseSwitchY);
            atDefault = SteadyLevel(recorder);
            MoveSlider(app, 1.0);
            atFull = SteadyLevel(recorder);
            MoveSlider(app, 0.1);
            double atTenth = SteadyLevel(recorder);

            // Volume is a linear gain: 1.0 against 0.4 is 2.5 times the level, 0.1 a quarter of it.
            double up = atFull / atDefault, down = atTenth / atDefault;
            output.WriteLine($"RMS at 0.4: {atDefault:0.0000}, at 1.0: {atFull:0.0000} ({up:0.00}x, expected 2.5x), at 0.1: {atTenth:0.0000} ({down:0.00}x, expected 0.25x)");
            Assert.True(up is > 2.1 and < 2.9, $"at 1.0 the level was {up:0.00} times that at 0.4 ({atFull:0.0000} / {atDefault:0.0000})");
            Assert.True(down is > 0.2 and < 0.3, $"at 0.1 the level was {down:0.00} times that at 0.4 ({atTenth:0.0000} / {atDefault:0.0000})");

            MoveSlider(app, 1.0);
            recorder.ReadRms(0.5);
            app.Kill();
        }
        using var preferences = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "config", "duermevela", "preferences.json")));
        Assert.InRange(preferences.RootElement.GetProperty("bgVolume").GetDouble(), 0.98, 1.0);

        using (var app = AppProcess.Start(dataDir))
        {
            app.WaitForScreen(ShowsStories, "the stories after the restart");
            // What the first run played before it was killed is not this run's sound.
            recorder.SkipToNow();
            Assert.True(recorder.ReadUntil(rms => rms > 0.002, 5), "no background sound after the restart");
            double again = SteadyLevel(recorder);
            output.WriteLine($"RMS after the restart: {again:0.0000} ({again / atFull:0.00}x the level before)");
            Assert.True(again / atFull is > 0.8 and < 1.25, $"after the restart the level was {again / atFull:0.00} times the one set before");
        }
    }

    [Fact]
    public void TheOpenScreensTabShowsAsActiveOnEveryScreen()
    {
        _ = DesktopSession.Display;
        using var app = AppProcess.Start(dataDir);
        app.WaitForScreen(ShowsStories, "the stories");
        for (int tab = 0; tab < TabX.Length; tab++)
        {
            int open = (tab + 1) % TabX.Length; // every screen, ending on the stories
            app.Click(TabX[open], 870);
            var shot = app.WaitForScreen(s => ActiveTab(s, open), $"tab {open} active");
            for (int other = 0; other < TabX.Length; other++)
                if (other != open) Assert.False(ActiveTab(shot, other), $"tab {other} also shows as active on screen {open}: {shot.Path}");
        }
    }
}
