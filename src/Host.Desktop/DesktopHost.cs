using Duermevela.Host.Desktop.Window;

namespace Duermevela.Host.Desktop;

/// <summary>
/// Runs an engine in a desktop window: opens the window, runs logic frames at the window's
/// rate until the window is closed or the engine is asked to close, then closes everything.
/// Between frames, while nothing animates and nobody touches the window, the loop sleeps until
/// the next thing is due (<see cref="Engine.SecondsUntilNextFrameNeeded"/>), or input comes.
/// <code>
/// using var window = new DesktopWindow();
/// var engine = new Engine(new EngineOptions { Backend = window, AudioDevice = window.Audio });
/// engine.Scenes.Register(...); engine.Scenes.Load(...);
/// DesktopHost.Run(engine, window);
/// </code>
/// </summary>
public static class DesktopHost
{
    /// <summary>Runs an engine whose backend is a desktop window.</summary>
    public static void Run(Engine engine) =>
        Run(engine, engine.Backend as DesktopWindow
            ?? throw new ArgumentException("The engine's backend is not a desktop window", nameof(engine)));

    /// <summary>Runs an engine showing in <paramref name="window"/> (its backend may wrap the window).</summary>
    public static void Run(Engine engine, DesktopWindow window)
    {
        window.Open(engine);
        // Another thread's hand-over (a media command, a close request) ends a wait at once.
        engine.LoopWake.Attach(window.Wake);
        try
        {
            var pacer = new FramePacer(window.Options.FramesPerSecond);
            Action<double> idle = window.CanWaitForInput ? window.WaitForInput : FramePacer.Sleep;
            while (!engine.CloseRequested) RunOneFrame(engine, window, pacer, idle);
            engine.Log.Info($"Window closing after {pacer.Frames} frames in {pacer.Now:0.0} s, {pacer.LongWaits} of them after a wait with nothing due");
            engine.NotifyClosing();
        }
        finally
        {
            engine.LoopWake.Attach(null);
            window.Dispose();
        }
    }

    // Its own method, called every frame, so the runtime optimizes it: the loop above runs
    // once for the whole life of the window and would keep its first, unoptimized code.
    private static void RunOneFrame(Engine engine, DesktopWindow window, FramePacer pacer, Action<double> idle)
    {
        engine.RunFrame(pacer.BeginFrame());
        if (engine.CloseRequested) return;
        double? soon = engine.NextFrameAtOnce ? 0 : window.SecondsUntilReplayPoll;
        if (soon is { } seconds) pacer.BeginWithin(seconds);
        else pacer.WaitForNextFrame(Math.Min(engine.SecondsUntilNextFrameNeeded(), window.SecondsUntilNeeded()), idle);
    }
}
