using Duermevela.Host.Scenes;

/// <summary>"Loops": until the ambient loops collection comes, a placeholder with a way back home.</summary>
internal static class LoopsScene
{
    public static void Build(Scene scene, AppAssets assets) =>
        PlaceholderScreen.Build(scene, "Sonidos", () => scene.Engine.Scenes.Load(SceneNames.Stories));
}
