using Duermevela.Host.Scenes;

/// <summary>"Melodies": until the melody collection comes, a placeholder with a way back home.</summary>
internal static class MelodiesScene
{
    public static void Build(Scene scene, AppAssets assets) =>
        PlaceholderScreen.Build(scene, "Melodías", () => scene.Engine.Scenes.Load(SceneNames.Stories));
}
