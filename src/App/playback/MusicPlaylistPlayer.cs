using Duermevela.Host;
using Duermevela.Host.Events;
using Duermevela.Host.Media;
using Duermevela.Host.Scenes;

/// <summary>
/// Plays one playlist through the host's audio player: transport operations, a per-frame step
/// that moves on when a track ends (a looping entry repeats in the audio stream), and events for the screens.
/// Moving to another entry is the track-change routine (MusicPlaylistPlayer.TrackChange.cs).
/// </summary>
public sealed partial class MusicPlaylistPlayer : Component
{
    private readonly Callbacks playerPaused = new();
    private readonly Callbacks playerPlayed = new();
    private readonly Callbacks playerStopped = new();
    private readonly Callbacks playerResumed = new();
    private readonly Callbacks playerForwarded = new();
    private readonly Callbacks playerRewinded = new();
    private readonly Callbacks playerChanged = new();
    private readonly Callbacks loadingStarted = new();
    private readonly Callbacks loadingFailed = new();
    private readonly Callbacks<PlaybackInfo> playbackChanged = new();
    private readonly Callbacks trackChanged = new();

    // Authored by the scene builder.
    public MusicPlaylistPlayerConnector? connector;
    public AudioPlayer? audioSource;
    public MusicPlaylist? musicPlaylist;
    public MusicLoader? loader;
    public bool setAsPersistent;

    private readonly PlaybackInfo playbackInfo = new();

    public event Action PlayerPaused { add => playerPaused.Add(value); remove => playerPaused.Remove(value); }
    public event Action PlayerPlayed { add => playerPlayed.Add(value); remove => playerPlayed.Remove(value); }
    public event Action PlayerStopped { add => playerStopped.Add(value); remove => playerStopped.Remove(value); }
    public event Action PlayerResumed { add => playerResumed.Add(value); remove => playerResumed.Remove(value); }
    public event Action PlayerForwarded { add => playerForwarded.Add(value); remove => playerForwarded.Remove(value); }
    public event Action PlayerRewinded { add => playerRewinded.Add(value); remove => playerRewinded.Remove(value); }
    public event Action PlayerChanged { add => playerChanged.Add(value); remove => playerChanged.Remove(value); }
    public event Action LoadingStarted { add => loadingStarted.Add(value); remove => loadingStarted.Remove(value); }

    /// <summary>Raised when the current entry's audio could not be downloaded; the player is stopped then, and <see cref="Reload"/> tries again.</summary>
    public event Action LoadingFailed { add => loadingFailed.Add(value); remove => loadingFailed.Remove(value); }
    public event Action<PlaybackInfo> PlaybackChanged { add => playbackChanged.Add(value); remove => playbackChanged.Remove(value); }

    /// <summary>Raised when the new track is known and on Stop. A new listener is called once at once, so it can fill itself in.</summary>
    public event Action TrackChanged
    {
        add
        {
            trackChanged.Add(value);
            value?.Invoke();
        }
        remove => trackChanged.Remove(value);
    }

    public PlaybackInfo PlaybackInfo => playbackInfo;

    // The authored audio player while it is alive; a destroyed one counts as none.
    private AudioPlayer? Audio => audioSource.IsNone() ? null : audioSource;

    private AudioClip? CurrentClip => Audio is { } audio && !audio.Clip.IsNone() ? audio.Clip : null;

    protected override void OnCreated()
    {
        if (setAsPersistent)
        {
            if (connector is not null && !connector.Controller.IsNone())
            {
                // A scene loaded again brings its player again: the first one keeps playing.
                SceneObject.Destroy();
                return;
            }
            SceneObject.KeepAcrossSceneLoads();
        }
        if (connector is not null) connector.Controller = this;
    }

    protected override void OnStarted()
    {
        if (musicPlaylist is null) return;
        musicPlaylist.ItemAdded += OnItemAdded;
        musicPlaylist.ItemRemoved += OnItemRemoved;
    }

    protected override void OnDestroyed()
    {
        if (musicPlaylist is null) return;
        musicPlaylist.ItemAdded -= OnItemAdded;
        musicPlaylist.ItemRemoved -= OnItemRemoved;
    }

    protected override void OnFrame()
    {
        var clip = CurrentClip;
        if (clip is not null)
        {
            bool looping = playbackInfo.playlistItem is { Loop: true };
            // The audio stream itself joins a looping entry's end to its start, with no gap; the
            // restart below is left for a clip that ended before the flag was seen.
            Audio!.Loop = looping;
            if (playbackInfo.playbackState != PlaybackState.isPlaying) return;
            playbackInfo.currentDuration = clip.Length;
            playbackInfo.currentTime = Audio.Time;
            AskForTheTimeTextsNextTurn(playbackInfo.currentTime);
            if (!Audio.IsPlaying && (QueueCount > 0 || looping))
            {
                if (looping) SetTime(0);
                else Next();
            }
            playbackChanged.Raise(playbackInfo);
        }
        else if (playbackInfo.playbackState != PlaybackState.isLoading)
        {
            playbackInfo.currentIndex = 0;
            playbackInfo.currentTime = 0;
            playbackInfo.currentDuration = 0;
            playbackInfo.chapterData = null;
        }
    }

    private int QueueCount => musicPlaylist?.Items.Count ?? 0;

    private double positionLastFrame = double.NaN;

