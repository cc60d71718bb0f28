namespace Duermevela.Host.Storage;

/// <summary>The app's private data folder: exists, read and write whole text, path joining.</summary>
public sealed class DataFolder
{
    public DataFolder(string path) => Path = path;

    public string Path { get; }
}
