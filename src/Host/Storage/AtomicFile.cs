using System.Runtime.InteropServices;
using System.Text;

namespace Duermevela.Host.Storage;

/// <summary>
/// Whole-file writes that never leave a half-written file: the text goes to a temp file in the
/// same folder, is flushed to disk, renamed over the target, and then the folder itself is
/// fsynced so the rename survives a power cut. A failure throws the OS's reason to the caller,
/// removes the temp file and leaves the old file as it was.
/// </summary>
internal static partial class AtomicFile
{
    /// <summary>Temp files end with this; readers ignore them and a later write never reuses one.</summary>
    public const string TempSuffix = ".tmp~";

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Writes <paramref name="text"/> as UTF-8 without a byte-order mark. <paramref name="beforeRename"/>
    /// is a test seam: it runs once the temp file is on disk and before it replaces the target.
    /// </summary>
    public static void WriteAllText(string path, string text, Action<string>? beforeRename = null) =>
        WriteAllBytes(path, Utf8NoBom.GetBytes(text), beforeRename);

    /// <summary>Writes <paramref name="bytes"/> as they are, in the same way.</summary>
    public static void WriteAllBytes(string path, byte[] bytes, Action<string>? beforeRename = null)
    {
        var folder = System.IO.Path.GetDirectoryName(path) ?? throw new ArgumentException("A file path needs a folder", nameof(path));
        Directory.CreateDirectory(folder);
        var temp = TempPathFor(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            beforeRename?.Invoke(temp);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        SyncFolder(folder);
    }

    public static bool IsTempFile(string path) => path.EndsWith(TempSuffix, StringComparison.Ordinal);

    /// <summary>
    /// True for a name this class gives its temp files: ".", the target's name, ".", 32 hexadecimal
    /// digits, then the suffix. Nothing else in a folder is ever taken for one.
    /// </summary>
    public static bool IsOwnTempFileName(string name)
    {
        const int IdLength = 32;
        if (name.Length < 2 + IdLength + 1 + TempSuffix.Length || name[0] != '.' || !IsTempFile(name)) return false;
        int idStart = name.Length - TempSuffix.Length - IdLength;
        if (name[idStart - 1] != '.' || idStart - 1 < 2) return false;
        foreach (var c in name.AsSpan(idStart, IdLength))
            if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
    }

    /// <summary>
    /// Removes the temp files in <paramref name="folder"/> that a write killed midway left behind:
    /// files of this class's own naming last written before <paramref name="olderThanUtc"/> (the
    /// start of the running process, so a write of this run is never touched). Answers how many
    /// were removed and the first reason one could not be, if any.
    /// </summary>
    public static (int Removed, string? Problem) RemoveLeftovers(string folder, DateTime olderThanUtc)
    {
        int removed = 0;
        string? problem = null;
        IEnumerable<string> files;
        try
        {
            if (!Directory.Exists(folder)) return (0, null);
            files = Directory.EnumerateFiles(folder, "*" + TempSuffix, new EnumerationOptions { AttributesToSkip = 0, RecurseSubdirectories = false });
            foreach (var file in files)
            {
                if (!IsOwnTempFileName(System.IO.Path.GetFileName(file))) continue;
                try
                {
                    var info = new FileInfo(file);
                    if (info.LinkTarget is not null || info.LastWriteTimeUtc >= olderThanUtc) continue;
                    info.Delete();
                    removed++;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    problem ??= ex.Message;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem ??= ex.Message;
        }
        return (removed, problem);
    }

    private static string TempPathFor(string path)
    {
        var folder = System.IO.Path.GetDirectoryName(path)!;
        var name = System.IO.Path.GetFileName(path);
        return System.IO.Path.Combine(folder, $".{name}.{Guid.NewGuid():N}{TempSuffix}");
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { /* the temp file is ignored by readers; a leftover does no harm */ }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>fsync on the folder makes the rename itself durable; a plain File.Move does not.</summary>
    private static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = Native.open(folder, 0 /* O_RDONLY */);
        if (fd < 0) throw new IOException($"Cannot open folder '{folder}' to sync it: {Marshal.GetLastPInvokeErrorMessage()}");
        try
        {
            if (Native.fsync(fd) != 0)
                throw new IOException($"Cannot sync folder '{folder}': {Marshal.GetLastPInvokeErrorMessage()}");
        }
        finally
        {
            _ = Native.close(fd);
        }
    }

    // Generated at build time, so the ready-made image holds the calls and the first save of a
    // run (while a chapter plays) has nothing to compile.
    private static partial class Native
    {
        [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int open(string path, int flags);

        [LibraryImport("libc", SetLastError = true)]
        public static partial int fsync(int fd);

        [LibraryImport("libc", SetLastError = true)]
        public static partial int close(int fd);
    }
}
