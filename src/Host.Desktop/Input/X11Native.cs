/*
 * Binds Xlib, XInput2 and libc's poll for X11SideConnection, with structs laid out to match the C
 * ones field by field. Setup opens a display, checks for the XInput extension and its version,
 * then selects raw events on the root window. Reading then goes XQLength or poll, XPending,
 * XNextEvent and, for extension events, XGetEventData paired with XFreeEventData. Success is
 * reported unevenly: XQueryTree returns 0 on failure, while XGetWindowProperty and XIQueryVersion
 * return 0 on success.
 */
using System.Runtime.InteropServices;

namespace Duermevela.Host.Desktop.Input;

/// <summary>
/// The few Xlib and XInput2 calls the raw input events need, on a connection of our own. Only
/// x86-64/aarch64 LP64 layouts are described (long and pointers are 8 bytes).
/// </summary>
internal static unsafe partial class X11Native
{
    /// <summary>
    /// Bound at the first call, so a missing library surfaces there as DllNotFoundException, which
    /// X11SideConnection.TryOpen turns into a log line.
    /// </summary>
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const string LibC = "libc.so.6";

    public const int Expose = 12;
    public const int UnmapNotify = 18;
    public const int MapNotify = 19;
    public const int ConfigureNotify = 22;
    /// <summary>
    /// XInput2 events arrive under this one type; Extension must match the queried opcode before
    /// EvType means anything.
    /// </summary>
    public const int GenericEvent = 35;
    public const long ExposureMask = 1L << 15;
    public const long StructureNotifyMask = 1L << 17;
    public const nuint XA_CARDINAL = 6;
    public const int XIAllMasterDevices = 1;
    /// <summary>
    /// These values are also bit numbers in XIEventMask.Mask: 17 is bit 1 of byte 2, so a mask
    /// reaching XI_RawMotion needs 3 bytes.
    /// </summary>
    public const int XI_RawKeyPress = 13;
    public const int XI_RawKeyRelease = 14;
    public const int XI_RawButtonPress = 15;
    public const int XI_RawButtonRelease = 16;
    public const int XI_RawMotion = 17;

    [StructLayout(LayoutKind.Sequential)]
    public struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    /// <summary>What every extension event starts with (XGenericEvent).</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XGenericEvent
    {
        public int Type;
        /// <summary>
        /// Aligned to 8, so 4 bytes of padding follow Type; the whole header takes 40 bytes.
        /// </summary>
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
    }

    /// <summary>XGenericEventCookie: the header, then where XGetEventData puts the event's data.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XGenericEventCookie
    {
        public XGenericEvent Header;
        public uint Cookie;
        /// <summary>
        /// Valid only between a successful XGetEventData and XFreeEventData.
        /// </summary>
        public void* Data;
    }

    /// <summary>The start of XIRawEvent, up to the button (detail) it is about.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XIRawEventHead
    {
        /// <summary>
        /// Read only through the cookie's Data pointer; the library's struct goes on past Flags.
        /// </summary>
        public XGenericEvent Header;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    /// <summary>XEvent is a union padded to 24 longs.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    public struct XEvent
    {
        /// <summary>
        /// Overlaps the cookie header's Type. XNextEvent writes the full union, so a Size below 192
        /// would let it overrun the caller's variable.
        /// </summary>
        [FieldOffset(0)] public int Type;
        [FieldOffset(0)] public XGenericEventCookie Cookie;
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint XOpenDisplay(string? name);

    [LibraryImport(X11)]
    public static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    public static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    public static partial int XPending(nint display);

    [LibraryImport(X11)]
    public static partial int XSelectInput(nint display, nuint window, long mask);

    /// <summary>
    /// Free children with XFree when it is not null.
    /// </summary>
    [LibraryImport(X11)]
    public static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    public static partial int XGetWindowProperty(nint display, nuint window, nuint property, long offset, long length, int delete,
        nuint requestedType, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);

    [LibraryImport(X11)]
    public static partial int XFree(void* data);

    /// <summary>
    /// Waits until the server has handled earlier requests, so their errors arrive while a
    /// temporary handler is still installed; discard 0 keeps queued events.
    /// </summary>
    [LibraryImport(X11)]
    public static partial int XSync(nint display, int discard);

    /// <summary>
    /// The handler is process-wide; put the returned one back.
    /// </summary>
    [LibraryImport(X11)]
    public static partial nint XSetErrorHandler(nint handler);

    /// <summary>
    /// Counts events already read into memory, which poll on the socket cannot report, so check
    /// this first.
    /// </summary>
    [LibraryImport(X11)]
    public static partial int XQLength(nint display);

    [LibraryImport(X11)]
    public static partial int XConnectionNumber(nint display);

    public const short POLLIN = 1;

    [StructLayout(LayoutKind.Sequential)]
    public struct PollFd
    {
        /// <summary>
        /// poll skips a negative descriptor, which is how an absent wake signal is passed.
        /// </summary>
        public int Fd;
        public short Events;
        public short Returned;
    }

    [LibraryImport(LibC)]
    public static partial int poll(PollFd* fds, nuint count, int timeoutMilliseconds);

    /// <summary>
    /// Blocks on an empty queue, hence the XPending check before it.
    /// </summary>
    [LibraryImport(X11)]
    public static partial int XNextEvent(nint display, XEvent* e);

    [LibraryImport(X11)]
    public static partial int XGetEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(X11)]
    public static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);

    /// <summary>
    /// Entry i holds the logical number of physical button i + 1: with 3, 2, 1, physical button 3
    /// acts as the left.
    /// </summary>
    [LibraryImport(X11)]
    public static partial int XGetPointerMapping(nint display, byte* map, int count);

    [LibraryImport(X11)]
    public static partial int XFlush(nint display);

    [LibraryImport(Xi)]
    public static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    public static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
