using System.Text.Json.Serialization;

// The authored catalogue file as it is written: items name their chapters by id and the two
// lists name items by id. Every member may be absent here, so the authoring tool can read a
// file whose ids are still to be made; the loader decides what a playable catalogue needs.

public sealed class CatalogueFile
{
    public List<CatalogueChapterRecord?>? Chapters { get; set; }

    public List<CatalogueItemRecord?>? Items { get; set; }

    public List<string?>? MusicCollection { get; set; }

    public List<string?>? ExtraCategories { get; set; }
}

public sealed class CatalogueChapterRecord
{
    public string? Id { get; set; }

    public string? ChapterName { get; set; }

    /// <summary>Bundled picture, relative to the content folder.</summary>
    public string? ChapterCover { get; set; }

    /// <summary>Bundled picture, relative to the content folder.</summary>
    public string? ChapterBackground { get; set; }

    /// <summary>May be relative to the content base URL; empty when the bundled background is used.</summary>
    public string? ChapterBackgroundUrl { get; set; }

    /// <summary>May be relative to the content base URL.</summary>
    public string? AudioUrl { get; set; }

    /// <summary>A looping video shown over the background, relative to the content base URL; absent for none.</summary>
    public string? ChapterVideoUrl { get; set; }
}

public sealed class CatalogueItemRecord
{
    public string? Id { get; set; }

    public string? ItemName { get; set; }

    public string? ItemSubtitle { get; set; }

    /// <summary>Bundled picture, relative to the content folder.</summary>
    public string? ItemCover { get; set; }

    /// <summary>Chapter ids in playing order.</summary>
    public List<string?>? Chapters { get; set; }
}

// Strict reading: a misspelt member in authored data is an error, not a silently empty field.
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Disallow)]
[JsonSerializable(typeof(CatalogueFile))]
public sealed partial class CatalogueJsonContext : JsonSerializerContext;
