using Tarnel.Utilities.Patterns;

/// <summary>
/// Hands one playlist player to the screens of every scene, and carries that player's seek steps.
/// Each player has its own connector asset.
/// </summary>
public sealed class MusicPlaylistPlayerConnector : SystemConnector<MusicPlaylistPlayer>
{
    /// <summary>Seconds that Forward moves on; authored, 0 until set.</summary>
    public float forwardSeconds;

    /// <summary>Seconds that Rewind moves back; authored, 0 until set.</summary>
    public float rewindSeconds;

    public float ForwardSeconds
    {
        get => forwardSeconds;
        set => forwardSeconds = value;
    }

    public float RewindSeconds
    {
        get => rewindSeconds;
        set => rewindSeconds = value;
    }
}
