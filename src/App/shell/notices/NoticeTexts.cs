/// <summary>The keys and the words of the notices the app posts.</summary>
public static class NoticeTexts
{
    public const string NoSoundKey = "NoSoundDevice";
    public const string NoSound = "No encontramos altavoces ni auriculares: por ahora no se oye nada.";
    public const float NoSoundSeconds = 12;

    public const string PlaylistNotSavedKey = "PlaylistNotSaved";
    public const string PlaylistNotSaved = "Tu lista aún no está guardada. Lo seguimos intentando.";
}
