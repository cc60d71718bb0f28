/*
 * Tests the loading of catalogue.json into linked chapter, item and collection assets. Most tests
 * start from ValidCatalogue, change it if needed, write it to the host's temporary folder and pass
 * it to CatalogueLoader.Load with a base URL and a picture resolver. Good files are checked for
 * order, shared references, resolved URLs and registered names. Bad files must give one
 * ContentFileException that names the place and the problem, and where the tests look at the asset
 * library, it must still be empty.
 */
using System.Text.Json.Nodes;
using Duermevela.Host.Assets;
using Duermevela.Host.Headless;
using Duermevela.Host.Media;

public sealed class CatalogueLoaderTests : IDisposable
{
    /// <summary>
    /// Ends in a folder with a slash, so relative paths land below content/ while a path that
    /// starts with a slash replaces it.
    /// </summary>
    private const string Base = "http://127.0.0.1:8123/content/";
    private const string Ch1 = "11111111-1111-4111-8111-111111111111";
    private const string Ch2 = "22222222-2222-4222-8222-222222222222";
    private const string Ch3 = "33333333-3333-4333-8333-333333333333";
    private const string ItA = "aaaaaaaa-aaaa-4aaa-8aaa-aaaaaaaaaaaa";
    private const string ItB = "bbbbbbbb-bbbb-4bbb-8bbb-bbbbbbbbbbbb";

    private readonly HeadlessHost host = new();
    /// <summary>
    /// Records each path the loader asks Resolve for, so a test can detect repeated requests.
    /// </summary>
    private readonly List<string> resolved = [];

    public void Dispose() => host.Dispose();

    private AssetLibrary Assets => host.Engine.Assets;

    /// <summary>
    /// Parses a new tree on each call, so a test can spoil it without affecting others. The data is
    /// chosen to overlap: both items hold Ch1, two chapters share a background, and musicCollection
    /// lists the items in the opposite order to their definitions. The audio URLs cover a relative,
    /// an absolute and a root-relative form, and the third chapter has empty picture paths.
    /// </summary>
    private static JsonObject ValidCatalogue() => JsonNode.Parse($$"""
        {
          "chapters": [
            { "id": "{{Ch1}}", "chapterName": "El bosque", "chapterCover": "pictures/bosque.png", "chapterBackground": "pictures/bosque-bg.png", "chapterBackgroundUrl": "", "audioUrl": "audio/bosque.mp3" },
            { "id": "{{Ch2}}", "chapterName": "La luna", "chapterCover": "pictures/luna.png", "chapterBackground": "pictures/bosque-bg.png", "chapterBackgroundUrl": "backgrounds/luna.jpg", "audioUrl": "https://cdn.example.org/luna.mp3" },
            { "id": "{{Ch3}}", "chapterName": "Olas", "chapterCover": "", "chapterBackground": "", "chapterBackgroundUrl": "http://other.example.org/olas.png", "audioUrl": "/root/olas.mp3" }
          ],
          "items": [
            { "id": "{{ItA}}", "itemName": "Cuentos", "itemSubtitle": "Para dormir", "itemCover": "pictures/cuentos.png", "chapters": ["{{Ch2}}", "{{Ch1}}"] },
            { "id": "{{ItB}}", "itemName": "Sonidos", "itemSubtitle": "", "itemCover": "pictures/sonidos.png", "chapters": ["{{Ch1}}", "{{Ch3}}"] }
          ],
          "musicCollection": ["{{ItB}}", "{{ItA}}"],
          "extraCategories": ["{{ItA}}"]
        }
        """)!.AsObject();

