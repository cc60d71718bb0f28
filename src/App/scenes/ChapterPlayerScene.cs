using System.Numerics;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;
using static NightUi;

/// <summary>
/// "ChapterPlayer": the chapter picked in a catalogue screen, over its background. The chapter
/// player plays the chapter playlist; the full now-playing view drives the background; the add
/// button copies the chapter into the main playlist and the close button goes back.
/// </summary>
public static class ChapterPlayerScene
{
    public const float ControlsHeight = 300;

    public static void Build(Scene scene, AppAssets assets)
    {
        var icons = NightIcons.Of(scene.Engine);
        PlaybackRig.Player(scene, "ChapterPlayer", assets.ChapterPlayerConnector, assets.ChapterPlaylist, persistent: false);

        var canvas = Canvas(scene, "ChapterPlayerCanvas");
        var background = Background(canvas);
        NowPlaying(canvas, assets, icons, background);
        TopBar(canvas, assets, icons);
    }

    private static ViewChapterBackground Background(SceneObject canvas)
    {
        var area = Stretched(canvas, "Background");
        var group = area.AddComponent<PanelGroup>(g => { g.Alpha = 0; g.BlocksInput = false; g.Interactable = false; });
        var art = Stretched(area, "Art").AddComponent<ImageControl>(i => { i.RaycastTarget = false; i.PreserveAspect = false; });
        var animated = Stretched(area, "Downloaded").AddComponent<RawImageControl>(i => i.RaycastTarget = false);

        // Outside the faded panel: it has to show while the panel is still transparent.
        var indicator = Placed(canvas, "LoadingBackground", TopCentre, new Vector2(240, 30), new Vector2(0, -84));
        indicator.AddComponent<TextLabel>(t =>
        {
            t.Text = "Cargando el fondo…";
            t.FontSize = 14;
            t.Color = InkSoft;
            t.Align = TextAlign.Center;
        });

        return area.AddComponent<ViewChapterBackground>(v =>
        {
            v.backgroundArt = art;
            v.backgroundAnimated = animated;
            v.videoLoadingIndicator = indicator;
            v.canvasGroup = group;
        });
    }

    private static void TopBar(SceneObject canvas, AppAssets assets, NightIcons icons)
    {
        var bar = Band(canvas, "TopBar", atTop: true, 72);
        var close = IconButton(bar, "Close", LeftCentre, 52, new Vector2(14, 0), icons.Close, Ink, Veil, icons, 0.5f);
        var addObject = Placed(bar, "AddToPlaylist", new Vector2(1, 0.5f), new Vector2(178, 52), new Vector2(-14, 0));
        var add = TextButton(addObject, "+  Añadir a mi lista", 15, Accent, AccentInk, 26);

        canvas.Scene.CreateObject("ChapterPlayerScreen").AddComponent<ViewChapterPlayer>(v =>
        {
            v.musicPlaylistPlayerConnector = assets.ChapterPlayerConnector;
            v.mainPlaylistPlayer = assets.MainPlayerConnector;
            v.buttonCloseChapter = close;
            v.buttonAddToPlaylist = add;
            v.mainPlaylist = assets.MainPlaylist;
            v.navigationStack = assets.NavigationStack;
        });
    }

    // The full now-playing view on a veil at the bottom, readable over any background.
    private static void NowPlaying(SceneObject canvas, AppAssets assets, NightIcons icons, ViewChapterBackground background)
    {
        var panel = Band(canvas, "NowPlaying", atTop: false, ControlsHeight, offset: 16, inset: 14);
        var group = panel.AddComponent<PanelGroup>();
        Surface(panel, Veil, 28);

        var itemName = PlacedLabel(panel, "Item", TopLeft, new Vector2(380, 22), new Vector2(22, -20), "", 15, Accent);
        var chapterName = PlacedLabel(panel, "Chapter", TopLeft, new Vector2(380, 40), new Vector2(22, -44), "", 26, Ink);

        var progressObject = Band(panel, "DownloadProgress", atTop: true, 6, offset: 98, inset: 22);
        var progress = ProgressBar(progressObject, icons);

        var scrubObject = Band(panel, "Scrub", atTop: true, 32, offset: 116, inset: 14);
        var slider = ScrubBar(scrubObject, icons);
        var current = PlacedLabel(panel, "CurrentTime", TopLeft, new Vector2(80, 22), new Vector2(22, -150), "00:00", 14, InkSoft);
        var total = PlacedLabel(panel, "TotalTime", TopRight, new Vector2(80, 22), new Vector2(-22, -150), "00:00", 14, InkSoft, TextAlign.Right);

        const float row = 58;
        var play = IconButton(panel, "Play", BottomCentre, 80, new Vector2(0, row - 40 + 6), icons.Play, AccentInk, Accent, icons, 0.5f);
        var prev = IconButton(panel, "Prev", BottomCentre, 60, new Vector2(-92, row - 30 + 16), icons.Prev, Ink, CardRaised, icons, 0.5f);
        var next = IconButton(panel, "Next", BottomCentre, 60, new Vector2(92, row - 30 + 16), icons.Next, Ink, CardRaised, icons, 0.5f);
        var loop = IconButton(panel, "Loop", BottomLeft, 52, new Vector2(20, row - 26 + 20), icons.Loop, Ink, ColorF.Clear, icons, 0.55f);

        panel.AddComponent<ViewPlaylistPlayer>(v =>
        {
            v.chapterBackground = background;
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
            v.playlistPlayerConnector = assets.ChapterPlayerConnector;
            v.canvasGroup = group;
            v.hidePlayer = false;
            v.showBackground = true;
            v.fadeDuration = 0.3f;
            v.downloadProgress = progress;
        });
    }
}
