using System.Collections;
using Duermevela.Host.Scenes;

namespace Duermevela.Host.Routines;

/// <summary>
/// A resumable routine: an enumerator stepped by the host. The first step runs inside
/// StartRoutine; later steps run in the routine phase of a later frame, once the yielded wait is
/// over. Yielding another enumerator runs it as a nested routine, its first step at once. A step
/// that throws is logged and ends the routine. Disposing runs the enumerators' finally blocks.
/// </summary>
public sealed class Routine : IWaitable
{
    private readonly Stack<IEnumerator> stack = new();
    private object? wait;
    private double resumeAt;
    private long lastStepFrame = -1;
    private bool stepping;
    private bool disposeAfterStep;

    internal Routine(Component owner, IEnumerator steps)
    {
        Owner = owner;
        stack.Push(steps);
    }

    public Component Owner { get; }

    public bool IsFinished { get; private set; }

    bool IWaitable.IsDone => IsFinished;

    internal bool CanResume(Engine engine)
    {
        if (IsFinished || lastStepFrame >= engine.Time.FrameCount) return false;
        return wait switch
        {
            WaitSeconds => engine.Time.Time >= resumeAt - 1e-9,
            WaitUntilDone w => w.Waitable.IsDone,
            WaitUntil u => u.Condition(),
            Routine r => r.IsFinished,
            _ => true,
        };
    }

    /// <summary>
    /// Seconds of frame time until this routine may resume: 0 for the next frame, infinity when
    /// something else must happen first (a nested routine, which speaks for itself, ends).
    /// </summary>
    internal double SecondsUntilResume(Engine engine)
    {
        if (IsFinished) return double.PositiveInfinity;
        return wait switch
        {
            WaitSeconds => Math.Max(0, resumeAt - engine.Time.Time),
            Routine r => r.IsFinished ? 0 : double.PositiveInfinity,
            WaitUntilDone { Waitable: Routine r } => r.IsFinished ? 0 : double.PositiveInfinity,
            // Only a look tells whether these are over.
            WaitUntilDone or WaitUntil => NextFrame.PollSeconds,
            _ => 0,
        };
    }

    internal void Step()
    {
        var engine = Owner.Engine;
        lastStepFrame = engine.Time.FrameCount;
        while (!IsFinished)
        {
            var top = stack.Peek();
            bool moved;
            try
            {
                stepping = true;
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                stepping = false;
                engine.Log.Exception($"{Owner.GetType().Name} routine on '{Owner.SceneObject.Name}'", ex);
                disposeAfterStep = false;
                if (!IsFinished) Finish();
                DisposeStack();
                return;
            }
            stepping = false;
            if (disposeAfterStep)
            {
                // Stopped from inside this very step (a routine that stops its component's
                // routines): the step ran to its yield, now its finally blocks run.
                disposeAfterStep = false;
                DisposeStack();
                return;
            }
            if (!moved)
            {
                stack.Pop();
                DisposeOne(top);
                if (stack.Count == 0) { Finish(); return; }
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case WaitSeconds s:
                    resumeAt = engine.Time.Time + s.Seconds;
                    wait = s;
                    return;
                default:
                    wait = top.Current;
                    return;
            }
        }
    }

    /// <summary>Ends the routine; each enumerator's finally blocks run, innermost first.</summary>
    public void Dispose()
    {
        if (IsFinished) return;
        IsFinished = true;
        Owner.routines.Remove(this);
        // An enumerator cannot be disposed while it runs; the running step ends first.
        if (stepping) disposeAfterStep = true;
        else DisposeStack();
    }

    private void DisposeStack()
    {
        while (stack.Count > 0) DisposeOne(stack.Pop());
    }

    private void Finish()
    {
        IsFinished = true;
        Owner.routines.Remove(this);
    }

    private void DisposeOne(IEnumerator e)
    {
        if (e is not IDisposable d) return;
        try { d.Dispose(); }
        catch (Exception ex)
        {
            Owner.Engine.Log.Exception($"{Owner.GetType().Name} routine cleanup on '{Owner.SceneObject.Name}'", ex);
        }
    }
}
