namespace Duermevela.Host;

public static class Ids
{
    /// <summary>A new random GUID in its 36-character lowercase text form.</summary>
    public static string NewGuidText() => Guid.NewGuid().ToString("D");
}
