/// <summary>One authored content file open in the authoring tool.</summary>
public interface IContentDocument
{
    string Path { get; }

    /// <summary>Runs every asset's edit hook: an empty id gets a new GUID text, a non-empty one stays.</summary>
    void RunEditHooks(List<string> changes);

    /// <summary>Every asset of the file that <paramref name="idOrName"/> names, by id or by name.</summary>
    IEnumerable<AssetRef> Find(string idOrName);

    /// <summary>The file's text in the readable layout.</summary>
    string Render();

    /// <summary>The problems that would stop the app from loading the file, if any.</summary>
    string? Check();
}

/// <summary>An asset in a document: how to show it, and how to give it a new id.</summary>
public sealed record AssetRef(string Description, Action<List<string>> GenerateId);

/// <summary>The records of a file's list with their places in it, leaving out empty slots.</summary>
public static class Records
{
    public static IEnumerable<(T Record, int Index)> Present<T>(List<T?>? list) where T : class =>
        (list ?? []).Select((r, i) => (r!, i)).Where(x => x.Item1 is not null);
}
