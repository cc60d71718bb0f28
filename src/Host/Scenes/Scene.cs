namespace Duermevela.Host.Scenes;

/// <summary>A loaded scene: its name and its top-level objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = [];

    internal Scene(Engine engine, string name, bool isKeptScene = false)
    {
        Engine = engine;
        Name = name;
        IsKeptScene = isKeptScene;
    }

    public Engine Engine { get; }

    public string Name { get; }

    /// <summary>The scene that holds objects kept across scene loads.</summary>
    public bool IsKeptScene { get; }

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Creates a top-level object in this scene.</summary>
    public SceneObject CreateObject(string name) => Engine.CreateObject(name, null, this);

    /// <summary>Top-level object found by name.</summary>
    public SceneObject? FindRoot(string name) => roots.FirstOrDefault(r => r.Name == name);
}
