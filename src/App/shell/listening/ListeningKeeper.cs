using Duermevela.Host;
using Duermevela.Host.Scenes;

/// <summary>
/// Keeps <see cref="ListeningPlace"/> current: every few seconds while the player that is heard
/// plays, when a chapter is heard to its end (then it is marked finished, and gives no offer),
/// and when the app closes. While the sleep timer's fade lowers every sound (the host's master
/// gain below 1), or from <see cref="HoldAtFadeStart"/>, the place stays where the fade began,
/// since what plays during the fade is not really heard.
/// The first one lives across scene loads; a later copy removes itself.
/// </summary>
public sealed class ListeningKeeper : Component
{
    public const float SaveEverySeconds = 5;

    /// <summary>A position this close to a chapter's end counts as heard to the end.</summary>
    public const float EndMargin = 1.5f;

    public ListeningPlace? place;
    public MusicPlaylistPlayerConnector? mainPlayer;
    public MusicPlaylistPlayerConnector? chapterPlayer;

    private bool kept;
    private string? heardChapterId;
    private string? lastChapterId;
    private float lastPosition;
    private float lastLength;
    private float sinceSave;
    private ListeningPlaceRecord? held;
    private bool fading;
    private ListeningPlaceRecord? saved;

    /// <summary>
    /// For the sleep timer: the fade that ends in closing the app has begun. The place stored from
    /// now on, also at the close, is the one of this moment, until <see cref="ReleaseHold"/>.
    /// </summary>
    public static void HoldAtFadeStart(Engine engine) => engine.FindComponent<ListeningKeeper>()?.HoldCurrent();

    /// <summary>For the sleep timer: the fade was called off, the place follows the listening again.</summary>
    public static void ReleaseHold(Engine engine)
    {
        if (engine.FindComponent<ListeningKeeper>() is { } keeper) keeper.held = null;
    }

    protected override void OnCreated()
    {
        if (!KeptAcrossScenes.KeepFirst(this)) return;
        kept = true;
        Engine.Closing += OnClosing;
    }

    protected override void OnDestroyed()
    {
        if (kept) Engine.Closing -= OnClosing;
    }

    protected override void OnFrame()
    {
        FollowTheFade();
        var now = Current();
        if (now is { Playing: true } p) heardChapterId = p.ChapterId;
        else if (now is { } paused && paused.ChapterId != heardChapterId) now = null;
        if (lastChapterId is not null)
        {
            bool left = now is null || now.Value.ChapterId != lastChapterId;
            // Back to the start or on to another chapter right after the end: that one was heard to its end.
            if (lastPosition >= lastLength - EndMargin && (left || now!.Value.Position + 1 < lastPosition))
                Store(new ListeningPlaceRecord(lastChapterId, lastPosition, Finished: true));
            // Its screen closed, or another chapter came: kept where it was left.
            else if (left && lastPosition > 0)
                Store(new ListeningPlaceRecord(lastChapterId, lastPosition, Finished: false));
        }

        lastChapterId = now?.ChapterId;
        lastPosition = now?.Position ?? 0;
        lastLength = now?.Length ?? 0;
        if (now is not { Playing: true } playing) return;

        // Something plays in this run: the offer of the last run has had its moment.
        place?.WithdrawOffer();
        sinceSave += Engine.Time.DeltaTime;
        if (sinceSave < SaveEverySeconds) return;
        Store(playing.Record);
    }

    /// <summary>Stores the place now (the close does this too); a chapter only opened, never heard, leaves the place as it was.</summary>
    public void StoreNow()
    {
        if (Current() is { } now && now.ChapterId == heardChapterId) Store(now.Record);
        else if (held is { } h) Store(h);
    }

    private void HoldCurrent()
    {
        held = Current() is { } now && now.ChapterId == heardChapterId ? now.Record : null;
        if (held is not null) Store(held);
    }

    private void OnClosing() => StoreNow();

    // The night's fade turns every sound down together; when it is undone the place follows the listening again.
    private void FollowTheFade()
    {
        bool now = Engine.Audio.MasterGain < 1f;
        if (now == fading) return;
        fading = now;
        if (now) HoldCurrent();
        else held = null;
    }

    private void Store(ListeningPlaceRecord place)
    {
        var record = held ?? place;
        sinceSave = 0;
        if (record == saved || this.place is null) return;
        this.place.Save(record);
        saved = record;
    }

    private MusicPlaylistPlayer? Heard => HeardPlayer.Of(mainPlayer, chapterPlayer);

    // What the heard player holds now; a value, so a frame that only looks allocates nothing.
    private readonly record struct Listening(string ChapterId, float Position, float Length, bool Playing)
    {
        public ListeningPlaceRecord Record => new(ChapterId, Position, Position >= Length - EndMargin);
    }

    private Listening? Current()
    {
        if (Heard is not { } player || HeardPlayer.Chapter(player) is not { } chapter) return null;
        var clip = chapter.ChapterClip;
        var audio = player.audioSource;
        if (clip.IsNone() || audio.IsNone()) return null;
        return new Listening(chapter.Id, audio!.Time, clip!.Length, player.PlaybackInfo.playbackState == PlaybackState.isPlaying);
    }
}
