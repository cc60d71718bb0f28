namespace Duermevela.Host.Routines;

/// <summary>Anything a routine can wait on until it reports done (a web request, a prepared video...).</summary>
public interface IWaitable
{
    bool IsDone { get; }
}

/// <summary>What a routine yields to say how long it waits.</summary>
public static class Wait
{
    /// <summary>Resume in the next frame (the same as yielding null).</summary>
    public static readonly object Frame = new WaitFrame();

    /// <summary>Resume once this many seconds of frame time have passed.</summary>
    public static WaitSeconds Seconds(double seconds) => new(seconds);

    /// <summary>Resume in the first frame in which the thing reports done.</summary>
    public static WaitUntilDone For(IWaitable waitable) => new(waitable);

    /// <summary>Resume in the first frame in which the condition holds.</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);
}

public sealed class WaitFrame { internal WaitFrame() { } }

public sealed record WaitSeconds(double Seconds);

public sealed record WaitUntilDone(IWaitable Waitable);

public sealed record WaitUntil(Func<bool> Condition);
