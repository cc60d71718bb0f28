using System.Numerics;
using Duermevela.Host;
using Duermevela.Host.Scenes;

/// <summary>
/// The six character player scenes: each shows its character's name and the id it was opened
/// with (<c>PlayerController.idParam</c>), with a way back home.
/// </summary>
internal static class CharacterPlayerScene
{
    public readonly record struct Character(string SceneName, string DisplayName, Action<Engine, int> Open);

    public static IReadOnlyList<Character> Characters { get; } =
    [
        new(SceneNames.ConejoPlayer, "Conejo", PlayerController.LoadConejo),
        new(SceneNames.ChamaPlayer, "Camaleón", PlayerController.LoadChamaleon),
        new(SceneNames.PandaPlayer, "Panda", PlayerController.LoadPanda),
        new(SceneNames.FoxPlayer, "Zorro", PlayerController.LoadFox),
        new(SceneNames.MapachePlayer, "Mapache", PlayerController.LoadMapache),
        new(SceneNames.ErizoPlayer, "Erizo", PlayerController.LoadErizo),
    ];

    public static string IdText(int id) => "Número " + id;

    public static void Build(Scene scene, Character character)
    {
        var engine = scene.Engine;
        PlaceholderScreen.Build(scene, character.DisplayName, () => engine.Scenes.Load(SceneNames.Stories),
            IdText(PlayerController.IdParam(engine)));
    }

    /// <summary>A row of buttons opening each character player, with the ids 1 to 6.</summary>
    public static void AddLaunchers(SceneObject canvas, Engine engine)
    {
        for (int i = 0; i < Characters.Count; i++)
        {
            var character = Characters[i];
            int id = i + 1;
            int column = i % 3, row = i / 3;
            ScreenParts.TextButton(canvas, "Open" + character.SceneName, character.DisplayName,
                () => character.Open(engine, id), ScreenParts.Centre, new Vector2(300, 100),
                new Vector2((column - 1) * 320, -140 - row * 120));
        }
    }
}
