using System.Runtime.CompilerServices;
using Duermevela.Host;
using Duermevela.Host.Scenes;

/// <summary>
/// Opens one of the six character player scenes with an id, kept in <c>idParam</c> for the
/// scene to read. The operations are shared: they need no component, only the host.
/// </summary>
public sealed class PlayerController : Component
{
    // idParam is shared by the whole run; each host is one run, so it is kept per host and a
    // finished host's value goes with it.
    private static readonly ConditionalWeakTable<Engine, StrongBox<int>> idParam = new();

    /// <summary>The id given to the last character-player operation in this host; 0 before any.</summary>
    public static int IdParam(Engine engine) => idParam.GetOrCreateValue(engine).Value;

    public static void LoadConejo(Engine engine, int id) => Open(engine, id, SceneNames.ConejoPlayer);

    public static void LoadChamaleon(Engine engine, int id) => Open(engine, id, SceneNames.ChamaPlayer);

    public static void LoadPanda(Engine engine, int id) => Open(engine, id, SceneNames.PandaPlayer);

    public static void LoadFox(Engine engine, int id) => Open(engine, id, SceneNames.FoxPlayer);

    public static void LoadMapache(Engine engine, int id) => Open(engine, id, SceneNames.MapachePlayer);

    public static void LoadErizo(Engine engine, int id) => Open(engine, id, SceneNames.ErizoPlayer);

    private static void Open(Engine engine, int id, string sceneName)
    {
        idParam.GetOrCreateValue(engine).Value = id;
        engine.Scenes.Load(sceneName);
    }
}
