using System.Diagnostics;
using System.Runtime.InteropServices;
using Duermevela.Host.Desktop.Audio.Pulse;
using Duermevela.Host.Desktop.Window;
using Duermevela.Host.Logging;
using static Duermevela.Host.Desktop.Input.X11Native;

namespace Duermevela.Host.Desktop.Input;

/// <summary>What a read of the side connection brought.</summary>
[Flags]
internal enum X11Seen
{
    Nothing = 0,
    /// <summary>Input, or a change of the window's size or mapping: the window's own events are worth polling.</summary>
    Input = 1,
    /// <summary>The window was uncovered, mapped, moved or resized: what it shows is to be drawn again.</summary>
    Exposed = 2,
}

/// <summary>
/// A second X connection of our own, for what raylib does not tell. XInput2 raw input events
/// (buttons, keys, motion) serve two ends. Left-button presses and releases come as events:
/// raylib only keeps the button's state, so a press and release that fall between two of its
/// polls (a touchpad tap, a synthetic click) never reach it; these events do. And any raw event
/// at all says that someone is using the mouse or keyboard, so the window knows when its own
/// event queue is worth polling. Raw events carry no window or position and come from every
/// client's input, so the caller decides where they count. Once told which process owns the
/// window, the connection also watches it for exposes, which raylib does not report, so an
/// uncovered window is redrawn. The connection is read without blocking, on the thread that
/// polls the window.
/// </summary>
internal sealed unsafe class X11SideConnection : IDisposable
{
    private const int MappingNotify = 34;
    private const int MappingPointer = 2;
    private const int RequestOffsetInMappingEvent = 40;

    private nint display;
    private nuint watched;
    private readonly int opcode;
    private readonly byte[] buttonMap = new byte[256];
    private int mappedButtons;
    // Devices holding the (logical) left button now: the core pointer is down while any is.
    private readonly List<int> holding = [];

    private X11SideConnection(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        ReadButtonMap();
    }

    /// <summary>
    /// Opens a connection to the display (as DISPLAY names it), or returns null, saying why in
    /// one log line, where there is no X11 display or no XInput2.
    /// </summary>
    public static X11SideConnection? TryOpen(string? displayName, Log log)
    {
        string? reason;
        try
        {
            reason = TryConnect(displayName, out var events);
            if (events is not null) return events;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = $"{e.GetType().Name}: {e.Message}";
        }
        log.Info($"Quick clicks may be missed: no X11 raw input events ({reason}); using the mouse button state");
        return null;
    }

