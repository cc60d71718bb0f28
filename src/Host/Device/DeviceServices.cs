namespace Duermevela.Host.Device;

/// <summary>Screen sleep mode, safe area, opening links, closing the app.</summary>
public sealed class DeviceServices
{
    private readonly Engine engine;

    internal DeviceServices(Engine engine) => this.engine = engine;

    /// <summary>True: the screen stays awake while the app runs; false: it follows the system's own sleep setting.</summary>
    public bool KeepScreenAwake { get; set; }

    /// <summary>Close the app: the frame loop ends after the current frame.</summary>
    public void CloseApp() => engine.RequestClose();
}
