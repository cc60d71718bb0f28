using Duermevela.Host.Scenes;

/// <summary>"Loops": the ambient sounds of the night.</summary>
internal static class LoopsScene
{
    public const string Title = "Sonidos";
    public const string SoundsId = "0a3f4d38-1718-4882-95c1-08975bc0ad6a";

    public static void Build(Scene scene, AppAssets assets) => MelodyScreen.Build(scene, assets, Title, SoundsId);
}