    private static string? TryConnect(string? displayName, out X11SideConnection? events)
    {
        events = null;
        if (string.IsNullOrEmpty(displayName)) return "DISPLAY is not set";
        var display = XOpenDisplay(displayName);
        if (display == 0) return $"cannot connect to the X display {displayName}";
        // Checked before any XInput2 request: Xlib's default error handler would end the process.
        if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0)
        {
            _ = XCloseDisplay(display);
            return "the X server has no XInput extension";
        }
        int major = 2, minor = 2;
        if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
        {
            _ = XCloseDisplay(display);
            return "the X server has no XInput2";
        }
        const int maskLength = (XI_RawMotion >> 3) + 1;
        var mask = stackalloc byte[maskLength];
        new Span<byte>(mask, maskLength).Clear();
        foreach (int type in (ReadOnlySpan<int>)[XI_RawKeyPress, XI_RawKeyRelease, XI_RawButtonPress, XI_RawButtonRelease, XI_RawMotion])
            mask[type >> 3] |= (byte)(1 << (type & 7));
        var select = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = maskLength, Mask = mask };
        _ = XISelectEvents(display, XDefaultRootWindow(display), &select, 1);
        _ = XFlush(display);
        events = new X11SideConnection(display, opcode);
        return null;
    }

    /// <summary>
    /// Finds the top-level window that the process <paramref name="pid"/> announced as its own
    /// (_NET_WM_PID) and watches it for exposes, mapping and size changes. Says whether it was
    /// found; if not, nothing is watched and the caller redraws as it would without.
    /// </summary>
    public bool WatchWindowOf(int pid)
    {
        if (display == 0 || watched != 0) return watched != 0;
        var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        if (pidAtom == 0) return false;
        // Other clients' windows can vanish while we look: ignore the errors that brings (Xlib's
        // default handler would end the process). Only this thread talks X while we do.
        var previous = XSetErrorHandler((nint)(delegate* unmanaged<nint, nint, int>)&IgnoreError);
        try
        {
            watched = FindWindowOf(XDefaultRootWindow(display), pidAtom, pid, depth: 3);
            if (watched != 0) _ = XSelectInput(display, watched, ExposureMask | StructureNotifyMask);
            _ = XSync(display, 0);
        }
        finally
        {
            XSetErrorHandler(previous);
        }
        return watched != 0;
    }

    [UnmanagedCallersOnly]
    private static int IgnoreError(nint display, nint error) => 0;

    // Breadth-first over a few levels: a reparenting window manager puts the window inside its frame.
    private nuint FindWindowOf(nuint top, nuint pidAtom, int pid, int depth)
    {
        var level = new List<nuint> { top };
        for (int d = 0; d < depth && level.Count > 0; d++)
        {
            var next = new List<nuint>();
            foreach (var window in level)
            {
                if (XQueryTree(display, window, out _, out _, out var children, out uint count) == 0) continue;
                for (int i = 0; i < count; i++) next.Add(children[i]);
                if (children is not null) _ = XFree(children);
            }
            foreach (var window in next)
                if (PidOf(window, pidAtom) == pid) return window;
            level = next;
        }
        return 0;
    }

    private long PidOf(nuint window, nuint pidAtom)
    {
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, XA_CARDINAL, out _, out int format, out nuint items, out _, out byte* data) != 0)
            return -1;
        // Format 32 comes as C longs.
        long pid = format == 32 && items == 1 && data is not null ? *(long*)data : -1;
        if (data is not null) _ = XFree(data);
        return pid;
    }

    /// <summary>
    /// Appends the left button's transitions since the last call, oldest first: true for a
    /// press, false for a release. Says what else arrived. Never blocks.
    /// </summary>
    public X11Seen Drain(List<bool> transitions)
    {
        if (display == 0 || !HasInput()) return X11Seen.Nothing;
        var seen = X11Seen.Nothing;
        XEvent e;
        while (XPending(display) > 0)
        {
            _ = XNextEvent(display, &e);
            seen |= e.Type switch
            {
                // A move or resize is rare and may uncover or scale what is shown: drawn again too.
                Expose or MapNotify or ConfigureNotify => X11Seen.Exposed | X11Seen.Input,
                _ => X11Seen.Input,
            };
            if (e.Type == MappingNotify)
            {
                if (*(int*)((byte*)&e + RequestOffsetInMappingEvent) == MappingPointer) ReadButtonMap();
                continue;
            }
            if (e.Type != GenericEvent || e.Cookie.Header.Extension != opcode) continue;
            if (XGetEventData(display, &e.Cookie) == 0) continue;
            try
            {
                if (e.Cookie.Header.EvType is XI_RawButtonPress or XI_RawButtonRelease)
                {
                    var raw = (XIRawEventHead*)e.Cookie.Data;
                    if (IsLeft(raw->Detail)) Apply(raw->SourceId, e.Cookie.Header.EvType == XI_RawButtonPress, transitions);
                }
            }
            finally
            {
                XFreeEventData(display, &e.Cookie);
            }
        }
        return seen;
    }

    // One poll() of the socket: most frames nothing came, and XPending would try two reads to find that out.
    private bool HasInput()
    {
        if (XQLength(display) > 0) return true;
        var socket = new PollFd { Fd = XConnectionNumber(display), Events = POLLIN };
        return poll(&socket, 1, 0) != 0;
    }

    /// <summary>
    /// Blocks until something arrives on the connection (input anywhere on the display, or an
    /// expose or resize of the watched window), <paramref name="wake"/> is signalled (and is then
    /// cleared), <paramref name="sound"/>'s server sends what wants a frame, or
    /// <paramref name="seconds"/> pass. What the sound server sends that wants no frame (a report
    /// of the time played) is taken in and the wait goes on. Says whether something arrived on
    /// the connection; <see cref="Drain"/> then reads it.
    /// </summary>
    public bool WaitForInput(double seconds, WakeSignal? wake = null, PulseAudioDevice? sound = null)
    {
        if (display == 0) return false;
        if (XQLength(display) > 0) return true;
        var fds = stackalloc PollFd[2];
        long deadline = Stopwatch.GetTimestamp() + (long)(Math.Clamp(seconds, 0, int.MaxValue / 1000.0) * Stopwatch.Frequency);
        while (true)
        {
            // Rounded up: waking a little early would only find nothing due and sleep again.
            double left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), deadline).TotalSeconds;
            int milliseconds = (int)Math.Ceiling(Math.Max(0, left) * 1000);
            fds[0] = new PollFd { Fd = XConnectionNumber(display), Events = POLLIN };
            fds[1] = new PollFd { Fd = wake?.Descriptor ?? -1, Events = POLLIN };
            // Interrupted by a signal (the runtime's own use them): the caller's frame looks again.
            bool arrived = (sound is null ? poll(fds, 2, milliseconds) : sound.PollAlongside(fds, 2, milliseconds)) > 0;
            if ((fds[1].Returned & POLLIN) != 0) wake!.Clear();
            if (arrived || sound is null || sound.NeedsService || milliseconds == 0) return arrived && (fds[0].Returned & POLLIN) != 0;
        }
    }

    private void Apply(int device, bool press, List<bool> transitions)
    {
        bool wasDown = holding.Count > 0;
        if (press) { if (!holding.Contains(device)) holding.Add(device); }
        else holding.Remove(device);
        bool isDown = holding.Count > 0;
        if (isDown != wasDown) transitions.Add(isDown);
    }

    /// <summary>Raw events name the physical button; a left-handed mapping makes another one the left.</summary>
    private bool IsLeft(int physical) =>
        physical >= 1 && physical <= mappedButtons ? buttonMap[physical - 1] == 1 : physical == 1;

    private void ReadButtonMap()
    {
        fixed (byte* map = buttonMap) mappedButtons = XGetPointerMapping(display, map, buttonMap.Length);
    }

    public void Dispose()
    {
        if (display == 0) return;
        _ = XCloseDisplay(display);
        display = 0;
    }
}
