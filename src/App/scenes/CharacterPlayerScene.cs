using System.Numerics;
using Duermevela.Host;
using Duermevela.Host.Media;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;
using static NightUi;

/// <summary>
/// The six night friends' scenes ("Amigos de la noche"). Each shows its friend over the friend's
/// own night background, speaks the friend's greeting and then plays one of the friend's
/// chapters, picked by <c>PlayerController.idParam</c>, on the screen's own chapter player.
/// The friend's pictures, greeting and chapters are the catalogue item written for it by the
/// content script. Sizes are design units (see <see cref="NightUi"/>).
/// </summary>
internal static class CharacterPlayerScene
{
    /// <param name="Key">The friend's name in the content files ("audio/amigo-KEY-hola.mp3").</param>
    /// <param name="ItemId">The friend's catalogue item: its name, picture, greeting line and chapters.</param>
    public readonly record struct Character(string SceneName, string DisplayName, Action<Engine, int> Open, string Key, string ItemId)
    {
        public string GreetingPath => $"audio/amigo-{Key}-hola.mp3";
    }

    public static IReadOnlyList<Character> Characters { get; } =
    [
        new(SceneNames.ConejoPlayer, "Conejo", PlayerController.LoadConejo, "conejo", "cbda5b18-5984-44c9-9d94-52d20bd95d4c"),
        new(SceneNames.ChamaPlayer, "Camaleón", PlayerController.LoadChamaleon, "camaleon", "e3295472-fc5a-421d-9eee-a6f42bf9424e"),
        new(SceneNames.PandaPlayer, "Panda", PlayerController.LoadPanda, "panda", "010f264f-b588-40bf-b867-b1db1b6fd40e"),
        new(SceneNames.FoxPlayer, "Zorro", PlayerController.LoadFox, "zorro", "5c427737-f107-4306-860a-7a81116b0494"),
        new(SceneNames.MapachePlayer, "Mapache", PlayerController.LoadMapache, "mapache", "d49afa9d-69aa-4a19-8dfb-47e366a1902f"),
        new(SceneNames.ErizoPlayer, "Erizo", PlayerController.LoadErizo, "erizo", "ff2e2341-d795-4e43-9c6f-12c5da2d3f87"),
    ];

    /// <summary>The captions of the chapter choices, in the order of the friend's chapters.</summary>
    public static IReadOnlyList<string> ChapterCaptions { get; } = ["Nana", "Cuento"];

    public const float TopBarHeight = ChapterPlayerScene.TopBarHeight;
    public const float PortraitSize = 104;
    public const float FriendHeight = 128;

    /// <summary>The fill of the choice that is playing; the others keep the raised card colour.</summary>
    public static readonly ColorF ChosenFill = ColorF.FromBytes(72, 92, 176);

    public static void Build(Scene scene, AppAssets assets, Character character)
    {
        var engine = scene.Engine;
        PlaybackRig.Player(scene, "FriendPlayer", assets.ChapterPlayerConnector, assets.ChapterPlaylist!, persistent: false);
        var greeting = scene.CreateObject("Greeting").AddComponent<AudioPlayer>();

        var icons = NightIcons.Of(engine);
        var canvas = ScreenParts.Canvas(scene);
        var background = ChapterPlayerScene.Background(canvas);
        var column = Column(canvas);
        // The friend's screen shows its background from the start, while the greeting plays, so
        // the panel does not hand it the chapter again; the panel waits hidden for the audio.
        ChapterPlayerScene.NowPlaying(column, assets, icons, background: null, handsOnChapters: false, hideUntilReady: true);

        var bar = Band(column, "TopBar", atTop: true, TopBarHeight);
        var back = IconButton(bar, "Back", LeftCentre, 52, new Vector2(14, 0), icons.Close, ScreenParts.Text, Veil, icons, 0.5f);
        var choices = new List<Button>();
        for (int i = 0; i < ChapterCaptions.Count; i++)
        {
            float right = 14 + (ChapterCaptions.Count - 1 - i) * 112;
            var place = Placed(bar, "Chapter" + (i + 1), RightCentre, new Vector2(104, 48), new Vector2(-right, 0));
            var choice = Pill(place, ChapterCaptions[i], 16, CardRaised, ScreenParts.Text);
            // The chapter playing is switched off but keeps its own fill, so it reads as chosen, not dimmed.
            choice.DisabledTint = ColorF.White;
            choices.Add(choice);
        }

        var friend = Band(column, "Friend", atTop: true, FriendHeight, offset: TopBarHeight + 4, inset: 14);
        Surface(friend, Veil, 26, catchesPointer: false);
        var portrait = Placed(friend, "Portrait", TopLeft, new Vector2(PortraitSize, PortraitSize), new Vector2(12, -12))
            .AddComponent<ImageControl>(i => { i.CoverAspect = true; i.RaycastTarget = false; });
        const float textLeft = PortraitSize + 26;
        var name = Text(Stretched(friend, "FriendName", left: textLeft, right: 14, top: 14, bottom: FriendHeight - 48),
            character.DisplayName, 26, ScreenParts.Text);
        var words = Text(Stretched(friend, "GreetingText", left: textLeft, right: 14, top: 52, bottom: 10),
            "", 15, ScreenParts.SoftText, wrap: true);

        canvas.AddComponent<ViewNightFriend>(v =>
        {
            v.friendItemId = character.ItemId;
            v.chapterId = PlayerController.IdParam(engine);
            v.greetingUrl = ContentUrl.Resolve(assets.ContentBase, character.GreetingPath) ?? "";
            v.collection = assets.Collection;
            v.chapterPlaylist = assets.ChapterPlaylist!;
            v.friendPlayerConnector = assets.ChapterPlayerConnector;
            v.mainPlaylistPlayer = assets.MainPlayerConnector;
            v.greetingPlayer = greeting;
            v.chapterBackground = background;
            v.imgFriend = portrait;
            v.txtFriendName = name;
            v.txtGreeting = words;
            v.buttonBack = back;
            v.chapterButtons = choices;
            v.openChapter = id => character.Open(engine, id);
            v.goBack = () => engine.Scenes.Load(SceneNames.Stories);
            v.chosenColor = ChosenFill;
            v.otherColor = CardRaised;
        });
    }
}
