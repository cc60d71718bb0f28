using System.Runtime.InteropServices;

namespace Duermevela.Host.Desktop.Diagnostics;

/// <summary>
/// Runs a native call with the process's standard error sent to /dev/null. The sound libraries
/// under raylib (ALSA, PulseAudio's client) print a screenful of their own errors when there is
/// no sound device; the host says it once in its log instead.
/// </summary>
internal static partial class QuietStderr
{
    private const int StderrFd = 2;
    private const int OpenWriteOnly = 1;

    public static void Run(Action action)
    {
        if (!OperatingSystem.IsLinux())
        {
            action();
            return;
        }
        int saved = -1, devNull = -1;
        try
        {
            saved = dup(StderrFd);
            devNull = open("/dev/null", OpenWriteOnly);
            if (saved >= 0 && devNull >= 0) _ = dup2(devNull, StderrFd);
            action();
        }
        finally
        {
            if (saved >= 0)
            {
                _ = dup2(saved, StderrFd);
                _ = close(saved);
            }
            if (devNull >= 0) _ = close(devNull);
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc")]
    private static partial int dup(int fd);

    [LibraryImport("libc")]
    private static partial int dup2(int fd, int to);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
