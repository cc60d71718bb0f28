namespace Duermevela.Host.Storage;

/// <summary>A small key-value store kept between runs.</summary>
public sealed class Preferences
{
    public Preferences(string folder) => Folder = folder;

    public string Folder { get; }
}
