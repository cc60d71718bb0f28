/*
 * Turns the program's arguments into one record holding a help request, the chosen options or an
 * error text. Parse walks the arguments once from left to right, takes an option's value from the
 * argument after it, and leaves the rectangle's text to ParseRect. A rejected argument ends the
 * walk through Fail, so a record with Error set carries none of the options read before it.
 */
using System.Globalization;
using Duermevela.Host.Device;

/// <summary>The app's command line: where the media comes from, where the playlist is kept, and a safe area to try layouts with.</summary>
public sealed record CommandLine(bool ShowHelp, string? ContentUrl, string? DataDir, string? Error)
{
    /// <summary>The screen's safe area in window pixels, from the bottom-left; null for the whole window.</summary>
    public ScreenRect? SafeArea { get; init; }

    public const string Usage = """
        duermevela: bedtime stories, melodies, meditations and ambient loops.

        Usage: duermevela [options]

        Options:
          --content-url URL   take the catalogue's media from this http(s) server instead of
                              the bundled content served on the loopback interface
          --data-dir DIR      keep the playlist in DIR instead of $XDG_DATA_HOME/duermevela
          --safe-area X,Y,W,H lay the screens out inside this rectangle of the window, in
                              window pixels from its bottom-left corner (y up), as on a
                              phone with a notch or rounded corners; e.g. 0,80,1080,2220
          -h, --help          show this text and exit

        Exit status: 0 when the window was closed, 2 for a wrong command line, 3 when the
        bundled content cannot be read, 4 when no window can be opened.
        """;

    /// <summary>
    /// The first help flag or rejected argument decides the result and the rest is not looked at:
    /// --help after an unknown option still gives the error. An option given twice keeps its last
    /// value.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        string? contentUrl = null, dataDir = null;
        ScreenRect? safeArea = null;
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "-h" or "--help":
                    return new CommandLine(true, null, null, null);
                // The guard fails when the option is the last argument, which then falls to the
                // "needs a value" case below. Otherwise the next argument is the value, even if it
                // begins with dashes.
                case "--content-url" when i + 1 < args.Count:
                    contentUrl = args[++i];
                    if (!Uri.TryCreate(contentUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                        return Fail($"--content-url needs an absolute http or https URL, not '{contentUrl}'");
                    break;
                case "--data-dir" when i + 1 < args.Count:
                    dataDir = Path.GetFullPath(args[++i]);
                    break;
                case "--safe-area" when i + 1 < args.Count:
                    safeArea = ParseRect(args[++i]);
                    if (safeArea is null)
                        return Fail($"--safe-area needs four numbers X,Y,W,H in window pixels (W and H above 0), not '{args[i]}'");
                    break;
                case "--content-url" or "--data-dir" or "--safe-area":
                    return Fail($"{args[i]} needs a value");
                default:
                    return Fail($"unknown option '{args[i]}'");
            }
        }
        return new CommandLine(false, contentUrl, dataDir, null) { SafeArea = safeArea };
    }

    private static ScreenRect? ParseRect(string text)
    {
        var parts = text.Split(',');
        if (parts.Length != 4) return null;
        var numbers = new float[4];
        // The invariant culture keeps the point as decimal mark, because the comma separates the
        // numbers. NaN would pass the comparison with 0, so the finite check has to turn it away.
        for (int i = 0; i < 4; i++)
            if (!float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i]) || !float.IsFinite(numbers[i]) || numbers[i] < 0)
                return null;
        // X and Y may be 0, but a rectangle without width or height is refused: "0,80,1080,0"
        // gives null.
        if (numbers[2] <= 0 || numbers[3] <= 0) return null;
        return new ScreenRect(numbers[0], numbers[1], numbers[2], numbers[3]);
    }

    private static CommandLine Fail(string error) => new(false, null, null, error);
}
