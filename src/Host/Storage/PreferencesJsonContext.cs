using System.Text.Json;
using System.Text.Json.Serialization;

namespace Duermevela.Host.Storage;

/// <summary>The preference file: one JSON object of keys to numbers or texts.</summary>
[JsonSourceGenerationOptions(WriteIndented = false)]
[JsonSerializable(typeof(Dictionary<string, JsonElement>))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(string))]
internal sealed partial class PreferencesJsonContext : JsonSerializerContext
{
}
