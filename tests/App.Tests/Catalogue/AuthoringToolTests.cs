/*
 * Exercises the authoring side of the content files: opening a document, running its edit hooks,
 * regenerating an id and rendering the result. Each test writes a small JSON file into the host's
 * temporary folder, opens it through ContentDocuments and inspects the rendered text together with
 * the list of reported changes. Changes are made on the opened document, so a test that wants them
 * on disk writes the rendered text back itself.
 */
using System.Text.Json.Nodes;
using Duermevela.Host.Headless;

public sealed class AuthoringToolTests : IDisposable
{
    private const string Kept = "11111111-1111-4111-8111-111111111111";
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private string Write(string name, string text)
    {
        var path = Path.Combine(host.TempFolder, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The first chapter has an empty id, the second a fixed one that the item refers to, and the
    /// item has no id member at all.
    /// </summary>
    private string Catalogue() => Write("catalogue.json", $$"""
        {"chapters":[{"id":"","chapterName":"Nana","audioUrl":"audio/nana.mp3"},{"id":"{{Kept}}","chapterName":"Olas","audioUrl":"audio/olas.mp3"}],
         "items":[{"itemName":"Canción","chapters":["{{Kept}}"]}],"musicCollection":[],"extraCategories":[]}
        """);

    [Fact]
    public void EditHooksGiveEmptyIdsAGuidKeepTheOthersAndASecondRunChangesNothing()
    {
        var path = Catalogue();
        var document = ContentDocuments.Open(path);
        var changes = new List<string>();
        document.RunEditHooks(changes);
        var text = document.Render();

        var json = JsonNode.Parse(text)!;
        var made = (string)json["chapters"]![0]!["id"]!;
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", made);
        Assert.Equal(Kept, (string)json["chapters"]![1]!["id"]!);
        // One change is for the chapter with the empty id and one for the item without an id. The
        // chapter that had an id adds none.
        Assert.Equal(2, changes.Count);
        Assert.Contains($"chapters[0] \"Nana\": new id {made}", changes);
        Assert.Contains("\n  \"chapters\": [\n", text);
        Assert.Contains("\"itemName\": \"Canción\"", text);

        File.WriteAllText(path, text);
        var again = ContentDocuments.Open(path);
        var none = new List<string>();
        again.RunEditHooks(none);
        Assert.Empty(none);
        // A second pass must reproduce the text exactly, so running the tool again leaves no
        // differences in the file.
        Assert.Equal(text, again.Render());
        Assert.Null(again.Check());
    }

    [Fact]
    public void GenerateIdReplacesOneChapterAndEveryReferenceToIt()
    {
        var document = ContentDocuments.Open(Catalogue());
        var found = Assert.Single(document.Find("Olas"));
        var changes = new List<string>();
        found.GenerateId(changes);

        var json = JsonNode.Parse(document.Render())!;
        var replaced = (string)json["chapters"]![1]!["id"]!;
        Assert.NotEqual(Kept, replaced);
        // The item's reference must follow the new id, or it would point to a chapter that no
        // longer exists.
        Assert.Equal(replaced, (string)json["items"]![0]!["chapters"]![0]!);
        Assert.StartsWith($"chapters[1] \"Olas\": id {Kept} -> {replaced}", changes[0]);
    }

    [Fact]
    public void PlaylistAssetsFileGetsIdsFromThePlaylistEditHook()
    {
        var document = ContentDocuments.Open(Write("playlists.json", """{"playlists":[{"name":"MainPlaylist","playlistId":"","saveChanges":true}]}"""));
        // Check returns a problem while the playlist id is empty and null once the hook has filled
        // it.
        Assert.NotNull(document.Check());
        var changes = new List<string>();
        document.RunEditHooks(changes);
        Assert.Single(changes);
        Assert.Null(document.Check());
    }
}
