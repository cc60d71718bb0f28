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

    private (UiKey Key, Func<bool> Handler)[] bindings = [];

    private MusicPlaylistPlayer? Heard => HeardPlayer.Of(mainPlayer, chapterPlayer);

    protected override void OnCreated()
    {
        if (!KeptAcrossScenes.KeepFirst(this)) return;
        bindings =
        [
            (UiKey.Space, OnPlayPause), (UiKey.MediaPlayPause, OnPlayPause),
            (UiKey.Left, OnRewind), (UiKey.Right, OnForward), (UiKey.Escape, OnBack),
        ];
        foreach (var (key, handler) in bindings) Engine.Ui.Shortcuts.Add(key, handler);
    }

    protected override void OnDestroyed()
    {
        foreach (var (key, handler) in bindings) Engine.Ui.Shortcuts.Remove(key, handler);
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
