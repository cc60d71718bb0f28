using System.Text.Json;
using Duermevela.Host.Logging;

namespace Duermevela.Host.Storage;

/// <summary>
/// A small key-value store kept between runs, as one compact JSON object in
/// <see cref="FilePath"/>. The file is read at the first get or set; each set rewrites it
/// atomically. A file that cannot be read or parsed (larger than <see cref="MaxFileBytes"/>, not UTF-8,
/// not a regular file, a text that is not whole) gives the defaults and one error log line,
/// and stays on disk untouched until the next set replaces it. A value of another type than the
/// one asked for reads as the default.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";

    /// <summary>A larger file is not one this store wrote; reading stops there.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    private readonly Log? log;
    private Dictionary<string, JsonElement>? values;

    public Preferences(string folder, Log? log = null)
    {
        Folder = Path.GetFullPath(folder);
        this.log = log;
    }

    public string Folder { get; }

    public string FilePath => Path.Combine(Folder, FileName);

    public bool HasKey(string key) => Values.ContainsKey(key);

    public float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f)
            ? f : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : defaultValue;

    /// <summary>Stores a float; NaN and the infinities are refused, since JSON cannot hold them.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A preference cannot hold a non-finite number");
        Set(key, JsonSerializer.SerializeToElement(value, PreferencesJsonContext.Default.Single));
    }

    public void SetInt(string key, int value) => Set(key, JsonSerializer.SerializeToElement(value, PreferencesJsonContext.Default.Int32));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, JsonSerializer.SerializeToElement(value, PreferencesJsonContext.Default.String));
    }

    public void DeleteKey(string key)
    {
        if (Values.Remove(key)) Save();
    }

    /// <summary>
    /// The value is kept for this run even when the write fails; the failure (with the OS's
    /// reason) passes to the caller, and the next successful set writes every value.
    /// </summary>
    private void Set(string key, JsonElement value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Values[key] = value;
        Save();
    }

    private void Save() =>
        AtomicFile.WriteAllText(FilePath, HostJson.Serialize(Values, PreferencesJsonContext.Default.DictionaryStringJsonElement));

    private Dictionary<string, JsonElement> Values => values ??= Load();

    private Dictionary<string, JsonElement> Load()
    {
        if (!File.Exists(FilePath) && !Directory.Exists(FilePath)) return new(StringComparer.Ordinal);
        try
        {
            var bytes = RegularFile.ReadAtMost(FilePath, MaxFileBytes)
                ?? throw new JsonException($"The file is larger than {MaxFileBytes} bytes");
            if (!System.Text.Unicode.Utf8.IsValid(bytes)) throw new JsonException("The file is not UTF-8 text");
            var parsed = HostJson.Deserialize(bytes, PreferencesJsonContext.Default.DictionaryStringJsonElement)
                ?? throw new JsonException("The file holds null instead of an object");
            foreach (var value in parsed.Values)
                if (value.ValueKind == JsonValueKind.String && !IsWholeText(value))
                    throw new JsonException("A text in the file holds half of a UTF-16 surrogate pair");
            return new(parsed, StringComparer.Ordinal);
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            log?.Error($"Preferences could not be read from '{FilePath}', using defaults: {ex.Message}");
            return new(StringComparer.Ordinal);
        }
    }

    // An escaped lone surrogate ("\ud800") is valid JSON but no text: GetString would throw later.
    private static bool IsWholeText(JsonElement value)
    {
        try
        {
            _ = value.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
