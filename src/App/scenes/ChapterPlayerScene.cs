using System.Numerics;
using Duermevela.Host.Media;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;
using static NightUi;

/// <summary>
/// "ChapterPlayer": the chapter picked in a catalogue screen, over its background. The chapter
/// player plays the chapter playlist; the full now-playing view hands each chapter to the
/// background; the add button copies the chapter into the main playlist and the close button
/// goes back. Sizes are design units (see <see cref="NightUi"/>).
/// </summary>
internal static class ChapterPlayerScene
{
    public const float ControlsHeight = 300;
    public const float TopBarHeight = 76;

    public static void Build(Scene scene, AppAssets assets)
    {
        PlaybackRig.Player(scene, "ChapterPlayer", assets.ChapterPlayerConnector, assets.ChapterPlaylist!, persistent: false);

        var icons = NightIcons.Of(scene.Engine);
        var canvas = ScreenParts.Canvas(scene);
        var background = Background(canvas, VideoOfChapterToPlay(assets));
        var column = Column(canvas);
        NowPlaying(column, assets, icons, background);
        TopBar(column, assets, icons);
    }

    // The screen opens on the one chapter of the chapter playlist; its video, if it has one, is authored into the scene.
    private static string VideoOfChapterToPlay(AppAssets assets)
    {
        var first = assets.ChapterPlaylist?.GetItem(0);
        return first is null ? "" : assets.Collection.GetMusicChapterById(first.MusicChapterId)?.ChapterVideoUrl ?? "";
    }

    /// <summary>
    /// The chapter's background: its picture or the downloaded one, faded in by the view; with a
    /// <paramref name="videoUrl"/>, a looping video over it once the video is ready. Until then, or
    /// when it cannot play, the still picture shows.
    /// </summary>
    internal static ViewChapterBackground Background(SceneObject canvas, string videoUrl = "")
    {
        var area = Stretched(canvas, "Background");
        var group = area.AddComponent<PanelGroup>(g => { g.Alpha = 0; g.BlocksInput = false; g.Interactable = false; });
        // Cover-fit: any window shape shows the picture uncut in one direction, never stretched.
        var art = Stretched(area, "Art").AddComponent<ImageControl>(i => { i.RaycastTarget = false; i.CoverAspect = true; });
        var downloaded = Stretched(area, "Downloaded").AddComponent<RawImageControl>(i => { i.RaycastTarget = false; i.CoverAspect = true; });
        var (video, frames) = string.IsNullOrEmpty(videoUrl) ? (null, null) : VideoBackground(area, videoUrl);

        // Outside the faded panel: it shows while the panel is still transparent.
        var indicator = Placed(canvas, "LoadingBackground", ScreenParts.Top, new Vector2(260, 30), new Vector2(0, -TopBarHeight - 6));
        Text(indicator, "Cargando el fondo…", 14, ScreenParts.SoftText, TextAlign.Center);

        return area.AddComponent<ViewChapterBackground>(v =>
        {
            v.backgroundArt = art;
            v.backgroundAnimated = downloaded;
            v.videoLoadingIndicator = indicator;
            v.canvasGroup = group;
            v.videoPlayer = video;
            v.renderTexture = frames;
        });
    }

    // Half the reference size is plenty for a soft, slow sky and keeps each frame's copy small.
    private const int VideoWidth = 270, VideoHeight = 540;

    private static (VideoPlayer, RenderTarget) VideoBackground(SceneObject area, string videoUrl)
    {
        var frames = new RenderTarget(VideoWidth, VideoHeight, "ChapterVideo");
        Stretched(area, "Video").AddComponent<RawImageControl>(i => { i.Texture = frames.Texture; i.RaycastTarget = false; i.CoverAspect = true; });
        var sound = area.AddComponent<AudioPlayer>(a => a.Volume = 0.5f);
        var video = area.AddComponent<VideoPlayer>(v =>
        {
            v.TargetTexture = frames;
            v.TargetAudioPlayer = sound;
            v.IsLooping = true;
            v.PlayWhenPrepared = true;
        });
        area.AddComponent<OnlineVideoLoader>(l =>
        {
            l.videoPlayer = video;
            l.videoUrl = videoUrl;
        });
        return (video, frames);
    }

