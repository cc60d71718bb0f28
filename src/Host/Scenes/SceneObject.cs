namespace Duermevela.Host.Scenes;

/// <summary>
/// Implemented by a component that holds the object's placement, so that a re-parent can keep
/// the object where it was on screen.
/// </summary>
public interface IPlacement
{
    object CaptureWorldPlacement();
    void RestoreWorldPlacement(object captured);
}

/// <summary>A node of the scene tree: a name, a parent, children, an active flag and components.</summary>
public sealed class SceneObject : IHostObject
{
    private readonly List<SceneObject> children = [];
    private readonly List<Component> components = [];
    private bool activeSelf = true;

    internal SceneObject(Engine engine, string name, Scene scene)
    {
        Engine = engine;
        Name = name;
        Scene = scene;
    }

    public Engine Engine { get; }

    public string Name { get; set; }

    /// <summary>The scene this object lives in; the host's kept scene for objects kept across loads.</summary>
    public Scene Scene { get; internal set; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    public bool IsDestroyed { get; internal set; }

    public bool IsKeptAcrossLoads => Scene.IsKeptScene;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => !IsDestroyed && activeSelf && (Parent is null || Parent.ActiveInHierarchy);

    /// <summary>Position among its siblings (or among the scene's roots).</summary>
    public int SiblingIndex
    {
        get => Siblings.IndexOf(this);
        set
        {
            var siblings = Siblings;
            int index = Math.Clamp(value, 0, siblings.Count - 1);
            siblings.Remove(this);
            siblings.Insert(index, this);
            Engine.Ui.MarkChanged();
        }
    }

    public void SetAsLastSibling() => SiblingIndex = Siblings.Count - 1;

    public void SetAsFirstSibling() => SiblingIndex = 0;

    private List<SceneObject> Siblings => Parent?.children ?? Scene.roots;

    public void SetActive(bool active)
    {
        if (activeSelf == active || IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = active;
        if (wasActive != ActiveInHierarchy) Engine.Lifecycle.OnActiveChanged(this);
        Engine.Ui.MarkChanged();
    }

    /// <summary>
    /// Moves the object under a new parent (none: to the top level of its scene). With
    /// <paramref name="keepWorldPlacement"/> its placement component keeps it where it was on screen;
    /// otherwise it keeps its local layout.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorldPlacement = false)
    {
        if (IsDestroyed || parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'");

        var placement = keepWorldPlacement ? GetComponent<IPlacement>() : null;
        var captured = placement?.CaptureWorldPlacement();
        bool wasActive = ActiveInHierarchy;

        Siblings.Remove(this);
        Parent = parent;
        if (parent is null)
        {
            Scene.roots.Add(this);
        }
        else
        {
            parent.children.Add(this);
            SetSceneRecursive(parent.Scene);
        }

        if (placement is not null && captured is not null) placement.RestoreWorldPlacement(captured);
        if (wasActive != ActiveInHierarchy) Engine.Lifecycle.OnActiveChanged(this);
        Engine.Ui.MarkChanged();
    }

    internal void SetParentOnCreate(SceneObject parent)
    {
        Parent = parent;
        parent.children.Add(this);
    }

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var child in children) child.SetSceneRecursive(scene);
    }

    /// <summary>Keeps this top-level object, and everything below it, across scene loads.</summary>
    public void KeepAcrossSceneLoads()
    {
        if (IsDestroyed) return;
        if (Parent is not null) SetParent(null);
        Scene.roots.Remove(this);
        var kept = Engine.Scenes.KeptScene;
        kept.roots.Add(this);
        SetSceneRecursive(kept);
    }

    /// <summary>
    /// Adds a component. <paramref name="author"/> sets its authored fields before its
    /// OnCreated runs; OnCreated runs now if the object is active.
    /// </summary>
    public T AddComponent<T>(Action<T>? author = null) where T : Component, new()
    {
        var component = new T { SceneObject = this };
        if (IsDestroyed)
        {
            component.IsDestroyed = true;
            return component;
        }
        author?.Invoke(component);
        components.Add(component);
        Engine.Lifecycle.Register(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class =>
        components.Where(c => !c.IsDestroyed).OfType<T>();

    /// <summary>First component of the type on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in children)
            if (child.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
            if (o.GetComponent<T>() is { } found) return found;
        return null;
    }

    /// <summary>Child found by name, one level down.</summary>
    public SceneObject? FindChild(string name) => children.FirstOrDefault(c => c.Name == name);

    /// <summary>Creates a child object.</summary>
    public SceneObject CreateChild(string name) => Engine.CreateObject(name, this);

    /// <summary>Destroys the object and everything below it, at once.</summary>
    public void Destroy() => Engine.Lifecycle.DestroyObject(this);

    internal void RemoveComponent(Component c) => components.Remove(c);

    internal void DetachFromTree()
    {
        Siblings.Remove(this);
    }

    internal IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in children.ToArray())
            foreach (var d in child.SelfAndDescendants())
                yield return d;
    }

    public override string ToString() => Name;
}
