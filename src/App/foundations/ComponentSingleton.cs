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
    // One per T for the run, as the pattern needs. An instance from another host (a finished
    // test's, say) counts as none, so hosts never see each other's instance.
    private static T? instance;

    /// <summary>The one instance, found or created in the host of the last instance.</summary>
    public static T Instance => GetInstance(instance?.Engine
        ?? throw new InvalidOperationException($"No host is known yet for {typeof(T).Name}; use GetInstance(engine)"));

    /// <summary>The one instance in <paramref name="engine"/>: the live one, else the first loaded, else a new default one.</summary>
    public static T GetInstance(Engine engine)
    {
        if (IsAlive(instance, engine)) return instance!;

        var found = engine.FindComponents<T>();
        if (found.Count > 0)
        {
            instance = found[0];
            if (found.Count > 1) engine.Log.Error("Hay más de una instancia de " + typeof(T).Name);
        }
        if (!IsAlive(instance, engine)) instance = CreateDefaultInstance(engine);
        return instance!;
    }

    private static bool IsAlive(T? candidate, Engine engine) => !candidate.IsNone() && candidate!.Engine == engine;

    /// <summary>The derived type's own set-up; runs when the instance is taken into use, possibly twice.</summary>
    public abstract void InitializeSingleton();

    protected override void OnCreated()
    {
        if (IsAlive(instance, Engine) && instance != this)
        {
            SceneObject.Destroy();
            return;
        }
        instance = (T)this;
        InitializeSingleton();
    }

    /// <summary>Makes a new instance: from the app resource named after the type, or on a new "-Runtime" object.</summary>
    public static T CreateDefaultInstance(Engine engine)
    {
        string name = typeof(T).Name;
        T? component = null;
        if (engine.Assets.Load(name) is ObjectTemplate template)
            component = template.Instantiate(engine).GetComponent<T>();
        if (component is null)
            component = engine.CreateObject(name + "-Runtime").AddComponent<T>();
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
