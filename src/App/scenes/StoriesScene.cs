using System.Numerics;
using Duermevela.Host.Assets;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;
using static NightUi;

/// <summary>
/// "Stories", the first scene: the collection browser (one card per item, each with a row of
/// chapters), the main player's small now-playing panel while something plays, and the bottom
/// bar. It also holds the start-up component and the main player, which survives scene loads.
/// </summary>
public static class StoriesScene
{
    public const float BottomBarHeight = 64;
    public const float PanelHeight = 104;
    public const float HeaderHeight = 76;
    public const float CardHeight = 262;
    public const float ChapterWidth = 116;

    public static void Build(Scene scene, AppAssets assets)
    {
        var icons = NightIcons.Of(scene.Engine);

        scene.CreateObject("Main").AddComponent<Main>(m =>
        {
            m.neverSleep = false;
            m.mainPlaylist = assets.MainPlaylist;
        });
        PlaybackRig.Player(scene, "MainPlayer", assets.MainPlayerConnector, assets.MainPlaylist, persistent: true);
        var menu = scene.CreateObject("Menu").AddComponent<MenuController>();

        var canvas = Canvas(scene, "StoriesCanvas");
        Header(canvas, icons);
        Collection(canvas, assets, icons);
        MainPlayerPanel(canvas, assets, icons);
        BottomBar.Build(canvas, menu, SceneNames.Stories);
    }

    private static void Header(SceneObject canvas, NightIcons icons)
    {
        var header = Band(canvas, "Header", atTop: true, HeaderHeight);
        var moon = Placed(header, "Moon", LeftCentre, new Vector2(34, 34), new Vector2(20, 0));
        moon.AddComponent<ImageControl>(i => { i.Picture = icons.Moon; i.Color = Accent; i.RaycastTarget = false; });
        PlacedLabel(header, "Title", LeftCentre, new Vector2(360, 40), new Vector2(66, 4), "Cuentos", 30, Ink);
        PlacedLabel(header, "Subtitle", LeftCentre, new Vector2(360, 22), new Vector2(68, -22), "Para escuchar antes de dormir", 14, InkSoft);
    }

    private static void Collection(SceneObject canvas, AppAssets assets, NightIcons icons)
    {
        var listObject = Stretched(canvas, "Collection", bottom: BottomBarHeight, top: HeaderHeight);
        listObject.AddComponent<ImageControl>(i => i.Color = ColorF.Clear);
        var list = listObject.AddComponent<ScrollView>(s => { s.Horizontal = false; s.Vertical = true; });
        list.Viewport = listObject.GetComponent<LayoutRect>()!;
        var content = Band(listObject, "Items", atTop: true, 0);
        var stack = content.AddComponent<LayoutStack>(s =>
        {
            s.Axis = StackAxis.Vertical;
            s.Spacing = 16;
            // Room below the last card, so it can scroll clear of the now-playing panel.
            s.Padding = new Padding(16, 16, 8, PanelHeight + 24);
        });
        list.Content = content.GetComponent<LayoutRect>();

        var chapterTemplate = new ObjectTemplate("MusicChapter", root => ChapterView(root, icons));
        var itemTemplate = new ObjectTemplate("MusicItem", root => ItemView(root, assets, chapterTemplate, icons));

        listObject.AddComponent<ViewMusicCollection>(v =>
        {
            v.musicItemTemplate = itemTemplate;
            v.musicItemParent = stack;
            v.collectionData = assets.Collection;
            v.playlist = assets.MainPlaylist;
            v.scrollRect = list;
        });
    }

