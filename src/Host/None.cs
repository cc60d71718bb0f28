namespace Duermevela.Host;

/// <summary>Anything the host owns that can be destroyed: scene objects, components, clips, textures, assets.</summary>
public interface IHostObject
{
    bool IsDestroyed { get; }
}

public static class NoneExtensions
{
    /// <summary>True when the reference was never set or its object has been destroyed.</summary>
    public static bool IsNone(this IHostObject? obj) => obj is null || obj.IsDestroyed;
}
