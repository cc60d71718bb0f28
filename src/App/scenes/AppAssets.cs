using Duermevela.Host;
using Duermevela.Host.Media;
using Tarnel.Utilities.Timers;

/// <summary>
/// The authored data assets that the scenes share, created once per run in the host's asset
/// library. Scene builders take them from here by reference, so every scene sees the same ones.
/// </summary>
public sealed class AppAssets
{
    public const string NavigationStackName = "NavigationStack";
    public const string TimersConnectorName = "TimersConnector";
    public const string MainPlayerConnectorName = "MainPlayerConnector";
    public const string ChapterPlayerConnectorName = "ChapterPlayerConnector";
    public const string ListeningPlaceName = "ListeningPlace";
    public const string CatalogueFileName = "catalogue.json";
    public const string PlaylistsFileName = "playlists.json";

    private AppAssets(Engine engine, MusicCollectionData collection, Uri contentBase)
    {
        Engine = engine;
        Collection = collection;
        ContentBase = contentBase;
        MainPlaylist = engine.Assets.Load<MusicPlaylist>(PlaylistAssetLoader.MainPlaylistName);
        ChapterPlaylist = engine.Assets.Load<MusicPlaylist>(PlaylistAssetLoader.ChapterPlaylistName);
        NavigationStack = engine.Assets.Create<NavigationStack>(NavigationStackName, n => n.Scenes = engine.Scenes);
        TimersConnector = engine.Assets.Create<TimersConnector>(TimersConnectorName);
        MainPlayerConnector = engine.Assets.Create<MusicPlaylistPlayerConnector>(MainPlayerConnectorName, SeekSteps);
        ChapterPlayerConnector = engine.Assets.Create<MusicPlaylistPlayerConnector>(ChapterPlayerConnectorName, SeekSteps);
        BrowsePlace = engine.Assets.Create<BrowsePlace>(nameof(BrowsePlace));
        Notices = NoticeBoard.Of(engine);
        ListeningPlace = engine.Assets.Create<ListeningPlace>(ListeningPlaceName, p => { p.DataFolder = engine.DataFolder; p.Log = engine.Log; });
        ListeningPlace.Load(collection);
    }

    public Engine Engine { get; }

    /// <summary>The catalogue: items, chapters and the lists.</summary>
    public MusicCollectionData Collection { get; }

    /// <summary>The audio of the first story's first chapter, the one a first tap most likely plays; none in an empty catalogue.</summary>
    public string? FirstChapterAudioUrl => Collection.MusicCollection.SelectMany(item => item.Chapters).FirstOrDefault()?.AudioUrl;

    /// <summary>The base that the content's relative URLs resolve against.</summary>
    public Uri ContentBase { get; }

    /// <summary>The user's playlist, kept in its file between runs.</summary>
    public MusicPlaylist? MainPlaylist { get; }

    /// <summary>The one chapter the chapter player screen plays.</summary>
    public MusicPlaylist? ChapterPlaylist { get; }

    /// <summary>The back stack of every screen that opens a scene to return from.</summary>
    public NavigationStack NavigationStack { get; }

    /// <summary>Hands the timers controller to the screens.</summary>
    public TimersConnector TimersConnector { get; }

    /// <summary>The sleep timer's tiers in seconds, in display order (the command line may replace them).</summary>
    public IReadOnlyList<int> TimerTiers { get; set; } = SleepTimerTiers.Default;

    /// <summary>Hands out the main player, which plays the main playlist across the scenes.</summary>
    public MusicPlaylistPlayerConnector MainPlayerConnector { get; }

    /// <summary>The background sounds the sound manager plays, read once per run.</summary>
    public Sound[] Sounds { get; private init; } = [];

    /// <summary>Hands out the chapter player of the chapter player screen.</summary>
    public MusicPlaylistPlayerConnector ChapterPlayerConnector { get; }

    /// <summary>The collection browser's place, kept while a chapter it opened plays.</summary>
    public BrowsePlace BrowsePlace { get; }
    /// <summary>The messages every screen's banner shows to the user.</summary>
    public NoticeBoard Notices { get; }
    /// <summary>Where the night stopped, read at start-up for "Seguir escuchando".</summary>
    public ListeningPlace ListeningPlace { get; }

    private static void SeekSteps(MusicPlaylistPlayerConnector connector)
    {
        connector.ForwardSeconds = 15;
        connector.RewindSeconds = 15;
    }

    /// <summary>
    /// Creates the run's shared assets in <paramref name="engine"/>'s asset library: the catalogue
    /// and the playlists from the authored files in <paramref name="contentFolder"/>, then the
    /// navigation stack and the connectors. A bad content file throws <see cref="ContentFileException"/>.
    /// </summary>
    public static AppAssets Create(Engine engine, string contentFolder, string contentBaseUrl, Func<string, Picture?> resolvePicture) =>
        Create(engine, contentFolder, contentBaseUrl, resolvePicture, ReadCatalogue(contentFolder), BackgroundSounds.Load(contentFolder, engine.Log));

    /// <summary>The same, from a catalogue file already read (<see cref="ReadCatalogue"/>) and sounds already loaded.</summary>
    public static AppAssets Create(Engine engine, string contentFolder, string contentBaseUrl, Func<string, Picture?> resolvePicture,
        CatalogueFile catalogue, Sound[] sounds)
    {
        var collection = CatalogueLoader.Load(engine.Assets, catalogue, CatalogueFileName, contentBaseUrl, resolvePicture);
        PlaylistAssetLoader.Load(engine.Assets, Path.Combine(contentFolder, PlaylistsFileName), collection, engine.DataFolder, engine.Log);
        return new AppAssets(engine, collection, ContentUrl.ParseBase(contentBaseUrl)) { Sounds = sounds };
    }

    /// <summary>Reads and checks the catalogue file of <paramref name="contentFolder"/>; touches nothing of the engine, so any thread may call it.</summary>
    public static CatalogueFile ReadCatalogue(string contentFolder) => CatalogueLoader.Read(Path.Combine(contentFolder, CatalogueFileName));
}
