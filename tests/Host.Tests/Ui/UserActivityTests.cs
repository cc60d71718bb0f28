/*
 * Checks when the interface raises UserActivity, the signal that a person is really using the
 * program. Tests start from Watched, which records the frame number of each signal, then queue
 * input or report activity and step the host. Nothing is raised at the moment of queueing or
 * reporting: the signal comes in the next stepped frame, once however many causes there were.
 */
using System.Numerics;
using Duermevela.Host.Headless;
using Duermevela.Host.Ui;

public class UserActivityTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. One frame has already run with the
    /// listener attached, and the tests rely on it having recorded nothing.
    /// </summary>
    private static (HeadlessHost Host, List<long> Frames) Watched()
    {
        var host = new HeadlessHost();
        var canvas = UiScene.Canvas(host);
        UiScene.Button(canvas, "Play", UiScene.Centre, new Vector2(200, 100));
        var frames = new List<long>();
        host.Engine.Ui.UserActivity += () => frames.Add(host.Engine.Time.FrameCount);
        host.Step();
        return (host, frames);
    }

    /// <summary>
    /// Each case is a label for the failure message, the input to queue and whether it counts. All
    /// positions are at (10, 10), far from the button in the middle, so input counts even when it
    /// hits no control.
    /// </summary>
    public static TheoryData<string, Action<UiInputQueue>, bool> Inputs => new()
    {
        { "press", q => q.PointerPress(new Vector2(10, 10)), true },
        { "release", q => q.PointerRelease(new Vector2(10, 10)), true },
        { "wheel", q => q.Wheel(new Vector2(10, 10), new Vector2(0, 1)), true },
        { "key", q => q.Key(UiKey.Tab, false), true },
        { "move only", q => q.PointerMove(new Vector2(10, 10)), false },
        { "press, release and a key in one frame", q =>
            {
                q.PointerPress(new Vector2(10, 10));
                q.PointerRelease(new Vector2(10, 10));
                q.Key(UiKey.Enter, false);
            }, true },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void ActivityIsRaisedOnceInAFrameWithDeliberateInputAndNeverForAMoveAlone(string what, Action<UiInputQueue> input, bool raised)
    {
        var (host, frames) = Watched();
        using var _ = host;
        input(host.Engine.Ui.Input);
        host.Step();
        // The frame that took the input. The three frames after it must add nothing, so the
        // expected record is this one number or an empty list.
        long frame = host.Engine.Time.FrameCount;
        host.Step(3);

        Assert.True((raised ? [frame] : Array.Empty<long>()).SequenceEqual(frames), what);
    }

    [Fact]
    public void ReportedActivityIsRaisedOnceInTheNextInputPhase()
    {
        var (host, frames) = Watched();
        using var _ = host;
        host.Engine.Ui.ReportUserActivity();
        // A second report before the frame must merge with the first; Single below would fail on
        // two signals.
        host.Engine.Ui.ReportUserActivity();
        Assert.Empty(frames);

        host.Step(3);
        Assert.Single(frames);
    }

    [Fact]
    public void AListenerThatThrowsIsLoggedAndTheOthersStillHear()
    {
        var (host, frames) = Watched();
        using var _ = host;
        // Attached between the frame recorder and the counter, so the counter reaches 1 only if
        // the listeners after the throwing one are still called.
        host.Engine.Ui.UserActivity += () => throw new InvalidOperationException("boom");
        int after = 0;
        host.Engine.Ui.UserActivity += () => after++;

        host.Engine.Ui.ReportUserActivity();
        host.Step();

        Assert.Equal(1, after);
        Assert.Contains(host.LogLines.Errors, l => l.Contains("boom"));
    }
}