    private string Write(string text, string name = "catalogue.json")
    {
        var path = Path.Combine(host.TempFolder, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Stands in for the picture files: a path containing "missing" gives null, and any other gives
    /// a tiny picture named after its path, so tests can tell which path it came from.
    /// </summary>
    private Picture? Resolve(string path)
    {
        resolved.Add(path);
        return path.Contains("missing") ? null : new Picture(Texture.Solid(2, 2, 1, 2, 3), name: path);
    }

    private MusicCollectionData Load(string path) => CatalogueLoader.Load(Assets, path, Base, Resolve);

    [Fact]
    public void LoadingKeepsListOrdersIdsAndSharedReferences()
    {
        var collection = Load(Write(ValidCatalogue().ToJsonString()));

        // The order comes from the musicCollection list, B then A, and not from the order in which
        // the items are defined.
        Assert.Equal([ItB, ItA], collection.MusicCollection.Select(i => i.Id));
        Assert.Equal([ItA], collection.ExtraCategories.Select(i => i.Id));
        var a = collection.GetMusicItemById(ItA)!;
        var b = collection.GetMusicItemById(ItB)!;
        Assert.Same(a, collection.ExtraCategories[0]);
        Assert.Equal([Ch2, Ch1], a.Chapters.Select(c => c.Id));
        Assert.Equal([Ch1, Ch3], b.Chapters.Select(c => c.Id));
        // Ch1 is second in one item and first in the other, yet both must hold the same object, so
        // a clip assigned to it is seen through either item.
        Assert.Same(a.Chapters[1], b.Chapters[0]);
        Assert.Equal(("Cuentos", "Para dormir"), (a.ItemName, a.ItemSubtitle));
        Assert.Equal("pictures/cuentos.png", a.ItemCover!.Name);
    }

    [Fact]
    public void UrlsResolveAgainstTheBaseAndPicturesComeFromTheResolverOncePerPath()
    {
        var collection = Load(Write(ValidCatalogue().ToJsonString()));
        var bosque = collection.GetMusicChapterById(Ch1)!;
        var luna = collection.GetMusicChapterById(Ch2)!;
        var olas = collection.GetMusicChapterById(Ch3)!;

        Assert.Equal(Base + "audio/bosque.mp3", bosque.AudioUrl);
        Assert.Equal("", bosque.ChapterBackgroundUrl);
        Assert.Equal("https://cdn.example.org/luna.mp3", luna.AudioUrl);
        Assert.Equal(Base + "backgrounds/luna.jpg", luna.ChapterBackgroundUrl);
        // The leading slash resolves against the host, so "/root/olas.mp3" loses the base's
        // content/ folder.
        Assert.Equal("http://127.0.0.1:8123/root/olas.mp3", olas.AudioUrl);
        Assert.Equal("http://other.example.org/olas.png", olas.ChapterBackgroundUrl);

        Assert.Equal("pictures/bosque.png", bosque.ChapterCover!.Name);
        Assert.Same(bosque.ChapterBackground, luna.ChapterBackground);
        Assert.Null(olas.ChapterCover);
        Assert.Null(olas.ChapterBackground);
        // The catalogue has six non-empty picture references but five distinct paths, because
        // bosque-bg.png is used twice. Asking again for it would make the total exceed the
        // distinct count.
        Assert.Equal(resolved.Distinct().Count(), resolved.Count);
        // Loading fills in neither the clip nor the owner; both stay null until something else
        // sets them.
        Assert.Null(bosque.ChapterClip);
        Assert.Null(bosque.MusicItemOwner);
    }

    [Fact]
    public void AssetsAreRegisteredUnderStableNames()
    {
        var collection = Load(Write(ValidCatalogue().ToJsonString()));
        Assert.Same(collection, Assets.Load<MusicCollectionData>(CatalogueLoader.CollectionAssetName));
        Assert.Same(collection.GetMusicChapterById(Ch3), Assets.Load<MusicChapterData>(CatalogueLoader.ChapterAssetName(Ch3)));
        Assert.Same(collection.GetMusicItemById(ItA), Assets.Load<MusicItemData>(CatalogueLoader.ItemAssetName(ItA)));
    }

    /// <summary>
    /// Plain URI resolution would drop a last segment without a slash, so the first row shows that
    /// ParseBase treats "content" as a folder. That row also shows an existing %20 staying as it is
    /// and not becoming %2520. In the last row ".." climbs out of content/.
    /// </summary>
    [Theory]
    [InlineData("base without slash", "http://127.0.0.1:8123/content", "audio/a%20b.mp3", "http://127.0.0.1:8123/content/audio/a%20b.mp3")]
    [InlineData("spaces and accents are escaped", "https://cdn.example.org/", "audio/canción de cuna.mp3", "https://cdn.example.org/audio/canci%C3%B3n%20de%20cuna.mp3")]
    [InlineData("parent path", "http://h/content/", "../other/x.mp3", "http://h/other/x.mp3")]
    public void RelativeUrlsResolveBelowTheBase(string why, string baseUrl, string text, string expected)
    {
        // The text only labels the row in the test results; the discard marks it as deliberately
        // unused.
        _ = why;
        Assert.Equal(expected, ContentUrl.Resolve(ContentUrl.ParseBase(baseUrl), text));
    }

    /// <summary>
    /// Refusal is a null result here, not an exception; the loader turns it into an error that
    /// names the place in the file.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.org/a.mp3")]
    [InlineData("javascript:alert(1)")]
    public void UrlsOfOtherSchemesAreRefused(string text) =>
        Assert.Null(ContentUrl.Resolve(ContentUrl.ParseBase(Base), text));

    public static TheoryData<string, Action<JsonObject>, string> BadFiles => new()
    {
        { "missing chapter", c => c["items"]![1]!["chapters"]![1] = "99999999-9999-4999-8999-999999999999", "catalogue.json: items[1].chapters[1]: no chapter with id 99999999-9999-4999-8999-999999999999" },
        { "missing item", c => c["extraCategories"]![0] = Ch1, $"catalogue.json: extraCategories[0]: no item with id {Ch1}" },
        { "duplicate chapter id", c => c["chapters"]![2]!["id"] = Ch1, $"catalogue.json: chapters[2].id: duplicate id {Ch1} (also chapters[0])" },
        { "duplicate item id", c => c["items"]![1]!["id"] = ItA, $"catalogue.json: items[1].id: duplicate id {ItA} (also items[0])" },
        { "id differing only in case", c => c["musicCollection"]![0] = ItB.ToUpperInvariant(), $"catalogue.json: musicCollection[0]: no item with id {ItB.ToUpperInvariant()}" },
        { "null chapter slot", c => c["chapters"]!.AsArray().Add(null), "catalogue.json: chapters[3]: empty slot" },
        { "empty chapter reference", c => c["items"]![0]!["chapters"]![0] = "", "catalogue.json: items[0].chapters[0]: empty slot" },
        { "null list slot", c => c["musicCollection"]![1] = null, "catalogue.json: musicCollection[1]: empty slot" },
        { "empty id", c => c["chapters"]![1]!["id"] = "", "catalogue.json: chapters[1].id: empty id (the authoring tool gives it one)" },
        { "missing list", c => c.Remove("extraCategories"), "catalogue.json: extraCategories: missing" },
        { "missing audio", c => c["chapters"]![0]!.AsObject().Remove("audioUrl"), "catalogue.json: chapters[0].audioUrl: missing audio URL" },
        { "not a web url", c => c["chapters"]![0]!["audioUrl"] = "file:///etc/passwd", "catalogue.json: chapters[0].audioUrl: not an http or https URL: file:///etc/passwd" },
        { "missing picture", c => c["items"]![1]!["itemCover"] = "pictures/missing.png", "catalogue.json: items[1].itemCover: no picture at pictures/missing.png" },
        { "misspelt member", c => c["chapters"]![0]!["audioURL"] = "x.mp3", "catalogue.json: line 1, position ?, at chapters[0].audioURL: unknown member 'audioURL'" },
        { "wrong type", c => c["items"]![0]!["chapters"] = "all", "catalogue.json: line 1, position ?, at items[0].chapters: expected a list in [ ]" },
        { "number for a text", c => c["chapters"]![1]!["chapterName"] = 5, "catalogue.json: line 1, position ?, at chapters[1].chapterName: expected a text in quotes" },
        { "list for an object", c => c["chapters"]![0] = new JsonArray(), "catalogue.json: line 1, position ?, at chapters[0]: expected an object in { }" },
    };

    [Theory, MemberData(nameof(BadFiles))]
    public void BadFileThrowsOneClearErrorAndRegistersNothing(string why, Action<JsonObject> spoil, string message)
    {
        _ = why;
        var catalogue = ValidCatalogue();
        spoil(catalogue);
        var error = Assert.Throws<ContentFileException>(() => Load(Write(catalogue.ToJsonString())));
        AssertSaysInWordsOnce(message, error.Message);
        // Nothing may be registered even when the fault lies in the last list, so a failed load
        // leaves no half-built catalogue behind.
        Assert.Empty(Assets.Names);
    }

    [Theory]
    [InlineData("", "catalogue.json: line 1, position 1: the file is empty")]
    [InlineData("{ \"chapters\": [", "catalogue.json: line 1, position ?, at chapters[0]: the file ends before every object and list is closed")]
    [InlineData("{}\n{}", "catalogue.json: line 2, position 1: '{' is invalid after a single JSON value. Expected end of data")]
    [InlineData("null", "catalogue.json: the file holds null instead of a catalogue")]
    [InlineData("<html>404</html>", "catalogue.json: line 1, position 1: '<' is an invalid start of a value")]
    public void FileThatIsNotACatalogueNamesTheFileTheLineAndTheProblem(string text, string message)
    {
        var error = Assert.Throws<ContentFileException>(() => Load(Write(text)));
        AssertSaysInWordsOnce(message, error.Message);
        Assert.Empty(Assets.Names);
    }

    [Fact]
    public void FileThatIsNotUtf8SaysSo()
    {
        var path = Write("");
        // The byte 0xFF cannot occur in UTF-8, and the text around it is well-formed JSON, so the
        // encoding is the only thing wrong.
        File.WriteAllBytes(path, [.. "{\"chapters\":[],\"x"u8, 0xFF, .. "\":1}"u8]);
        var error = Assert.Throws<ContentFileException>(() => Load(path));
        Assert.Equal("catalogue.json: the file is not UTF-8 text", error.Message);
    }

    // "?" in the expected text stands for a position number; the message names no program types
    // and says the file, each place and the problem once.
    private static void AssertSaysInWordsOnce(string expected, string actual)
    {
        // Escaping comes first, so the dots and brackets of the message match literally. It turns
        // "?" into "\?", which is then swapped for a number pattern: "position ?," matches
        // "position 57,". A real question mark in an expected message would therefore be read as a
        // number too.
        Assert.Matches("^" + System.Text.RegularExpressions.Regex.Escape(expected).Replace("\\?", "[0-9]+") + "$", actual);
        // Guards against the JSON parser's own wording leaking through, such as its type names or
        // its "Path: $" suffix.
        Assert.DoesNotMatch(@"System\.|\.NET|LineNumber|BytePosition|Path: \$", actual);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(actual, "catalogue\\.json"));
        Assert.True(System.Text.RegularExpressions.Regex.Matches(actual, "line [0-9]+").Count <= 1, actual);
    }

    [Fact]
    public void MissingFileIsAClearError()
    {
        var error = Assert.Throws<ContentFileException>(() => Load(Path.Combine(host.TempFolder, "catalogue.json")));
        // Only the start is compared, since the rest of the message is not fixed by this test.
        Assert.StartsWith("catalogue.json: cannot read the file", error.Message);
    }

    [Fact]
    public void FileWithAByteOrderMarkLoads()
    {
        var path = Write("");
        // The first three bytes are the UTF-8 byte order mark, which some editors put in front of
        // the text. The empty Write before this only supplies the path.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(ValidCatalogue().ToJsonString())]);
        Assert.Equal(2, Load(path).MusicCollection.Count);
    }

    /// <summary>
    /// The expected texts are beginnings of messages, because the decoder's own detail may follow.
    /// </summary>
    public static TheoryData<string, string> BadBundledPictures => new()
    {
        { "missing", "catalogue.json: items[1].itemCover: no picture at pictures/sonidos.png" },
        { "not a picture", "catalogue.json: items[1].itemCover: picture pictures/sonidos.png cannot be read: not a picture: " },
        { "fifo", "catalogue.json: items[1].itemCover: picture pictures/sonidos.png cannot be read: it is not a regular file but a FIFO" },
    };

    [Theory, MemberData(nameof(BadBundledPictures))]
    public void ABadBundledPictureIsReportedOnceAtItsPlace(string what, string message)
    {
        var pictures = Path.Combine(host.TempFolder, "pictures");
        Directory.CreateDirectory(pictures);
        // Borrows a real picture from the content folder beside the test binaries; the index fails
        // if that folder holds no PNG.
        var sample = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "pictures"), "*.png")[0];
        // The other four pictures the catalogue names are made good, so sonidos.png is the only
        // one that can fail.
        foreach (var name in new[] { "bosque", "bosque-bg", "luna", "cuentos" }) File.Copy(sample, Path.Combine(pictures, name + ".png"));
        var bad = Path.Combine(pictures, "sonidos.png");
        // For "missing" neither branch runs and the file is simply not there.
        if (what == "not a picture") File.WriteAllText(bad, "<html>404</html>");
        if (what == "fifo") Duermevela.TestSupport.SpecialFiles.MakeFifo(bad);
        var path = Write(ValidCatalogue().ToJsonString());

