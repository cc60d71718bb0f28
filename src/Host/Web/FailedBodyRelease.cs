using System.Runtime;

namespace Duermevela.Host.Web;

/// <summary>
/// Gives the memory of a large failed body back to the system. The runtime would otherwise keep
/// the freed pieces committed for later use, and a few failed retries of a capped download would
/// hold several times the cap for the rest of the run. A failure is rare, so one full compacting
/// collection then costs little.
/// </summary>
internal static class FailedBodyRelease
{
    /// <summary>Smaller failed bodies are left to the runtime's own collections.</summary>
    public const long MinimumBytes = 16 * WebLimits.MiB;

    public static void AfterFailure(long bodyBytes)
    {
        if (bodyBytes < MinimumBytes) return;
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
