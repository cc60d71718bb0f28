using Duermevela.Host;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

/// <summary>
/// The window's keys: Space (and a play/pause key) plays or pauses the player that is heard,
/// whatever button has the focus; Left and Right seek by the player's connector steps; Escape
/// goes back (from the chapter player to the screen that opened it, then down the back stack).
/// With nothing to seek or to go back to, the key is left to the focus (arrows move it). It
/// lives across scene loads; a copy brought by the first scene loaded again removes itself.
/// </summary>
public sealed class KeyboardShortcuts : Component
{
    public MusicPlaylistPlayerConnector? mainPlayer;
    public MusicPlaylistPlayerConnector? chapterPlayer;
    public NavigationStack? navigationStack;

    private bool bound;

    private MusicPlaylistPlayer? Heard => HeardPlayer.Of(mainPlayer, chapterPlayer);

    protected override void OnCreated()
    {
        foreach (var other in Engine.FindComponents<KeyboardShortcuts>())
        {
            if (other == this || other.IsNone()) continue;
            SceneObject.Destroy();
            return;
        }
        SceneObject.KeepAcrossSceneLoads();
        var keys = Engine.Ui.Shortcuts;
        keys.Add(UiKey.Space, OnPlayPause);
        keys.Add(UiKey.MediaPlayPause, OnPlayPause);
        keys.Add(UiKey.Left, OnRewind);
        keys.Add(UiKey.Right, OnForward);
        keys.Add(UiKey.Escape, OnBack);
        bound = true;
    }

    protected override void OnDestroyed()
    {
        if (!bound) return;
        var keys = Engine.Ui.Shortcuts;
        keys.Remove(UiKey.Space, OnPlayPause);
        keys.Remove(UiKey.MediaPlayPause, OnPlayPause);
        keys.Remove(UiKey.Left, OnRewind);
        keys.Remove(UiKey.Right, OnForward);
        keys.Remove(UiKey.Escape, OnBack);
    }

    public bool OnPlayPause()
    {
        if (Heard is not { } player) return false;
        HeardPlayer.PlayPause(player);
        return true;
    }

    public bool OnForward() => Seek(p => p.Forward());

    public bool OnRewind() => Seek(p => p.Rewind());

    private bool Seek(Action<MusicPlaylistPlayer> move)
    {
        if (Heard is not { } player || HeardPlayer.Chapter(player)?.ChapterClip.IsNone() != false) return false;
        move(player);
        return true;
    }

    public bool OnBack()
    {
        if (navigationStack is null || navigationStack.SceneStack.Count == 0) return false;
        navigationStack.ReturnToScene();
        return true;
    }
}
