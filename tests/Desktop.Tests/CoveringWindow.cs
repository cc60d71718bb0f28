using System.Runtime.InteropServices;
using Duermevela.Host.Desktop.Input;
using static Duermevela.Host.Desktop.Input.X11Native;

namespace Duermevela.Desktop.Tests;

/// <summary>
/// A plain window of another client, mapped over a part of the screen with a solid colour and
/// taken away again, as another program's window would come and go on a desktop without a
/// compositor: what it covered must be drawn again by its owner.
/// </summary>
internal sealed partial class CoveringWindow : IDisposable
{
    private const string X11 = "libX11.so.6";
    private readonly nint display;
    private readonly nuint window;

    public CoveringWindow(int x, int y, int width, int height, uint rgb)
    {
        display = XOpenDisplay(DesktopSession.Display);
        if (display == 0) throw new InvalidOperationException($"Cannot connect to {DesktopSession.Display}");
        window = XCreateSimpleWindow(display, XDefaultRootWindow(display), x, y, (uint)width, (uint)height, 0, 0, rgb);
        XMapRaised(display, window);
        XSync(display, 0);
    }

    /// <summary>Takes the window away, uncovering what was beneath it.</summary>
    public void Remove()
    {
        XUnmapWindow(display, window);
        XSync(display, 0);
    }

    public void Dispose()
    {
        XDestroyWindow(display, window);
        XCloseDisplay(display);
    }

    // Calls the window's own bindings (X11Native) lack.
    [LibraryImport(X11)]
    private static partial nuint XCreateSimpleWindow(nint display, nuint parent, int x, int y, uint width, uint height, uint borderWidth, nuint border, nuint background);

    [LibraryImport(X11)]
    private static partial int XMapRaised(nint display, nuint window);

    [LibraryImport(X11)]
    private static partial int XUnmapWindow(nint display, nuint window);

    [LibraryImport(X11)]
    private static partial int XDestroyWindow(nint display, nuint window);
}
