using System.Runtime.InteropServices;

/// <summary>The path with every symbolic link, "." and ".." resolved, from the system's realpath(3).</summary>
internal static class RealPath
{
    /// <summary>The real path, or null when the path (or a link on the way) leads nowhere.</summary>
    public static string? Of(string path)
    {
        var resolved = realpath(path, IntPtr.Zero);
        if (resolved == IntPtr.Zero) return null;
        try
        {
            return Marshal.PtrToStringUTF8(resolved);
        }
        finally
        {
            free(resolved);
        }
    }

    // Strings go to native code as UTF-8 on this system.
    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern IntPtr realpath(string path, IntPtr resolved);

    [DllImport("libc")]
    private static extern void free(IntPtr pointer);
}
