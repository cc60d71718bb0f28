namespace Duermevela.Host.Storage;

/// <summary>
/// The app's private data folder: exists, read and write whole text, path joining. Every path a
/// caller hands in must lie inside the folder (a joined name that climbs out with ".." or is
/// absolute is refused), every write is atomic (<see cref="AtomicFile"/>), and a temp file a crash
/// left behind is never taken for a real file.
/// </summary>
public sealed class DataFolder
{
    public DataFolder(string path) => Path = System.IO.Path.GetFullPath(path);

    public string Path { get; }

    /// <summary>
    /// Makes sure the folder exists and a file can be written in it, creating it if needed. Throws
    /// an <see cref="IOException"/> that says what is wrong: a file in its place, a folder that
    /// cannot be made, or one that takes no files. The check leaves nothing behind.
    /// </summary>
    public void EnsureWritable()
    {
        if (File.Exists(Path) && !Directory.Exists(Path)) throw new IOException($"'{Path}' is a file, not a folder");
        try
        {
            Directory.CreateDirectory(Path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"the folder '{Path}' cannot be made: {ex.Message}", ex);
        }
        // Named as the atomic writes name their temp files, so even a probe a crash left is cleaned;
        // the process and thread make the name one nobody else uses now (and formatting a GUID
        // would cost the start a method compiled just for it).
        var probe = System.IO.Path.Combine(Path, $".write-check.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}{AtomicFile.TempSuffix}");
        try
        {
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None)) { }
            File.Delete(probe);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"nothing can be written in the folder '{Path}': {ex.Message}", ex);
        }
    }

    /// <summary>Test seam: runs after the temp file is on disk, before it replaces the target.</summary>
    internal Action<string>? BeforeRename { get; set; }

    /// <summary>
    /// The folder joined with <paramref name="element"/>. Throws <see cref="ArgumentException"/> when
    /// the result would not lie inside the folder.
    /// </summary>
    public string Join(string element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (element.Length == 0 || System.IO.Path.IsPathRooted(element))
            throw new ArgumentException($"'{element}' is not a name inside the data folder", nameof(element));
        return Resolve(System.IO.Path.Combine(Path, element));
    }

    /// <summary>
    /// Whether anything stands at the path: a file, a folder, a link (even one to nothing) or a
    /// special file. Reading it then says what is wrong with it, rather than taking it for absent.
    /// </summary>
    public bool Exists(string path)
    {
        var full = Resolve(path);
        return !AtomicFile.IsTempFile(full) && (File.Exists(full) || Directory.Exists(full));
    }

    /// <summary>
    /// Reads the whole file as UTF-8 text (a byte-order mark is skipped). Only a regular file is
    /// read (see <see cref="RegularFile"/>). Errors pass to the caller.
    /// </summary>
    public string ReadAllText(string path)
    {
        using var reader = new StreamReader(RegularFile.OpenRead(ResolveFile(path)), System.Text.Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Reads the whole file when it holds at most <paramref name="maxBytes"/> bytes; null when it is
    /// larger, having read no more than one byte past the limit. Only a regular file is read (see
    /// <see cref="RegularFile"/>). Errors pass to the caller.
    /// </summary>
    public byte[]? ReadAllBytes(string path, int maxBytes) => RegularFile.ReadAtMost(ResolveFile(path), maxBytes);

    /// <summary>Writes the whole file atomically as UTF-8 without a byte-order mark. Errors pass to the caller.</summary>
    public void WriteAllText(string path, string text) => AtomicFile.WriteAllText(ResolveFile(path), text, BeforeRename);

    /// <summary>Writes the whole file atomically as it is given. Errors pass to the caller.</summary>
    public void WriteAllBytes(string path, byte[] bytes) => AtomicFile.WriteAllBytes(ResolveFile(path), bytes, BeforeRename);

    /// <summary>A full path inside the folder, for a path given relative to it or already full.</summary>
    private string Resolve(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Contains('\0')) throw new ArgumentException("A path cannot hold a NUL character", nameof(path));
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(Path, path));
        var root = System.IO.Path.EndsInDirectorySeparator(Path) ? Path : Path + System.IO.Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal))
            throw new ArgumentException($"'{path}' lies outside the data folder", nameof(path));
        return full;
    }

    private string ResolveFile(string path)
    {
        var full = Resolve(path);
        if (AtomicFile.IsTempFile(full)) throw new ArgumentException($"'{path}' is a name kept for temp files", nameof(path));
        return full;
    }
}
