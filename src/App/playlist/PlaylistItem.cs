using System.Text.Json.Serialization;
using Duermevela.Host.Events;

/// <summary>
/// One queue entry: a chapter id and its own loop flag. It is also the record the playlist file
/// stores; only the two fields are written.
/// </summary>
[JsonConverter(typeof(PlaylistItemJsonConverter))]
public sealed class PlaylistItem
{
    private readonly Callbacks<bool> loopChanged = new();
    private string musicChapterId;
    private bool loop;

    public PlaylistItem(string id, bool isLoop)
    {
        musicChapterId = id;
        loop = isLoop;
    }

    /// <summary>Raised with the new flag when <see cref="SetLoop"/> or <see cref="ToggleLoop"/> changes it.</summary>
    public event Action<bool>? LoopChanged
    {
        add => loopChanged.Add(value);
        remove => loopChanged.Remove(value);
    }

    public string MusicChapterId { get => musicChapterId; set => musicChapterId = value; }

    /// <summary>Writing it raises nothing.</summary>
    public bool Loop { get => loop; set => loop = value; }

    public void SetLoop(bool value)
    {
        if (value == loop) return;
        loop = value;
        loopChanged.Raise(value);
    }

    /// <summary>Flips the flag, tells the listeners and answers the flag as it stands after them.</summary>
    public bool ToggleLoop()
    {
        loop = !loop;
        loopChanged.Raise(loop);
        return loop;
    }
}
