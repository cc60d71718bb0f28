/*
 * Lays out a row of equal tabs from one table and wires each to a method of the scene's
 * MenuController. The tab whose scene name equals currentScene gets the raised fill and accent
 * text; a name outside the table lights none.
 */
using System.Numerics;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;
using static NightUi;

/// <summary>The bar along the bottom of the main scenes: one tab per menu jump, the current one lit.</summary>
public static class BottomBar
{
    private static readonly (string Scene, string Caption)[] Tabs =
    [
        (SceneNames.Stories, "Cuentos"),
        (SceneNames.Melodies, "Melodías"),
        (SceneNames.Meditations, "Calma"),
        (SceneNames.Loops, "Sonidos"),
        (SceneNames.Playlist, "Mi lista"),
        (SceneNames.Timer, "Dormir"),
    ];

    public static void Build(SceneObject canvas, MenuController menu, string currentScene, float height = StoriesScene.BottomBarHeight)
    {
        var bar = Band(canvas, "BottomBar", atTop: false, height);
        Surface(bar, Bar, 0);
        bar.AddComponent<LayoutStack>(s =>
        {
            s.Axis = StackAxis.Horizontal;
            s.FitContent = false;
            s.Padding = new Padding(4, 4, 6, 6);
        });
        // The 8 matches the two paddings of 4, so the tabs together fill the rest: a width of 540
        // would give 532 / 6, about 88.7 each.
        float width = (ReferenceSize.X - 8) / Tabs.Length;
        foreach (var (sceneName, caption) in Tabs)
        {
            var tab = bar.CreateChild("Tab " + sceneName);
            tab.AddComponent<LayoutRect>(r => r.SizeDelta = new Vector2(width, 0));
            bool current = sceneName == currentScene;
            var button = TextButton(tab, caption, 14, current ? CardRaised : ColorF.Clear, current ? Accent : InkSoft, 16);
            button.Clicked += Jump(menu, sceneName);
        }
    }

    /// <summary>
    /// The last arm serves the Timer tab and also any name without its own arm, so a new tab needs
    /// one here or it opens the timer.
    /// </summary>
    private static Action Jump(MenuController menu, string sceneName) => sceneName switch
    {
        SceneNames.Stories => menu.loadHome,
        SceneNames.Melodies => menu.loadMelodies,
        SceneNames.Meditations => menu.LoadMeditations,
        SceneNames.Loops => menu.LoadLoops,
        SceneNames.Playlist => menu.loadPlaylist,
        _ => menu.loadTimer,
    };
}
