using System.Text.Json.Serialization;

/// <summary>The record a playlist file holds: the entries in queue order, and nothing else.</summary>
public sealed class PlaylistContainer
{
    private List<PlaylistItem> items = [];

    // Required, so a file without it is a format error rather than an empty playlist.
    [JsonRequired]
    [JsonPropertyName("items")]
    public List<PlaylistItem> Items { get => items; set => items = value; }
}

// Compact output; the app's own context, since the host knows no app type.
[JsonSerializable(typeof(PlaylistContainer))]
public sealed partial class PlaylistJsonContext : JsonSerializerContext;
