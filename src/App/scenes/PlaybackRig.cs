using Duermevela.Host.Media;
using Duermevela.Host.Scenes;

/// <summary>The authored objects behind playback: a playlist player with its audio player and its loader.</summary>
public static class PlaybackRig
{
    /// <summary>
    /// A player for <paramref name="playlist"/>, registered with <paramref name="connector"/>. A
    /// persistent one survives scene loads, and a later copy (the scene loaded again) removes itself.
    /// </summary>
    public static MusicPlaylistPlayer Player(Scene scene, string name, MusicPlaylistPlayerConnector connector,
        MusicPlaylist playlist, bool persistent)
        => AddTo(scene.CreateObject(name), connector, playlist, persistent);

    /// <summary>The same player on an object that already exists.</summary>
    public static MusicPlaylistPlayer AddTo(SceneObject obj, MusicPlaylistPlayerConnector connector,
        MusicPlaylist playlist, bool persistent)
    {
        var audio = obj.AddComponent<AudioPlayer>();
        // Chapters play while their audio downloads.
        var loader = obj.AddComponent<MusicLoader>(l => l.streaming = true);
        return obj.AddComponent<MusicPlaylistPlayer>(p =>
        {
            p.connector = connector;
            p.audioSource = audio;
            p.musicPlaylist = playlist;
            p.loader = loader;
            p.setAsPersistent = persistent;
        });
    }
}
