using Duermevela.Host.Device;

namespace Duermevela.Host.Headless;

/// <summary>
/// A UTC clock that tests move. It also moves with frame time, unless frozen, so that a stepped
/// frame of 1/60 s is 1/60 s on the clock too.
/// </summary>
public sealed class FakeClock : IClock
{
    public FakeClock(DateTime? start = null) =>
        UtcNow = DateTime.SpecifyKind(start ?? new DateTime(2026, 12, 23, 20, 0, 0), DateTimeKind.Utc);

    public DateTime UtcNow { get; private set; }

    /// <summary>When frozen, frames do not move the clock; only Advance and Set do.</summary>
    public bool Frozen { get; set; }

    public void Advance(TimeSpan by) => UtcNow += by;

    public void AdvanceSeconds(double seconds) => Advance(TimeSpan.FromSeconds(seconds));

    public void Set(DateTime utc) => UtcNow = DateTime.SpecifyKind(utc, DateTimeKind.Utc);

    internal void OnFrame(float deltaTime)
    {
        if (!Frozen) UtcNow += TimeSpan.FromTicks((long)Math.Round(deltaTime * (double)TimeSpan.TicksPerSecond));
    }
}
