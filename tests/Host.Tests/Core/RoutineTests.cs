/*
 * Covers how routines run on a component: when their steps execute, how waits and nested iterators
 * resume, and how they end. A RoutineHost on a headless engine starts local iterator methods,
 * which leave their traces in lists or counters, and Step moves time forward. Starting a routine
 * runs it up to its first yield, and later frames resume it when its wait is over. Stopping a
 * routine, by whatever way is tested here, must still run its finally blocks.
 */
using System.Collections;
using Duermevela.Host;
using Duermevela.Host.Headless;
using Duermevela.Host.Routines;

public class RoutineTests
{
    private sealed class Flag : IWaitable
    {
        public bool IsDone { get; set; }
    }

    /// <summary>
    /// The caller owns the host and has to dispose it, which the tests do through a discard-like
    /// using variable.
    /// </summary>
    private static (HeadlessHost host, RoutineHost runner) NewRunner()
    {
        var host = new HeadlessHost();
        var runner = host.Engine.CreateObject("runner").AddComponent<RoutineHost>();
        return (host, runner);
    }

    [Fact]
    public void FirstStepRunsInsideStartAndLaterStepsOncePerFrame()
    {
        var (host, runner) = NewRunner();
        using var _ = host;
        var steps = new List<long>();
        IEnumerator Count()
        {
            while (true)
            {
                steps.Add(host.Engine.Time.FrameCount);
                yield return null;
            }
        }

        runner.Run(Count());
        // Frame count 0 shows that the first step ran inside Run, before any frame. The three
        // frames then add 1, 2 and 3, one step each.
        Assert.Equal([0L], steps);
        host.Step(3);
        Assert.Equal([0L, 1, 2, 3], steps);
    }

    [Fact]
    public void WaitSecondsUsesFrameTime()
    {
        var (host, runner) = NewRunner();
        using var _ = host;
        long resumedAt = -1;
        IEnumerator Pause()
        {
            yield return Wait.Seconds(0.5);
            resumedAt = host.Engine.Time.FrameCount;
        }

        runner.Run(Pause());
        // The wait adds up the frame time passed here, not real time: five frames of 0.1 s make
        // 0.5 s, so it resumes in frame 5 of the 40.
        host.Step(40, 0.1f);
        Assert.Equal(5, resumedAt);
    }

    [Fact]
    public void WaitForResumesInTheFirstFrameThatSeesItDoneAndNestedRoutinesRunInline()
    {
        var (host, runner) = NewRunner();
        using var _ = host;
        var flag = new Flag();
        var trace = new List<string>();
        IEnumerator Inner()
        {
            trace.Add("inner start");
            yield return Wait.For(flag);
            trace.Add("inner done");
        }
        IEnumerator Outer()
        {
            trace.Add("outer start");
            yield return Inner();
            trace.Add("outer done");
        }

        var routine = runner.Run(Outer());
        // Yielding an iterator starts it within the same call; no frame passes between "outer
        // start" and "inner start".
        Assert.Equal(["outer start", "inner start"], trace);
        host.Step(3);
        Assert.Equal(2, trace.Count);
        flag.IsDone = true;
        // One frame is enough for both: the inner routine sees the flag, ends, and the outer one
        // carries on in that same frame.
        host.Step();
        Assert.Equal(["outer start", "inner start", "inner done", "outer done"], trace);
        Assert.True(routine.IsFinished);
    }

    [Theory]
    [InlineData("stop all")]
    [InlineData("destroy object")]
    [InlineData("deactivate object")]
    public void EndingAWaitingRoutineRunsItsFinallyBlocks(string how)
    {
        var (host, runner) = NewRunner();
        using var _ = host;
        var released = new List<string>();
        IEnumerator Inner()
        {
            // This flag is never set, so the try block can only be left by ending the routine from
            // outside.
            try { yield return Wait.For(new Flag()); }
            finally { released.Add("inner"); }
        }
        IEnumerator Outer()
        {
            try { yield return Inner(); }
            finally { released.Add("outer"); }
        }

        var routine = runner.Run(Outer());
        host.Step();
        switch (how)
        {
            case "stop all": runner.StopAllRoutines(); break;
            case "destroy object": runner.SceneObject.Destroy(); break;
            case "deactivate object": runner.SceneObject.SetActive(false); break;
        }

        // Checked before another step, so the cleanup has to happen inside the ending call itself,
        // innermost iterator first.
        Assert.Equal(["inner", "outer"], released);
        Assert.True(routine.IsFinished);
        host.Step(2);
        // Later frames must not run the finally blocks a second time.
        Assert.Equal(2, released.Count);
    }

    [Fact]
    public void ARoutineThatThrowsEndsAndIsLogged()
    {
        var (host, runner) = NewRunner();
        using var _ = host;
        int stepsAfter = 0;
        IEnumerator Faulty()
        {
            // The first yield moves the throw out of Run and into the first frame, where the
            // engine is the one stepping the routine.
            yield return null;
            throw new InvalidDataException("bad step");
        }
        IEnumerator Healthy()
        {
            while (true) { yield return null; stepsAfter++; }
        }

        var faulty = runner.Run(Faulty());
        runner.Run(Healthy());
        host.Step(3);

        Assert.True(faulty.IsFinished);
        // Healthy was started after the faulty routine, yet it gets all three frames, the one with
        // the throw included.
        Assert.Equal(3, stepsAfter);
        Assert.Single(host.LogLines.Errors, e => e.Contains("RoutineHost routine on 'runner'") && e.Contains("bad step"));
    }
}

public class RoutineSelfStopTests
{
    [Fact]
    public void ARoutineThatStopsItsOwnComponentsRoutinesFinishesItsStepThenEnds()
    {
        using var host = new HeadlessHost();
        var runner = host.Engine.CreateObject("runner").AddComponent<RoutineHost>();
        var trace = new List<string>();
        IEnumerator StopsItself()
        {
            try
            {
                yield return null;
                // The routine is in the middle of a step here, and a running iterator cannot be
                // disposed. It therefore goes on to its next yield, and only then is it ended and
                // its finally block run.
                runner.StopAllRoutines();
                trace.Add("after stop");
                // Started after the stop, so the stop must not reach it. Its first step runs
                // inside Run, which puts "follower" before "finally".
                runner.Run(Follower());
                yield return null;
                trace.Add("resumed");
            }
            finally { trace.Add("finally"); }
        }
        IEnumerator Follower()
        {
            while (true) { trace.Add("follower"); yield return null; }
        }

        var routine = runner.Run(StopsItself());
        host.Step();
        Assert.True(routine.IsFinished);
        Assert.Equal(["after stop", "follower", "finally"], trace);
        host.Step(2);
        // "resumed" never appears, and the follower adds one line for each of the two extra
        // frames.
        Assert.Equal(["after stop", "follower", "finally", "follower", "follower"], trace);
        Assert.Empty(host.LogLines.Errors);
    }
}
