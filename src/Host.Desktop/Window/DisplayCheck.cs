using Duermevela.Host.Desktop.Input;

using static Duermevela.Host.Desktop.Input.X11Native;

namespace Duermevela.Host.Desktop.Window;

/// <summary>
/// Whether a window can be opened at all. raylib goes on after its platform layer failed to
/// start and crashes in its first OpenGL call, so the display is tried first on a connection of
/// our own: it must answer and offer OpenGL (GLX).
/// </summary>
internal static class DisplayCheck
{
    /// <summary>Why no window can be opened on <paramref name="displayName"/> (as DISPLAY names it), or null if one can.</summary>
    public static string? WhyNoWindow(string? displayName)
    {
        if (string.IsNullOrEmpty(displayName)) return "Cannot open a window: there is no display (DISPLAY is not set)";
        try
        {
            var display = XOpenDisplay(displayName);
            if (display == 0) return $"Cannot open a window: cannot connect to the display {displayName}";
            try
            {
                return XQueryExtension(display, "GLX", out _, out _, out _) == 0
                    ? $"Cannot open a window: the display {displayName} offers no OpenGL (GLX)"
                    : null;
            }
            finally
            {
                _ = XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"Cannot open a window: the X11 client library is missing ({e.Message})";
        }
    }
}
