/*
 * Exercises the callback lists through adding, removing and raising: changes made during a raise,
 * listeners that throw, and changes from parallel threads. Most tests record calls in a list or
 * flag and compare it after the raise. The component case needs a headless host, whose log
 * receives the listener's exception.
 */
using Duermevela.Host.Events;
using Duermevela.Host.Headless;
using Duermevela.Host.Scenes;

public class CallbacksTests
{
    private sealed class Listener : Component
    {
        public List<string> Heard { get; } = [];
        public void Throw(int n) => throw new InvalidOperationException("listener failed");
        public void Record(int n) => Heard.Add($"heard {n}");
    }

    [Fact]
    public void RaiseCallsTheListAsItStoodWhenTheRaiseBegan()
    {
        var callbacks = new Callbacks<int>();
        var heard = new List<string>();
        Action<int> late = n => heard.Add($"late {n}");
        Action<int> second = n => heard.Add($"second {n}");
        // Changes the list from inside its own raise. Raise 1 still calls second and not late; by
        // raise 2 the list is first, late. The late added again during raise 2 is not called in
        // it, so "late 2" is heard once.
        callbacks.Add(n => { heard.Add($"first {n}"); callbacks.Add(late); callbacks.Remove(second); });
        callbacks.Add(second);

        callbacks.Raise(1);
        callbacks.Raise(2);

        Assert.Equal(["first 1", "second 1", "first 2", "late 2"], heard);
    }

    [Fact]
    public void RaisingWithNoCallbacksDoesNothing()
    {
        new Callbacks().Raise();
        new Callbacks<string, int>().Raise("x", 1);
    }

    [Fact]
    public void AThrowingListenerIsLoggedAgainstItsComponentAndTheNextStillRuns()
    {
        using var host = new HeadlessHost();
        var listener = host.Engine.CreateObject("Ears").AddComponent<Listener>();
        var callbacks = new Callbacks<int>();
        // The thrower goes first, so "heard 7" proves that the raise went on past the exception.
        callbacks.Add(listener.Throw);
        callbacks.Add(listener.Record);

        callbacks.Raise(7);

        Assert.Equal(["heard 7"], listener.Heard);
        Assert.Single(host.LogLines.Errors, e => e.Contains("Listener on 'Ears'") && e.Contains("listener failed"));
    }

    [Fact]
    public void AThrowingListenerOfNoComponentIsRethrownAfterTheOthersRan()
    {
        var callbacks = new Callbacks();
        bool secondRan = false;
        callbacks.Add(() => throw new InvalidOperationException("plain"));
        callbacks.Add(() => secondRan = true);

        // With no component to log against, the exception reaches the caller of Raise, but only
        // after the second callback has run.
        var ex = Assert.Throws<InvalidOperationException>(callbacks.Raise);
        Assert.Equal("plain", ex.Message);
        Assert.True(secondRan);
    }

    [Fact]
    public void ParallelAddsAndRemovesLoseNone()
    {
        var callbacks = new Callbacks();
        const int perThread = 2000;
        var kept = Enumerable.Range(0, 8).Select(_ => Enumerable.Range(0, perThread).Select(_ => new Action(() => { })).ToArray()).ToArray();
        var removed = Enumerable.Range(0, 8).Select(_ => Enumerable.Range(0, perThread).Select(_ => new Action(() => { })).ToArray()).ToArray();

        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < perThread; i++)
            {
                callbacks.Add(kept[t][i]);
                callbacks.Add(removed[t][i]);
                callbacks.Remove(removed[t][i]);
            }
        });

        // Each of the 8 loops adds 4000 callbacks and removes 2000, so 8 × 2000 = 16000 must
        // remain; a lost add or remove would shift the count.
        Assert.Equal(8 * perThread, callbacks.Count);
        int calls = 0;
        var counting = new Callbacks();
        foreach (var group in kept) foreach (var _ in group) counting.Add(() => Interlocked.Increment(ref calls));
        counting.Raise();
        Assert.Equal(8 * perThread, calls);
    }

    [Fact]
    public void AuthoredEventCallsItsWiredListenersInOrder()
    {
        var e = new AuthoredEvent();
        var heard = new List<int>();
        e.AddListener(() => heard.Add(1));
        e.AddListener(() => heard.Add(2));
        e.Invoke();
        Assert.Equal([1, 2], heard);
    }
}
