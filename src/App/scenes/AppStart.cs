using Duermevela.Host.Scenes;
using Tarnel.Utilities.Timers;

/// <summary>
/// The objects of the first scene that start the app: <see cref="Main"/> (sleep mode, main
/// playlist), the timers controller and the background sounds' manager, both of which keep
/// themselves across scene loads. Loading the scene again runs Main again and the duplicates remove themselves.
/// </summary>
internal static class AppStart
{
    public static void AddTo(Scene scene, AppAssets assets)
    {
        var shell = scene.CreateObject("App");
        shell.AddComponent<Main>(m =>
        {
            m.neverSleep = false; // at bedtime the screen may dim and sleep while the sound plays on
            m.mainPlaylist = assets.MainPlaylist;
        });
        shell.CreateChild("Timers").AddComponent<TimersController>(c => c.connector = assets.TimersConnector);
        shell.CreateChild("SleepTimerEnd").AddComponent<SleepTimerEnd>(c => c.timersConnector = assets.TimersConnector);
        shell.CreateChild("SleepTimerChapterEnd").AddComponent<SleepTimerChapterEnd>(c =>
        {
            c.timersConnector = assets.TimersConnector;
            c.playerConnectors.AddRange([assets.ChapterPlayerConnector, assets.MainPlayerConnector]);
        });
        shell.CreateChild("BedtimeHours").AddComponent<BedtimeHours>(c =>
        {
            c.timersConnector = assets.TimersConnector;
            c.playerConnectors.AddRange([assets.ChapterPlayerConnector, assets.MainPlayerConnector]);
            c.tiers = assets.TimerTiers;
            c.board = assets.Notices;
        });
        shell.CreateChild("PlaylistSaveKeeper").AddComponent<PlaylistSaveKeeper>(k =>
        {
            k.playlist = assets.MainPlaylist!;
            k.board = assets.Notices;
        });
        scene.CreateObject("AudioManager").AddComponent<AudioManager>(m => m.sounds = assets.Sounds);
        DesktopShell.AddTo(scene, assets);
    }
}
