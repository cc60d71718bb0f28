/*
 * Checks how the three kinds of catalogue asset get their ids. Make hides the differing types and
 * property names behind delegates, so the same two theories run for a chapter, an item and a
 * playlist. Editing fills in an empty id and leaves a set one alone, while GenerateId replaces it
 * regardless.
 */
using Duermevela.Host.Assets;

public class AssetIdTests
{
    private static readonly System.Text.RegularExpressions.Regex GuidText =
        new("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$");

    public static TheoryData<string> Kinds => ["chapter", "item", "playlist"];

    /// <summary>
    /// The delegates capture one new asset, so reading, writing and generating act on the same
    /// object that is returned for OnEdited.
    /// </summary>
    private static (DataAsset Asset, Func<string> Get, Action<string> Set, Action Generate) Make(string kind)
    {
        switch (kind)
        {
            case "chapter":
                var c = new MusicChapterData();
                return (c, () => c.Id, v => c.Id = v, c.GenerateId);
            case "item":
                var i = new MusicItemData();
                return (i, () => i.Id, v => i.Id = v, i.GenerateId);
            default:
                var p = new MusicPlaylist();
                return (p, () => p.PlaylistId, v => p.PlaylistId = v, p.GenerateId);
        }
    }

    [Theory, MemberData(nameof(Kinds))]
    public void EditingAnAssetWithAnEmptyIdGivesItAGuidTextThatFurtherEditsKeep(string kind)
    {
        var (asset, get, _, _) = Make(kind);
        asset.OnEdited();
        var made = get();
        Assert.Matches(GuidText, made);
        asset.OnEdited();
        Assert.Equal(made, get());
    }

    [Theory, MemberData(nameof(Kinds))]
    public void GenerateIdAlwaysReplacesTheId(string kind)
    {
        var (asset, get, set, generate) = Make(kind);
        set("4b0a39a6-5a07-4d0e-b0a4-1c1f5e2b9c11");
        // The id is already set, so the edit hook must leave it; only the explicit call below may
        // change it.
        asset.OnEdited();
        Assert.Equal("4b0a39a6-5a07-4d0e-b0a4-1c1f5e2b9c11", get());
        generate();
        Assert.Matches(GuidText, get());
        Assert.NotEqual("4b0a39a6-5a07-4d0e-b0a4-1c1f5e2b9c11", get());
    }
}
