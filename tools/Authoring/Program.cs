// The authoring tool: runs the data assets' edit hooks over the authored content files and
// offers "Generate Id" from the command line.
static class Program
{
    private const string Usage = """
        duermevela-authoring: runs the edit hooks over Duermevela's authored content files.

        Usage:
          duermevela-authoring [edit] [FILE...]
          duermevela-authoring generate-id ASSET [FILE...]
          duermevela-authoring --help

        Commands:
          edit                run every asset's edit hook (the default): an empty id gets a new
                              GUID text, a non-empty id stays
          generate-id ASSET   Generate Id: give one asset a new id. ASSET is its id or its name
                              (chapter name, item name or playlist name); references to a chapter
                              or an item inside the catalogue follow the new id

        FILE is a catalogue file or a playlist assets file. Without one the tool takes
        src/App/content/catalogue.json and src/App/content/playlists.json of the repository
        it runs in.

        Each changed file is rewritten in an indented layout. The tool prints what it changed,
        then checks each file as the app loads it. Exit code: 0 when every file is well, 1 when a
        file has a problem or ASSET names no asset or several, 2 for a wrong command line.
        """;

    /// <summary>
    /// Parses the command line, opens every file, changes ids in memory, then writes and checks
    /// each document in turn.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] is "--help" or "-h")
        {
            Console.WriteLine(Usage);
            return 0;
        }

        var rest = new Queue<string>(args);
        // A first argument ending in .json is taken as a file, so "a.json b.json" means edit on
        // both. Anything else is taken as the command, so a file with another ending needs "edit"
        // before it.
        string command = rest.Count > 0 && !rest.Peek().EndsWith(".json", StringComparison.Ordinal) ? rest.Dequeue() : "edit";
        string? target = null;
        if (command == "generate-id")
        {
            if (rest.Count == 0) return WrongUse("generate-id needs the id or name of an asset");
            target = rest.Dequeue();
        }
        else if (command != "edit")
        {
            return WrongUse($"unknown command {command}");
        }
        // The target has already left the queue, so an asset name may begin with a dash, but a
        // file argument may not.
        if (rest.FirstOrDefault(a => a.StartsWith('-')) is { } option) return WrongUse($"unknown option {option}");

        var paths = rest.Count > 0 ? rest.ToList() : DefaultFiles();
        if (paths.Count == 0) return WrongUse("no content files given, and none found under src/App/content");

        List<IContentDocument> documents;
        try
        {
            // ToList opens all files here, inside the try. Left lazy, the errors would surface
            // later, outside the catch; this way one unreadable file ends the run before any is
            // written.
            documents = paths.Select(ContentDocuments.Open).ToList();
        }
        catch (ContentFileException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }

        var changes = documents.ToDictionary(d => d, _ => new List<string>());
        if (target is null)
        {
            foreach (var d in documents) d.RunEditHooks(changes[d]);
        }
        else
        {
            // Matches are gathered across all documents before anything changes, so an ambiguous
            // name is refused with every file untouched. One playlist and one chapter of the same
            // name count as two.
            var found = documents.SelectMany(d => d.Find(target).Select(a => (Document: d, Asset: a))).ToList();
            if (found.Count != 1)
            {
                Console.Error.WriteLine(found.Count == 0 ? $"No asset has the id or name {target}" : $"{target} names {found.Count} assets; give the id of one:");
                foreach (var (_, asset) in found) Console.Error.WriteLine("  " + asset.Description);
                return 1;
            }
            found[0].Asset.GenerateId(changes[found[0].Document]);
        }

        int status = 0;
        foreach (var document in documents)
        {
            // The report comes first, so a changed file is written even if the check then finds a
            // problem. A problem sets the exit code but does not stop the remaining documents.
            Report(document, changes[document]);
            if (document.Check() is { } problem)
            {
                Console.WriteLine("  problem: " + problem);
                status = 1;
            }
        }
        return status;
    }

    // Writes the document if its text changed and prints what changed.
    private static void Report(IContentDocument document, List<string> changes)
    {
        // Compares against the text on disk rather than the change list, so a file with only a
        // different layout is rewritten too, and one already in the tool's layout is not touched.
        var before = File.ReadAllText(document.Path);
        var after = document.Render();
        if (before != after) ContentDocuments.WriteAtomically(document.Path, after);
        if (changes.Count == 0)
        {
            Console.WriteLine(before == after ? $"{document.Path}: no change" : $"{document.Path}: no id changed; rewrote the layout");
            return;
        }
        // Indented entries are notes on a change, not changes. A new chapter id with two
        // references logs three entries, of which one counts.
        Console.WriteLine($"{document.Path}: {changes.Count(c => !c.StartsWith(' '))} id(s) changed");
        foreach (var change in changes) Console.WriteLine("  " + change);
    }

    private static List<string> DefaultFiles()
    {
        // Climbs from the current directory to the root, so the tool also works from a subfolder
        // of the repository. The nearest src/App/content ends the search even if it holds neither
        // file; the empty list then makes Main report wrong use.
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "src", "App", "content");
            if (!Directory.Exists(content)) continue;
            return new[] { "catalogue.json", "playlists.json" }
                .Select(n => Path.Combine(content, n)).Where(File.Exists).ToList();
        }
        return [];
    }

    /// <summary>
    /// Returns the exit code so that Main can print the problem and leave in one statement.
    /// </summary>
    private static int WrongUse(string problem)
    {
        Console.Error.WriteLine($"duermevela-authoring: {problem}");
        Console.Error.WriteLine("Try duermevela-authoring --help");
        return 2;
    }
}