        // Uses the real BundledPictures instead of the recording resolver, so its errors pass
        // through the loader as they would in use.
        var error = Assert.Throws<ContentFileException>(() =>
            CatalogueLoader.Load(Assets, path, Base, new BundledPictures(host.TempFolder).Resolve));

        Assert.StartsWith(message, error.Message);
        // The path may appear once only, so the inner error must not repeat the file that the
        // loader already names.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(error.Message, "sonidos"));
        Assert.Empty(host.LogLines.Lines);
    }

    [Fact]
    public void ResolverThatThrowsBecomesAnErrorAtItsPlace()
    {
        var path = Write(ValidCatalogue().ToJsonString());
        // This resolver fails for any path, so the error names the first picture the loader asks
        // for, the first chapter's cover.
        var error = Assert.Throws<ContentFileException>(() =>
            CatalogueLoader.Load(Assets, path, Base, p => throw new InvalidDataException("not a PNG")));
        Assert.Equal("catalogue.json: chapters[0].chapterCover: picture pictures/bosque.png cannot be read: not a PNG", error.Message);
    }

    [Theory]
    [InlineData("")]
    [InlineData("content/")]
    [InlineData("file:///srv/content/")]
    public void BaseThatIsNotAnAbsoluteWebUrlIsRefused(string baseUrl)
    {
        var path = Write(ValidCatalogue().ToJsonString());
        // A wrong base is the caller's mistake and not the file's, hence ArgumentException instead
        // of ContentFileException. The catalogue is valid, so the base alone causes it. The file:
        // row is an absolute URL but not a web one.
        Assert.Throws<ArgumentException>(() => CatalogueLoader.Load(Assets, path, baseUrl, Resolve));
    }
}
