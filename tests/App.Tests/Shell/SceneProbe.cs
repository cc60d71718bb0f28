using Duermevela.Host;
using Duermevela.Host.Scenes;

namespace Duermevela.App.Tests.Shell;

/// <summary>Finds what a user would see in the open scenes, by object name.</summary>
internal static class SceneProbe
{
    public static T Find<T>(Engine engine, string objectName) where T : class =>
        engine.Scenes.AllRoots.SelectMany(Walk).FirstOrDefault(o => o.Name == objectName)?.GetComponent<T>()
        ?? throw new InvalidOperationException($"No {typeof(T).Name} on an object named '{objectName}' in '{engine.Scenes.ActiveName}'");

    private static IEnumerable<SceneObject> Walk(SceneObject root) => root.Children.SelectMany(Walk).Prepend(root);
}
