using System.Collections.Concurrent;
using Duermevela.Host;
using Duermevela.Host.Media;
using Duermevela.Host.Storage;

/// <summary>
/// Pictures shipped in the content folder, decoded once each. A missing file gives none; a path
/// outside the folder, something that is not a regular file or a file that is not a picture
/// throws with the reason in words. It logs nothing itself: the catalogue loader, which knows the
/// place in its file, reports each problem once. Safe to use from several threads: a picture
/// asked for while another thread decodes it is waited for, never decoded twice.
/// </summary>
public sealed class BundledPictures(string contentFolder)
{
    /// <summary>Far more than any bundled picture; a larger file is not one of ours.</summary>
    public const int MaxFileBytes = 32 * 1024 * 1024;

    private readonly string root = Path.GetFullPath(contentFolder);
    private readonly ConcurrentDictionary<string, Lazy<Picture?>> decoded = new(StringComparer.Ordinal);

    /// <summary>
    /// Decodes the pictures of a folder of the content (its path relative to the content folder)
    /// on <paramref name="threads"/> threads at once (every core by default), so that
    /// <see cref="Resolve"/> finds them ready, or being made. What fails here is thrown again by
    /// <see cref="Resolve"/>, which the catalogue loader reports at its place in the catalogue.
    /// </summary>
    public void Preload(string relativeFolder, int threads = -1)
    {
        var folder = Path.Combine(root, relativeFolder);
        if (!Directory.Exists(folder)) return;
        // The largest first, each thread taking the next as it is free: the big backgrounds take
        // several times as long as a cover, and left to the end one of them keeps everyone waiting.
        var paths = LargestFirst(Directory.GetFiles(folder));
        SideBySide.Run(paths.Length, threads < 1 ? Environment.ProcessorCount : threads, i =>
        {
            try { _ = Entry(paths[i]).Value; }
            catch (InvalidDataException) { }
        });
    }

    // Paths relative to the content folder, by file size, largest first.
    private string[] LargestFirst(string[] files)
    {
        var sizes = new long[files.Length];
        for (int i = 0; i < files.Length; i++) sizes[i] = new FileInfo(files[i]).Length;
        // A few dozen files: an insertion sort, with nothing to compile for it at start.
        for (int i = 1; i < files.Length; i++)
        {
            var (file, size) = (files[i], sizes[i]);
            int at = i;
            for (; at > 0 && sizes[at - 1] < size; at--) (files[at], sizes[at]) = (files[at - 1], sizes[at - 1]);
            (files[at], sizes[at]) = (file, size);
        }
        var relative = new string[files.Length];
        for (int i = 0; i < files.Length; i++) relative[i] = Path.GetRelativePath(root, files[i]).Replace(Path.DirectorySeparatorChar, '/');
        return relative;
    }

    public Picture? Resolve(string relativePath) => Entry(relativePath).Value;

    // One decoding per path, whoever asks first; a failure is kept and thrown to each asker.
    private Lazy<Picture?> Entry(string relativePath) =>
        decoded.GetOrAdd(relativePath, path => new Lazy<Picture?>(() => Load(path), LazyThreadSafetyMode.ExecutionAndPublication));

    private Picture? Load(string relativePath)
    {
        var full = Path.GetFullPath(Path.Combine(root, relativePath));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new InvalidDataException("it lies outside the content folder");
        if (!File.Exists(full) && !Directory.Exists(full)) return null;
        byte[]? bytes;
        try
        {
            bytes = RegularFile.ReadAtMost(full, MaxFileBytes);
        }
        catch (UnreadableFileException ex)
        {
            // The loader names the picture already.
            throw new InvalidDataException("it " + ex.Problem, ex);
        }
        if (bytes is null) throw new InvalidDataException($"the file is larger than {MaxFileBytes / (1024 * 1024)} MiB");
        if (!Texture.TryDecode(bytes, out var texture, out var error)) throw new InvalidDataException($"not a picture: {error}");
        return new Picture(texture!, name: Path.GetFileNameWithoutExtension(full));
    }
}
