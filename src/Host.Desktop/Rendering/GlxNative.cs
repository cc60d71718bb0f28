using System.Runtime.InteropServices;

namespace Duermevela.Host.Desktop.Rendering;

/// <summary>The few GLX and GL calls the window's presenting needs, reached through libGL.</summary>
internal static unsafe partial class GlxNative
{
    private const string Gl = "libGL.so.1";

    /// <summary>glXQueryContext's attribute for the screen a context was made on.</summary>
    public const int Screen = 0x800C;

    [LibraryImport(Gl)]
    public static partial nint glXGetCurrentDisplay();

    [LibraryImport(Gl)]
    public static partial nuint glXGetCurrentDrawable();

    [LibraryImport(Gl)]
    public static partial nint glXGetCurrentContext();

    [LibraryImport(Gl)]
    public static partial int glXQueryContext(nint display, nint context, int attribute, out int value);

    [LibraryImport(Gl)]
    public static partial nint glXQueryExtensionsString(nint display, int screen);

    [LibraryImport(Gl, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint glXGetProcAddressARB(string name);

    [LibraryImport(Gl)]
    public static partial void glFlush();
}
