using Duermevela.Host.Headless;
using Duermevela.Host.Media;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;
using Duermevela.TestSupport;

/// <summary>
/// The app's scenes on a fresh headless host, with the bundled catalogue and its media served
/// over real HTTP by a loopback server, so chapters download their real MP3s.
/// </summary>
public sealed class ScreensApp : IAsyncDisposable
{
    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    private ScreensApp(LoopbackServer server, IReadOnlyDictionary<string, string>? dataFiles)
    {
        Server = server;
        // Files a previous run left in the data folder, there before the app starts.
        Directory.CreateDirectory(Host.Engine.DataFolder.Path);
        foreach (var (name, text) in dataFiles ?? new Dictionary<string, string>())
            File.WriteAllText(Path.Combine(Host.Engine.DataFolder.Path, name), text);
        Assets = AppAssets.Create(Host.Engine, ContentFolder, server.BaseUri.AbsoluteUri,
            path => new Picture(Texture.Solid(2, 2, 40, 60, 120), name: path));
        AppScenes.RegisterAll(Host.Engine, Assets);
    }

    /// <param name="dataFiles">Files (name, text) in the data folder before the app starts, as a previous run left them.</param>
    public static async Task<ScreensApp> StartAsync(IReadOnlyDictionary<string, string>? dataFiles = null) =>
        new(await LoopbackServer.StartAsync(ContentFolder), dataFiles);

    public HeadlessHost Host { get; } = new();

    public LoopbackServer Server { get; }

    public AppAssets Assets { get; }

    public MusicPlaylist MainPlaylist => Assets.MainPlaylist!;

    public MusicPlaylist ChapterPlaylist => Assets.ChapterPlaylist!;

    public MusicItemData FirstItem => Assets.Collection.MusicCollection[0];

    /// <summary>A chapter of the catalogue that already holds its clip (the tone fixture), so it plays at once.</summary>
    public MusicChapterData CachedChapter(int item, int chapter)
    {
        var data = Assets.Collection.MusicCollection[item].Chapters[chapter];
        data.AssignClip(TestClips.Make(data.ChapterName));
        return data;
    }

    /// <summary>Loads a scene and steps until it has started.</summary>
    public void Open(string sceneName) => Host.LoadScene(sceneName);

    /// <summary>Opens the chapter player on one chapter, as the collection browser does.</summary>
    public void OpenChapter(MusicChapterData chapter)
    {
        ChapterPlaylist.ClearPlaylist();
        ChapterPlaylist.AddToQueueAndNotify(chapter);
        Assets.NavigationStack.LoadScene(SceneNames.ChapterPlayer);
        Host.Step(2);
    }

    /// <summary>The first component of a type on an object of that name in the open scenes.</summary>
    public T Find<T>(string objectName) where T : class =>
        Host.Engine.Scenes.AllRoots.SelectMany(Walk).FirstOrDefault(o => o.Name == objectName && o.GetComponent<T>() is not null)?.GetComponent<T>()
        ?? throw new InvalidOperationException($"No {typeof(T).Name} on '{objectName}' in '{Host.Engine.Scenes.ActiveName}'");

    public T Find<T>() where T : class => Host.Engine.FindComponent<T>()
        ?? throw new InvalidOperationException($"No {typeof(T).Name} in '{Host.Engine.Scenes.ActiveName}'");

    private static IEnumerable<SceneObject> Walk(SceneObject root) => root.Children.SelectMany(Walk).Prepend(root);

    /// <summary>Clicks a button at its centre through the pointer dispatch, then lets a scene load it asked for start.</summary>
    public void Click(Button button)
    {
        Host.Input.Click(button);
        Host.Step(2);
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        Host.Dispose();
    }
}
