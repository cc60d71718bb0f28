using Duermevela.Host;
using Duermevela.Host.Scenes;

/// <summary>For a component that lives across scene loads while its scene can be loaded again.</summary>
public static class KeptAcrossScenes
{
    /// <summary>
    /// Keeps the first live <typeparamref name="T"/> across scene loads and returns true; a later
    /// copy (its scene loaded again) destroys its own object and returns false.
    /// </summary>
    public static bool KeepFirst<T>(T component) where T : Component
    {
        foreach (var other in component.Engine.FindComponents<T>())
        {
            if (ReferenceEquals(other, component) || other.IsNone()) continue;
            component.SceneObject.Destroy();
            return false;
        }
        component.SceneObject.KeepAcrossSceneLoads();
        return true;
    }
}
