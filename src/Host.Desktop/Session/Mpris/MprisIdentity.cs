namespace Duermevela.Host.Desktop.Session.Mpris;

/// <summary>
/// How the player is known on the session bus: <see cref="BusName"/> is the last part of
/// org.mpris.MediaPlayer2.NAME, <see cref="Identity"/> the name a widget shows, and
/// <see cref="DesktopEntry"/> the launcher's file name without ".desktop".
/// </summary>
public sealed record MprisIdentity(string BusName, string Identity, string DesktopEntry, bool CanRaise = true);
