using System.Runtime.InteropServices;

/// <summary>
/// A termination signal (logging out, `kill`, Ctrl+C) closes the window the way its close button
/// does. The frame loop sees that only between frames, so a main thread stuck in a call that does
/// not return (a stalled read) would keep the app open: after <see cref="Grace"/> without the loop
/// ending, the signal's own thread writes what is not saved yet and ends the process.
/// </summary>
public sealed class TerminationWatch : IDisposable
{
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(1.5);

    /// <summary>The status of a process ended by SIGTERM, as a shell reports it.</summary>
    public const int ForcedExitStatus = 128 + 15;

    private readonly Action requestClose;
    private readonly Func<bool> saveFromAnyThread;
    private readonly Action<int> exit;
    private readonly PosixSignalRegistration[] registrations;
    private readonly ManualResetEventSlim loopEnded = new();
    private int signalled;

    /// <param name="requestClose">Asks the frame loop to end; called on the signal's thread.</param>
    /// <param name="saveFromAnyThread">Writes what is not saved; must be safe off the main thread.</param>
    /// <param name="exit">Ends the process with a status.</param>
    public TerminationWatch(Action requestClose, Func<bool> saveFromAnyThread, Action<int>? exit = null)
    {
        this.requestClose = requestClose;
        this.saveFromAnyThread = saveFromAnyThread;
        this.exit = exit ?? Environment.Exit;
        registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal),
        ];
    }

    /// <summary>The frame loop has ended: the main thread closes the app itself from here.</summary>
    public void LoopEnded() => loopEnded.Set();

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        requestClose();
        if (Interlocked.Exchange(ref signalled, 1) == 1) return;
        new Thread(WaitThenEnd) { IsBackground = true, Name = "Termination watch" }.Start();
    }

    private void WaitThenEnd()
    {
        if (loopEnded.Wait(Grace)) return;
        Console.Error.WriteLine("duermevela: the app did not close in time after the signal; ending it now");
        try { saveFromAnyThread(); }
        finally { exit(ForcedExitStatus); }
    }

    public void Dispose()
    {
        LoopEnded();
        foreach (var registration in registrations) registration.Dispose();
    }
}
