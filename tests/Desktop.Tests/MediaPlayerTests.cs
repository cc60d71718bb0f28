/*
 * Tests remote control of the player end to end: a request goes out through gdbus, the test steps
 * frames, and the result is read from the player's own state, from the bus, or from both. A call
 * that changes something only leaves a command behind, so each such call needs a step before its
 * effect is asserted. Times on the bus are whole microseconds while the player counts in seconds,
 * hence the factor 1e6 throughout. The last class needs no rig: it gives the service an address
 * with no bus behind it and checks what gets logged.
 */
using System.Text.RegularExpressions;
using Duermevela.Host.Desktop.Session.Mpris;
using Duermevela.Host.Device;
using Duermevela.Host.Logging;

namespace Duermevela.Desktop.Tests;

/// <summary>The desktop's media keys and widgets (MPRIS2 on a private session bus) driving the app's player.</summary>
public sealed class MediaPlayerTests : IAsyncLifetime
{
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test body. xUnit makes a new instance
    /// of the class for each test, so no test sees another's bus, queue or player state.
    /// </summary>
    private MediaPlayerRig rig = null!;

    public async Task InitializeAsync() => rig = await MediaPlayerRig.StartAsync();

    public async Task DisposeAsync() => await rig.DisposeAsync();

    [Fact]
    public void AWidgetReadsWhoThePlayerIsAndWhatItPlays()
    {
        var chapter = rig.Chapter(0, 1);
        rig.PlayMainPlaylist(chapter, rig.Chapter(1, 0));

        Assert.Equal("(<'Duermevela'>,)", rig.Get("Identity", "org.mpris.MediaPlayer2"));
        Assert.Equal($"(<'{AppIdentity.AppId}'>,)", rig.Get("DesktopEntry", "org.mpris.MediaPlayer2"));
        Assert.Equal("(<false>,)", rig.Get("HasTrackList", "org.mpris.MediaPlayer2"));
        Assert.Equal("(<'Playing'>,)", rig.Get("PlaybackStatus"));
        Assert.Equal("(<1.0>,)", rig.Get("Rate"));

        var metadata = rig.Get("Metadata");
        Assert.Contains($"'xesam:title': <'{chapter.ChapterName}'>", metadata);
        Assert.Contains($"'xesam:album': <'{chapter.MusicItemOwner!.ItemName}'>", metadata);
        // Microseconds as an int64: a clip of 12.5 s must read 12500000, give or take 1000, which
        // is one millisecond. The length is final here because PlayMainPlaylist returns only once
        // the download is complete.
        long length = long.Parse(Regex.Match(metadata, @"'mpris:length': <int64 (\d+)>").Groups[1].Value);
        Assert.Equal(chapter.ChapterClip!.Length * 1e6, length, 1000.0);
        var trackId = Regex.Match(metadata, @"'mpris:trackid': <objectpath '([^']+)'>").Groups[1].Value;
        Assert.StartsWith("/org/duermevela/track/", trackId);
        var art = new Uri(Regex.Match(metadata, @"'mpris:artUrl': <'([^']+)'>").Groups[1].Value);
        Assert.True(art.IsFile);
        Assert.StartsWith(rig.CoverFolder, art.LocalPath);
        // The first four bytes of the PNG signature: the art URL must lead to a real picture on
        // disk, not just to a well-formed path.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(art.LocalPath)[..4]);

        // The next chapter is another track: another id.
        rig.Call("org.mpris.MediaPlayer2.Player.Next");
        rig.Host.StepUntilReal(() => rig.MainPlayer.PlaybackInfo.currentIndex == 1);
        // The index moves before the new clip has to be playing, so wait for that as well before
        // the metadata is read again.
        rig.WaitUntilPlayingWhole();
        Assert.DoesNotContain(trackId, rig.Get("Metadata"));
    }

