namespace Duermevela.Host;

/// <summary>
/// Runs a number of independent jobs on a few threads at once, the calling thread being one of
/// them, each thread taking the next job as it finishes one. What Parallel.For does for the
/// start-up's few loops, without the framework's generic loop code, which no ReadyToRun image
/// holds and the JIT would compile on the start's busiest threads.
/// </summary>
public static class SideBySide
{
    /// <summary>
    /// Runs <paramref name="work"/> for each index below <paramref name="count"/>, on at most
    /// <paramref name="threads"/> threads; returns when all are done. A job that throws does not
    /// stop the others; the exceptions are thrown together afterwards, as an <see cref="AggregateException"/>.
    /// </summary>
    public static void Run(int count, int threads, Action<int> work)
    {
        int next = -1;
        var failures = new List<Exception>();
        void Take()
        {
            for (int i = Interlocked.Increment(ref next); i < count; i = Interlocked.Increment(ref next))
            {
                try
                {
                    work(i);
                }
                catch (Exception ex)
                {
                    lock (failures) failures.Add(ex);
                }
            }
        }
        var helpers = new Task[Math.Clamp(threads, 1, Math.Max(1, count)) - 1];
        for (int t = 0; t < helpers.Length; t++) helpers[t] = Task.Run(Take);
        Take();
        Task.WaitAll(helpers);
        if (failures.Count > 0) throw new AggregateException(failures);
    }
}
