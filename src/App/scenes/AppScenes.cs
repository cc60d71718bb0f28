/*
 * Ties each scene name to a lambda that builds that scene when given it. The lambdas capture one
 * AppAssets, which is how the scenes come to share players, playlists and the navigation stack.
 */
using Duermevela.Host;

/// <summary>Registers the builder of every scene the app loads.</summary>
public static class AppScenes
{
    /// <summary>The scene the app opens with; it holds the start-up objects.</summary>
    public const string FirstScene = SceneNames.Stories;

    public static void RegisterAll(Engine engine, AppAssets assets)
    {
        var scenes = engine.Scenes;
        scenes.Register(SceneNames.Stories, scene => StoriesScene.Build(scene, assets));
        scenes.Register(SceneNames.Timer, scene => TimerScene.Build(scene, assets));
        scenes.Register(SceneNames.Melodies, scene => MelodiesScene.Build(scene, assets));
        scenes.Register(SceneNames.Meditations, scene => MeditationsScene.Build(scene, assets));
        scenes.Register(SceneNames.Loops, scene => LoopsScene.Build(scene, assets));
        scenes.Register(SceneNames.Playlist, scene => PlaylistScene.Build(scene, assets));
        scenes.Register(SceneNames.MusicBox, scene => MusicBoxScene.Build(scene, assets));
        scenes.Register(SceneNames.ChapterPlayer, scene => ChapterPlayerScene.Build(scene, assets));
        // The friends' scenes share one builder. The loop variable is fresh on each pass, so each
        // lambda keeps its own character, and a friend added to Characters is registered without a
        // change here.
        foreach (var character in CharacterPlayerScene.Characters)
            scenes.Register(character.SceneName, scene => CharacterPlayerScene.Build(scene, assets, character));
    }
}
