using Duermevela.Host.Scenes;

/// <summary>
/// Tells the user, once in the run, that there is no sound device: the players go on silently,
/// which would otherwise look like a broken app.
/// </summary>
public sealed class SoundDeviceNotice : Component
{
    public NoticeBoard board = null!;

    protected override void OnFrame()
    {
        if (!Engine.Audio.DeviceUnavailable || board.WasEverPosted(NoticeTexts.NoSoundKey)) return;
        board.Post(NoticeTexts.NoSoundKey, NoticeTexts.NoSound, NoticeTexts.NoSoundSeconds);
    }
}