    [Fact]
    public void PlayPauseNextAndSeekFromTheBusChangeThePlayerOnTheNextFrame()
    {
        var second = rig.Chapter(1, 0);
        rig.PlayMainPlaylist(rig.Chapter(0, 0), second);
        // Fetched once and read after every step below, so the test relies on the player updating
        // this same object in place.
        var info = rig.MainPlayer.PlaybackInfo;
        var session = rig.Host.Engine.Device.MediaSession;
        // The test's thread is the one that steps frames. The handler below notes the thread each
        // command is delivered on, for comparison at the end.
        int frameThread = Environment.CurrentManagedThreadId;
        var seenOn = new List<int>();
        session.Commanded += _ => seenOn.Add(Environment.CurrentManagedThreadId);

        rig.Call("org.mpris.MediaPlayer2.Player.PlayPause");
        Assert.Equal(PlaybackState.isPlaying, info.playbackState); // not before the frame
        rig.Host.Step();
        Assert.Equal(PlaybackState.isPaused, info.playbackState);
        Assert.Equal("(<'Paused'>,)", rig.Get("PlaybackStatus"));

        float pausedAt = rig.MainPlayer.audioSource!.Time;
        rig.Call("org.mpris.MediaPlayer2.Player.Seek", "2000000"); // an offset from where it is
        rig.Host.Step();
        float seekedTo = rig.MainPlayer.audioSource!.Time;
        Assert.Equal(pausedAt + 2.0, seekedTo, 0.05);
        Assert.Equal(PlaybackState.isPaused, info.playbackState); // a seek keeps the pause
        // Thirty frames while paused must not move the position at all, so the comparison that
        // follows has no tolerance.
        rig.Host.Step(30);
        Assert.Equal(seekedTo, rig.MainPlayer.audioSource!.Time);
        long position = long.Parse(Regex.Match(rig.Get("Position"), @"^\(<int64 (\d+)>,\)$").Groups[1].Value);
        Assert.Equal(rig.MainPlayer.audioSource!.Time * 1e6, position, 1.0);

        rig.Call("org.mpris.MediaPlayer2.Player.PlayPause");
        rig.Host.Step();
        Assert.Equal(PlaybackState.isPlaying, info.playbackState);

        rig.Call("org.mpris.MediaPlayer2.Player.Next");
        rig.Host.StepUntilReal(() => info.chapterData == second && info.playbackState == PlaybackState.isPlaying);

        // Both commands are waiting when the single step runs. They must be applied in the order
        // sent, pause and then play, to end up playing.
        rig.Call("org.mpris.MediaPlayer2.Player.Pause");
        rig.Call("org.mpris.MediaPlayer2.Player.Play");
        rig.Host.Step();
        Assert.Equal(PlaybackState.isPlaying, info.playbackState);

        // PlayPause, Seek, PlayPause, Next, Pause and Play make six: a command dropped or merged
        // with another would change the count.
        Assert.Equal(6, seenOn.Count);
        Assert.All(seenOn, id => Assert.Equal(frameThread, id));
    }

    [Fact]
    public void SetPositionForTheCurrentTrackMovesAndAStaleTrackIdIsIgnored()
    {
        rig.PlayMainPlaylist(rig.Chapter(0, 0));
        var trackId = Regex.Match(rig.Get("Metadata"), @"'mpris:trackid': <objectpath '([^']+)'>").Groups[1].Value;

        // The clip may have played on for a while as its download finished: the stale call aims far from where it is.
        double before = rig.MainPlayer.audioSource!.Time;
        // Either target is at least 25 s from the current position: at 2 s the call aims for 60 s,
        // at 40 s for 5 s. A stale call that was obeyed would therefore land well outside the half
        // second allowed below for normal playback.
        string staleTarget = before < 30 ? "60000000" : "5000000";
        rig.Call("org.mpris.MediaPlayer2.Player.SetPosition", "/org/duermevela/track/tstale", staleTarget);
        rig.Host.Step();
        Assert.InRange(rig.MainPlayer.audioSource!.Time, before, before + 0.5);

        rig.Call("org.mpris.MediaPlayer2.Player.SetPosition", trackId, "3000000");
        rig.Host.Step();
        // The track is still playing, so the position may already be slightly past 3 s.
        Assert.Equal(3.0, rig.MainPlayer.audioSource!.Time, 0.1);
    }

    [Fact]
    public void ChangesAreSignalledWithTheirValuesAndSeeksWithSeeked()
    {
        // Started before anything plays, because the bus does not repeat signals for a monitor
        // that joins late.
        using var monitor = rig.Monitor();
        var chapter = rig.Chapter(0, 2);
        rig.PlayMainPlaylist(chapter);

        // WaitFor returns all the output so far, so the title can be looked for in the same text.
        // The \s+ spans the line breaks dbus-monitor puts between a name and its value.
        var playing = monitor.WaitFor(t => Regex.IsMatch(t, @"string ""PlaybackStatus""\s+variant\s+string ""Playing"""), "PlaybackStatus Playing");
        Assert.Matches($@"member=PropertiesChanged[\s\S]*string ""xesam:title""\s+variant\s+string ""{Regex.Escape(chapter.ChapterName)}""", playing);

        rig.Call("org.mpris.MediaPlayer2.Player.Pause");
        rig.Host.Step(2);
        monitor.WaitFor(t => Regex.IsMatch(t, @"string ""PlaybackStatus""\s+variant\s+string ""Paused"""), "PlaybackStatus Paused");

        // A seek made in the app itself (the scrub bar, the arrows) is signalled too.
        rig.MainPlayer.SeekTo(4f);
        rig.Host.Step(2);
        // dbus-monitor writes a signal's header line before its arguments: wait for the position too.
        var seeked = monitor.WaitFor(t => Regex.IsMatch(t, @"member=Seeked\s+int64 \d+\s"), "Seeked with its position");
        long at = long.Parse(Regex.Match(seeked, @"member=Seeked\s+int64 (\d+)").Groups[1].Value);
        Assert.Equal(4_000_000, at, 50_000.0);
        // The player is still paused from the call above, so its position cannot run on and must
        // match the signal to the microsecond.
        Assert.Equal(rig.MainPlayer.audioSource!.Time * 1e6, at, 1.0);
        // Every PropertiesChanged carries values: no property is ever only invalidated.
        Assert.DoesNotMatch(@"array \[\s+string """, seeked);
    }

