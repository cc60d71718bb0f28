using Duermevela.Host.Scenes;

/// <summary>"Melodies": the lullabies, with a pill over to the music box.</summary>
internal static class MelodiesScene
{
    public const string Title = "Melodías";
    public const string LullabiesId = "e8d45b22-82da-4416-9650-a8a664036ef5";

    public static void Build(Scene scene, AppAssets assets) =>
        MelodyScreen.Build(scene, assets, Title, LullabiesId, new MelodyScreen.SwitchPill("Cajita de música", SceneNames.MusicBox));
}