    private static void TopBar(SceneObject canvas, AppAssets assets, NightIcons icons)
    {
        var bar = Band(canvas, "TopBar", atTop: true, TopBarHeight);
        var close = IconButton(bar, "Close", LeftCentre, 52, new Vector2(14, 0), icons.Close, ScreenParts.Text, Veil, icons, 0.5f);
        const string addCaption = "+  Añadir a mi lista";
        var add = Pill(Placed(bar, "AddToPlaylist", RightCentre, new Vector2(184, 52), new Vector2(-14, 0)),
            addCaption, 15, ScreenParts.Accent, AccentInk);
        bar.AddComponent<ButtonStateCaption>(c =>
        {
            c.button = add;
            c.caption = add.SceneObject.Children.Single(o => o.Name == "Caption").GetComponent<TextLabel>()!;
            c.onText = addCaption;
            c.offText = "✓  En mi lista";
            c.onColor = AccentInk;
            c.offColor = ScreenParts.Text;
        });

        bar.AddComponent<ViewChapterPlayer>(v =>
        {
            v.musicPlaylistPlayerConnector = assets.ChapterPlayerConnector;
            v.mainPlaylistPlayer = assets.MainPlayerConnector;
            v.buttonCloseChapter = close;
            v.buttonAddToPlaylist = add;
            v.mainPlaylist = assets.MainPlaylist!;
            v.navigationStack = assets.NavigationStack;
            v.listeningPlace = assets.ListeningPlace;
        });
    }

    /// <summary>The full now-playing view on a veil at the bottom, readable over any background.</summary>
    /// <param name="handsOnChapters">Hand every new chapter to <paramref name="background"/>; off where the screen sets its background itself.</param>
    /// <param name="hideUntilReady">Keep the panel hidden until the chapter's audio is ready, instead of showing it empty.</param>
    internal static ViewPlaylistPlayer NowPlaying(SceneObject canvas, AppAssets assets, NightIcons icons, ViewChapterBackground? background,
        bool handsOnChapters = true, bool hideUntilReady = false)
    {
        var panel = Band(canvas, "NowPlaying", atTop: false, ControlsHeight, offset: 16, inset: 14);
        var group = panel.AddComponent<PanelGroup>();
        Surface(panel, Veil, 28);

        var itemName = Text(Band(panel, "Item", atTop: true, 22, offset: 20, inset: 22), "", 15, ScreenParts.Accent);
        var chapterName = Text(Band(panel, "Chapter", atTop: true, 40, offset: 44, inset: 22), "", 26, ScreenParts.Text);
        var progress = ProgressBar(Band(panel, "DownloadProgress", atTop: true, 6, offset: 96, inset: 22));

        var slider = ScrubBar(Band(panel, "Scrub", atTop: true, 32, offset: 112, inset: 16), icons);
        var current = Label(panel, "CurrentTime", TopLeft, new Vector2(80, 22), new Vector2(22, -146), "00:00", 14, ScreenParts.SoftText);
        var total = Label(panel, "TotalTime", TopRight, new Vector2(80, 22), new Vector2(-22, -146), "00:00", 14, ScreenParts.SoftText, TextAlign.Right);

        var play = IconButton(panel, "Play", ScreenParts.Bottom, 80, new Vector2(0, 24), icons.Play, AccentInk, ScreenParts.Accent, icons, 0.5f);
        var prev = IconButton(panel, "Prev", ScreenParts.Bottom, 60, new Vector2(-96, 34), icons.Prev, ScreenParts.Text, CardRaised, icons, 0.5f);
        var next = IconButton(panel, "Next", ScreenParts.Bottom, 60, new Vector2(96, 34), icons.Next, ScreenParts.Text, CardRaised, icons, 0.5f);
        var loop = IconButton(panel, "Loop", BottomLeft, 52, new Vector2(18, 38), icons.Loop, ScreenParts.Text, ColorF.Clear, icons, 0.55f);

        var retry = RetryPill.Place(panel, TopRight, new Vector2(-18, -14));

        var controls = new PlayerControls(slider, current, total, play, next, prev, loop, itemName, chapterName);
        return panel.AddComponent<ViewPlaylistPlayer>(v =>
        {
            WireTransport(v, controls, icons);
            v.buttonRetry = retry;
            v.chapterBackground = background;
            v.playlistPlayerConnector = assets.ChapterPlayerConnector;
            v.canvasGroup = group;
            v.hidePlayer = hideUntilReady;
            v.showBackground = handsOnChapters;
            v.fadeDuration = 0.3f;
            v.downloadProgress = progress;
        });
    }
}