    // The loop sleeps between frames while nothing is due; the time text turns each second. The
    // position read in a frame is where the last audio phase left it, a frame behind what is
    // heard by now: once that has passed a whole second, the next frame shows it at once.
    // A position that stood still since the last frame (an output whose clock of what was heard
    // has not moved yet) asks for nothing, or the loop would run at full rate while it stands
    // just short of a turn; the output's own wait brings the next frame.
    private void AskForTheTimeTextsNextTurn(double position)
    {
        bool moved = position != positionLastFrame;
        positionLastFrame = position;
        if (!moved) return;
        double heard = position + Engine.Time.DeltaTime;
        bool turned = Math.Floor(heard) > Math.Floor(position);
        Engine.RequestFrameWithin(turned ? 0 : Math.Ceiling(heard) - heard);
    }

    /// <summary>Pauses when playing, resumes when paused, else plays the current position.</summary>
    public void TogglePlay()
    {
        switch (playbackInfo.playbackState)
        {
            case PlaybackState.isPaused: Resume(); break;
            case PlaybackState.isPlaying: Pause(); break;
            case PlaybackState.isLoading when CurrentClip is not null: CancelSeekWait(); break;
            default: Play(playbackInfo.currentIndex); break;
        }
    }

    /// <summary>Resumes when paused; otherwise plays the current position again from its start.</summary>
    public void Play()
    {
        if (playbackInfo.playbackState == PlaybackState.isPaused) Resume();
        else Play(playbackInfo.currentIndex);
    }

    /// <summary>Changes to the queue's entry at <paramref name="index"/>; out of range only abandons a waiting track change.</summary>
    public void Play(int index) => StartTrackChange(musicPlaylist?.GetItem(index));

    /// <summary>For the current chapter: pause or resume. For another queued chapter: change to it.</summary>
    public void Play(string id)
    {
        var current = playbackInfo.chapterData;
        if (!current.IsNone() && string.Equals(current!.Id, id, StringComparison.Ordinal))
        {
            if (playbackInfo.playbackState == PlaybackState.isPaused) Play();
            else Pause();
            return;
        }
        StartTrackChange(musicPlaylist?.GetItem(id));
    }

    public void Pause()
    {
        if (playbackInfo.playbackState != PlaybackState.isPlaying) return;
        Audio?.Pause();
        playbackInfo.playbackState = PlaybackState.isPaused;
        playerPaused.Raise();
    }

    private void Resume()
    {
        Audio?.UnPause();
        playbackInfo.playbackState = PlaybackState.isPlaying;
        playerResumed.Raise();
        playerPlayed.Raise();
    }

    /// <summary>Stops the audio and clears the current track; a track change waiting for its download then ends unplayed.</summary>
    public void Stop()
    {
        Audio?.Stop();
        playbackInfo.chapterData = null;
        playbackInfo.playbackState = PlaybackState.isStopped;
        playbackInfo.currentIndex = 0;
        playbackInfo.currentTime = 0;
        playbackInfo.currentDuration = 0;
        playerStopped.Raise();
        playbackChanged.Raise(playbackInfo);
        trackChanged.Raise();
    }

    /// <summary>Plays the following entry, after the last the first.</summary>
    public void Next()
    {
        if (musicPlaylist is null) return;
        playbackInfo.currentIndex = musicPlaylist.GetNextIndex(playbackInfo.currentIndex);
        Play(playbackInfo.currentIndex);
        playerChanged.Raise();
    }

    /// <summary>Plays the preceding entry, before the first the last, however far the track has played.</summary>
    public void Prev()
    {
        if (musicPlaylist is null) return;
        playbackInfo.currentIndex = musicPlaylist.GetPrevIndex(playbackInfo.currentIndex);
        Play(playbackInfo.currentIndex);
        playerChanged.Raise();
    }

    /// <summary>Seeks to <paramref name="time"/> seconds and plays from there, also from paused. Beyond the clip it does nothing.</summary>
    public void SetTime(float time)
    {
        var clip = CurrentClip;
        if (clip is null || !(time < clip.Length)) return;
        if (!HasArrived(clip, time))
        {
            StopAllRoutines();
            StartRoutine(SeekWhenArrived(clip, time));
            return;
        }
        Audio!.Time = time;
        playbackInfo.playbackState = PlaybackState.isPlaying;
        Audio.Play();
        playbackChanged.Raise(playbackInfo);
        playerPlayed.Raise();
        playerChanged.Raise();
    }

    /// <summary>Moves on by the connector's forward step, staying just inside the clip.</summary>
    public void Forward()
    {
        if (!Seek(connector?.ForwardSeconds ?? 0f)) return;
        playerForwarded.Raise();
        playerChanged.Raise();
    }

    /// <summary>Moves back by the connector's rewind step, stopping at the start.</summary>
    public void Rewind()
    {
        if (!Seek(-(connector?.RewindSeconds ?? 0f))) return;
        playerRewinded.Raise();
        playerChanged.Raise();
    }

    private bool Seek(float seconds)
    {
        var clip = CurrentClip;
        if (clip is null) return false;
        // A clip shorter than the margin has nowhere to go but its start.
        float last = Math.Max(0f, clip.Length - 0.1f);
        Audio!.Time = Math.Clamp(Audio.Time + seconds, 0f, last);
        return true;
    }

    private void OnItemAdded() { }

    private void OnItemRemoved(string id)
    {
        var current = playbackInfo.chapterData;
        if (!current.IsNone() && string.Equals(current!.Id, id, StringComparison.Ordinal)) Stop();
    }
}
