/*
 * Encodes the player's state for the bus, for single reads, full reads and change signals alike.
 * TryWrite holds the encoding of each property, and WriteAll calls it for each name that Of lists
 * for an interface. ChangedPlayer compares two snapshots and returns names only; the service then
 * passes those names to TryWrite to fill the signal. The class keeps no mutable state, so the
 * output depends on the arguments alone. The name lists and the cases in TryWrite have to stay in
 * step.
 */
using Tmds.DBus.Protocol;

namespace Duermevela.Host.Desktop.Session.Mpris;

/// <summary>
/// The properties of the two MPRIS interfaces, each written as a variant from a snapshot, and
/// which of them differ between two snapshots (for PropertiesChanged, which carries the values).
/// </summary>
internal static class MprisProperties
{
    public const string RootInterface = "org.mpris.MediaPlayer2";
    public const string PlayerInterface = "org.mpris.MediaPlayer2.Player";

    /// <summary>
    /// Each name here needs a case in TryWrite. Get and GetAll trust these lists and ignore the
    /// false that TryWrite returns, so a name without a case would give a reply with its value
    /// missing.
    /// </summary>
    public static readonly string[] Root =
        ["CanQuit", "CanRaise", "HasTrackList", "Identity", "DesktopEntry", "SupportedUriSchemes", "SupportedMimeTypes"];

    public static readonly string[] Player =
        ["PlaybackStatus", "Rate", "Metadata", "Volume", "Position", "MinimumRate", "MaximumRate",
         "CanGoNext", "CanGoPrevious", "CanPlay", "CanPause", "CanSeek", "CanControl"];

    /// <summary>
    /// Null is how callers recognise an unknown interface and choose the UnknownInterface error.
    /// </summary>
    public static string[]? Of(string @interface) => @interface switch
    {
        RootInterface => Root,
        PlayerInterface => Player,
        _ => null,
    };

    /// <summary>Writes property <paramref name="name"/> of <paramref name="interface"/> as a variant; false when there is no such property.</summary>
    public static bool TryWrite(ref MessageWriter w, string @interface, string name, MprisSnapshot s, MprisIdentity id, long positionMicroseconds)
    {
        var state = s.State;
        if (@interface == RootInterface)
        {
            switch (name)
            {
                case "CanQuit": w.WriteVariantBool(true); return true;
                case "CanRaise": w.WriteVariantBool(id.CanRaise); return true;
                case "HasTrackList": w.WriteVariantBool(false); return true;
                case "Identity": w.WriteVariantString(id.Identity); return true;
                case "DesktopEntry": w.WriteVariantString(id.DesktopEntry); return true;
                case "SupportedUriSchemes" or "SupportedMimeTypes":
                    // A variant is its signature followed by the value, so the "as" must come
                    // before the array. Both lists are empty, in line with OpenUri being refused.
                    w.WriteSignature("as");
                    w.WriteArray(Array.Empty<string>());
                    return true;
            }
            return false;
        }
        if (@interface != PlayerInterface) return false;
        switch (name)
        {
            case "PlaybackStatus": w.WriteVariantString(s.PlaybackStatus); return true;
            // The rate is fixed: minimum and maximum are both 1.0, which tells clients that no
            // other speed is on offer.
            case "Rate" or "MinimumRate" or "MaximumRate": w.WriteVariantDouble(1.0); return true;
            case "Metadata":
                w.WriteSignature("a{sv}");
                WriteMetadata(ref w, s);
                return true;
            case "Volume": w.WriteVariantDouble(state.Volume); return true;
            // Taken from the argument and not from the snapshot, because the position moves on
            // while the snapshot stays the same.
            case "Position": w.WriteVariantInt64(positionMicroseconds); return true;
            case "CanGoNext": w.WriteVariantBool(state.CanGoNext); return true;
            case "CanGoPrevious": w.WriteVariantBool(state.CanGoPrevious); return true;
            case "CanPlay": w.WriteVariantBool(state.CanPlay); return true;
            case "CanPause": w.WriteVariantBool(state.CanPause); return true;
            case "CanSeek": w.WriteVariantBool(state.CanSeek); return true;
            case "CanControl": w.WriteVariantBool(true); return true;
        }
        return false;
    }

    /// <summary>Writes every property of an interface as the a{sv} of GetAll.</summary>
    public static void WriteAll(ref MessageWriter w, string @interface, MprisSnapshot s, MprisIdentity id, long positionMicroseconds)
    {
        var dict = w.WriteDictionaryStart();
        foreach (var name in Of(@interface) ?? [])
        {
            // Each entry is a start, a key and a variant, in that order; TryWrite supplies the
            // variant.
            w.WriteDictionaryEntryStart();
            w.WriteString(name);
            TryWrite(ref w, @interface, name, s, id, positionMicroseconds);
        }
        w.WriteDictionaryEnd(dict);
    }

    private static void WriteMetadata(ref MessageWriter w, MprisSnapshot s)
    {
        var dict = w.WriteDictionaryStart();
        w.WriteDictionaryEntryStart();
        w.WriteString("mpris:trackid");
        // Written even without a track, when TrackPath is the NoTrack path. With a track, it is
        // the value SetPosition compares with the path a client sends back.
        w.WriteVariantObjectPath(s.TrackPath);
        if (s.State.Track is { } track)
        {
            // A length of zero or less is left out, not sent as 0. Otherwise seconds become whole
            // microseconds: 215.5 is written as 215500000.
            if (track.LengthSeconds > 0)
            {
                w.WriteDictionaryEntryStart();
                w.WriteString("mpris:length");
                w.WriteVariantInt64((long)Math.Round(track.LengthSeconds * 1_000_000));
            }
            Entry(ref w, "xesam:title", track.Title);
            Entry(ref w, "xesam:album", track.Album);
            Entry(ref w, "mpris:artUrl", s.ArtUrl);
        }
        w.WriteDictionaryEnd(dict);
    }

    private static void Entry(ref MessageWriter w, string key, string value)
    {
        // Returns before the entry is started, so an empty title, album or cover URL leaves no key
        // behind.
        if (string.IsNullOrEmpty(value)) return;
        w.WriteDictionaryEntryStart();
        w.WriteString(key);
        w.WriteVariantString(value);
    }

    /// <summary>The player properties whose values differ between two snapshots (Position is never signalled).</summary>
    public static List<string> ChangedPlayer(MprisSnapshot old, MprisSnapshot now)
    {
        // Properties that TryWrite writes as constants, such as Rate and CanControl, cannot differ
        // and are not compared. An empty list tells the service to send no signal.
        var changed = new List<string>();
        var (a, b) = (old.State, now.State);
        if (a.Status != b.Status) changed.Add("PlaybackStatus");
        // Metadata is built from the track, its path and the cover URL, so a change in one of them
        // resends the whole dictionary; a new cover URL for the same track is enough.
        if (a.Track != b.Track || old.TrackPath != now.TrackPath || old.ArtUrl != now.ArtUrl) changed.Add("Metadata");
        if (a.Volume != b.Volume) changed.Add("Volume");
        if (a.CanGoNext != b.CanGoNext) changed.Add("CanGoNext");
        if (a.CanGoPrevious != b.CanGoPrevious) changed.Add("CanGoPrevious");
        if (a.CanPlay != b.CanPlay) changed.Add("CanPlay");
        if (a.CanPause != b.CanPause) changed.Add("CanPause");
        if (a.CanSeek != b.CanSeek) changed.Add("CanSeek");
        return changed;
    }
}
