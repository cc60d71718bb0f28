using System.Runtime.InteropServices;

namespace Duermevela.Host.Desktop.Diagnostics;

/// <summary>
/// CPU time used by the whole process so far, every thread counted: a software renderer does
/// most of a frame's work on threads of its own, so timing the calling thread would miss it.
/// </summary>
internal static partial class ProcessCpuClock
{
    public static double Seconds()
    {
        if (OperatingSystem.IsLinux() && getrusage(RusageSelf, out var usage) == 0)
            return usage.UserSeconds + usage.UserMicroseconds / 1e6 + usage.SystemSeconds + usage.SystemMicroseconds / 1e6;
        return System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
    }

    private const int RusageSelf = 0;

    // The two timevals at the start of struct rusage; the rest is room for its fourteen longs.
    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct RUsage
    {
        public long UserSeconds, UserMicroseconds, SystemSeconds, SystemMicroseconds;
        public fixed long Rest[14];
    }

    [LibraryImport("libc.so.6")]
    private static partial int getrusage(int who, out RUsage usage);
}
