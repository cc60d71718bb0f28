using Duermevela.Host.Device;

namespace Duermevela.Host.Desktop.Session.Mpris;

/// <summary>
/// What the bus side answers from: the session's state with its track's object path and cover
/// URL worked out once on the main thread. Immutable, so bus threads read it without locks.
/// </summary>
internal sealed record MprisSnapshot(MediaState State, string TrackPath, string ArtUrl)
{
    /// <summary>The track id MPRIS defines for "no track".</summary>
    public const string NoTrackPath = "/org/mpris/MediaPlayer2/TrackList/NoTrack";

    public static readonly MprisSnapshot Idle = new(MediaState.Idle, NoTrackPath, "");

    /// <summary>An object path unique per track id: characters a path cannot hold become '_' plus their code.</summary>
    public static string PathFor(MediaTrack? track, string busName)
    {
        if (track is null || track.Id.Length == 0) return NoTrackPath;
        var chars = new System.Text.StringBuilder(track.Id.Length + 8);
        foreach (var c in track.Id)
        {
            if (c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9')) chars.Append(c);
            else chars.Append('_').Append(((int)c).ToString("x"));
        }
        var root = new string(busName.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '_').ToArray());
        return $"/org/{root}/track/t{chars}";
    }

    public string PlaybackStatus => State.Status switch
    {
        MediaPlaybackStatus.Playing => "Playing",
        MediaPlaybackStatus.Paused => "Paused",
        _ => "Stopped",
    };
}
