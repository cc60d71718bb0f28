using Duermevela.Host;
using Duermevela.Host.Media;
using Duermevela.Host.Scenes;

/// <summary>
/// A tab group: gives its tabs idle, hover and active pictures and shows the page of the selected
/// tab. Page k belongs to the tab at position k among its parent's children, so the tabs are the
/// first children of their parent, in page order. Nothing is selected until the first click.
/// </summary>
public sealed class TapArea : Component
{
    /// <summary>The tabs; each adds itself on start, after any authored ones.</summary>
    public List<TapButton>? tabButtons;
    public Picture? tabIdle;
    public Picture? tabHover;
    public Picture? tabActive;
    public TapButton? selectedTab;
    public List<SceneObject> objectsToSwap = [];

    public void Subscribe(TapButton button)
    {
        tabButtons ??= [];
        tabButtons.Add(button);
    }

    public void OnTabEnter(TapButton button)
    {
        ResetTabs();
        if (selectedTab.IsNone() || button != selectedTab) SetPicture(button, tabHover);
    }

    public void OnTabExit(TapButton button) => ResetTabs();

    public void OnTabSelected(TapButton button)
    {
        selectedTab = button;
        ResetTabs();
        SetPicture(button, tabActive);
        int index = button.SceneObject.SiblingIndex;
        for (int k = 0; k < objectsToSwap.Count; k++)
            if (!objectsToSwap[k].IsNone()) objectsToSwap[k].SetActive(k == index);
    }

    /// <summary>Every tab but the selected one shows the idle picture.</summary>
    public void ResetTabs()
    {
        if (tabButtons is null) return;
        foreach (var tab in tabButtons)
        {
            if (tab.IsNone() || (!selectedTab.IsNone() && tab == selectedTab)) continue;
            SetPicture(tab, tabIdle);
        }
    }

    private static void SetPicture(TapButton tab, Picture? picture)
    {
        if (!tab.background.IsNone()) tab.background!.Picture = picture;
    }
}