    /// <summary>
    /// In each row the array holds the method to call followed by its arguments, and the string is
    /// the D-Bus error name expected back.
    /// </summary>
    public static TheoryData<string[], string> Refused => new()
    {
        { ["org.freedesktop.DBus.Properties.Get", "org.mpris.MediaPlayer2.Player", "Shuffled"], "org.freedesktop.DBus.Error.UnknownProperty" },
        { ["org.freedesktop.DBus.Properties.Get", "org.mpris.MediaPlayer2.Nothing", "Identity"], "org.freedesktop.DBus.Error.UnknownInterface" },
        { ["org.freedesktop.DBus.Properties.GetAll", "org.mpris.MediaPlayer2.Nothing"], "org.freedesktop.DBus.Error.UnknownInterface" },
        { ["org.freedesktop.DBus.Properties.Set", "org.mpris.MediaPlayer2.Player", "PlaybackStatus", "<'Playing'>"], "org.freedesktop.DBus.Error.PropertyReadOnly" },
        { ["org.freedesktop.DBus.Properties.Set", "org.mpris.MediaPlayer2.Player", "Volume", "<'loud'>"], "org.freedesktop.DBus.Error.InvalidArgs" },
        { ["org.mpris.MediaPlayer2.Player.OpenUri", "file:///etc/passwd"], "org.mpris.MediaPlayer2.Player.Error.NotSupported" },
        { ["org.mpris.MediaPlayer2.Player.Dance"], "org.freedesktop.DBus.Error.UnknownMethod" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void AWrongRequestIsAnErrorAndThePlayerAnswersOn(string[] call, string error)
    {
        // gdbus fails on an error reply, and CallFailing hands back the message, which must
        // contain the error's name.
        Assert.Contains(error, rig.CallFailing(call[0], call[1..]));
        rig.Host.Step();
        Assert.Equal(0, rig.Host.Engine.Device.MediaSession.PendingCommands);
        // Nothing was queued in this test, so Stopped is the untouched state. Getting an answer at
        // all shows that the refused call did not end the service.
        Assert.Equal("(<'Stopped'>,)", rig.Get("PlaybackStatus"));
    }

    [Fact]
    public void VolumeSetFromTheBusIsKeptWithinRange()
    {
        rig.PlayMainPlaylist(rig.Chapter(0, 0));
        rig.Call("org.freedesktop.DBus.Properties.Set", "org.mpris.MediaPlayer2.Player", "Volume", "<0.25>");
        rig.Host.Step();
        Assert.Equal(0.25f, rig.MainPlayer.audioSource!.Volume, 0.001f);
        Assert.Equal("(<0.25>,)", rig.Get("Volume"));

        // Out of range but of the right type, so it is accepted and clamped: 7.0 becomes exactly
        // 1.
        rig.Call("org.freedesktop.DBus.Properties.Set", "org.mpris.MediaPlayer2.Player", "Volume", "<7.0>");
        rig.Host.Step();
        Assert.Equal(1f, rig.MainPlayer.audioSource!.Volume);
    }

    [Fact]
    public void QuitClosesTheApp()
    {
        rig.Call("org.mpris.MediaPlayer2.Quit");
        // gdbus has already returned by now, yet the request shows only after the next frame.
        Assert.False(rig.Host.Engine.CloseRequested);
        rig.Host.Step();
        Assert.True(rig.Host.Engine.CloseRequested);
    }
}

/// <summary>Without a session bus the app runs on, and says so once.</summary>
public sealed class MediaPlayerWithoutBusTests
{
    public static TheoryData<string> Addresses => new() { "", "unix:path=/nonexistent/duermevela-bus" };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void OneLogLineAndNothingElseChanges(string address)
    {
        var session = new MediaSession();
        using var service = new MprisService(session, new MprisIdentity("duermevela", "Duermevela", AppIdentity.AppId), address,
            Path.Combine(Path.GetTempPath(), "duermevela-covers-" + Guid.NewGuid().ToString("N")));
        // False for both addresses: there is no connection, and the constructor above did not
        // throw.
        Assert.False(service.WaitUntilConnected(TimeSpan.FromSeconds(10)));

        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        // A state change and a seek would each be signalled on a live bus. Here they must pass
        // without an exception or an extra log line.
        session.State = session.State with { Status = MediaPlaybackStatus.Playing };
        session.ReportSeeked(3);
        service.WriteLog(log);
        // The second call must add nothing, which Assert.Single checks below.
        service.WriteLog(log);

        var line = Assert.Single(lines.Infos);
        Assert.StartsWith("No desktop media controls: ", line);
        Assert.Empty(lines.Errors);
    }
}
