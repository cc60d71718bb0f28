using Duermevela.Host;
using Duermevela.Host.Scenes;

/// <summary>Selects, when its scene starts, the tab of a menu that belongs to the scene on screen.</summary>
public sealed class CurrentSceneTab : Component
{
    public TapArea? tabGroup;

    /// <summary>The scene each tab opens, in the order of <see cref="tabs"/>.</summary>
    public List<string> sceneNames = [];
    public List<TapButton> tabs = [];

    protected override void OnStarted()
    {
        int index = sceneNames.IndexOf(Engine.Scenes.ActiveName);
        if (tabGroup.IsNone() || index < 0 || index >= tabs.Count || tabs[index].IsNone()) return;
        tabGroup!.OnTabSelected(tabs[index]);
    }
}
