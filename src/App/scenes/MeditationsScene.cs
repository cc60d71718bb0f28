using Duermevela.Host.Scenes;

/// <summary>"Meditations": until the meditations collection comes, a placeholder with a way back home.</summary>
internal static class MeditationsScene
{
    public static void Build(Scene scene, AppAssets assets) =>
        PlaceholderScreen.Build(scene, "Meditaciones", () => scene.Engine.Scenes.Load(SceneNames.Stories));
}
