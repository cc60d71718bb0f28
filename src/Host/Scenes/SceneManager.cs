namespace Duermevela.Host.Scenes;

/// <summary>
/// Scenes by name. A load requested during a frame takes effect at the end of that frame: every
/// object of the active scene that is not kept across loads is destroyed, the new scene is built
/// by its builder and becomes active. Its components' OnStarted run in the next frame's start
/// phase, after all of them were created.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private string? pending;

    internal SceneManager(Engine engine)
    {
        this.engine = engine;
        KeptScene = new Scene(engine, "KeptAcrossLoads", isKeptScene: true);
        Active = new Scene(engine, "");
    }

    public Scene Active { get; private set; }

    public string ActiveName => Active.Name;

    internal Scene KeptScene { get; }

    public IEnumerable<string> RegisteredNames => builders.Keys;

    /// <summary>The name of a load that will happen at the end of this frame, if any.</summary>
    public string? PendingLoad => pending;

    public void Register(string name, Action<Scene> builder) => builders[name] = builder;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Asks for a scene; it is loaded at the end of the current frame.</summary>
    public void Load(string name)
    {
        if (!builders.ContainsKey(name))
        {
            engine.Log.Error($"Scene '{name}' is not registered; staying in '{ActiveName}'");
            return;
        }
        pending = name;
    }

    /// <summary>The scene phase of a frame: carries out a requested load.</summary>
    /// <summary>Performs the requested load, if any; true when a scene was built.</summary>
    internal bool PerformPendingLoad()
    {
        if (pending is null) return false;
        string name = pending;
        pending = null;

        foreach (var root in Active.roots.ToArray()) root.Destroy();
        var scene = new Scene(engine, name);
        Active = scene;
        try
        {
            builders[name](scene);
        }
        catch (Exception ex)
        {
            engine.Log.Exception($"Building scene '{name}'", ex);
        }
        engine.Ui.MarkChanged();
        return true;
    }

    /// <summary>Every live object in the open scenes (the active one, then the kept one).</summary>
    public IEnumerable<SceneObject> AllRoots => Active.roots.Concat(KeptScene.roots);
}
