using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

/// <summary>Makes the menu bar's buttons a tab group: idle, hover and active pictures, the current scene's tab selected.</summary>
internal static class MenuTabs
{
    public static TapArea AddTo(SceneObject bar, IReadOnlyList<Button> buttons, IReadOnlyList<string> sceneNames)
    {
        var pictures = TabPictures.Of(bar.Engine);
        var group = bar.AddComponent<TapArea>(t =>
        {
            t.tabIdle = pictures.Idle;
            t.tabHover = pictures.Hover;
            t.tabActive = pictures.Active;
        });
        var tabs = buttons.Select(button => AsTab(button, group, pictures)).ToList();
        bar.AddComponent<CurrentSceneTab>(c =>
        {
            c.tabGroup = group;
            c.tabs = tabs;
            c.sceneNames = [.. sceneNames];
        });
        return group;
    }

    /// <summary>Makes a text button a tab of <paramref name="group"/>: its image shows the group's pictures.</summary>
    public static TapButton AsTab(Button button, TapArea group, TabPictures pictures, bool selected = false)
    {
        var image = button.SceneObject.GetComponent<ImageControl>()!;
        image.Color = new ColorF(1, 1, 1, 1); // the pictures carry their own colours
        image.CornerRadius = 0;
        image.Picture = selected ? pictures.Active : pictures.Idle;
        return button.SceneObject.AddComponent<TapButton>(b => b.tabGroup = group);
    }
}
