using System.Numerics;
using Duermevela.Host.Assets;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;
using static NightUi;

/// <summary>
/// The screen of the melody-style scenes: the title the menu bar names it by, the item's cover,
/// name and subtitle, then one row per chapter (open, add), the main player's panel and the menu
/// bar. Each scene shows the catalogue item it names by id. Sizes are design units (see <see cref="NightUi"/>).
/// </summary>
internal static class MelodyScreen
{
    public const float ItemBandHeight = 84;
    public const float RowHeight = 84;

    /// <summary>A pill at the header's right that loads a sibling scene directly, as a tab does.</summary>
    public sealed record SwitchPill(string Caption, string SceneName);

    public static ViewMelodyCollection? Build(Scene scene, AppAssets assets, string title, string itemId, SwitchPill? pill = null)
    {
        var icons = NightIcons.Of(scene.Engine);
        var canvas = ScreenParts.Canvas(scene);
        // On a wide window the screen is a centred column; only the menu bar spans it.
        var column = Column(canvas);
        StoriesScene.Header(column, icons, title, "");
        if (pill is not null)
        {
            var engine = scene.Engine;
            Pill(Placed(column.FindChild("Header")!, "Switch", RightCentre, new Vector2(170, 44), new Vector2(-14, 0)),
                pill.Caption, 15, CardRaised, ScreenParts.Accent).Clicked += () => engine.Scenes.Load(pill.SceneName);
        }

        var band = Band(column, "Item", atTop: true, ItemBandHeight, offset: StoriesScene.HeaderHeight, inset: 14);
        Surface(band, ScreenParts.Card, 20, catchesPointer: false);
        var item = assets.Collection.GetMusicItemById(itemId);
        Placed(band, "Cover", LeftCentre, new Vector2(60, 60), new Vector2(12, 0))
            .AddComponent<ImageControl>(i => { i.Picture = item?.ItemCover; i.PreserveAspect = true; i.RaycastTarget = false; });
        var name = Label(band, "CollectionName", TopLeft, new Vector2(320, 30), new Vector2(86, -14), "", 20, ScreenParts.Text);
        var author = Label(band, "CollectionAuthor", BottomLeft, new Vector2(320, 22), new Vector2(86, 14), "", 14, ScreenParts.SoftText);

        var (_, _, stack) = ListScreen.ScrollList(column, "Melodies", bottom: StoriesScene.MenuBarHeight,
            top: StoriesScene.HeaderHeight + ItemBandHeight + 4, roomBelow: StoriesScene.PanelHeight + 24);
        var template = new ObjectTemplate("MelodyItem", root => Row(root, icons));
        // An id the catalogue lacks leaves the screen with its title, the menu and no rows.
        var view = item is null ? null : stack.SceneObject.AddComponent<ViewMelodyCollection>(v =>
        {
            v.musicItem = item;
            v.melodyItemTemplate = template;
            v.mainPlaylist = assets.MainPlaylist!;
            v.chapterPlaylist = assets.ChapterPlaylist!;
            v.collectionData = assets.Collection;
            v.musicItemParent = stack;
            v.navigationStack = assets.NavigationStack;
            v.txtCollectionName = name;
            v.txtCollectionAuthor = author;
        });
        StoriesScene.MainPlayerPanel(column, assets, icons, hidePlayer: true);
        ScreenParts.MenuBar(canvas);
        return view;
    }

    // One row: the whole card opens the chapter; the add button sits on its right.
    private static void Row(SceneObject root, NightIcons icons)
    {
        root.AddComponent<LayoutRect>(r => r.SizeDelta = new Vector2(0, RowHeight * Unit));
        var body = Surface(root, ScreenParts.Card, 20);
        var open = root.AddComponent<Button>(b => b.Image = body);
        var cover = Placed(root, "Cover", LeftCentre, new Vector2(60, 60), new Vector2(12, 0))
            .AddComponent<ImageControl>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });
        var name = Text(Stretched(root, "Name", left: 86, right: 12 + 2 * (TouchTarget + 6)), "", 17, ScreenParts.Text, wrap: true);
        name.Ellipsis = true;
        Placed(root, "PlayGlyph", RightCentre, new Vector2(28, 28), new Vector2(-12 - TouchTarget - 6 - 10, 0))
            .AddComponent<ImageControl>(i => { i.Picture = icons.Play; i.Color = ScreenParts.Accent; i.RaycastTarget = false; });
        var add = IconButton(root, "Add", RightCentre, TouchTarget, new Vector2(-12, 0), icons.Add, AccentInk, ScreenParts.Accent, icons, 0.5f);
        root.AddComponent<ViewMelodyItem>(v =>
        {
            v.buttonOpen = open;
            v.buttonAddToPlaylist = add;
            v.melodyCover = cover;
            v.txtMelodyName = name;
        });
    }
}
