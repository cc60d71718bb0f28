/*
 * Forwards to a private callback list, whose rules decide how listeners are kept and raised, with
 * or without an argument.
 */
namespace Duermevela.Host.Events;

/// <summary>An event whose listeners the scene author wires in a scene builder.</summary>
public sealed class AuthoredEvent
{
    private readonly Callbacks listeners = new();

    public void AddListener(Action listener) => listeners.Add(listener);

    /// <summary>
    /// A listener added twice still runs once after this, as only the last added match goes.
    /// </summary>
    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public int ListenerCount => listeners.Count;

    public void Invoke() => listeners.Raise();
}

public sealed class AuthoredEvent<T>
{
    private readonly Callbacks<T> listeners = new();

    public void AddListener(Action<T> listener) => listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public int ListenerCount => listeners.Count;

    /// <summary>
    /// A listener added or removed during a raise counts from the next one.
    /// </summary>
    public void Invoke(T arg) => listeners.Raise(arg);
}
