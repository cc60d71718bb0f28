namespace Duermevela.Host;

/// <summary>
/// Requests, made during a frame, for the next frame to come within a time: a component that
/// animates asks for the very next frame, one that shows a clock asks for the moment its text
/// turns. A request holds for the frame it was made in only; what keeps animating asks again.
/// </summary>
internal sealed class FrameRequests
{
    /// <summary>The soonest of this frame's requests, in seconds; infinity when none was made.</summary>
    public double Soonest { get; private set; } = double.PositiveInfinity;

    public void Request(double withinSeconds)
    {
        if (double.IsNaN(withinSeconds)) withinSeconds = 0;
        Soonest = Math.Min(Soonest, Math.Max(0, withinSeconds));
    }

    public void Clear() => Soonest = double.PositiveInfinity;
}
