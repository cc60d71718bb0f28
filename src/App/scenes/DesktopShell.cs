using Duermevela.Host.Scenes;

/// <summary>
/// The objects of the first scene that make the app at home on the desktop: the window's keys
/// and the desktop's media controls, and the keeper of where the night stopped. They keep
/// themselves across scene loads.
/// </summary>
internal static class DesktopShell
{
    public static void AddTo(Scene scene, AppAssets assets)
    {
        scene.CreateObject("KeyboardShortcuts").AddComponent<KeyboardShortcuts>(k =>
        {
            k.mainPlayer = assets.MainPlayerConnector;
            k.chapterPlayer = assets.ChapterPlayerConnector;
            k.navigationStack = assets.NavigationStack;
        });
        scene.CreateObject("DesktopMediaControls").AddComponent<DesktopMediaControls>(m =>
        {
            m.mainPlayer = assets.MainPlayerConnector;
            m.chapterPlayer = assets.ChapterPlayerConnector;
        });
        scene.CreateObject("ListeningKeeper").AddComponent<ListeningKeeper>(k =>
        {
            k.place = assets.ListeningPlace;
            k.mainPlayer = assets.MainPlayerConnector;
            k.chapterPlayer = assets.ChapterPlayerConnector;
        });
    }
}
