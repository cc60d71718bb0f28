using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

/// <summary>
/// A folder's files, but only those whose real path lies inside the folder: a symbolic link that
/// leads out of it (to a file or through a linked folder) is as if it were not there. The file
/// handed out is the resolved one, so what is served is the file that was checked.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The inner provider is never asked to watch, so it holds no watcher; it lives as long as the server")]
internal sealed class InsideFolderFileProvider : IFileProvider
{
    private readonly PhysicalFileProvider files;
    private readonly string realRoot;

    public InsideFolderFileProvider(string root)
    {
        realRoot = RealPath.Of(root) ?? throw new DirectoryNotFoundException("The content folder does not exist: " + root);
        // The sensitive filter leaves out dot files, hidden and system files; the provider itself
        // refuses any path whose text leaves the root.
        files = new PhysicalFileProvider(realRoot, ExclusionFilters.Sensitive);
    }

    public IFileInfo GetFileInfo(string subpath)
    {
        var file = files.GetFileInfo(subpath);
        if (!file.Exists || file.IsDirectory || file.PhysicalPath is null) return new NotFoundFileInfo(subpath);
        var real = RealPath.Of(file.PhysicalPath);
        if (real is null || !real.StartsWith(realRoot + "/", StringComparison.Ordinal)) return new NotFoundFileInfo(subpath);
        return new PhysicalFileInfo(new FileInfo(real));
    }

    // Folders are never listed.
    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;
}
