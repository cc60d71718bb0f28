/*
 * Checks how long the engine lets the loop sleep after a frame, which is the value of
 * SecondsUntilNextFrameNeeded. A theory pairs a named situation with an expected wait: the name in
 * Cases selects a branch of the switch, which prepares a settled host and runs the frames it
 * needs, and one assertion at the end compares the wait. Zero means a frame is due at once, and
 * the cap is the answer when nothing is due sooner. The last test uses the reported waits as frame
 * times and checks that a routine still resumes on time. A new situation needs both a row in Cases
 * and a branch with exactly the same text.
 */
using System.Collections;
using System.Numerics;
using Duermevela.Host;
using Duermevela.Host.Headless;
using Duermevela.Host.Media;
using Duermevela.Host.Routines;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;
using Duermevela.TestSupport;

/// <summary>How long the loop may wait after a frame, as the host's parts say.</summary>
public class NextFrameTests
{
    private const float Frame = HeadlessHost.DefaultFrameTime;
    private const double Cap = NextFrame.LongestWaitSeconds;

    /// <summary>A component that asks, in each frame, for the next one within its seconds.</summary>
    private sealed class FrameAsker : Component
    {
        /// <summary>
        /// NaN means "do not ask". Zero could not serve for that, since it is a real request for
        /// the very next frame.
        /// </summary>
        public double Within { get; set; } = double.NaN;

        protected override void OnFrame()
        {
            if (!double.IsNaN(Within)) Engine.RequestFrameWithin(Within);
        }
    }

    /// <summary>A host whose first screen has been built and drawn, so nothing is left to do.</summary>
    private static (HeadlessHost Host, RoutineHost Runner) Settled()
    {
        // The caller takes over the host and must dispose it. The three frames matter for the
        // redraw limit case too, which counts its frames from the draw in the first of them.
        var host = new HeadlessHost();
        var runner = host.Engine.CreateObject("runner").AddComponent<RoutineHost>();
        host.Step(3);
        return (host, runner);
    }

    /// <summary>
    /// Yields the same wait again after each resume, so the routine never ends by itself and is
    /// still waiting when the engine is asked.
    /// </summary>
    private static IEnumerator Forever(object wait)
    {
        while (true) yield return wait;
    }

    /// <summary>
    /// The player gets its clip in the configure callback, before creation, and is started at once.
    /// A case that needs a device queue must set QueuedSeconds before calling this.
    /// </summary>
    private static AudioPlayer Playing(HeadlessHost host)
    {
        var player = host.Engine.CreateObject("speaker").AddComponent<AudioPlayer>(p => p.Clip = AudioClip.FromFile(Fixtures.PathOf("tone-440hz-mono-44k.mp3")));
        player.Play();
        return player;
    }

