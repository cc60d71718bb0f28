/*
 * Walks catalogue.json as plain JSON, so a wrong name or a missing property in the data fails here
 * directly. Tests parse the catalogue again through Catalogue and read its lists through Each,
 * sharing nothing but the folder path. Two tests work from the files on disk, while the third
 * starts a ContentServer on the same folder and fetches over HTTP. AssertMpegLayer3 judges the
 * audio bytes in both cases.
 */
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;

// Checks the committed content as the build copies it beside the app: every reference in the
// catalogue leads to a real file of the right kind, and the served parts come over HTTP.
public sealed partial class BundledContentTests
{
    private static readonly string ContentFolder = Path.Combine(AppContext.BaseDirectory, "content");

    private static JsonElement Catalogue()
    {
        // The document is disposed on return, so the root is cloned; without that, reading the
        // returned element would throw.
        using var document = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentFolder, "catalogue.json")));
        return document.RootElement.Clone();
    }

    /// <summary>
    /// GetProperty throws when the list is missing, so a renamed list fails the test instead of
    /// counting as empty.
    /// </summary>
    private static IEnumerable<JsonElement> Each(JsonElement root, string list) => root.GetProperty(list).EnumerateArray();

    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$")]
    private static partial Regex IdText();

    [Fact]
    public void IdsAreUniqueLowercaseGuidTextsAndEveryReferenceResolves()
    {
        var root = Catalogue();
        var chapterIds = Each(root, "chapters").Select(c => c.GetProperty("id").GetString()!).ToList();
        var itemIds = Each(root, "items").Select(i => i.GetProperty("id").GetString()!).ToList();

        Assert.All(chapterIds.Concat(itemIds), id => Assert.Matches(IdText(), id));
        // Chapters and items share one id space: three chapters and two items with one id in
        // common give 4 distinct ids, not 5.
        Assert.Equal(chapterIds.Count + itemIds.Count, chapterIds.Concat(itemIds).Distinct().Count());
        foreach (var item in Each(root, "items"))
        {
            var chapters = item.GetProperty("chapters").EnumerateArray().Select(c => c.GetString()).ToList();
            Assert.InRange(chapters.Count, 2, 5); // a night friend has two, a lullaby and a story
            Assert.All(chapters, id => Assert.Contains(id, chapterIds));
        }
        var main = Each(root, "musicCollection").Select(e => e.GetString()).ToList();
        var extra = Each(root, "extraCategories").Select(e => e.GetString()).ToList();
        Assert.True(main.Count >= 4);
        Assert.NotEmpty(extra);
        // An item belongs to the main list or to the extra categories, not to both.
        Assert.Empty(main.Intersect(extra));
        Assert.All(main.Concat(extra), id => Assert.Contains(id, itemIds));
    }

    [Fact]
    public void EveryBundledPictureAndAudioFileIsThereInItsFormat()
    {
        var root = Catalogue();
        // A chapter may leave chapterBackground empty; such entries are dropped, since combining
        // them with the folder would name the folder itself, which cannot be read as a file.
        var pictures = Each(root, "items").Select(i => i.GetProperty("itemCover").GetString()!)
            .Concat(Each(root, "chapters").Select(c => c.GetProperty("chapterCover").GetString()!))
            .Concat(Each(root, "chapters").Select(c => c.GetProperty("chapterBackground").GetString()!).Where(p => p.Length > 0));
        foreach (var picture in pictures)
        {
            var bytes = File.ReadAllBytes(Path.Combine(ContentFolder, picture));
            // Judged by the opening bytes, not by the name alone. A picture without the .png
            // ending has to be a JPEG.
            if (picture.EndsWith(".png")) Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
            else Assert.Equal([0xFF, 0xD8], bytes[..2]);
        }
        // The forest loop is not taken from the chapter list, so it is appended by hand.
        var audio = Each(root, "chapters").Select(c => c.GetProperty("audioUrl").GetString()!).Append("sounds/ForestLoop.mp3");
        Assert.All(audio, path => AssertMpegLayer3(File.ReadAllBytes(Path.Combine(ContentFolder, path))));
    }

    [Fact]
    public async Task TheContentServerDeliversTheAudioAndTheDownloadedBackground()
    {
        var root = Catalogue();
        var remote = Each(root, "chapters").Where(c => c.GetProperty("chapterBackgroundUrl").GetString() != "").ToList();
        // Exactly one chapter may name a background to download, and it must leave its bundled
        // background empty.
        var chapter = Assert.Single(remote);
        Assert.Equal("", chapter.GetProperty("chapterBackground").GetString());

        await using var server = ContentServer.Start(ContentFolder);
        using var http = new HttpClient();
        using (var picture = await http.GetAsync(server.BaseUrl + chapter.GetProperty("chapterBackgroundUrl").GetString()))
        {
            Assert.Equal(HttpStatusCode.OK, picture.StatusCode);
            Assert.Equal("image/jpeg", picture.Content.Headers.ContentType?.MediaType);
        }
        using var clip = await http.GetAsync(server.BaseUrl + chapter.GetProperty("audioUrl").GetString());
        Assert.Equal("audio/mpeg", clip.Content.Headers.ContentType?.MediaType);
        AssertMpegLayer3(await clip.Content.ReadAsByteArrayAsync());
    }

    // The first frame after any ID3v2 tag must be MPEG-1 Layer III, the form every decoder reads.
    private static void AssertMpegLayer3(byte[] file)
    {
        var at = 0;
        // The tag size holds 7 bits in each byte and leaves out the 10-byte header: size bytes 0,
        // 0, 2, 1 give 2 * 128 + 1 = 257, so the frame starts at 267.
        if (file.Length > 10 && file[0] == 'I' && file[1] == 'D' && file[2] == '3')
            at = 10 + (file[6] << 21 | file[7] << 14 | file[8] << 7 | file[9]);
        Assert.True(file.Length > at + 4 && file.Length > 16_000, "too short to be a chapter");
        Assert.Equal(0xFF, file[at]);
        // The lowest bit only tells whether a checksum follows, so it is masked out and both 0xFA
        // and 0xFB pass.
        Assert.Equal(0xFA, file[at + 1] & 0xFE);
    }
}
