using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Duermevela.Host.Storage;

/// <summary>
/// JSON through System.Text.Json's source-generated contexts. An assembly with records of its own
/// declares its own JsonSerializerContext and passes the generated JsonTypeInfo here. Output is
/// compact UTF-8 without a byte-order mark; reading skips a byte-order mark if one is there.
/// </summary>
public static class HostJson
{
    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    public static string Serialize<T>(T value, JsonTypeInfo<T> typeInfo) =>
        Encoding.UTF8.GetString(SerializeToUtf8(value, typeInfo));

    public static byte[] SerializeToUtf8<T>(T value, JsonTypeInfo<T> typeInfo)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false, Encoder = typeInfo.Options.Encoder }))
            JsonSerializer.Serialize(writer, value, typeInfo);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Parses <paramref name="text"/>; malformed JSON throws <see cref="JsonException"/>.</summary>
    public static T? Deserialize<T>(string text, JsonTypeInfo<T> typeInfo)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        return JsonSerializer.Deserialize(text, typeInfo);
    }

    public static T? Deserialize<T>(ReadOnlySpan<byte> utf8, JsonTypeInfo<T> typeInfo)
    {
        if (utf8.StartsWith(Utf8Bom)) utf8 = utf8[Utf8Bom.Length..];
        return JsonSerializer.Deserialize(utf8, typeInfo);
    }
}
