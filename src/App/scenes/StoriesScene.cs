using System.Numerics;
using Duermevela.Host.Assets;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;
using static NightUi;

/// <summary>
/// "Stories", the first scene: the collection browser (one card per item, each with its own row
/// of chapters), the main player's small now-playing panel while something plays, and the menu
/// bar. It also holds the start-up objects and the main player, which survives scene loads.
/// Sizes are design units (see <see cref="NightUi"/>).
/// </summary>
internal static class StoriesScene
{
    public const float HeaderHeight = 78;
    public const float PanelHeight = 104;
    public const float CardHeight = 262;
    public const float ChapterWidth = 116;
    public static float MenuBarHeight => ScreenParts.MenuBarHeight / Unit;

    public static void Build(Scene scene, AppAssets assets)
    {
        AppStart.AddTo(scene, assets);
        PlaybackRig.Player(scene, "MainPlayer", assets.MainPlayerConnector, assets.MainPlaylist!, persistent: true);

        var icons = NightIcons.Of(scene.Engine);
        var canvas = ScreenParts.Canvas(scene);
        var column = Column(canvas);
        Header(column, icons, "Cuentos", "Para escuchar antes de dormir");
        CollectionBrowser(column, assets, icons);
        ListeningOfferCard.AddTo(column, assets, icons);
        MainPlayerPanel(column, assets, icons, hidePlayer: true);
        ScreenParts.MenuBar(canvas);
    }

    /// <summary>The band at the top of a main screen: the moon, the title and a line under it, returned for its text.</summary>
    internal static TextLabel Header(SceneObject canvas, NightIcons icons, string title, string subtitle)
    {
        var header = Band(canvas, "Header", atTop: true, HeaderHeight);
        Placed(header, "Moon", LeftCentre, new Vector2(34, 34), new Vector2(18, 2))
            .AddComponent<ImageControl>(i => { i.Picture = icons.Moon; i.Color = ScreenParts.Accent; i.RaycastTarget = false; });
        Label(header, "Title", LeftCentre, new Vector2(340, 40), new Vector2(64, 10), title, 30, ScreenParts.Text);
        return Label(header, "Subtitle", LeftCentre, new Vector2(340, 22), new Vector2(66, -20), subtitle, 14, ScreenParts.SoftText);
    }

    /// <summary>The vertical list of item cards, built by <see cref="ViewMusicCollection"/> when the scene starts.</summary>
    internal static ViewMusicCollection CollectionBrowser(SceneObject canvas, AppAssets assets, NightIcons icons)
    {
        // Room under the last card, so it can scroll clear of the now-playing panel.
        var (listObject, list, stack) = ListScreen.ScrollList(canvas, "Collection", bottom: MenuBarHeight, top: HeaderHeight,
            spacing: 16, roomBelow: PanelHeight + 24);
        var content = stack.SceneObject;
        CharacterCard(content);

        var chapterTemplate = new ObjectTemplate("MusicChapter", root => ChapterView(root));
        var itemTemplate = new ObjectTemplate("MusicItem", root => ItemView(root, assets, chapterTemplate, icons));
        var browser = listObject.AddComponent<ViewMusicCollection>(v =>
        {
            v.musicItemTemplate = itemTemplate;
            v.musicItemParent = stack;
            v.collectionData = assets.Collection;
            v.playlist = assets.MainPlaylist!;
            v.scrollRect = list;
        });
        listObject.AddComponent<ViewBrowsePlace>(v =>
        {
            v.list = list;
            v.itemsParent = stack;
            v.place = assets.BrowsePlace;
        });
        return browser;
    }

    // The first card of the list, above the items: the six night friends, each opened on its first chapter.
    private static void CharacterCard(SceneObject list)
    {
        const float pillHeight = 52, gap = 10;
        var card = list.CreateChild("Characters");
        card.AddComponent<LayoutRect>(r => r.SizeDelta = new Vector2(0, (52 + 2 * (pillHeight + gap) + 8) * Unit));
        Surface(card, ScreenParts.Card, 22);
        Text(Band(card, "CharactersTitle", atTop: true, 26, offset: 14, inset: 18), "Amigos de la noche", 19, ScreenParts.Text);
        var grid = Stretched(card, "Friends", left: 12, bottom: 14, right: 12, top: 50);
        var characters = CharacterPlayerScene.Characters;
        for (int i = 0; i < characters.Count; i++)
        {
            var character = characters[i];
            int column = i % 3, row = i / 3;
            var cell = grid.CreateChild("Open" + character.SceneName);
            cell.AddComponent<LayoutRect>(r =>
            {
                r.AnchorMin = new Vector2(column / 3f, 1);
                r.AnchorMax = new Vector2((column + 1) / 3f, 1);
                r.Pivot = new Vector2(0.5f, 1);
                r.SizeDelta = new Vector2(-gap, pillHeight) * Unit;
                r.AnchoredPosition = new Vector2(0, -row * (pillHeight + gap)) * Unit;
            });
            var engine = list.Engine;
            Pill(cell, character.DisplayName, 16, CardRaised, ScreenParts.Text).Clicked += () => character.Open(engine, 1);
        }
    }

