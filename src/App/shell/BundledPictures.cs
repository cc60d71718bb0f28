using Duermevela.Host.Logging;
using Duermevela.Host.Media;

/// <summary>
/// Pictures shipped in the content folder, decoded once each. A path outside the folder, a
/// missing file or a file that is not a picture gives none, with the reason in the error log.
/// </summary>
public sealed class BundledPictures(string contentFolder, Log log)
{
    private readonly string root = Path.GetFullPath(contentFolder);
    private readonly Dictionary<string, Picture?> decoded = new(StringComparer.Ordinal);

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
        {
            log.Error($"Picture '{relativePath}' lies outside the content folder");
            return null;
        }
        if (!File.Exists(full))
        {
            log.Error($"Picture '{relativePath}' is not in the content folder");
            return null;
        }
        if (!Texture.TryDecode(File.ReadAllBytes(full), out var texture, out var error))
        {
            log.Error($"Picture '{relativePath}' cannot be shown: {error}");
            return null;
        }
        return new Picture(texture!, name: Path.GetFileNameWithoutExtension(full));
    }
}
