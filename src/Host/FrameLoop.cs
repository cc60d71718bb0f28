namespace Duermevela.Host;

/// <summary>
/// The phases of one frame, in order. Everything that happens in a frame is listed here.
/// </summary>
internal sealed class FrameLoop
{
    private readonly Engine engine;

    public FrameLoop(Engine engine) => this.engine = engine;

    /// <summary>This frame's requests for the next one (see <see cref="Engine.RequestFrameWithin"/>).</summary>
    public FrameRequests Requests { get; } = new();

    /// <summary>The last frame built a scene, and so showed nothing of it (see <see cref="Engine.NextFrameAtOnce"/>).</summary>
    public bool BuiltScene { get; private set; }

    public void Run(float deltaTime)
    {
        // 1. Time: frame time moves on.
        Requests.Clear();
        engine.Time.Advance(deltaTime);

        // 2. Input: the backend polls the platform, the host dispatches to the controls.
        engine.Backend.PollInput(engine);
        // A command from the desktop's media controls is the user's doing too, known before the controls act.
        int mediaCommands = engine.Device.MediaSession.PendingCommands;
        if (mediaCommands > 0) engine.Ui.ReportUserActivity();
        engine.Ui.DispatchInput();
        engine.Device.MediaSession.DispatchPosted(mediaCommands);

        // 3. Start: OnStarted for every component that has not started yet.
        engine.Lifecycle.RunPendingStarts();

        // 4. Frame hooks: OnFrame for every enabled component of an active object, in creation order.
        engine.Lifecycle.RunFrameHooks();

        // 5. Routines: resume every routine whose wait is over.
        engine.Routines.ResumeWaiting();

        // 6. Scene load: a load requested during this frame happens now.
        bool loaded = engine.Scenes.PerformPendingLoad();
        BuiltScene = loaded;
        engine.Lifecycle.Compact();

        // 7. Layout: lay out the controls and make the draw list, if anything changed (and the redraw limit allows).
        //    A scene built in this frame has not started, so its lists are still empty and its
        //    hidden panels not yet hidden: it is drawn next frame, complete.
        bool changed = !loaded && engine.Ui.RedrawDue;
        if (changed) engine.Ui.LayoutAndBuildDrawList();

        // 8. Audio: feed and advance every playing audio player.
        engine.Audio.Service(deltaTime);

        // 9. Draw: the backend shows the frame (or skips it when nothing changed).
        engine.Backend.Present(engine, changed);
    }

    /// <summary>
    /// After a frame, each phase says when it next needs one; the soonest wins, within
    /// <see cref="NextFrame.LongestWaitSeconds"/>. Frame time after a wait is the time waited, so
    /// waits measured in frame time (a routine's seconds) come out right.
    /// </summary>
    public double SecondsUntilNextFrameNeeded()
    {
        if (engine.CloseRequested) return 0;
        // Input: queued for the next dispatch, or a media command posted from the session bus.
        if (engine.Ui.Input.Count > 0 || engine.Device.MediaSession.PendingCommands > 0) return 0;
        // Start and scene load: pending work of the next frame.
        if (engine.Lifecycle.HasStartsDue || engine.Scenes.PendingLoad is not null) return 0;
        double wait = NextFrame.LongestWaitSeconds;
        // Frame hooks: what the components asked for.
        wait = Math.Min(wait, Requests.Soonest);
        // Layout and draw: input, a redraw, or a change held back by the redraw limit.
        wait = Math.Min(wait, engine.Ui.SecondsUntilFrameNeeded());
        wait = Math.Min(wait, engine.Routines.SecondsUntilNextResume());
        wait = Math.Min(wait, engine.Audio.SecondsUntilNeeded);
        if (engine.Web.HasTransfersInFlight) wait = Math.Min(wait, NextFrame.PollSeconds);
        return Math.Max(0, wait);
    }
}
