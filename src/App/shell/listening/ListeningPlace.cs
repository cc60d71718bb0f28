using System.Text.Json.Serialization;
using Duermevela.Host;
using Duermevela.Host.Assets;
using Duermevela.Host.Logging;
using Duermevela.Host.Storage;

/// <summary>Where the night stopped: the chapter heard last, how far, and whether it was heard to its end.</summary>
public sealed record ListeningPlaceRecord(
    [property: JsonPropertyName("chapterId"), JsonRequired] string ChapterId,
    [property: JsonPropertyName("position"), JsonRequired] float Position,
    [property: JsonPropertyName("finished")] bool Finished);

[JsonSerializable(typeof(ListeningPlaceRecord))]
public sealed partial class ListeningPlaceJsonContext : JsonSerializerContext;

/// <summary>
/// The chapter heard last and its position, kept in the data folder between runs ("Seguir
/// escuchando"). Read once at start-up, which makes the offer; written atomically by the
/// listening keeper. It also carries a cue from the offer to the chapter player screen: the
/// chapter to open paused, and where.
/// </summary>
public sealed class ListeningPlace : DataAsset
{
    public const string FileName = "listening.json";

    /// <summary>A file larger than this is not one the app wrote.</summary>
    public const int MaxFileBytes = 4096;

    /// <summary>The offer opens the chapter this many seconds before where it stopped, so the story picks up gently.</summary>
    public const float RewindOnResume = 5;

    private (string ChapterId, float Seconds)? cue;

    public DataFolder? DataFolder { get; set; }

    public Log? Log { get; set; }

    /// <summary>The place stored by the last run, as read at start-up; none without a (readable) file.</summary>
    public ListeningPlaceRecord? Stored { get; private set; }

    /// <summary>The chapter "Seguir escuchando" offers in this run, or none; taken or withdrawn once.</summary>
    public MusicChapterData? Offer { get; private set; }

    /// <summary>Where the offered chapter opens: a few seconds before where it stopped.</summary>
    public float OfferStart => Stored is { } s ? Math.Max(0, s.Position - RewindOnResume) : 0;

    /// <summary>Reads the stored place and makes the offer: none for a chapter the catalogue no longer has, or one heard to its end.</summary>
    public void Load(MusicCollectionData collection)
    {
        Stored = Read();
        Offer = null;
        if (Stored is not { Finished: false } place) return;
        var chapter = collection.GetMusicChapterById(place.ChapterId);
        if (!chapter.IsNone()) Offer = chapter;
    }

    public void WithdrawOffer() => Offer = null;

    /// <summary>Writes a place atomically; a failed write is logged and the app goes on.</summary>
    public void Save(ListeningPlaceRecord place)
    {
        if (DataFolder is not { } folder) return;
        try
        {
            folder.WriteAllText(folder.Join(FileName), HostJson.Serialize(place, ListeningPlaceJsonContext.Default.ListeningPlaceRecord));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log?.Error($"Cannot keep where the night stopped: {ex.Message}");
        }
    }

    /// <summary>Asks the chapter player screen to open <paramref name="chapterId"/> paused at <paramref name="seconds"/>.</summary>
    public void CueChapter(string chapterId, float seconds) => cue = (chapterId, seconds);

    /// <summary>The cue for <paramref name="chapterId"/>, taken once; none for another chapter (and any other cue is dropped).</summary>
    public float? TakeCue(string? chapterId)
    {
        var pending = cue;
        cue = null;
        return pending is { } c && c.ChapterId == chapterId ? c.Seconds : null;
    }

    private ListeningPlaceRecord? Read()
    {
        if (DataFolder is not { } folder) return null;
        var path = folder.Join(FileName);
        try
        {
            if (!folder.Exists(path)) return null;
            var bytes = folder.ReadAllBytes(path, MaxFileBytes);
            var place = bytes is null ? null : HostJson.Deserialize(bytes, ListeningPlaceJsonContext.Default.ListeningPlaceRecord);
            if (place is null || string.IsNullOrEmpty(place.ChapterId) || !float.IsFinite(place.Position) || place.Position < 0)
                throw new System.Text.Json.JsonException("not a listening place");
            return place;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Log?.Error($"Cannot read where the night stopped: {ex.Message}");
            return null;
        }
    }
}
