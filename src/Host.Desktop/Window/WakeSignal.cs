using System.Runtime.InteropServices;

namespace Duermevela.Host.Desktop.Window;

/// <summary>
/// A descriptor the loop's wait watches beside the display's, made readable from any thread:
/// what another thread hands the main thread ends the wait at once. One Linux eventfd; writes
/// from several threads add up and one read clears them.
/// </summary>
internal sealed partial class WakeSignal : IDisposable
{
    private readonly object gate = new();
    private int fd;

    private WakeSignal(int fd) => this.fd = fd;

    /// <summary>A signal, or null where the system gives none (the wait then ends only on input or its time).</summary>
    public static WakeSignal? TryCreate()
    {
        if (!OperatingSystem.IsLinux()) return null;
        int fd = eventfd(0, EfdNonBlock | EfdCloexec);
        return fd >= 0 ? new WakeSignal(fd) : null;
    }

    /// <summary>The descriptor to poll for reading; -1 once disposed.</summary>
    public int Descriptor => fd;

    /// <summary>Makes the descriptor readable; safe on any thread, and after disposal (then it does nothing).</summary>
    public unsafe void Signal()
    {
        // Under the lock, so a signal racing disposal never writes to a descriptor number reused meanwhile.
        lock (gate)
        {
            if (fd < 0) return;
            ulong one = 1;
            _ = write(fd, &one, sizeof(ulong));
        }
    }

    /// <summary>Takes back what was signalled, so the next wait waits again.</summary>
    public unsafe void Clear()
    {
        ulong count;
        lock (gate) if (fd >= 0) _ = read(fd, &count, sizeof(ulong));
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (fd < 0) return;
            _ = close(fd);
            fd = -1;
        }
    }

    private const int EfdNonBlock = 0x800;
    private const int EfdCloexec = 0x80000;

    [LibraryImport("libc.so.6")]
    private static partial int eventfd(uint initial, int flags);

    [LibraryImport("libc.so.6")]
    private static unsafe partial nint write(int fd, void* buffer, nuint count);

    [LibraryImport("libc.so.6")]
    private static unsafe partial nint read(int fd, void* buffer, nuint count);

    [LibraryImport("libc.so.6")]
    private static partial int close(int fd);
}
