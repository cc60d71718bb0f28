namespace Duermevela.Host.Ui;

/// <summary>
/// The shortest time between two redraws. A still view that changes little (a dim night view
/// with a clock) sets it so the window is redrawn at most that often; changes wait for the next
/// allowed frame and are drawn together then.
/// </summary>
public sealed class RedrawLimit
{
    private double lastDrawn = double.NegativeInfinity;

    /// <summary>Seconds between redraws; 0 draws every frame that changed.</summary>
    public float MinSeconds { get; set; }

    internal bool Allows(double now) => MinSeconds <= 0 || now - lastDrawn >= MinSeconds;

    internal void Drawn(double now) => lastDrawn = now;

    /// <summary>Seconds of frame time until a redraw is allowed again; 0 when it is now.</summary>
    internal double SecondsUntilAllowed(double now) => MinSeconds <= 0 ? 0 : Math.Max(0, MinSeconds - (now - lastDrawn));
}
