using System.Collections.Concurrent;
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
        // The largest first, one at a time to whichever thread is free: the big backgrounds take
        // several times as long as a cover, and left to the end one of them keeps everyone waiting.
        var paths = Directory.GetFiles(folder)
            .OrderByDescending(f => new FileInfo(f).Length)
            .Select(f => Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .ToList();
        var oneByOne = Partitioner.Create(paths, EnumerablePartitionerOptions.NoBuffering);
        Parallel.ForEach(oneByOne, new ParallelOptions { MaxDegreeOfParallelism = threads }, path =>
        {
            try { _ = Entry(path).Value; }
            catch (InvalidDataException) { }
        });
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