    /// <summary>Each case sets something up on a settled host and runs frames as it needs; then the wait is asked.</summary>
    public static TheoryData<string, double> Cases => new()
    {
        { "nothing due", Cap },
        { "a routine waiting 0.2 s", 0.2 - Frame },
        { "a routine waiting 5 s", Cap },
        { "a routine waiting for the next frame (a fade)", 0 },
        { "a routine waiting on a condition", NextFrame.PollSeconds },
        { "a routine waiting on a waitable", NextFrame.PollSeconds },
        { "a routine waiting on a nested routine that waits 0.2 s", 0.2 - Frame },
        { "a component asking for every frame", 0 },
        { "a component asking for a frame within 0.1 s", 0.1 },
        { "a component that stopped asking", Cap },
        { "a pointer press this frame", 0 },
        { "a pointer press queued for the next frame", 0 },
        { "a frame that drew", 0 },
        { "a change held back by a redraw limit of 0.2 s, 4 frames after the last draw", 0.2 - 4 * Frame },
        { "a component waiting to start", 0 },
        { "a component on an inactive object, never started", Cap },
        { "a scene load requested", 0 },
        { "close requested", 0 },
        { "a clip playing on a device that needs every frame", 0 },
        { "a clip playing on a device with 0.2 s queued", 0.2 },
        { "a clip fading in on a device with 0.2 s queued", 0 },
        { "a clip paused", Cap },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheWaitAfterAFrameIsTheSoonestThingDue(string situation, double expected)
    {
        var (host, runner) = Settled();
        // The host came out of a tuple, so this extra variable is what gets it disposed at the end
        // of the test.
        using var _ = host;
        var engine = host.Engine;
        switch (situation)
        {
            case "nothing due":
                host.Step();
                break;
            case "a routine waiting 0.2 s":
                // Run executes the routine up to its first yield, so the wait begins before the
                // step. The step then uses up one frame: at 60 frames a second, 0.2 - 0.0167
                // leaves about 0.183 s.
                runner.Run(Forever(Wait.Seconds(0.2)));
                host.Step();
                break;
            case "a routine waiting 5 s":
                // About 4.98 s are left after the step, but the engine never reports more than the
                // cap.
                runner.Run(Forever(Wait.Seconds(5)));
                host.Step();
                break;
            case "a routine waiting for the next frame (a fade)":
                runner.Run(Forever(Wait.Frame));
                host.Step();
                break;
            case "a routine waiting on a condition":
                // The engine cannot know when a condition will turn true, so it has to come back
                // and look at the polling interval. The same holds for the waitable in the next
                // case.
                runner.Run(Forever(Wait.Until(() => false)));
                host.Step();
                break;
            case "a routine waiting on a waitable":
                runner.Run(Forever(Wait.For(new Never())));
                host.Step();
                break;
            case "a routine waiting on a nested routine that waits 0.2 s":
                var inner = runner.Run(Forever(Wait.Seconds(0.2)));
                // The outer routine waits on a Routine that is already running, not on a bare
                // iterator. It must not shorten the wait, so the answer is the inner routine's
                // remaining time.
                runner.Run(Forever(inner));
                host.Step();
                break;
            case "a component asking for every frame":
                runner.SceneObject.AddComponent<FrameAsker>(a => a.Within = 0);
                host.Step(2);
                break;
            case "a component asking for a frame within 0.1 s":
                runner.SceneObject.AddComponent<FrameAsker>(a => a.Within = 0.1);
                host.Step(2);
                break;
            case "a component that stopped asking":
                var asker = runner.SceneObject.AddComponent<FrameAsker>(a => a.Within = 0);
                host.Step(2);
                // A request holds only for the frame in which it was made. One frame without
                // asking is enough to bring the wait back to the cap.
                asker.Within = double.NaN;
                host.Step();
                break;
            case "a pointer press this frame":
                // The press comes before the step here and after it in the next case. Input just
                // handled and input still queued must both bring a frame at once.
                engine.Ui.Input.PointerPress(new Vector2(10, 10));
                host.Step();
                break;
            case "a pointer press queued for the next frame":
                host.Step();
                engine.Ui.Input.PointerPress(new Vector2(10, 10));
                break;
            case "a frame that drew":
                engine.Ui.MarkChanged();
                host.Step();
                break;
            case "a change held back by a redraw limit of 0.2 s, 4 frames after the last draw":
                // The settled host drew in its first frame.
                engine.Ui.RedrawLimit.MinSeconds = 0.2f;
                // The settled host drew in the first of its three frames, so two frames have
                // passed since, and the two below make four: 0.2 - 4/60 leaves about 0.133 s until
                // the change may be drawn.
                engine.Ui.MarkChanged();
                host.Step(2);
                break;
            case "a component waiting to start":
                host.Step();
                // Added after the step, so its start is still to come and needs a frame.
                engine.CreateObject("late").AddComponent<RoutineHost>();
                break;
            case "a component on an inactive object, never started":
                var hidden = engine.CreateObject("hidden");
                hidden.SetActive(false);
                // This component cannot start while its object is inactive. If it counted as
                // waiting to start, the loop would never rest.
                hidden.AddComponent<RoutineHost>();
                host.Step(2);
                break;
            case "a scene load requested":
                engine.Scenes.Register("next", _ => { });
                host.Step();
                // Loading happens at the end of a frame, so a request made between frames needs
                // another frame to be carried out.
                engine.Scenes.Load("next");
                break;
            case "close requested":
                host.Step();
                engine.RequestClose();
                break;
            case "a clip playing on a device that needs every frame":
                Playing(host);
                host.Step(3);
                break;
            case "a clip playing on a device with 0.2 s queued":
                // With sound queued ahead, the loop may sleep for as long as the queue lasts, here
                // 0.2 s. The case above leaves the device at its default, which needs feeding in
                // every frame.
                host.AudioDevice.QueuedSeconds = 0.2;
                Playing(host);
                host.Step(3);
                break;
            case "a clip fading in on a device with 0.2 s queued":
                host.AudioDevice.QueuedSeconds = 0.2;
                var fading = Playing(host);
                host.Step(3);
                // Changing the volume during playback starts a gradual change that needs a frame
                // at once, although 0.2 s of sound is still queued.
                fading.Volume = 0.5f;
                host.Step();
                break;
            case "a clip paused":
                host.AudioDevice.QueuedSeconds = 0.2;
                var paused = Playing(host);
                host.Step(3);
                // A paused clip needs no feeding, so the queue length no longer limits the wait.
                paused.Pause();
                host.Step(2);
                break;
            default:
                // Catches a row in Cases whose text matches no branch; without this it would be
                // measured as a plain settled host.
                throw new ArgumentException(situation);
        }
        Assert.Equal(expected, engine.SecondsUntilNextFrameNeeded(), 6);
    }

    private sealed class Never : IWaitable
    {
        public bool IsDone => false;
    }

    [Fact]
    public void ARoutineResumesOnTimeWhenTheLoopWaitsAsLongAsItMay()
    {
        // As the window host runs: each frame time is the wait the engine asked for (or a frame).
        var (host, runner) = Settled();
        using var _ = host;
        // A negative value means "not resumed yet" and keeps the loop below running.
        double resumedAt = -1;
        IEnumerator Pause()
        {
            yield return Wait.Seconds(1.3);
            resumedAt = host.Engine.Time.Time;
        }
        double started = host.Engine.Time.Time;
        runner.Run(Pause());
        int frames = 0;
        // The wait is raised to at least one frame, because the engine may answer 0. The count of
        // 100 stops the test from hanging if the routine never resumes.
        while (resumedAt < 0 && frames++ < 100)
            host.Step(frameTime: (float)Math.Max(Frame, host.Engine.SecondsUntilNextFrameNeeded()));
        Assert.Equal(1.3, resumedAt - started, 3);
        // Waits of the longest kind, not a frame at a time.
        int longest = (int)Math.Ceiling(1.3 / NextFrame.LongestWaitSeconds);
        // The lower bound is the fewest capped waits that cover 1.3 s, and two extra frames are
        // allowed. If the cap were 0.5 s, 1.3 / 0.5 = 2.6 would round up to 3, allowing 3 to 5
        // frames.
        Assert.InRange(frames, longest, longest + 2);
    }
}
