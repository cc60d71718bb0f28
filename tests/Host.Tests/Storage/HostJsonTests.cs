/*
 * Pins down the JSON text the host reads and writes, using two small records and a
 * source-generated serializer context. Output must be compact, in declaration order and without a
 * byte order mark, while input may start with one.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Duermevela.Host.Storage;

public partial class HostJsonTests
{
    /// <summary>
    /// The parameter names appear unchanged as JSON names and their order is the output order, so
    /// renaming or reordering them changes the expected text.
    /// </summary>
    public sealed record Entry(string musicChapterId, bool loop);

    public sealed record Container(List<Entry> items);

    [JsonSerializable(typeof(Container))]
    private sealed partial class TestJsonContext : JsonSerializerContext;

    [Fact]
    public void OutputIsCompactWithMembersInDeclarationOrder()
    {
        var value = new Container([new Entry("a", false), new Entry("b", true)]);

        var text = HostJson.Serialize(value, TestJsonContext.Default.Container);

        Assert.Equal("{\"items\":[{\"musicChapterId\":\"a\",\"loop\":false},{\"musicChapterId\":\"b\",\"loop\":true}]}", text);
    }

    [Fact]
    public void Utf8OutputHasNoBom()
    {
        var bytes = HostJson.SerializeToUtf8(new Container([]), TestJsonContext.Default.Container);
        Assert.Equal((byte)'{', bytes[0]);
    }

    [Fact]
    public void ReadingToleratesABomInTextAndInBytes()
    {
        // U+FEFF is the mark as a decoded character; the three bytes below are the same mark in
        // UTF-8.
        var fromText = HostJson.Deserialize("\uFEFF{\"items\":[{\"musicChapterId\":\"a\",\"loop\":true}]}", TestJsonContext.Default.Container);
        byte[] bytes = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"items\":[]}")];
        var fromBytes = HostJson.Deserialize(bytes, TestJsonContext.Default.Container);

        Assert.True(fromText!.items.Single().loop);
        Assert.Empty(fromBytes!.items);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"items\":[")]
    public void MalformedTextThrowsAJsonError(string text)
    {
        // Assert.Throws wants exactly JsonException; a derived type would fail the test.
        Assert.Throws<JsonException>(() => HostJson.Deserialize(text, TestJsonContext.Default.Container));
    }
}