    // One item card: cover, name, the add-whole-item button, then the row of chapters.
    private static void ItemView(SceneObject root, AppAssets assets, ObjectTemplate chapterTemplate, NightIcons icons)
    {
        root.AddComponent<LayoutRect>(r => r.SizeDelta = new Vector2(0, CardHeight));
        Surface(root, Card, 22);

        var cover = Placed(root, "Cover", TopLeft, new Vector2(60, 60), new Vector2(16, -16));
        var itemIcon = cover.AddComponent<ImageControl>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });
        var name = PlacedLabel(root, "Name", TopLeft, new Vector2(260, 60), new Vector2(90, -16), "", 21, Ink);
        var add = IconButton(root, "AddItem", TopRight, TouchTarget + 4, new Vector2(-14, -20), icons.Add, AccentInk, Accent, icons, 0.5f);

        var rowObject = Stretched(root, "Chapters", left: 0, bottom: 14, right: 0, top: 92);
        rowObject.AddComponent<ImageControl>(i => i.Color = ColorF.Clear);
        var row = rowObject.AddComponent<ScrollView>(s =>
        {
            s.Vertical = false;
            s.Horizontal = true;
            // The item view decides, drag by drag, whether the row or the list moves.
            s.ReceivesPointerDrags = false;
        });
        row.Viewport = rowObject.GetComponent<LayoutRect>()!;
        var rowContent = rowObject.CreateChild("Row");
        var rowRect = rowContent.AddComponent<LayoutRect>(r =>
        {
            r.AnchorMin = new Vector2(0, 0);
            r.AnchorMax = new Vector2(0, 1);
            r.Pivot = new Vector2(0, 0.5f);
            r.SizeDelta = Vector2.Zero;
        });
        var rowStack = rowContent.AddComponent<LayoutStack>(s =>
        {
            s.Axis = StackAxis.Horizontal;
            s.Spacing = 12;
            s.Padding = new Padding(16, 16, 0, 0);
        });
        row.Content = rowRect;

        root.AddComponent<ViewMusicItem>(v =>
        {
            v.itemIcon = itemIcon;
            v.buttonAddToPlaylist = add;
            v.txtItemName = name;
            v.chapterTemplate = chapterTemplate;
            v.chaptersParent = rowStack;
            v.scrollRect = row;
            v.chapterPlaylist = assets.ChapterPlaylist;
            v.mainPlaylist = assets.MainPlaylist;
            v.navigationStack = assets.NavigationStack;
        });
    }

    // One chapter button: its cover on a rounded tile, its name below.
    private static void ChapterView(SceneObject root, NightIcons icons)
    {
        root.AddComponent<LayoutRect>(r => r.SizeDelta = new Vector2(ChapterWidth, 0));
        var tile = Placed(root, "Tile", TopCentre, new Vector2(ChapterWidth, ChapterWidth));
        var tileSurface = Surface(tile, CardRaised, 16);
        var coverObject = Stretched(tile, "Cover", 6, 6, 6, 6);
        var cover = coverObject.AddComponent<ImageControl>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });
        var name = PlacedLabel(root, "Name", BottomCentre, new Vector2(ChapterWidth, 34), Vector2.Zero, "", 13, InkSoft, TextAlign.Center);
        name.Wrap = true;
        var button = tile.AddComponent<Button>(b => b.Image = tileSurface);
        root.AddComponent<ViewMusicChapter>(v =>
        {
            v.chapterImage = cover;
            v.button = button;
            v.txtChapterName = name;
        });
    }

    // The main player's panel above the bottom bar: hidden until a chapter's audio is ready.
    private static void MainPlayerPanel(SceneObject canvas, AppAssets assets, NightIcons icons)
    {
        var panel = Band(canvas, "NowPlaying", atTop: false, PanelHeight, offset: BottomBarHeight + 8, inset: 10);
        var group = panel.AddComponent<PanelGroup>();
        Surface(panel, CardRaised, 22);

        var chapterName = PlacedLabel(panel, "Chapter", TopLeft, new Vector2(210, 26), new Vector2(16, -12), "", 17, Ink);
        var itemName = PlacedLabel(panel, "Item", TopLeft, new Vector2(210, 20), new Vector2(16, -38), "", 13, InkSoft);

        // From the right edge: next, play, previous, repeat.
        Vector2 Slot(int fromRight) => new(-8 - fromRight * (TouchTarget + 4), -8);
        var next = IconButton(panel, "Next", TopRight, TouchTarget, Slot(0), icons.Next, Ink, ColorF.Clear, icons);
        var play = IconButton(panel, "Play", TopRight, TouchTarget, Slot(1), icons.Play, AccentInk, Accent, icons, 0.55f);
        var prev = IconButton(panel, "Prev", TopRight, TouchTarget, Slot(2), icons.Prev, Ink, ColorF.Clear, icons);
        var loop = IconButton(panel, "Loop", TopRight, TouchTarget, Slot(3), icons.Loop, Ink, ColorF.Clear, icons);

        var current = PlacedLabel(panel, "CurrentTime", BottomLeft, new Vector2(52, 30), new Vector2(12, 8), "00:00", 13, InkSoft, TextAlign.Center);
        var total = PlacedLabel(panel, "TotalTime", BottomRight, new Vector2(52, 30), new Vector2(-12, 8), "00:00", 13, InkSoft, TextAlign.Center);
        var scrubObject = Band(panel, "Scrub", atTop: false, 30, offset: 8, inset: 66);
        var slider = ScrubBar(scrubObject, icons);

        panel.AddComponent<ViewPlaylistPlayer>(v =>
        {
            v.sliderTime = slider;
            v.txtCurrentTime = current;
            v.txtTotalTime = total;
            v.buttonPlay = play;
            v.buttonNext = next;
            v.buttonPrev = prev;
            v.playSprite = icons.Play;
            v.pauseSprite = icons.Pause;
            v.buttonLoop = loop;
            v.m_ReplayButtonCOlor_On = AccentBytes;
            v.txtMusicItemName = itemName;
            v.txtChapterName = chapterName;
            v.playlistPlayerConnector = assets.MainPlayerConnector;
            v.canvasGroup = group;
            v.hidePlayer = true;
            v.showBackground = false;
            v.fadeDuration = 0.3f;
        });
    }
}
