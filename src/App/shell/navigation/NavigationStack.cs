using Duermevela.Host.Assets;
using Duermevela.Host.Scenes;

/// <summary>
/// The scenes to return to, most recent on top, shared by every screen that navigates through
/// it. Held in memory only: each run starts with an empty stack.
/// </summary>
public sealed class NavigationStack : DataAsset
{
    private readonly Stack<string> sceneStack = new();

    /// <summary>The host's scenes this stack loads in; bound once when the asset is created.</summary>
    public SceneManager? Scenes { get; set; }

    /// <summary>The names to return to, top first.</summary>
    public IReadOnlyCollection<string> SceneStack => sceneStack;

    /// <summary>Remembers the active scene, then opens <paramref name="sceneName"/>.</summary>
    public void LoadScene(string sceneName)
    {
        if (Scenes is null) return;
        // Pushed even when it repeats the top or the target: every open gets its own return.
        sceneStack.Push(Scenes.ActiveName);
        Scenes.Load(sceneName);
    }

    /// <summary>Goes back to the most recently remembered scene; does nothing when there is none.</summary>
    public void ReturnToScene()
    {
        if (Scenes is null || !sceneStack.TryPop(out var name)) return;
        if (!string.IsNullOrEmpty(name)) Scenes.Load(name);
    }
}
