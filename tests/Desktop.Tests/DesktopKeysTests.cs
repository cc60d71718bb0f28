namespace Duermevela.Desktop.Tests;

/// <summary>
/// The real app under Xvfb, heard in the null sink: Space pauses and resumes the chapter whatever
/// has the focus, Escape closes the chapter player (and a quick tap opens it again), and the
/// desktop's media controls on a private session bus pause and resume it too.
/// </summary>
public sealed class DesktopKeysTests : IDisposable
{
    private const double Heard = 0.02, Silent = 0.001;
    private static readonly (byte, byte, byte) Accent = (246, 178, 92);
    // As in the app slice: the first item's add disc, the tile of its second chapter, and a point
    // of the chapter player's add button.
    private const int ItemAddX = 408, ItemAddY = 318, SecondChapterX = 216, SecondChapterY = 434, AddFillX = 344, AddFillY = 20;

    private readonly string dataDir = Directory.CreateTempSubdirectory("duermevela-keys-").FullName;

    // The test listens to the chapter alone: the forest, on from the start by default, is switched off.
    public DesktopKeysTests() => AppProcess.WithoutBackgroundSounds(dataDir);

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    private static bool ShowsStories(Screenshot s) => s.IsNear(ItemAddX, ItemAddY, Accent, 12);

    private static bool ShowsChapterPlayer(Screenshot s) => s.IsNear(AddFillX, AddFillY, Accent, 12);

    private static void OpenSecondChapter(AppProcess app, SinkRecorder recorder)
    {
        app.WaitForScreen(ShowsStories, "the stories");
        app.Click(SecondChapterX, SecondChapterY);
        app.WaitForScreen(ShowsChapterPlayer, "the chapter player");
        Assert.True(recorder.ReadUntil(rms => rms > Heard, 10), $"the chapter was not heard within 10 s\n{app.Output}");
    }

    /// <summary>The app started with its second chapter playing, heard through <paramref name="recorder"/>.</summary>
    private AppProcess StartWithSecondChapter(SinkRecorder recorder)
    {
        var app = AppProcess.Start(dataDir);
        try
        {
            OpenSecondChapter(app, recorder);
            return app;
        }
        catch
        {
            app.Dispose();
            throw;
        }
    }

    [Fact]
    public void SpacePausesAndResumesWhateverHasTheFocusAndEscapeGoesBack()
    {
        _ = DesktopSession.PulseServer;
        using var recorder = SinkRecorder.Start();
        using var app = StartWithSecondChapter(recorder);

        app.Key("Tab"); // the close button takes the focus: Space must not press it
        app.Key("space");
        Assert.True(recorder.ReadUntil(rms => rms < Silent, 3), $"still sound 3 s after Space\n{app.Output}");
        Assert.True(ShowsChapterPlayer(app.Screenshot("after-space")), "Space pressed the focused close button");

        app.Key("space");
        Assert.True(recorder.ReadUntil(rms => rms > Heard, 3), "no sound 3 s after the second Space");

        CloseWithEscape(app, recorder, "Escape");
    }

    private static void CloseWithEscape(AppProcess app, SinkRecorder recorder, string which)
    {
        app.Key("Escape");
        app.WaitForScreen(ShowsStories, $"the stories after {which}");
        Assert.True(recorder.ReadUntil(rms => rms < Silent, 3), $"the chapter still sounds after {which} closed its screen");
    }

    /// <summary>
    /// A tap that sends its press and release together (a touchpad, a synthetic click) on the
    /// chapter just closed, once the app has gone quiet: the pointer has not moved since, and the
    /// loop is asleep when the click arrives, so its press and release can be read apart.
    /// </summary>
    [Fact]
    public void AQuickTapOpensTheClosedChapterAgainEachTime()
    {
        _ = DesktopSession.PulseServer;
        using var recorder = SinkRecorder.Start();
        using var app = StartWithSecondChapter(recorder);
        for (int round = 1; round <= 6; round++)
        {
            CloseWithEscape(app, recorder, $"Escape {round}");
            Assert.True(recorder.ReadLongestQuiet(1, Silent) >= 0.9, $"sound came back by itself after Escape {round}");

            Tool.Run("xdotool", "mousemove", "--window", app.WindowId, SecondChapterX.ToString(), SecondChapterY.ToString(), "click", "1");
            Assert.True(recorder.ReadUntil(rms => rms > Heard, 10), $"quick tap {round} was not heard within 10 s\n{app.Output}");
            app.WaitForScreen(ShowsChapterPlayer, $"the chapter player after quick tap {round}");
        }
    }

    [Fact]
    public void TheDesktopsMediaControlsPauseAndResumeTheRealApp()
    {
        _ = DesktopSession.PulseServer;
        using var bus = SessionBus.Start();
        using var recorder = SinkRecorder.Start();
        using var app = AppProcess.Start(dataDir, environment: new Dictionary<string, string?> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address });
        OpenSecondChapter(app, recorder);
        string Call(string method, params string[] args) => Tool.Run("gdbus",
            ["call", "--address", bus.Address, "--dest", MediaPlayerRig.BusName, "--object-path", "/org/mpris/MediaPlayer2", "--method", method, .. args]);

        Assert.Contains("'Playing'", Call("org.freedesktop.DBus.Properties.Get", "org.mpris.MediaPlayer2.Player", "PlaybackStatus"));
        Call("org.mpris.MediaPlayer2.Player.PlayPause");
        Assert.True(recorder.ReadUntil(rms => rms < Silent, 3), $"still sound 3 s after PlayPause\n{app.Output}");
        Assert.Contains("'Paused'", Call("org.freedesktop.DBus.Properties.Get", "org.mpris.MediaPlayer2.Player", "PlaybackStatus"));

        Call("org.mpris.MediaPlayer2.Player.Play");
        Assert.True(recorder.ReadUntil(rms => rms > Heard, 3), "no sound 3 s after Play");
        Assert.Contains("Desktop media controls on the session bus as org.mpris.MediaPlayer2.duermevela", app.Output);
    }

    [Fact]
    public void WithoutASessionBusTheAppRunsAsBeforeAndSaysSoOnce()
    {
        _ = DesktopSession.PulseServer;
        string runtime = Directory.CreateDirectory(Path.Combine(dataDir, "runtime")).FullName;
        using var recorder = SinkRecorder.Start();
        // No announced bus and no user bus: the app must not start one of its own either.
        using var app = AppProcess.Start(dataDir, environment: new Dictionary<string, string?> { ["DBUS_SESSION_BUS_ADDRESS"] = null, ["XDG_RUNTIME_DIR"] = runtime });
        OpenSecondChapter(app, recorder);

        app.Key("space");
        Assert.True(recorder.ReadUntil(rms => rms < Silent, 3), $"still sound 3 s after Space\n{app.Output}");
        Assert.Single(app.Output.Split('\n'), line => line.StartsWith("No desktop media controls: there is no session bus"));
    }
}
