using System.Numerics;
using Duermevela.Host.Assets;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;
using static NightUi;

/// <summary>
/// "Playlist" ("Mi lista"): the rows of the main playlist under its count, with the main player's
/// panel always shown above the menu bar so that the list can be started from here. Sizes are
/// design units (see <see cref="NightUi"/>).
/// </summary>
internal static class PlaylistScene
{
    public const string Title = "Mi lista";
    public const string EmptyText = "Tu lista está vacía.\nAñade cuentos y melodías con «+».";
    public const string IdleText = "Pulsa ▶ para empezar";
    public const float RowHeight = 88;
    private const float Slot = TouchTarget + 4;

    public static void Build(Scene scene, AppAssets assets)
    {
        var icons = NightIcons.Of(scene.Engine);
        var canvas = ScreenParts.Canvas(scene);
        // On a wide window the screen is a centred column; only the menu bar spans it.
        var column = Column(canvas);
        var count = StoriesScene.Header(column, icons, Title, "");
        float listBottom = StoriesScene.MenuBarHeight + StoriesScene.PanelHeight + 16;
        var (listObject, scroll, stack) = ListScreen.ScrollList(column, "Playlist", bottom: listBottom, top: StoriesScene.HeaderHeight);
        var empty = Label(listObject, "Empty", ScreenParts.Top, new Vector2(380, 80), new Vector2(0, -40), EmptyText, 17,
            ScreenParts.SoftText, TextAlign.Center);

        var template = new ObjectTemplate("PlaylistItem", root => Row(root, assets, icons, scroll));
        listObject.AddComponent<ViewPlaylist>(v =>
        {
            v.playlistPlayerConnector = assets.MainPlayerConnector;
            v.playlist = assets.MainPlaylist!;
            v.playlistItemTemplate = template;
            v.playlistParent = stack;
            v.txtPlaylistCount = count;
            v.emptyHint = empty.SceneObject;
        });
        StoriesScene.MainPlayerPanel(column, assets, icons, hidePlayer: false, idleText: IdleText);
        ScreenParts.MenuBar(canvas);
    }

    // One row: cover, quoted name over the length, then from the right delete, loop and play; the
    // move buttons stand left of play while the row is focused, and a drag on it moves it.
    private static void Row(SceneObject root, AppAssets assets, NightIcons icons, ScrollView list)
    {
        root.AddComponent<LayoutRect>(r => r.SizeDelta = new Vector2(0, RowHeight * Unit));
        var body = Surface(root, ScreenParts.Card, 20);
        var focus = root.AddComponent<Button>(b => b.Image = body);

        var cover = Placed(root, "Cover", LeftCentre, new Vector2(64, 64), new Vector2(12, 0))
            .AddComponent<ImageControl>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });
        var texts = Stretched(root, "Texts", left: 88, bottom: 8, right: 12 + 3 * Slot, top: 8);
        var name = Text(Band(texts, "Name", atTop: true, 48), "", 16, ScreenParts.Text, wrap: true);
        name.Ellipsis = true;
        var duration = Text(Band(texts, "Duration", atTop: false, 20), "–:––", 13, ScreenParts.SoftText);

        Vector2 At(int fromRight) => new(-12 - fromRight * Slot, 0);
        var delete = IconButton(root, "Delete", RightCentre, TouchTarget, At(0), icons.Close, ScreenParts.SoftText, ColorF.Clear, icons, 0.5f);
        var loop = IconButton(root, "Loop", RightCentre, TouchTarget, At(1), icons.Loop, ScreenParts.Text, ColorF.Clear, icons, 0.6f);
        var play = IconButton(root, "Play", RightCentre, TouchTarget, At(2), icons.Play, AccentInk, ScreenParts.Accent, icons, 0.55f);
        var down = IconButton(root, "Down", RightCentre, TouchTarget, At(3), icons.Down, ScreenParts.Text, CardRaised, icons, 0.5f);
        var up = IconButton(root, "Up", RightCentre, TouchTarget, At(4), icons.Up, ScreenParts.Text, CardRaised, icons, 0.5f);

        root.AddComponent<ViewPlaylistItem>(v =>
        {
            v.txtItemName = name;
            v.txtDuration = duration;
            v.chapterCover = cover;
            v.buttonPlay = play;
            v.spritePlay = icons.Play;
            v.spritePause = icons.Pause;
            v.buttonLoop = loop;
            v.inactiveLoop = icons.Loop;
            v.activeLoop = icons.LoopOn;
            v.buttonDelete = delete;
            v.musicCollection = assets.Collection;
            v.buttonFocus = focus;
            v.buttonUp = up;
            v.buttonDown = down;
            v.textsArea = texts.GetComponent<LayoutRect>();
            v.focusedNarrowing = 2 * Slot * Unit;
            v.scrollRect = list;
            v.rowPitch = (RowHeight + ListScreen.RowSpacing) * Unit;
        });
    }
}
