/*
 * Checks how commands and state pass through a media session. A command posted from another thread
 * waits for the next frame and is raised there, on the thread that steps the host. A state set on
 * the session raises an event only when it differs from the last one. A hand-over from another
 * thread also wakes a waiting frame loop. The tests join the posting thread before they assert, so
 * results don't depend on timing.
 */
using Duermevela.Host.Device;
using Duermevela.Host.Headless;

/// <summary>The media session between the desktop's media controls and the app.</summary>
public class MediaSessionTests
{
    [Fact]
    public void ACommandPostedOnAnotherThreadReachesTheAppInTheNextFrameAfterCountingAsUserActivity()
    {
        using var host = new HeadlessHost();
        var session = host.Engine.Device.MediaSession;
        var seen = new List<string>();
        int frameThread = Environment.CurrentManagedThreadId;
        host.Engine.Ui.UserActivity += () => seen.Add($"activity {host.Engine.Time.FrameCount}");
        session.Commanded += c => seen.Add($"{c.Kind} {host.Engine.Time.FrameCount} {(Environment.CurrentManagedThreadId == frameThread ? "frame thread" : "other thread")}");
        host.Step();

        // As the bus does: from a thread of its own.
        var bus = new Thread(() =>
        {
            session.Post(new MediaCommand(MediaCommandKind.PlayPause));
            session.Post(new MediaCommand(MediaCommandKind.Next));
        });
        bus.Start();
        bus.Join();
        // The posting thread has ended by now, so an empty list shows that Post queues the command
        // and doesn't raise Commanded itself.
        Assert.Empty(seen);
        host.Step();
        // A second step would reveal a command delivered twice.
        host.Step();

        Assert.Equal(["activity 2", "PlayPause 2 frame thread", "Next 2 frame thread"], seen);
    }

    [Fact]
    public void AStateEqualToTheLastRaisesNothingAndADifferentOneRaisesOldAndNew()
    {
        var session = new MediaSession();
        var changes = new List<(MediaState, MediaState)>();
        session.StateChanged += (a, b) => changes.Add((a, b));
        var playing = MediaState.Idle with { Status = MediaPlaybackStatus.Playing, CanPause = true };

        // An empty `with` gives a copy with equal values, so neither this assignment nor the last
        // one may raise a change.
        session.State = MediaState.Idle with { };
        session.State = playing;
        session.State = playing with { };

        Assert.Equal([(MediaState.Idle, playing)], changes);
    }

    [Theory]
    [InlineData("media command")]
    [InlineData("close request")]
    public void AHandOverFromAnotherThreadWakesTheWaitingLoopOnce(string handOver)
    {
        using var host = new HeadlessHost();
        var engine = host.Engine;
        int woken = 0;
        // The callback may run on the posting thread, hence the interlocked count.
        engine.LoopWake.Attach(() => Interlocked.Increment(ref woken));
        host.Step();
        Assert.Equal(0, woken);

        var other = new Thread(() =>
        {
            if (handOver == "media command") engine.Device.MediaSession.Post(new MediaCommand(MediaCommandKind.PlayPause));
            else engine.RequestClose();
        });
        other.Start();
        other.Join();

        Assert.Equal(1, woken);
        // What woke it is due at once.
        Assert.Equal(0, engine.SecondsUntilNextFrameNeeded());
    }
}
