using Duermevela.Host.Scenes;

/// <summary>"Timer": until the sleep-timer selector comes, a placeholder with a way back home.</summary>
internal static class TimerScene
{
    public static void Build(Scene scene, AppAssets assets) =>
        PlaceholderScreen.Build(scene, "Dormir", () => scene.Engine.Scenes.Load(SceneNames.Stories));
}
