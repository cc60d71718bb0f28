/*
 * Turns the program's arguments into one record that holds the chosen settings, a request for
 * help, or an error message. Parse walks the arguments once, left to right, and passes each
 * option's value to a check of its own before keeping it. The first bad argument ends the walk
 * through Fail, so the settings are all null when Error or ShowHelp is set, and a caller has to
 * look at those two first.
 */
using System.Globalization;
using Duermevela.Host.Device;

/// <summary>The app's command line: where the media comes from, where the playlist is kept, and a safe area to try layouts with.</summary>
public sealed record CommandLine(bool ShowHelp, string? ContentUrl, string? DataDir, string? Error)
{
    /// <summary>The screen's safe area in window pixels, from the bottom-left; null for the whole window.</summary>
    public ScreenRect? SafeArea { get; init; }

    /// <summary>The sleep timer's tiers in seconds, when the command line gives them.</summary>
    public IReadOnlyList<int>? TimerTiers { get; init; }

    public const string Usage = """
        duermevela: bedtime stories, melodies, meditations and ambient loops.

        Usage: duermevela [options]

        Options:
          --content-url URL   take the catalogue's media from this http(s) server instead of
                              the bundled content served on the loopback interface
          --data-dir DIR      keep the playlist and the log in DIR instead of
                              $XDG_DATA_HOME/duermevela; DIR is made if it is missing
          --timer-tiers LIST  the sleep timer's durations, in seconds, comma-separated, at
                              most 8 (default 300,600,900,1200,1800,2700,3600)
          --safe-area X,Y,W,H lay the screens out inside this rectangle of the window, in
                              window pixels from its bottom-left corner (y up), as on a
                              phone with a notch or rounded corners; e.g. 0,80,1080,2220
          -h, --help          show this text and exit

        Exit status:
          0    the window was closed (or the sleep timer ended)
          2    a wrong command line
          3    the bundled content cannot be read
          4    no window can be opened
          5    the data folder is a file, or a folder that cannot be made or written
          143  a termination signal, when the app could not close by itself in time
        """;

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        // Null means the option was not given. A repeated option overwrites its earlier value, so
        // the last one counts, though each is still checked.
        string? contentUrl = null, dataDir = null;
        ScreenRect? safeArea = null;
        IReadOnlyList<int>? timerTiers = null;
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                // Help returns at once, dropping settings already read and ignoring what follows;
                // a bad argument before it has already returned its error.
                case "-h" or "--help":
                    return new CommandLine(true, null, null, null);
                // The guard keeps ++i inside the list. When the option is the last argument, this
                // case does not match and the shared "needs a value" case below answers.
                case "--content-url" when i + 1 < args.Count:
                    contentUrl = args[++i];
                    if (!Uri.TryCreate(contentUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                        return Fail($"--content-url needs an absolute http or https URL, not '{contentUrl}'");
                    break;
                case "--data-dir" when i + 1 < args.Count:
                    var folder = args[++i];
                    if (FolderProblem(folder) is { } problem) return Fail($"--data-dir {problem}");
                    // Resolved against the current directory only after the check, since
                    // GetFullPath throws on an empty path and would treat '~' as an ordinary
                    // folder name.
                    dataDir = Path.GetFullPath(folder);
                    break;
                case "--safe-area" when i + 1 < args.Count:
                    safeArea = ParseRect(args[++i]);
                    // The index has already moved on, so args[i] in the message is the value, not
                    // the option.
                    if (safeArea is null)
                        return Fail($"--safe-area needs four numbers X,Y,W,H in window pixels (W and H above 0), not '{args[i]}'");
                    break;
                case "--timer-tiers" when i + 1 < args.Count:
                    timerTiers = SleepTimerTiers.Parse(args[++i], out var tiersError);
                    if (timerTiers is null) return Fail(tiersError!);
                    break;
                case "--content-url" or "--data-dir" or "--safe-area" or "--timer-tiers":
                    return Fail($"{args[i]} needs a value");
                default:
                    return Fail($"unknown option '{args[i]}'");
            }
        }
        return new CommandLine(false, contentUrl, dataDir, null) { SafeArea = safeArea, TimerTiers = timerTiers };
    }

    private static ScreenRect? ParseRect(string text)
    {
        var parts = text.Split(',');
        if (parts.Length != 4) return null;
        var numbers = new float[4];
        // Invariant culture keeps the point as decimal sign whatever the locale. The finite test
        // is needed because "NaN" parses and is not below 0. An empty part, as in "0,80,1080,",
        // fails to parse.
        for (int i = 0; i < 4; i++)
            if (!float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i]) || !float.IsFinite(numbers[i]) || numbers[i] < 0)
                return null;
        // X and Y may be 0, but a rectangle without width or height is refused.
        if (numbers[2] <= 0 || numbers[3] <= 0) return null;
        return new ScreenRect(numbers[0], numbers[1], numbers[2], numbers[3]);
    }

    // Nothing is expanded or guessed: a value that looks like a slip is refused, with what to write instead.
    private static string? FolderProblem(string folder)
    {
        if (string.IsNullOrWhiteSpace(folder)) return "needs a folder, not an empty or blank value";
        // Also catches a forgotten value: in "--data-dir --help", the second option is taken as
        // the folder and refused here.
        if (folder.StartsWith('-')) return $"needs a folder, not the option-like '{folder}' (for a folder of that name, write ./{folder})";
        // For "~/tales" the slice drops the '~', so the message suggests $HOME/tales.
        if (folder.StartsWith('~')) return $"'{folder}': '~' is not expanded here; write the whole path, such as $HOME{folder[1..]}";
        return null;
    }

    private static CommandLine Fail(string error) => new(false, null, null, error);
}
