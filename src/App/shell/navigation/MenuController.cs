using Duermevela.Host.Scenes;

/// <summary>Menu jumps between the main scenes. They load directly and leave the back stack alone.</summary>
public sealed class MenuController : Component
{
    public void loadHome() => Engine.Scenes.Load(SceneNames.Stories);

    public void loadTimer() => Engine.Scenes.Load(SceneNames.Timer);

    public void loadMelodies() => Engine.Scenes.Load(SceneNames.Melodies);

    public void LoadMeditations() => Engine.Scenes.Load(SceneNames.Meditations);

    public void LoadLoops() => Engine.Scenes.Load(SceneNames.Loops);

    public void loadPlaylist() => Engine.Scenes.Load(SceneNames.Playlist);
}
