/// <summary>
/// How the desktop knows the app: the launcher entry and AppStream id, the window's title and
/// class (the dock groups the window with its entry through them), and the media player's name.
/// The files under packaging/ use the same names.
/// </summary>
public static class AppIdentity
{
    public const string AppId = "org.duermevela.Duermevela";

    public const string Name = "Duermevela";

    /// <summary>The last part of the media player's bus name, org.mpris.MediaPlayer2.duermevela.</summary>
    public const string MediaPlayerName = "duermevela";
}
