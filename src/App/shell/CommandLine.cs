/// <summary>The app's command line: where the media comes from and where the playlist is kept.</summary>
public sealed record CommandLine(bool ShowHelp, string? ContentUrl, string? DataDir, string? Error)
{
    /// <summary>The sleep timer's tiers in seconds, when the command line gives them.</summary>
    public IReadOnlyList<int>? TimerTiers { get; init; }

    public const string Usage = """
        duermevela: bedtime stories, melodies, meditations and ambient loops.

        Usage: duermevela [options]

        Options:
          --content-url URL   take the catalogue's media from this http(s) server instead of
                              the bundled content served on the loopback interface
          --data-dir DIR      keep the playlist in DIR instead of $XDG_DATA_HOME/duermevela
          --timer-tiers LIST  the sleep timer's durations, in seconds, comma-separated, at
                              most 8 (default 300,600,900,1200,1800,2700,3600)
          -h, --help          show this text and exit

        Exit status: 0 when the window was closed or the sleep timer ran out, 2 for a wrong
        command line, 3 when the bundled content cannot be read, 4 when no window can be opened.
        """;

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        string? contentUrl = null, dataDir = null;
        IReadOnlyList<int>? timerTiers = null;
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "-h" or "--help":
                    return new CommandLine(true, null, null, null);
                case "--content-url" when i + 1 < args.Count:
                    contentUrl = args[++i];
                    if (!Uri.TryCreate(contentUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                        return Fail($"--content-url needs an absolute http or https URL, not '{contentUrl}'");
                    break;
                case "--data-dir" when i + 1 < args.Count:
                    dataDir = Path.GetFullPath(args[++i]);
                    break;
                case "--timer-tiers" when i + 1 < args.Count:
                    timerTiers = SleepTimerTiers.Parse(args[++i], out var tiersError);
                    if (timerTiers is null) return Fail(tiersError!);
                    break;
                case "--content-url" or "--data-dir" or "--timer-tiers":
                    return Fail($"{args[i]} needs a value");
                default:
                    return Fail($"unknown option '{args[i]}'");
            }
        }
        return new CommandLine(false, contentUrl, dataDir, null) { TimerTiers = timerTiers };
    }

    private static CommandLine Fail(string error) => new(false, null, null, error);
}
