using Duermevela.Host;
using Duermevela.Host.Assets;
using Duermevela.Host.Events;
using Duermevela.Host.Media;

/// <summary>
/// One chapter (a single track) of the catalogue. It also keeps its audio clip once downloaded,
/// for the rest of the run, and announces the clip through <see cref="ClipLoaded"/>.
/// </summary>
public sealed class MusicChapterData : DataAsset
{
    private readonly Callbacks<MusicChapterData, AudioClip> clipLoaded = new();
    private string id = "";
    private string chapterName = "";
    private Picture? chapterCover;
    private Picture? chapterBackground;
    private string chapterBackgroundUrl = "";
    private string audioUrl = "";
    private string chapterVideoUrl = "";
    private AudioClip? chapterClip;
    private MusicItemData? musicItemOwner;

    /// <summary>
    /// Raised by <see cref="AssignClip"/>. A callback added while the chapter already holds a
    /// clip is called once at once with it, before it joins the list.
    /// </summary>
    public event Action<MusicChapterData, AudioClip>? ClipLoaded
    {
        add
        {
            if (value is not null && !chapterClip.IsNone()) value(this, chapterClip!);
            clipLoaded.Add(value);
        }
        remove => clipLoaded.Remove(value);
    }

    public string Id { get => id; set => id = value; }

    public string ChapterName { get => chapterName; set => chapterName = value; }

    public Picture? ChapterCover { get => chapterCover; set => chapterCover = value; }

    /// <summary>The bundled background, shown only when <see cref="ChapterBackgroundUrl"/> is empty.</summary>
    public Picture? ChapterBackground { get => chapterBackground; set => chapterBackground = value; }

    public string ChapterBackgroundUrl { get => chapterBackgroundUrl; set => chapterBackgroundUrl = value; }

    public string AudioUrl { get => audioUrl; set => audioUrl = value; }

    /// <summary>A looping video played over the background while the chapter's screen shows; empty for none.</summary>
    public string ChapterVideoUrl { get => chapterVideoUrl; set => chapterVideoUrl = value; }

    /// <summary>Stores a clip silently; only <see cref="AssignClip"/> raises <see cref="ClipLoaded"/>.</summary>
    public AudioClip? ChapterClip { get => chapterClip; set => chapterClip = value; }

    public MusicItemData? MusicItemOwner { get => musicItemOwner; set => musicItemOwner = value; }

    /// <summary>Keeps the clip and tells every listener; the completion callback of a download.</summary>
    public void AssignClip(AudioClip clip)
    {
        chapterClip = clip;
        if (!clipLoaded.IsEmpty) clipLoaded.Raise(this, clip);
    }

    public void GenerateId() => id = Ids.NewGuidText();

    public override void OnEdited()
    {
        if (string.IsNullOrEmpty(id)) GenerateId();
    }
}
