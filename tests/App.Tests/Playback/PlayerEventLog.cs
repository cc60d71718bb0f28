/// <summary>Records the names of a player's events in the order they are raised.</summary>
public sealed class PlayerEventLog
{
    private readonly List<string> names = [];

    /// <summary>Listens to every event; TrackChanged's immediate call on adding is left out.</summary>
    public PlayerEventLog(MusicPlaylistPlayer player)
    {
        player.PlayerPaused += () => names.Add("PlayerPaused");
        player.PlayerPlayed += () => names.Add("PlayerPlayed");
        player.PlayerStopped += () => names.Add("PlayerStopped");
        player.PlayerResumed += () => names.Add("PlayerResumed");
        player.PlayerForwarded += () => names.Add("PlayerForwarded");
        player.PlayerRewinded += () => names.Add("PlayerRewinded");
        player.PlayerChanged += () => names.Add("PlayerChanged");
        player.LoadingStarted += () => names.Add("LoadingStarted");
        player.PlaybackChanged += _ => names.Add("PlaybackChanged");
        player.TrackChanged += () => names.Add("TrackChanged");
        names.Clear();
    }

    public IReadOnlyList<string> Names => names;

    /// <summary>The events without the per-frame PlaybackChanged, which would drown the rest.</summary>
    public IReadOnlyList<string> WithoutFrames => names.Where(n => n != "PlaybackChanged").ToList();

    public int Count(string name) => names.Count(n => n == name);

    public void Clear() => names.Clear();
}
