using System.Collections;
using Duermevela.Host.Media;
using Duermevela.Host.Routines;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;
using Duermevela.Host.Web;

/// <summary>
/// One night friend's screen: the friend's picture, name and greeting line, the greeting spoken
/// in the friend's voice, then one of the friend's chapters played by the screen's chapter
/// player. The id the screen was opened with picks the chapter: 1 the first, 2 the second, and
/// so on round the friend's chapters; anything below 1 picks the first. The main player is
/// paused while the friend plays, as on the chapter player screen.
/// </summary>
public class ViewNightFriend : Component
{
    public string friendItemId = "";
    public int chapterId;
    public string greetingUrl = "";
    public MusicCollectionData collection = null!;
    public MusicPlaylist chapterPlaylist = null!;
    public MusicPlaylistPlayerConnector friendPlayerConnector = null!;
    public MusicPlaylistPlayerConnector mainPlaylistPlayer = null!;
    public AudioPlayer greetingPlayer = null!;
    public ViewChapterBackground? chapterBackground;
    public ImageControl imgFriend = null!;
    public TextLabel txtFriendName = null!;
    public TextLabel txtGreeting = null!;
    public Button buttonBack = null!;
    /// <summary>One button per chapter of the friend, in order; pressing one reopens the screen on it.</summary>
    public List<Button> chapterButtons = [];
    public Action<int> openChapter = _ => { };
    public Action goBack = () => { };
    public ColorF chosenColor;
    public ColorF otherColor;

    private readonly List<Action> chapterListeners = [];

    /// <summary>The chapter that plays, or none when the friend's item is missing or empty.</summary>
    public MusicChapterData? Chapter { get; private set; }

    /// <summary>Whether the greeting is over (heard, or failed to come), so the chapter has been started.</summary>
    public bool Greeted { get; private set; }

    /// <summary>The position among <paramref name="count"/> chapters that the id picks.</summary>
    public static int ChapterIndex(int id, int count) => count <= 0 ? -1 : id < 1 ? 0 : (id - 1) % count;

    protected override void OnStarted()
    {
        mainPlaylistPlayer?.Controller?.Pause();
        buttonBack.Clicked += goBack;
        for (int i = 0; i < chapterButtons.Count; i++)
        {
            int id = i + 1;
            Action listener = () => openChapter(id);
            chapterListeners.Add(listener);
            chapterButtons[i].Clicked += listener;
        }

        var item = collection.GetMusicItemById(friendItemId);
        if (item is null)
        {
            Engine.Log.Error($"No catalogue item {friendItemId} for the friend screen");
            return;
        }
        txtFriendName.Text = item.ItemName;
        txtGreeting.Text = item.ItemSubtitle;
        imgFriend.Picture = item.ItemCover;

        int index = ChapterIndex(chapterId, item.Chapters.Count);
        for (int i = 0; i < chapterButtons.Count; i++)
        {
            bool chosen = i == index;
            chapterButtons[i].Image!.Color = chosen ? chosenColor : otherColor;
            chapterButtons[i].Interactable = !chosen && i < item.Chapters.Count;
        }
        if (index < 0) return;

        Chapter = item.Chapters[index];
        // The friend's items stand outside the main list, so the owner is set here for the
        // now-playing view to name the friend.
        Chapter.MusicItemOwner = item;
        chapterPlaylist.ClearPlaylist();
        chapterPlaylist.AddToQueueAndNotify(Chapter);
        chapterBackground?.SetupChapter(Chapter);
        StartRoutine(GreetThenPlay());
    }

    protected override void OnDestroyed()
    {
        if (buttonBack is not null) buttonBack.Clicked -= goBack;
        for (int i = 0; i < chapterListeners.Count && i < chapterButtons.Count; i++)
            chapterButtons[i].Clicked -= chapterListeners[i];
    }

    private IEnumerator GreetThenPlay()
    {
        var request = Engine.Web.GetAudioClip(greetingUrl);
        try
        {
            request.SendWebRequest();
            yield return Wait.For(request);
            if (request.Result == WebRequestResult.Success && request.AudioClip is { } clip)
            {
                greetingPlayer.Clip = clip;
                greetingPlayer.Play();
                while (greetingPlayer.IsPlaying) yield return null;
            }
            else
            {
                // Without the greeting the friend still plays its chapter.
                Engine.Log.Info("Greeting not heard: " + request.Error);
            }
        }
        finally
        {
            request.Dispose();
        }
        Greeted = true;
        friendPlayerConnector.Controller?.Play();
    }
}
