namespace Duermevela.Host.Device;

/// <summary>UTC wall clock at 100 ns resolution (DateTime ticks).</summary>
public interface IClock
{
    DateTime UtcNow { get; }
}

public sealed class SystemClock : IClock
{
    public DateTime UtcNow => DateTime.UtcNow;
}
