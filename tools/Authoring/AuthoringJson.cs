using System.Text.Encodings.Web;
using System.Text.Json;

/// <summary>The layout the tool writes: indented by two spaces, accents kept as they are, a final newline.</summary>
public static class AuthoringJson
{
    public static JsonSerializerOptions Options(JsonSerializerOptions generated) => new(generated)
    {
        WriteIndented = true,
        IndentSize = 2,
        // Content files are read by the app and by people, never embedded in HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Serialize<T>(T value, JsonSerializerOptions options) =>
        JsonSerializer.Serialize(value, typeof(T), options) + "\n";
}