    // One item card: cover, name, the add-whole-item button, then the row of chapters.
    private static void ItemView(SceneObject root, AppAssets assets, ObjectTemplate chapterTemplate, NightIcons icons)
    {
        root.AddComponent<LayoutRect>(r => r.SizeDelta = new Vector2(0, CardHeight * Unit));
        Surface(root, ScreenParts.Card, 22);

        var itemIcon = Placed(root, "Cover", TopLeft, new Vector2(60, 60), new Vector2(16, -16))
            .AddComponent<ImageControl>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });
        var nameArea = Stretched(root, "Name", left: 90, bottom: CardHeight - 76, right: 76, top: 16);
        var name = Text(nameArea, "", 21, ScreenParts.Text, wrap: true);
        var add = IconButton(root, "AddItem", TopRight, 52, new Vector2(-14, -20), icons.Add, AccentInk, ScreenParts.Accent, icons, 0.5f);

        var rowObject = Stretched(root, "Chapters", bottom: 14, top: 92);
        rowObject.AddComponent<ImageControl>(i => i.Color = ColorF.Clear);
        var row = rowObject.AddComponent<ScrollView>(s =>
        {
            s.Vertical = false;
            s.Horizontal = true;
            // The item view decides, drag by drag, whether this row or the list moves.
            s.ReceivesPointerDrags = false;
        });
        var rowContent = rowObject.CreateChild("Row");
        var rowRect = rowContent.AddComponent<LayoutRect>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = new Vector2(0, 1);
            r.Pivot = new Vector2(0, 0.5f);
            r.SizeDelta = Vector2.Zero;
        });
        var rowStack = rowContent.AddComponent<LayoutStack>(s =>
        {
            s.Axis = StackAxis.Horizontal;
            s.Spacing = 12 * Unit;
            s.Padding = new Padding(16 * Unit, 16 * Unit, 0, 0);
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
            v.chapterPlaylist = assets.ChapterPlaylist!;
            v.mainPlaylist = assets.MainPlaylist!;
            v.navigationStack = assets.NavigationStack;
        });
    }

    // One chapter button: its cover on a rounded tile, its name below.
    private static void ChapterView(SceneObject root)
    {
        root.AddComponent<LayoutRect>(r => r.SizeDelta = new Vector2(ChapterWidth * Unit, 0));
        var tile = Placed(root, "Tile", ScreenParts.Top, new Vector2(ChapterWidth, ChapterWidth));
        var tileSurface = Surface(tile, CardRaised, 16);
        var cover = Stretched(tile, "Cover", 6, 6, 6, 6)
            .AddComponent<ImageControl>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });
        var name = Text(Placed(root, "Name", ScreenParts.Bottom, new Vector2(ChapterWidth, 34)), "", 13, ScreenParts.SoftText, TextAlign.Center, wrap: true);
        var button = tile.AddComponent<Button>(b => b.Image = tileSurface);
        root.AddComponent<ViewMusicChapter>(v =>
        {
            v.chapterImage = cover;
            v.button = button;
            v.txtChapterName = name;
        });
    }

    /// <summary>
    /// The main player's panel above the menu bar; with <paramref name="hidePlayer"/> it stays
    /// hidden until a chapter's audio is ready, else it shows from the start so the list can be started.
    /// </summary>
    internal static ViewPlaylistPlayer MainPlayerPanel(SceneObject canvas, AppAssets assets, NightIcons icons, bool hidePlayer, string idleText = "")
    {
        var panel = Band(canvas, "NowPlaying", atTop: false, PanelHeight, offset: MenuBarHeight + 8, inset: 10);
        var group = panel.AddComponent<PanelGroup>();
        Surface(panel, CardRaised, 22);

        // From the right edge: next, play, previous, repeat.
        const float slot = TouchTarget + 4;
        Vector2 Slot(int fromRight) => new(-8 - fromRight * slot, -8);
        var next = IconButton(panel, "Next", TopRight, TouchTarget, Slot(0), icons.Next, ScreenParts.Text, ColorF.Clear, icons);
        var play = IconButton(panel, "Play", TopRight, TouchTarget, Slot(1), icons.Play, AccentInk, ScreenParts.Accent, icons, 0.55f);
        var prev = IconButton(panel, "Prev", TopRight, TouchTarget, Slot(2), icons.Prev, ScreenParts.Text, ColorF.Clear, icons);
        var loop = IconButton(panel, "Loop", TopRight, TouchTarget, Slot(3), icons.Loop, ScreenParts.Text, ColorF.Clear, icons);

        var names = Stretched(panel, "Names", left: 16, bottom: 46, right: 16 + 4 * slot, top: 8);
        var chapterName = Text(Band(names, "Chapter", atTop: true, 26), "", 17, ScreenParts.Text);
        var itemName = Text(Band(names, "Item", atTop: false, 20), "", 13, ScreenParts.SoftText);

        var current = Label(panel, "CurrentTime", BottomLeft, new Vector2(52, 30), new Vector2(10, 8), "00:00", 13, ScreenParts.SoftText, TextAlign.Center);
        var total = Label(panel, "TotalTime", BottomRight, new Vector2(52, 30), new Vector2(-10, 8), "00:00", 13, ScreenParts.SoftText, TextAlign.Center);
        var slider = ScrubBar(Band(panel, "Scrub", atTop: false, 30, offset: 8, inset: 66), icons);

        // Over the scrub bar, which has nothing to move while the audio could not be loaded.
        var retry = RetryPill.Place(panel, ScreenParts.Bottom, new Vector2(0, 3), height: 44);

        var controls = new PlayerControls(slider, current, total, play, next, prev, loop, itemName, chapterName);
        return panel.AddComponent<ViewPlaylistPlayer>(v =>
        {
            WireTransport(v, controls, icons);
            v.buttonRetry = retry;
            v.playlistPlayerConnector = assets.MainPlayerConnector;
            v.canvasGroup = group;
            v.hidePlayer = hidePlayer;
            v.idleText = idleText;
            v.showBackground = false;
            v.fadeDuration = 0.3f;
        });
    }
}
