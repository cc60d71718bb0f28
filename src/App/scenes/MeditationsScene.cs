/*
 * Builds the shared melody screen for one fixed catalogue item, without a switch pill.
 */
using Duermevela.Host.Scenes;

/// <summary>"Meditations": the calm-down breathing tracks.</summary>
internal static class MeditationsScene
{
    public const string Title = "Calma";
    /// <summary>
    /// If the catalogue lacks this id, the screen shows no rows.
    /// </summary>
    public const string MeditationsId = "0ad34461-ace1-41d5-a89e-2a519199d642";

    public static void Build(Scene scene, AppAssets assets) => MelodyScreen.Build(scene, assets, Title, MeditationsId);
}
