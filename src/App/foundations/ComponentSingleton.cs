using System.Runtime.CompilerServices;
using Duermevela.Host;
using Duermevela.Host.Assets;
using Duermevela.Host.Scenes;

namespace Tarnel.Utilities.Patterns;

/// <summary>
/// Base of a component of which the running app has exactly one. The first one created becomes
/// the instance; a later one destroys its own scene object on creation. <see cref="Instance"/>
/// finds or creates one when none is alive.
/// </summary>
public abstract class ComponentSingleton<T> : Component where T : ComponentSingleton<T>, new()
{
    // One instance per T in each host. The app runs one host, so this is the one instance of the
    // run; hosts side by side (tests in parallel) never see each other's, and a finished host's
    // instance goes with it instead of being kept alive by a static.
    private static readonly ConditionalWeakTable<Engine, StrongBox<T?>> instances = new();
    private static readonly WeakReference<Engine?> lastEngine = new(null);

    private static T? InstanceIn(Engine engine) => instances.GetOrCreateValue(engine).Value;

    private static void SetInstance(Engine engine, T? value)
    {
        instances.GetOrCreateValue(engine).Value = value;
        lastEngine.SetTarget(engine);
    }

    /// <summary>
    /// The one instance, found or created in the host of the last instance taken into use. Code
    /// that has a host at hand calls <see cref="GetInstance"/>.
    /// </summary>
    public static T Instance => GetInstance(lastEngine.TryGetTarget(out var engine) && engine is not null
        ? engine
        : throw new InvalidOperationException($"No host is known yet for {typeof(T).Name}; use GetInstance(engine)"));

    /// <summary>The one instance in <paramref name="engine"/>: the live one, else the first loaded, else a new default one.</summary>
    public static T GetInstance(Engine engine)
    {
        var current = InstanceIn(engine);
        if (!current.IsNone()) return current!;

        var found = engine.FindComponents<T>();
        if (found.Count > 0)
        {
            SetInstance(engine, found[0]);
            if (found.Count > 1) engine.Log.Error("Hay más de una instancia de " + typeof(T).Name);
        }
        if (InstanceIn(engine).IsNone()) SetInstance(engine, CreateDefaultInstance(engine));
        return InstanceIn(engine)!;
    }

    /// <summary>The derived type's own set-up; runs when the instance is taken into use, possibly twice.</summary>
    public abstract void InitializeSingleton();

    protected override void OnCreated()
    {
        var current = InstanceIn(Engine);
        if (!current.IsNone() && current != this)
        {
            SceneObject.Destroy();
            return;
        }
        SetInstance(Engine, (T)this);
        InitializeSingleton();
    }

    /// <summary>Makes a new instance: from the app resource named after the type, or on a new "-Runtime" object.</summary>
    public static T CreateDefaultInstance(Engine engine)
    {
        string name = typeof(T).Name;
        T? component = null;
        if (engine.Assets.Load(name) is ObjectTemplate template)
        {
            var built = template.Instantiate(engine);
            component = built.GetComponentInChildren<T>();
            // A template without the component is no instance: leave nothing of it behind.
            if (component is null) built.Destroy();
        }
        component ??= engine.CreateObject(name + "-Runtime").AddComponent<T>();
        component.InitializeSingleton();
        return component;
    }

    /// <summary>Moves the object to the top level of its scene and keeps it across scene loads.</summary>
    public void SetAsPersistentSingleton()
    {
        if (SceneObject.Parent is not null) SceneObject.SetParent(null);
        SceneObject.KeepAcrossSceneLoads();
    }
}
