using Duermevela.Host.Scenes;

namespace Duermevela.Host.Assets;

/// <summary>
/// An authored scene object tree that can be built many times (list rows, prefabs). The build
/// callback adds the components and children of the new root, whose layout is local to its parent.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Action<SceneObject> build;

    public ObjectTemplate(string name, Action<SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>Builds a new copy under <paramref name="parent"/> (none: at the top of the active scene).</summary>
    public SceneObject Instantiate(Engine engine, SceneObject? parent = null)
    {
        var root = engine.CreateObject(Name, parent);
        build(root);
        return root;
    }

    public SceneObject Instantiate(SceneObject parent) => Instantiate(parent.Engine, parent);
}
