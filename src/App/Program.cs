// Entry point of the desktop app.
static class Program
{
    private const string Usage = """
        duermevela: bedtime stories, melodies, meditations and ambient loops.

        Usage: duermevela [options]

        Options:
          --content-url URL   take the catalogue's media from this server instead of the
                              bundled content served on the loopback interface
          --data-dir DIR      keep the playlist in DIR instead of $XDG_DATA_HOME/duermevela
          -h, --help          show this text and exit
        """;

    public static int Main(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        Console.Error.WriteLine("duermevela: the window is not built yet; see --help");
        return 1;
    }
}
