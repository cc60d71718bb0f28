using System.Runtime.InteropServices;
using Duermevela.Host.Desktop.Input;
using static Duermevela.Host.Desktop.Input.X11Native;

namespace Duermevela.Desktop.Tests;

/// <summary>
/// Reads a rectangle of the screen straight from the X server, as RGB rows from the top: what a
/// person sees there, whichever window's pixels they are. It can also resize a window behind its
/// owner's back, as a window manager does.
/// </summary>
internal sealed unsafe partial class ScreenPixels : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const int ZPixmap = 2;
    private readonly nint display;

    public ScreenPixels()
    {
        display = XOpenDisplay(DesktopSession.Display);
        if (display == 0) throw new InvalidOperationException($"Cannot connect to {DesktopSession.Display}");
    }

    public byte[] Read(int x, int y, int width, int height)
    {
        var image = XGetImage(display, XDefaultRootWindow(display), x, y, (uint)width, (uint)height, ulong.MaxValue, ZPixmap);
        if (image == 0) throw new InvalidOperationException($"The screen could not be read at {width}x{height}+{x}+{y}");
        try
        {
            // XImage: data at 16, bytes_per_line at 44, bits_per_pixel at 48; 32-bit pixels are B, G, R, unused.
            var data = (byte*)Marshal.ReadIntPtr(image, 16);
            int stride = Marshal.ReadInt32(image, 44);
            if (Marshal.ReadInt32(image, 48) != 32) throw new InvalidOperationException("The screen is not 32 bits a pixel");
            var rgb = new byte[width * height * 3];
            for (int row = 0; row < height; row++)
                for (int col = 0; col < width; col++)
                {
                    byte* p = data + row * stride + col * 4;
                    int i = (row * width + col) * 3;
                    rgb[i] = p[2];
                    rgb[i + 1] = p[1];
                    rgb[i + 2] = p[0];
                }
            return rgb;
        }
        finally
        {
            // XDestroyImage is a macro over the image's own destroy function, at 96.
            ((delegate* unmanaged<nint, int>)Marshal.ReadIntPtr(image, 96))(image);
        }
    }

    /// <summary>Resizes the top-level window with this title and waits until the X server has done it.</summary>
    public void Resize(string title, int width, int height)
    {
        nuint window = 0;
        if (XQueryTree(display, XDefaultRootWindow(display), out _, out _, out var children, out uint count) != 0)
        {
            for (int i = 0; i < count && window == 0; i++)
                if (XFetchName(display, children[i], out var name) != 0)
                {
                    if (Marshal.PtrToStringUTF8(name) == title) window = children[i];
                    _ = XFree((void*)name);
                }
            if (children != null) _ = XFree(children);
        }
        if (window == 0) throw new InvalidOperationException($"No window titled '{title}'");
        _ = XResizeWindow(display, window, (uint)width, (uint)height);
        _ = XSync(display, 0);
    }

    public void Dispose() => XCloseDisplay(display);

    // Calls the window's own bindings (X11Native) lack.
    [LibraryImport(X11)]
    private static partial int XFetchName(nint display, nuint window, out nint name);

    [LibraryImport(X11)]
    private static partial int XResizeWindow(nint display, nuint window, uint width, uint height);

    [LibraryImport(X11)]
    private static partial nint XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, ulong planes, int format);
}
