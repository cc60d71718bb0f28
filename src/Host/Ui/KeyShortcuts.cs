namespace Duermevela.Host.Ui;

/// <summary>
/// Keys that act on the whole window rather than on the focused control (Space plays or pauses,
/// Escape goes back). A key reaches its shortcuts before the focus handling, unless the focused
/// control uses that key itself (a slider its arrows, a text field its characters). The shortcut
/// added last is asked first; the first that answers true takes the key.
/// </summary>
public sealed class KeyShortcuts
{
    private readonly Engine engine;
    private readonly List<(UiKey Key, Func<bool> Handler)> bindings = [];

    internal KeyShortcuts(Engine engine) => this.engine = engine;

    public void Add(UiKey key, Func<bool> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        bindings.Add((key, handler));
    }

    public void Remove(UiKey key, Func<bool> handler)
    {
        int index = bindings.FindLastIndex(b => b.Key == key && b.Handler == handler);
        if (index >= 0) bindings.RemoveAt(index);
    }

    /// <summary>True when a shortcut took the key. A shortcut that throws is logged and counts as not taking it.</summary>
    internal bool Handle(UiKey key)
    {
        for (int i = bindings.Count - 1; i >= 0; i--)
        {
            if (i >= bindings.Count) continue; // a handler removed others
            var (k, handler) = bindings[i];
            if (k != key) continue;
            try
            {
                if (handler()) return true;
            }
            catch (Exception ex)
            {
                var owner = handler.Target as Scenes.Component;
                engine.Log.Exception($"{owner?.GetType().Name ?? "Shortcut"} on '{owner?.SceneObject?.Name}' (shortcut {key})", ex);
            }
        }
        return false;
    }
}
