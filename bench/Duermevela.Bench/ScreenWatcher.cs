/*
 * Keeps one connection to the X display and notes the root's child windows on construction, so
 * that a later poll can tell a new window from an old one. A caller polls NewViewableWindow until
 * it gives a handle, then passes that to Read or Checksum. Both ask for the window's size again,
 * fetch its whole image and release it in a finally block. Xlib's structures are read at fixed
 * byte offsets that fit their 64-bit layout, so these numbers must change with the platform.
 */
using System.Runtime.InteropServices;

/// <summary>
/// Watches the X display for a new top-level window and reads its pixels, straight from the X
/// server, so a start-up can be timed to a few milliseconds.
/// </summary>
internal sealed unsafe partial class ScreenWatcher : IDisposable
{
    private const string X11 = "libX11.so.6";
    private readonly IntPtr display;
    private readonly IntPtr root;
    /// <summary>
    /// Windows present at construction never count as new, so the watcher must exist before the
    /// program being timed opens its window.
    /// </summary>
    private readonly HashSet<IntPtr> before;

    public ScreenWatcher()
    {
        display = XOpenDisplay(null);
        if (display == IntPtr.Zero) throw new InvalidOperationException("No X display (set DISPLAY)");
        root = XDefaultRootWindow(display);
        before = [.. TopLevel()];
    }

    /// <summary>A top-level window that was not there when the watcher started and is viewable now, or zero.</summary>
    public IntPtr NewViewableWindow()
    {
        foreach (var w in TopLevel())
            if (!before.Contains(w) && IsViewable(w, out _, out _)) return w;
        return IntPtr.Zero;
    }

    /// <summary>Whether the window shows any pixel brighter than near-black, and the colour at a point.</summary>
    public (bool NotBlack, (int R, int G, int B) Probe) Read(IntPtr window, int probeX, int probeY)
    {
        // A window that is not viewable gives the same answer as a black one: not lit, with a
        // probe of (0, 0, 0).
        if (!IsViewable(window, out int width, out int height)) return (false, default);
        // The all-ones mask asks for every colour plane, and format 2 is ZPixmap, which stores
        // whole pixels row by row.
        var image = XGetImage(display, window, 0, 0, (uint)width, (uint)height, ulong.MaxValue, 2);
        if (image == IntPtr.Zero) return (false, default);
        try
        {
            var data = (byte*)Marshal.ReadIntPtr(image, 16);
            int stride = Marshal.ReadInt32(image, 44);
            bool lit = false;
            // Testing every seventh pixel both ways keeps a poll short: a 1280x720 window needs at
            // most 183 × 103 = 18,849 tests instead of 921,600. The scan stops at the first lit
            // one.
            for (int y = 0; y < height && !lit; y += 7)
                for (int x = 0; x < width; x += 7)
                {
                    byte* p = data + y * stride + x * 4;
                    // Pixels are taken as four bytes in the order blue, green, red, unused; a
                    // channel must exceed 8 of 255 to count as lit.
                    if (p[0] > 8 || p[1] > 8 || p[2] > 8) { lit = true; break; }
                }
            (int, int, int) probe = default;
            // A point beyond the right or bottom edge is not read and leaves the probe at (0, 0,
            // 0).
            if (probeX < width && probeY < height)
            {
                byte* p = data + probeY * stride + probeX * 4;
                probe = (p[2], p[1], p[0]);
            }
            return (lit, probe);
        }
        finally
        {
            // XDestroyImage is a macro over the image's own destroy function.
            ((delegate* unmanaged<IntPtr, int>)Marshal.ReadIntPtr(image, 96))(image);
        }
    }

    /// <summary>A hash of every pixel the window shows now, or null while it is not viewable.</summary>
    public ulong? Checksum(IntPtr window)
    {
        if (!IsViewable(window, out int width, out int height)) return null;
        var image = XGetImage(display, window, 0, 0, (uint)width, (uint)height, ulong.MaxValue, 2);
        if (image == IntPtr.Zero) return null;
        try
        {
            var data = (byte*)Marshal.ReadIntPtr(image, 16);
            int stride = Marshal.ReadInt32(image, 44);
            // The start value and the multiplier below are those of 64-bit FNV-1a, applied here to
            // eight bytes at a time instead of one.
            ulong hash = 14695981039346656037;
            for (int y = 0; y < height; y++)
            {
                // Rows are found by stride and not by width, because a row may end in padding that
                // is not part of the picture.
                var row = (ulong*)(data + y * stride);
                // Each step takes two four-byte pixels, so a row of 1280 pixels needs 640 steps.
                for (int x = 0; x < width / 2; x++) hash = (hash ^ row[x]) * 1099511628211;
            }
            return hash;
        }
        finally
        {
            ((delegate* unmanaged<IntPtr, int>)Marshal.ReadIntPtr(image, 96))(image);
        }
    }

    private List<IntPtr> TopLevel()
    {
        var list = new List<IntPtr>();
        // A zero status means the query failed, and the list stays empty. On success Xlib
        // allocates the array of children, which must be released with XFree once copied.
        if (XQueryTree(display, root, out _, out _, out var children, out uint count) == 0) return list;
        for (int i = 0; i < count; i++) list.Add(Marshal.ReadIntPtr(children, i * IntPtr.Size));
        if (children != IntPtr.Zero) XFree(children);
        return list;
    }

    private bool IsViewable(IntPtr window, out int width, out int height)
    {
        // XWindowAttributes takes 136 bytes on 64-bit Linux, so 256 leaves room for Xlib to fill
        // it.
        var attributes = stackalloc byte[256];
        width = height = 0;
        // On failure both sizes stay zero, so callers must check the result before using them.
        if (XGetWindowAttributes(display, window, attributes) == 0) return false;
        width = *(int*)(attributes + 8);
        height = *(int*)(attributes + 12);
        return *(int*)(attributes + 92) == 2; // map_state: IsViewable
    }

    public void Dispose() => XCloseDisplay(display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);

    [LibraryImport(X11)]
    private static partial int XFree(IntPtr data);

    [LibraryImport(X11)]
    private static partial int XGetWindowAttributes(IntPtr display, IntPtr window, byte* attributes);

    [LibraryImport(X11)]
    private static partial IntPtr XGetImage(IntPtr display, IntPtr window, int x, int y, uint width, uint height, ulong planes, int format);
}
