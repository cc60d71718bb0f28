using Duermevela.Host.Device;

namespace Duermevela.Host;

public sealed class EngineOptions
{
    public IClock Clock { get; init; } = new SystemClock();

    public IHostBackend Backend { get; init; } = new NullBackend();
}
