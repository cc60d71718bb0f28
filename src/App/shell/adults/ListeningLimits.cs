using Duermevela.Host;
using Duermevela.Host.Device;

/// <summary>
/// What an adult sets behind the parental gate, kept as preferences: the cap on everything the
/// app plays (from 100 % down to 30 %) and whether the screen stays awake. Applying them sets
/// the host's volume cap and sleep mode.
/// </summary>
public static class ListeningLimits
{
    public const string MaxVolumeKey = "maxVolume";
    public const string NeverSleepKey = "neverSleep";
    public const float LowestCap = 0.3f;

    /// <summary>The stored cap, 0.3 to 1; 1 (no cap) until set.</summary>
    public static float VolumeCap(Engine engine) =>
        Math.Clamp(engine.Preferences.GetFloat(MaxVolumeKey, 1f), LowestCap, 1f);

    public static bool NeverSleep(Engine engine) => engine.Preferences.GetInt(NeverSleepKey, 0) != 0;

    /// <summary>Sets the cap for every player at once and keeps it; false when it could not be saved.</summary>
    public static bool SetVolumeCap(Engine engine, float cap)
    {
        cap = float.IsFinite(cap) ? Math.Clamp(cap, LowestCap, 1f) : 1f;
        engine.Audio.MaxVolume = cap;
        return Save(engine, () => engine.Preferences.SetFloat(MaxVolumeKey, cap));
    }

    public static bool SetNeverSleep(Engine engine, bool on)
    {
        engine.Device.SleepMode = on ? SleepMode.KeepAwake : SleepMode.FollowSystem;
        return Save(engine, () => engine.Preferences.SetInt(NeverSleepKey, on ? 1 : 0));
    }

    /// <summary>The stored cap onto the host's players; the sleep mode is Main's to set.</summary>
    public static void ApplyVolumeCap(Engine engine) => engine.Audio.MaxVolume = VolumeCap(engine);

    private static bool Save(Engine engine, Action write)
    {
        try
        {
            write();
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The setting holds for this run; the next successful write keeps it.
            engine.Log.Error($"The setting could not be saved: {ex.Message}");
            return false;
        }
    }
}
