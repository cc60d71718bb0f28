using Duermevela.Host.Media;
using Duermevela.Host.Storage;

/// <summary>
/// Pictures shipped in the content folder, decoded once each. A missing file gives none; a path
/// outside the folder, something that is not a regular file or a file that is not a picture
/// throws with the reason in words. It logs nothing itself: the catalogue loader, which knows the
/// place in its file, reports each problem once.
/// </summary>
public sealed class BundledPictures(string contentFolder)
{
    /// <summary>Far more than any bundled picture; a larger file is not one of ours.</summary>
    public const int MaxFileBytes = 32 * 1024 * 1024;

    private readonly string root = Path.GetFullPath(contentFolder);
    private readonly Dictionary<string, Picture?> decoded = new(StringComparer.Ordinal);

    /// <summary>
    /// Decodes the pictures of a folder of the content (its path relative to the content folder)
    /// on every core at once, so the catalogue finds them ready. What fails here is left for
    /// <see cref="Resolve"/>, which reports it at its place in the catalogue. Call it before any
    /// <see cref="Resolve"/>, or from the thread that resolves.
    /// </summary>
    public void Preload(string relativeFolder)
    {
        var folder = Path.Combine(root, relativeFolder);
        if (!Directory.Exists(folder)) return;
        var paths = Directory.GetFiles(folder).Select(f => Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/')).ToList();
        var ready = new Picture?[paths.Count];
        Parallel.For(0, paths.Count, i =>
        {
            try { ready[i] = Load(paths[i]); }
            catch (InvalidDataException) { }
        });
        for (int i = 0; i < paths.Count; i++)
            if (ready[i] is { } picture) decoded.TryAdd(paths[i], picture);
    }

    public Picture? Resolve(string relativePath)
    {
        if (decoded.TryGetValue(relativePath, out var known)) return known;
        var picture = Load(relativePath);
        decoded[relativePath] = picture;
        return picture;
    }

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
