/*
 * Feeds 4000 generated inputs, most of them JSON-like and some plain random bytes, to a playlist's
 * Load and checks that each ends in one of two outcomes. The generators build up from single
 * values through members and entries to whole documents, which File encodes as UTF-8 and sometimes
 * spoils. The test writes each result through the fixture, loads it and judges the outcome by the
 * logged errors. The samples share the fixture and the counters, so they run on one thread.
 */
using System.Text;
using CsCheck;

public sealed class PlaylistLoadGeneratedInputTests : IDisposable
{
    private readonly PlaylistFileFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The last value escapes a lone high surrogate: it fits JSON's grammar but does not stand for
    /// a valid character.
    /// </summary>
    private static readonly Gen<string> JsonValue = Gen.OneOf<string>(
        "\"3f2b\"", "\"\"", "5", "-0.5e3", "true", "false", "null", "{}", "[]", "[null]", "{\"musicChapterId\":\"x\"}", "\"\\u00f1\"", "\"\\ud800\"");

    /// <summary>
    /// An entry draws up to four of these independently, so names can repeat inside one object, and
    /// the fixed id can turn up in several entries, which puts the check for distinct ids to work.
    /// </summary>
    private static readonly Gen<string> Member = Gen.OneOf(
        JsonValue.Select(v => $"\"musicChapterId\":{v}"),
        JsonValue.Select(v => $"\"loop\":{v}"),
        Gen.Const("\"musicChapterId\":\"0b9f3c1e-2d4a-4e6b-8c7d-9e0f1a2b3c4d\""),
        Gen.OneOf<string>("\"loop\":true", "\"loop\":false"),
        JsonValue.Select(v => $"\"other\":{v}"));

    private static readonly Gen<string> WellFormedEntry = Gen.Select(Gen.Guid, Gen.Bool, Gen.Bool,
        (id, loop, extra) => $$"""{"musicChapterId":"{{id}}","loop":{{(loop ? "true" : "false")}}{{(extra ? ",\"later\":[1]" : "")}}}""");

    private static readonly Gen<string> Entry = Gen.Frequency<string>(
        (4, WellFormedEntry),
        (2, Member.Array[0, 4].Select(members => "{" + string.Join(',', members) + "}")),
        (1, JsonValue));

    private static readonly Gen<string> Document = Gen.OneOf(
        Entry.Array[0, 6].Select(entries => "{\"items\":[" + string.Join(',', entries) + "]}"),
        Entry.Array[0, 3].Select(entries => "{\"other\":[" + string.Join(',', entries) + "]}"),
        JsonValue.Select(v => "{\"items\":" + v + "}"),
        JsonValue);

    // A document, then perhaps spoilt: cut short, a byte changed, or a byte-order mark put in front.
    private static readonly Gen<int> Spoiling = Gen.Frequency<int>((3, Gen.Const(0)), (1, Gen.Int[1, 3]));

    private static readonly Gen<byte[]> File = Gen.Select(Document, Spoiling, Gen.Int[0, 1000], Gen.Byte, (text, spoil, at, b) =>
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length == 0) return bytes;
        // Wraps the position into 0 to Length - 1: with 7 bytes, 1000 gives 6. A cut at 0 leaves
        // an empty file, and a change at the last byte has an empty tail.
        int i = at % bytes.Length;
        return spoil switch
        {
            0 => bytes,
            1 => bytes[..i],
            2 => [.. bytes[..i], b, .. bytes[(i + 1)..]],
            _ => [0xEF, 0xBB, 0xBF, .. bytes],
        };
    });

    private static readonly Gen<byte[]> AnyBytes = Gen.Byte.Array[0, 64];

    [Fact]
    public void EveryMalformedFileEndsInAFormatErrorOrACleanLoad()
    {
        int loaded = 0, refused = 0;
        Gen.Frequency<byte[]>((6, File), (1, AnyBytes)).Sample(bytes =>
        {
            var playlist = f.Restart();
            f.Host.LogLines.Clear();
            f.WriteFile(bytes);
            int changed = 0;
            playlist.PlaylistChanged += () => changed++;

            playlist.Load();

            var errors = f.Host.LogLines.Errors;
            if (errors.Count == 0)
            {
                // One notification is due even when the loaded list is empty.
                Assert.Equal(1, changed);
                Assert.All(playlist.Items, e => Assert.NotNull(e.MusicChapterId));
                Assert.Equal(playlist.Items.Count, playlist.Items.Select(e => e.MusicChapterId).Distinct().Count());
                loaded++;
            }
            else
            {
                Assert.StartsWith("Playlist format error", Assert.Single(errors));
                Assert.Equal(0, changed);
                Assert.Empty(playlist.Items);
                refused++;
            }
            // Load must leave the file's bytes as they were, also when it refuses them.
            Assert.Equal(bytes, System.IO.File.ReadAllBytes(f.FilePath));
        }, iter: 4000, threads: 1);

        // Both outcomes must have been reached, or the generator tests nothing.
        Assert.True(loaded > 100 && refused > 100, $"loaded {loaded}, refused {refused}");
    }
}
