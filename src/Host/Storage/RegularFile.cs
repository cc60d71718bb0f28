using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Duermevela.Host.Storage;

/// <summary>
/// Reading files that the user or another program may have replaced with something else. Only a
/// regular file is read (a symbolic link to one is fine); a FIFO, a device such as /dev/zero, a
/// folder, a socket, a link to nothing or a loop of links is refused at once with an
/// <see cref="UnreadableFileException"/> that says so in words. The open never blocks: a FIFO without a
/// writer would otherwise hold the caller's thread forever.
/// </summary>
public static class RegularFile
{
    /// <summary>Opens <paramref name="path"/> for reading; throws when it is not a regular file or cannot be opened.</summary>
    public static FileStream OpenRead(string path)
    {
        if (!OperatingSystem.IsLinux()) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return Open(path, Native.O_RDONLY | Native.O_NONBLOCK | Native.O_CLOEXEC, FileAccess.Read);
    }

    private static FileStream Open(string path, int flags, FileAccess access)
    {
        int fd = Native.open(path, flags, Native.CreateMode);
        if (fd < 0) throw OpenFailure(path, Marshal.GetLastPInvokeError());
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var kind = KindOf(fd, path);
            if (kind != Native.S_IFREG) throw new UnreadableFileException(path, "is not a regular file but " + Describe(kind));
            return new FileStream(handle, access, bufferSize: 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens <paramref name="path"/> for appending, creating it if it is missing; throws, without
    /// blocking, when something other than a regular file stands there.
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        if (!OperatingSystem.IsLinux()) return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        return Open(path, Native.O_WRONLY | Native.O_APPEND | Native.O_CREAT | Native.O_NONBLOCK | Native.O_CLOEXEC, FileAccess.Write);
    }

    /// <summary>
    /// The whole content when it is at most <paramref name="maxBytes"/> long; null when it is
    /// longer, having read no more than one byte past the limit.
    /// </summary>
    public static byte[]? ReadAtMost(string path, int maxBytes)
    {
        using var stream = OpenRead(path);
        using var kept = new MemoryStream();
        var chunk = new byte[81920];
        long limit = maxBytes + 1L;
        while (kept.Length < limit)
        {
            int read = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, limit - kept.Length));
            if (read == 0) break;
            kept.Write(chunk, 0, read);
        }
        return kept.Length > maxBytes ? null : kept.ToArray();
    }

    private static UnreadableFileException OpenFailure(string path, int errno) => new(path, errno switch
    {
        Native.ENOENT when IsLink(path) => "is a link to something that does not exist",
        Native.ENOENT => "does not exist",
        Native.ELOOP => "is a loop of symbolic links",
        Native.EACCES or Native.EPERM => "may not be read: " + Marshal.GetPInvokeErrorMessage(errno),
        Native.EISDIR => "is not a regular file but a folder",
        Native.ENXIO => "is not a regular file but a FIFO (a pipe) or a device",
        _ => "cannot be opened: " + Marshal.GetPInvokeErrorMessage(errno),
    });

    private static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget is not null; }
        catch (IOException) { return false; }
    }

    private static int KindOf(int fd, string path)
    {
        var buffer = new byte[Native.StatxSize];
        if (Native.statx(fd, "", Native.AT_EMPTY_PATH, Native.STATX_TYPE, buffer) != 0)
            throw new UnreadableFileException(path, "cannot be examined: " + Marshal.GetLastPInvokeErrorMessage());
        return BitConverter.ToUInt16(buffer, Native.StatxModeOffset) & Native.S_IFMT;
    }

    private static string Describe(int kind) => kind switch
    {
        Native.S_IFIFO => "a FIFO (a pipe)",
        Native.S_IFCHR => "a character device",
        Native.S_IFBLK => "a block device",
        Native.S_IFDIR => "a folder",
        Native.S_IFSOCK => "a socket",
        _ => "something else",
    };

    private static class Native
    {
        public const int O_RDONLY = 0, O_WRONLY = 1, O_CREAT = 0x40, O_APPEND = 0x400, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
        public const int CreateMode = 0b110_100_100;
        public const int ENOENT = 2, EPERM = 1, ENXIO = 6, EACCES = 13, EISDIR = 21, ELOOP = 40;
        public const int AT_EMPTY_PATH = 0x1000, STATX_TYPE = 0x1;
        // struct statx has the same layout on every Linux architecture: stx_mode is a u16 at byte 28.
        public const int StatxSize = 256, StatxModeOffset = 28;
        public const int S_IFMT = 0xF000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFDIR = 0x4000, S_IFBLK = 0x6000,
            S_IFREG = 0x8000, S_IFSOCK = 0xC000;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport("libc", SetLastError = true)]
        public static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
    }
}
