namespace Duermevela.Host;

/// <summary>
/// The phases of one frame, in order. Everything that happens in a frame is listed here.
/// </summary>
internal sealed class FrameLoop
{
    private readonly Engine engine;

    public FrameLoop(Engine engine) => this.engine = engine;

    public void Run(float deltaTime)
    {
        // 1. Time: frame time moves on.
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
}
