using System.Collections;
using Duermevela.Host.Routines;

namespace Duermevela.Host.Scenes;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle, as the host keeps it:
/// - authored fields are set (by the builder's callback) before <see cref="OnCreated"/>;
/// - <see cref="OnCreated"/> runs when the component is added to an active object, or when its
///   object first becomes active;
/// - <see cref="OnStarted"/> runs once, in the start phase of the next frame, before the first
///   <see cref="OnFrame"/>;
/// - <see cref="OnDisabled"/> runs when the object is deactivated, the component is disabled, or
///   before destruction (only if it was enabled and active);
/// - <see cref="OnDestroyed"/> runs once after destruction (only if <see cref="OnCreated"/> ran);
///   routines are disposed before it, so their finally blocks run.
/// </summary>
public abstract class Component : IHostObject
{
    private bool enabled = true;
    internal readonly List<Routine> routines = [];
    internal bool created;
    internal bool started;
    internal bool enabledHookState;
    internal long creationOrder;

    public SceneObject SceneObject { get; internal set; } = null!;

    public Engine Engine => SceneObject.Engine;

    public string Name => SceneObject.Name;

    public bool IsDestroyed { get; internal set; }

    /// <summary>True once OnCreated has run.</summary>
    public bool IsCreated => created;

    public bool IsStarted => started;

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && enabled && SceneObject.ActiveInHierarchy;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || IsDestroyed) return;
            enabled = value;
            SceneObject.Engine.Lifecycle.RefreshEnabledState(this);
        }
    }

    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnStarted() { }
    protected virtual void OnFrame() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }

    // The lifecycle calls the hooks through these, so derived classes override them as protected.
    internal void RunOnCreated() => OnCreated();
    internal void RunOnEnabled() => OnEnabled();
    internal void RunOnStarted() => OnStarted();
    internal void RunOnFrame() => OnFrame();
    internal void RunOnDisabled() => OnDisabled();
    internal void RunOnDestroyed() => OnDestroyed();

    /// <summary>Starts a resumable routine; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator steps)
    {
        var routine = new Routine(this, steps);
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            Engine.Log.Error($"{GetType().Name} on '{Name}': cannot start a routine on an inactive or destroyed component");
            routine.Dispose();
            return routine;
        }
        routines.Add(routine);
        Engine.Routines.Add(routine);
        routine.Step();
        return routine;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        routine.Dispose();
    }

    /// <summary>Stops and disposes every routine of this component, so their finally blocks run.</summary>
    public void StopAllRoutines()
    {
        foreach (var routine in routines.ToArray()) routine.Dispose();
        routines.Clear();
    }

    /// <summary>Destroys this component alone; its object stays.</summary>
    public void Destroy() => Engine.Lifecycle.DestroyComponent(this);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public override string ToString() => $"{GetType().Name} on '{SceneObject?.Name}'";
}
