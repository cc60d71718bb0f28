using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Duermevela.Host.Storage;

/// <summary>Reads an authored JSON content file whole, or throws one error naming the file and the line.</summary>
public static class ContentJson
{
    /// <summary>Authored files are small; a larger one is not one of ours.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    public static T Read<T>(string path, JsonTypeInfo<T> type, string whatItHolds) where T : class
    {
        var file = Path.GetFileName(path);
        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadAtMost(path, MaxFileBytes)
                ?? throw new ContentFileException($"{file}: the file is larger than {MaxFileBytes / (1024 * 1024)} MiB");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentFileException($"{file}: cannot read the file: {ex.Message}", ex);
        }

        if (!System.Text.Unicode.Utf8.IsValid(bytes)) throw new ContentFileException($"{file}: the file is not UTF-8 text");
        try
        {
            return HostJson.Deserialize<T>(bytes, type)
                ?? throw new ContentFileException($"{file}: the file holds null instead of {whatItHolds}");
        }
        catch (JsonException ex)
        {
            throw new ContentFileException($"{file}: {JsonErrorText.Describe(ex, bytes)}", ex);
        }
    }
}
