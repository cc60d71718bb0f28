/*
 * Checks SideBySide.Run, which calls a job once for each index from 0 up to a count on a limited
 * number of threads. The jobs count themselves with interlocked operations, since they may run at
 * the same time. Run returns only when the jobs are over, so the results can be read without
 * locks.
 */
using System.Collections.Concurrent;
using Duermevela.Host;

public class SideBySideTests
{
    [Theory]
    [InlineData(0, 4)]
    [InlineData(1, 4)]
    [InlineData(53, 3)]
    [InlineData(4, 4)]
    [InlineData(5, 1)]
    [InlineData(3, 8)]
    public void EveryJobRunsOnceOnNoMoreThreadsThanAsked(int count, int threads)
    {
        var runs = new int[count];
        var seen = new ConcurrentDictionary<int, bool>();
        int running = 0, most = 0;
        SideBySide.Run(count, threads, i =>
        {
            int now = Interlocked.Increment(ref running);
            InterlockedMax(ref most, now);
            seen[Environment.CurrentManagedThreadId] = true;
            Interlocked.Increment(ref runs[i]);
            Interlocked.Decrement(ref running);
        });

        Assert.All(runs, r => Assert.Equal(1, r));
        // The lower bound is 0 because a count of 0 runs no job at all.
        Assert.InRange(most, 0, threads);
        Assert.InRange(seen.Count, 0, threads);
    }

    [Fact]
    public void AJobThatThrowsLetsTheOthersRunAndEveryFailureIsThrownAfterwards()
    {
        var done = new bool[6];
        var thrown = Assert.Throws<AggregateException>(() => SideBySide.Run(done.Length, 3, i =>
        {
            if (i % 2 == 1) throw new InvalidDataException($"job {i}");
            done[i] = true;
        }));

        Assert.Equal([true, false, true, false, true, false], done);
        // Failures may be gathered in any order, so the messages are sorted before comparing.
        Assert.Equal(["job 1", "job 3", "job 5"], thrown.InnerExceptions.Select(e => e.Message).Order());
    }

    /// <summary>
    /// Raises target to value unless it is already as high. If another thread changes target
    /// between the read and the exchange, the exchange fails and the loop reads again, so a higher
    /// value is never overwritten.
    /// </summary>
    private static void InterlockedMax(ref int target, int value)
    {
        for (int seen = Volatile.Read(ref target); value > seen; seen = Volatile.Read(ref target))
            if (Interlocked.CompareExchange(ref target, value, seen) == seen) return;
    }
}
