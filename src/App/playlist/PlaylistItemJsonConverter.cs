/*
 * Turns one playlist entry into JSON and back; the attribute on PlaylistItem makes the serializer
 * call it for the entries of a list. Read collects the members into locals and builds the entry
 * only at the closing brace, so input order is free, while Write emits a fixed order.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>
/// Reads and writes an entry as {"musicChapterId":"…","loop":false}, members in that order.
/// Reading is strict: the id must be a string and present, the flag a boolean; other members are
/// skipped so a later version may add some.
/// </summary>
public sealed class PlaylistItemJsonConverter : JsonConverter<PlaylistItem>
{
    private const string IdMember = "musicChapterId";
    private const string LoopMember = "loop";

    public override PlaylistItem Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("A playlist entry must be an object");
        string? id = null;
        // A missing flag leaves this false, while a missing id stays null and is refused at the
        // end.
        bool loop = false;
        // Each pass starts on a member name and must end on the last token of its value, so the
        // next Read lands on a name or the closing brace. A repeated member overwrites the earlier
        // one.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("Expected a member name");
            if (reader.ValueTextEquals(IdMember))
            {
                reader.Read();
                if (reader.TokenType != JsonTokenType.String) throw new JsonException($"{IdMember} must be a string");
                id = reader.GetString();
            }
            else if (reader.ValueTextEquals(LoopMember))
            {
                reader.Read();
                loop = reader.TokenType switch
                {
                    JsonTokenType.True => true,
                    JsonTokenType.False => false,
                    _ => throw new JsonException($"{LoopMember} must be true or false"),
                };
            }
            else
            {
                reader.Read();
                // Skip passes over a whole nested object or array: for "x":[1,2] it stops on the
                // closing bracket. On a plain value it does not move.
                reader.Skip();
            }
        }
        return new PlaylistItem(id ?? throw new JsonException($"A playlist entry has no {IdMember}"), loop);
    }

    public override void Write(Utf8JsonWriter writer, PlaylistItem value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteString(IdMember, value.MusicChapterId);
        writer.WriteBoolean(LoopMember, value.Loop);
        writer.WriteEndObject();
    }
}
