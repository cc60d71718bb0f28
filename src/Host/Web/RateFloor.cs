using System.Diagnostics;

namespace Duermevela.Host.Web;

/// <summary>
/// Fails a body that comes in slower than a floor over a window of time. The idle timeout alone
/// restarts at every byte, so a server that sends one byte a second would never fail.
/// </summary>
internal sealed class RateFloor(long bytesPerSecond, TimeSpan window)
{
    private long windowStart = Stopwatch.GetTimestamp();
    private long bytesAtWindowStart;

    /// <summary>Called after each piece with the total so far; throws once a whole window fell short.</summary>
    public void Check(long total)
    {
        if (bytesPerSecond <= 0) return;
        long now = Stopwatch.GetTimestamp();
        var elapsed = Stopwatch.GetElapsedTime(windowStart, now);
        if (elapsed < window) return;
        if ((total - bytesAtWindowStart) < bytesPerSecond * elapsed.TotalSeconds)
            throw new TransferFailure(WebRequestResult.ConnectionError,
                $"The server sends too slowly: under {bytesPerSecond} bytes per second for {WebLimits.FormatSpan(window)}");
        windowStart = now;
        bytesAtWindowStart = total;
    }
}
