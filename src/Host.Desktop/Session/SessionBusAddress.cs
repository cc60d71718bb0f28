namespace Duermevela.Host.Desktop.Session;

/// <summary>
/// The session bus of this login, as the desktop announces it: $DBUS_SESSION_BUS_ADDRESS, else
/// the user bus at $XDG_RUNTIME_DIR/bus. Never "autolaunch": a bus started for the app alone has
/// no desktop on it to listen, and its daemon would outlive the app.
/// </summary>
public static class SessionBusAddress
{
    /// <summary>The address, or null when this login has no session bus.</summary>
    public static string? FromEnvironment()
    {
        var announced = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        if (!string.IsNullOrWhiteSpace(announced)) return announced.StartsWith("autolaunch:", StringComparison.Ordinal) ? null : announced;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtime) || !Path.IsPathRooted(runtime)) return null;
        var socket = Path.Combine(runtime, "bus");
        return File.Exists(socket) ? "unix:path=" + socket : null;
    }
}
