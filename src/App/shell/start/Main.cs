using Duermevela.Host;
using Duermevela.Host.Device;
using Duermevela.Host.Scenes;

/// <summary>
/// Starts the app when its scene loads: sets the screen's sleep mode (awake when authored so or
/// when an adult chose "never sleep"), applies the adult's volume cap and reads the main playlist
/// from its file. It lives with its scene, so these run again each time that scene loads.
/// </summary>
public sealed class Main : Component
{
    /// <summary>True: the screen stays awake while the app runs; false: it follows the system's sleep setting.</summary>
    public bool neverSleep;

    public MusicPlaylist? mainPlaylist;

    protected override void OnCreated()
    {
        Engine.Device.SleepMode = neverSleep || ListeningLimits.NeverSleep(Engine) ? SleepMode.KeepAwake : SleepMode.FollowSystem;
        ListeningLimits.ApplyVolumeCap(Engine);
        if (mainPlaylist.IsNone()) return;
        try
        {
            mainPlaylist!.Load();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Said in one line: the app starts with the queue as it was, and the next change writes a new file.
            Engine.Log.Error($"The playlist file could not be read: {ex.Message}");
        }
    }
}
