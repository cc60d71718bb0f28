using System.Runtime.InteropServices;

namespace Duermevela.TestSupport;

/// <summary>Files that are not plain files, made for real in a test's folder: FIFOs and symlinks of every kind.</summary>
public static class SpecialFiles
{
    public static void MakeFifo(string path)
    {
        if (mkfifo(path, 0b110_110_110) != 0)
            throw new IOException($"mkfifo '{path}' failed: {Marshal.GetLastPInvokeErrorMessage()}");
    }

    /// <summary>Makes <paramref name="path"/> the named kind of special file; every kind a reader must refuse.</summary>
    public static void Make(string path, string kind)
    {
        switch (kind)
        {
            case "fifo": MakeFifo(path); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link to /dev/urandom": File.CreateSymbolicLink(path, "/dev/urandom"); break;
            case "dangling link": File.CreateSymbolicLink(path, path + ".gone"); break;
            case "link loop":
                File.CreateSymbolicLink(path, path + ".other");
                File.CreateSymbolicLink(path + ".other", path);
                break;
            case "folder": Directory.CreateDirectory(path); break;
            default: throw new ArgumentException($"no special file of kind '{kind}'", nameof(kind));
        }
    }

    public static readonly string[] Kinds = ["fifo", "link to /dev/zero", "link to /dev/urandom", "dangling link", "link loop", "folder"];

    /// <summary>Sends a POSIX signal to a process.</summary>
    public static void Signal(int pid, int signal)
    {
        if (kill(pid, signal) != 0) throw new IOException($"kill {pid} failed: {Marshal.GetLastPInvokeErrorMessage()}");
    }

    public const int SIGTERM = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
