namespace Duermevela.Host.Device;

/// <summary>
/// Keeps the screen from sleeping while the app wants it awake ("never sleep"). A window
/// backend supplies the platform's; without one the request has no effect.
/// </summary>
public interface IScreenSleepInhibitor
{
    /// <summary>True: keep the screen awake until set false again. Returns at once; the platform call runs in the background.</summary>
    void SetKeepAwake(bool keepAwake);
}
