/// <summary>What a playlist player is doing; stored as a 32-bit integer.</summary>
public enum PlaybackState
{
    /// <summary>Nothing current, or stopped.</summary>
    isStopped = 0,

    /// <summary>A clip is set and playing, or has just ended and is being handled.</summary>
    isPlaying = 1,

    /// <summary>Paused; play resumes where it was.</summary>
    isPaused = 2,

    /// <summary>The current chapter's audio is being downloaded.</summary>
    isLoading = 3,
}
