using Duermevela.Host.Scenes;

/// <summary>"Playlist": until the playlist screen comes, a placeholder with a way back home.</summary>
internal static class PlaylistScene
{
    public static void Build(Scene scene, AppAssets assets) =>
        PlaceholderScreen.Build(scene, "Mi lista", () => scene.Engine.Scenes.Load(SceneNames.Stories));
}
