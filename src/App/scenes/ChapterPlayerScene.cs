using Duermevela.Host.Scenes;

/// <summary>"ChapterPlayer": until the chapter player screen comes, its close button returns through the back stack.</summary>
internal static class ChapterPlayerScene
{
    public static void Build(Scene scene, AppAssets assets) =>
        PlaceholderScreen.Build(scene, "Reproductor", assets.NavigationStack.ReturnToScene);
}
