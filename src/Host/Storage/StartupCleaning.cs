using System.Diagnostics;

namespace Duermevela.Host.Storage;

/// <summary>
/// At start, the temp files that an earlier run's killed writes left in the data folder and the
/// preferences folder are removed. Only files older than this process go, so a second copy of the
/// app started later cannot take a write of this one from under it.
/// </summary>
internal static class StartupCleaning
{
    public static void RemoveLeftoverTempFiles(Engine engine)
    {
        if (ProcessStartUtc() is not { } started) return;
        foreach (var folder in new[] { engine.DataFolder.Path, engine.Preferences.Folder }.Distinct(StringComparer.Ordinal))
        {
            var (removed, problem) = AtomicFile.RemoveLeftovers(folder, started);
            if (removed > 0) engine.Log.Info($"Removed {removed} temp files left by an earlier run in '{folder}'");
            if (problem is not null) engine.Log.Error($"Temp files left by an earlier run in '{folder}' could not all be removed: {problem}");
        }
    }

    // Null where the system does not say when the process started: then nothing is removed.
    private static DateTime? ProcessStartUtc()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return self.StartTime.ToUniversalTime();
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            return null;
        }
    }
}
