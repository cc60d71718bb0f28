using System.Numerics;
using Duermevela.Host.Scenes;

/// <summary>
/// "Stories", the first scene: the app's start-up objects, and until the collection browser
/// comes, a hub that opens the chapter player through the back stack and the character players.
/// </summary>
internal static class StoriesScene
{
    public static void Build(Scene scene, AppAssets assets)
    {
        AppStart.AddTo(scene, assets);
        var canvas = PlaceholderScreen.Build(scene, "Cuentos", back: null,
            "La colección de cuentos llegará pronto. Mientras tanto:");
        ScreenParts.TextButton(canvas, "OpenChapterPlayer", "Abrir el reproductor",
            () => assets.NavigationStack.LoadScene(SceneNames.ChapterPlayer),
            ScreenParts.Centre, new Vector2(640, 110), new Vector2(0, 40), ScreenParts.Accent);
        CharacterPlayerScene.AddLaunchers(canvas, scene.Engine);
    }
}
