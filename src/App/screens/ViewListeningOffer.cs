using Duermevela.Host;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

/// <summary>
/// "Seguir escuchando" on the stories: the chapter heard last night, with its cover and name.
/// A tap opens it in the chapter player a few seconds before where it stopped, paused, waiting
/// for a tap on play: nothing starts by itself at night. Without an offer the card is hidden.
/// </summary>
public sealed class ViewListeningOffer : Component
{
    public ListeningPlace place = null!;
    public MusicCollectionData collectionData = null!;
    public SceneObject card = null!;
    public Button buttonResume = null!;
    public ImageControl chapterImage = null!;
    public TextLabel txtChapterName = null!;
    public TextLabel txtItemName = null!;
    public MusicPlaylist chapterPlaylist = null!;
    public NavigationStack navigationStack = null!;

    protected override void OnStarted()
    {
        var chapter = place.Offer;
        card.SetActive(chapter is not null);
        if (chapter is null) return;
        // Before it is queued a chapter does not know its item: the catalogue does.
        var item = collectionData.MusicCollection.FirstOrDefault(i => !i.IsNone() && i.ContiansChapter(chapter));
        chapterImage.Picture = !chapter.ChapterCover.IsNone() ? chapter.ChapterCover : item?.ItemCover;
        txtChapterName.Text = chapter.ChapterName;
        txtItemName.Text = item?.ItemName ?? "";
        buttonResume.Clicked += OnResumePressed;
    }

    protected override void OnDestroyed()
    {
        if (buttonResume is not null) buttonResume.Clicked -= OnResumePressed;
    }

    public void OnResumePressed()
    {
        if (place.Offer is not { } chapter) return;
        place.WithdrawOffer();
        place.CueChapter(chapter.Id, place.OfferStart);
        chapterPlaylist.ClearPlaylist();
        chapterPlaylist.AddToQueueAndNotify(chapter);
        navigationStack.LoadScene(SceneNames.ChapterPlayer);
    }
}
