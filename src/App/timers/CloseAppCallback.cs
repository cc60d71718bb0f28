using Duermevela.Host;
using Duermevela.Host.Assets;

/// <summary>
/// The one callback that closes the app when the sleep timer runs out. Every screen and helper
/// that attaches it to the timer attaches this same delegate, so detaching a screen's own
/// listeners never takes it away.
/// </summary>
public sealed class CloseAppCallback : DataAsset
{
    private const string LibraryName = "CloseAppCallback";

    public Action Callback { get; private set; } = () => { };

    /// <summary>The callback of this host, made on first use and kept with its assets.</summary>
    public static Action Of(Engine engine)
    {
        if (engine.Assets.Load<CloseAppCallback>(LibraryName) is { } existing) return existing.Callback;
        var device = engine.Device;
        return engine.Assets.Create<CloseAppCallback>(LibraryName, c => c.Callback = device.CloseApp).Callback;
    }
}
