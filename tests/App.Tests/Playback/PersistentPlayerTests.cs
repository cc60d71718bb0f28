/*
 * Covers how a MusicPlaylistPlayer registers with its connector and what happens when it is
 * duplicated, replaced or destroyed. PlayerRig supplies the host, playlist, connector and a first,
 * non-persistent player.
 */
using Duermevela.Host;

public class PersistentPlayerTests
{
    [Fact]
    public async Task DuplicatePersistentPlayerDestroysItselfAndTheFirstKeepsPlaying()
    {
        await using var rig = await PlayerRig.StartAsync();
        // The rig's own player goes first, so that the persistent one built by the scene finds the
        // connector free.
        rig.Player.SceneObject.Destroy();
        var built = new List<MusicPlaylistPlayer>();
        // The builder runs on each load, so the second load makes a second player while the first
        // is still alive.
        rig.Engine.Scenes.Register("Stories", scene => built.Add(rig.AddPlayer(scene.CreateObject("Main Player"), persistent: true)));
        rig.Preload(0);
        rig.Queue(1);

        rig.Host.LoadScene("Stories");
        var first = built[0];
        first.Play(0);
        rig.Host.LoadScene("Stories");

        Assert.Equal(2, built.Count);
        Assert.True(built[1].SceneObject.IsNone());
        Assert.False(first.SceneObject.IsNone());
        Assert.Same(first, rig.Connector.Controller);
        Assert.Equal(PlaybackState.isPlaying, first.PlaybackInfo.playbackState);
        Assert.True(first.audioSource!.IsPlaying);
    }

    [Fact]
    public async Task PlayerWithoutPersistenceReplacesTheRegisteredController()
    {
        await using var rig = await PlayerRig.StartAsync();
        var assigned = new List<MusicPlaylistPlayer>();
        // Adding the listener reports the rig's player at once, which is why it comes first in the
        // list.
        rig.Connector.ControllerAssigned += assigned.Add;

        var second = rig.AddPlayer(rig.Engine.CreateObject("Chapter Player"), persistent: false);

        Assert.Equal([rig.Player, second], assigned);
        Assert.Same(second, rig.Connector.Controller);
        Assert.False(rig.Player.SceneObject.IsNone());
    }

    [Fact]
    public async Task DestroyedPlayerNoLongerListensToItsQueue()
    {
        await using var rig = await PlayerRig.StartAsync();
        rig.Preload(0);
        rig.Queue(2);
        rig.Player.Play(0);
        // Attached after Play, so the log holds only what destruction and the removal raise.
        var events = new PlayerEventLog(rig.Player);

        rig.Player.SceneObject.Destroy();
        rig.Playlist.RemoveFromQueue(rig.Chapters[0].Id);

        Assert.Empty(events.Names);
        Assert.True(rig.Connector.Controller.IsNone());
    }
}
