using System.Text.Json.Serialization;

// The authored playlist assets: one record per playlist, named as the scene builders ask for it.
// Members may be absent so the authoring tool can read a file whose ids are still to be made.

public sealed class PlaylistAssetsFile
{
    public List<PlaylistAssetRecord?>? Playlists { get; set; }
}

public sealed class PlaylistAssetRecord
{
    /// <summary>The asset name the playlist is registered under.</summary>
    public string? Name { get; set; }

    /// <summary>Names the playlist's file in the data folder.</summary>
    public string? PlaylistId { get; set; }

    /// <summary>Whether every reported change writes the file.</summary>
    public bool SaveChanges { get; set; }
}

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(PlaylistAssetsFile))]
public sealed partial class PlaylistAssetsJsonContext : JsonSerializerContext;
