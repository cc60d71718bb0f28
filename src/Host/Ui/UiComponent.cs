using Duermevela.Host.Scenes;

namespace Duermevela.Host.Ui;

/// <summary>
/// Base of every user-interface component: switching it on or off, or destroying it, changes
/// what is on screen, and every control lives on an object with a <see cref="LayoutRect"/>
/// (added on creation when the builder did not add one).
/// </summary>
public abstract class UiComponent : Component
{
    private LayoutRect? rect;

    /// <summary>The layout rectangle of this control's object.</summary>
    public LayoutRect Rect => rect is { IsDestroyed: false } ? rect : rect = FindOrAddRect();

    protected override void OnCreated()
    {
        _ = Rect;
        MarkChanged();
    }

    protected override void OnEnabled() => MarkChanged();

    protected override void OnDisabled() => MarkChanged();

    protected override void OnDestroyed() => MarkChanged();

    /// <summary>Something visible changed: the next frame lays out and draws again.</summary>
    protected void MarkChanged() => SceneObject.Engine.Ui.MarkChanged();

    /// <summary>Sets a field and marks the UI changed when the value differs.</summary>
    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        MarkChanged();
    }

    /// <summary>Sets a field that only the drawing reads, never the layout, and asks for a redraw when the value differs.</summary>
    protected void SetLook<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SceneObject.Engine.Ui.MarkLookChanged();
    }

    private LayoutRect FindOrAddRect() =>
        this as LayoutRect ?? SceneObject.GetComponent<LayoutRect>() ?? SceneObject.AddComponent<LayoutRect>();
}
