using System.Reflection;

namespace Duermevela.Host.Scenes;

/// <summary>
/// Keeps the components of one host in creation order and runs their hooks. Every hook call is
/// guarded: an exception is written to the error log with the component's type and its object's
/// name, and the host goes on.
/// </summary>
internal sealed class Lifecycle
{
    private enum Hook { OnCreated, OnEnabled, OnStarted, OnFrame, OnDisabled, OnDestroyed }

    private readonly Engine engine;
    private readonly List<Component> all = [];
    private readonly List<Component> frameReceivers = [];
    private readonly List<Component> pendingStart = [];
    private readonly Dictionary<Type, bool> overridesOnFrame = [];
    private long nextOrder;
    private bool needsCompaction;

    public Lifecycle(Engine engine) => this.engine = engine;

    /// <summary>Every live component in creation order.</summary>
    public IEnumerable<Component> All => all.Where(c => !c.IsDestroyed);

    public void Register(Component c)
    {
        c.creationOrder = nextOrder++;
        all.Add(c);
        if (OverridesOnFrame(c.GetType())) frameReceivers.Add(c);
        if (c.SceneObject.ActiveInHierarchy) Activate(c);
    }

    private bool OverridesOnFrame(Type type)
    {
        if (!overridesOnFrame.TryGetValue(type, out bool yes))
        {
            var method = type.GetMethod("OnFrame", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            yes = method is not null && method.DeclaringType != typeof(Component);
            overridesOnFrame[type] = yes;
        }
        return yes;
    }

    /// <summary>The object became active or inactive in the hierarchy: tell its components.</summary>
    public void OnActiveChanged(SceneObject obj)
    {
        foreach (var o in obj.SelfAndDescendants())
        {
            foreach (var c in o.Components.ToArray())
            {
                if (c.IsDestroyed) continue;
                if (o.ActiveInHierarchy) Activate(c);
                else Deactivate(c);
            }
        }
    }

    private void Activate(Component c)
    {
        if (!c.created)
        {
            c.created = true;
            Invoke(c, Hook.OnCreated);
            if (c.IsDestroyed) return;
            pendingStart.Add(c);
        }
        RefreshEnabledState(c);
    }

    private void Deactivate(Component c)
    {
        c.StopAllRoutines();
        RefreshEnabledState(c);
    }

    /// <summary>Runs OnEnabled or OnDisabled when the component's effective state changed.</summary>
    public void RefreshEnabledState(Component c)
    {
        if (!c.created || c.IsDestroyed) return;
        bool shouldBeEnabled = c.IsActiveAndEnabled;
        if (shouldBeEnabled == c.enabledHookState) return;
        c.enabledHookState = shouldBeEnabled;
        Invoke(c, shouldBeEnabled ? Hook.OnEnabled : Hook.OnDisabled);
    }

    public void DestroyObject(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var doomed = obj.SelfAndDescendants().ToList();
        // Mark everything first: from here on every reference to them reads as none.
        foreach (var o in doomed)
        {
            o.IsDestroyed = true;
            foreach (var c in o.Components) c.IsDestroyed = true;
        }
        obj.DetachFromTree();
        foreach (var o in doomed)
            foreach (var c in o.Components.ToArray())
                Teardown(c);
        engine.Ui.MarkChanged();
    }

    public void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyed = true;
        Teardown(c);
        c.SceneObject.RemoveComponent(c);
        engine.Ui.MarkChanged();
    }

    private void Teardown(Component c)
    {
        if (c.enabledHookState)
        {
            c.enabledHookState = false;
            Invoke(c, Hook.OnDisabled);
        }
        c.StopAllRoutines();
        if (c.created) Invoke(c, Hook.OnDestroyed);
        needsCompaction = true;
    }

    /// <summary>True when the next start phase has a component to start (one waiting on an inactive object does not count).</summary>
    public bool HasStartsDue => pendingStart.Exists(static c => !c.IsDestroyed && c.IsActiveAndEnabled);

    /// <summary>Start phase: OnStarted for every component waiting for it, including ones created by a start.</summary>
    public void RunPendingStarts()
    {
        bool progress = true;
        while (progress && pendingStart.Count > 0)
        {
            progress = false;
            for (int i = 0; i < pendingStart.Count; i++)
            {
                var c = pendingStart[i];
                if (c.IsDestroyed) { pendingStart.RemoveAt(i--); continue; }
                if (!c.IsActiveAndEnabled) continue;
                pendingStart.RemoveAt(i--);
                c.started = true;
                Invoke(c, Hook.OnStarted);
                progress = true;
            }
        }
    }

    /// <summary>Frame phase: OnFrame for every started, enabled component of an active object, in creation order.</summary>
    public void RunFrameHooks()
    {
        int count = frameReceivers.Count;
        for (int i = 0; i < count; i++)
        {
            var c = frameReceivers[i];
            if (c.started && c.IsActiveAndEnabled) Invoke(c, Hook.OnFrame);
        }
        Compact();
    }

    public void Compact()
    {
        if (!needsCompaction) return;
        needsCompaction = false;
        all.RemoveAll(static c => c.IsDestroyed);
        frameReceivers.RemoveAll(static c => c.IsDestroyed);
    }

    private void Invoke(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.OnCreated: c.RunOnCreated(); break;
                case Hook.OnEnabled: c.RunOnEnabled(); break;
                case Hook.OnStarted: c.RunOnStarted(); break;
                case Hook.OnFrame: c.RunOnFrame(); break;
                case Hook.OnDisabled: c.RunOnDisabled(); break;
                case Hook.OnDestroyed: c.RunOnDestroyed(); break;
            }
        }
        catch (Exception ex)
        {
            engine.Log.Exception($"{c.GetType().Name}.{hook} on '{c.SceneObject.Name}'", ex);
        }
    }
}
