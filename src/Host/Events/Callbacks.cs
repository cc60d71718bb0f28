using System.Runtime.ExceptionServices;

namespace Duermevela.Host.Events;

/// <summary>
/// A list of callbacks behind a public C# event. Adding and removing swap the whole list by
/// compare-and-swap, so they are safe from any thread; raising calls the list as it stood when
/// the raise began, in the order of adding. One callback that throws does not stop the others:
/// its exception is written to the error log of the component it belongs to, or, for a callback
/// that belongs to no component, rethrown once every callback has run, so the host's own guard
/// around the hook that raised reports it.
/// </summary>
public abstract class CallbackList<TDelegate> where TDelegate : Delegate
{
    private TDelegate[] list = [];

    public int Count => Volatile.Read(ref list).Length;

    public bool IsEmpty => Count == 0;

    public void Add(TDelegate? callback)
    {
        if (callback is null) return;
        while (true)
        {
            var old = Volatile.Read(ref list);
            TDelegate[] next = [.. old, callback];
            if (Interlocked.CompareExchange(ref list, next, old) == old) return;
        }
    }

    /// <summary>Removes the last added occurrence of the callback, as C# delegates do.</summary>
    public void Remove(TDelegate? callback)
    {
        if (callback is null) return;
        while (true)
        {
            var old = Volatile.Read(ref list);
            int index = Array.FindLastIndex(old, d => d.Equals(callback));
            if (index < 0) return;
            var next = new TDelegate[old.Length - 1];
            Array.Copy(old, 0, next, 0, index);
            Array.Copy(old, index + 1, next, index, old.Length - index - 1);
            if (Interlocked.CompareExchange(ref list, next, old) == old) return;
        }
    }

    public void Clear() => Interlocked.Exchange(ref list, []);

    // The state travels as an argument to a static invoker, so a raise allocates nothing
    // (per-frame events are raised thousands of times a second).
    protected void RaiseEach<TState>(TState state, Action<TDelegate, TState> invoke)
    {
        var snapshot = Volatile.Read(ref list);
        List<Exception>? unowned = null;
        foreach (var callback in snapshot)
        {
            try
            {
                invoke(callback, state);
            }
            catch (Exception ex)
            {
                if (callback.Target is Scenes.Component owner && owner.Engine is { } engine)
                    engine.Log.Exception($"{owner.GetType().Name} on '{owner.SceneObject?.Name}' (callback)", ex);
                else
                    (unowned ??= []).Add(ex);
            }
        }
        if (unowned is null) return;
        if (unowned.Count == 1) ExceptionDispatchInfo.Capture(unowned[0]).Throw();
        throw new AggregateException(unowned);
    }
}

public sealed class Callbacks : CallbackList<Action>
{
    public void Raise() => RaiseEach(0, static (c, _) => c());
}

public sealed class Callbacks<T> : CallbackList<Action<T>>
{
    public void Raise(T arg) => RaiseEach(arg, static (c, a) => c(a));
}

public sealed class Callbacks<T1, T2> : CallbackList<Action<T1, T2>>
{
    public void Raise(T1 a, T2 b) => RaiseEach((a, b), static (c, s) => c(s.a, s.b));
}
