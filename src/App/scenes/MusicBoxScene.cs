using Duermevela.Host.Scenes;

/// <summary>"MusicBox": the music box's melodies, the other half of "Melodías", with a pill back to the lullabies.</summary>
internal static class MusicBoxScene
{
    public const string MusicBoxId = "a29fc756-b087-4db8-a9fe-7efeefb0c465";

    public static void Build(Scene scene, AppAssets assets) =>
        MelodyScreen.Build(scene, assets, MelodiesScene.Title, MusicBoxId, new MelodyScreen.SwitchPill("Nanas", SceneNames.Melodies));
}
