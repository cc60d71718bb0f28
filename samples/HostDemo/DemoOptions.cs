/*
 * Reads the demo's arguments left to right into one record. Parse throws ArgumentException for an
 * unknown argument or unusable value, which Program.cs turns into the message, the usage text and
 * exit code 2. Options left out stay null or false, and a repeated option keeps its last value.
 */
namespace Duermevela.HostDemo;

/// <summary>The demo's command line.</summary>
internal sealed record DemoOptions(string? StateFile, string? PlayPath, double? CloseAfterSeconds, bool Board, bool Loop = false)
{
    public const string Usage =
        "host-demo [--board] [--state FILE] [--play MP3-PATH-OR-URL [--loop]] [--close-after SECONDS]\n" +
        "  --board            shows a hand-made draw list instead of the host's controls\n" +
        "  --state FILE       keeps FILE up to date with what the demo shows (for tests)\n" +
        "  --play PATH|URL    plays an MP3; Space or the bottom button pauses and resumes\n" +
        "  --loop             plays it over and over, end joined to start\n" +
        "  --close-after S    closes the window after S seconds";

    public static DemoOptions Parse(string[] args)
    {
        string? state = null, play = null;
        double? closeAfter = null;
        bool board = false, loop = false;
        for (int i = 0; i < args.Length; i++)
        {
            // Steps i onto the value, so the loop's own i++ then moves past it: for "--state
            // out.txt", i goes 0, 1, 2. With no value left i stays put, so the message names the
            // option.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--state": state = Value(); break;
                case "--play": play = Value(); break;
                case "--board": board = true; break;
                case "--loop": loop = true; break;
                case "--close-after":
                    // The invariant culture makes "2.5" read alike under any locale; 0, negatives
                    // and text that is no number throw.
                    closeAfter = double.TryParse(Value(), System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0
                        ? s : throw new ArgumentException("--close-after needs a positive number of seconds");
                    break;
                default: throw new ArgumentException($"Unknown argument: {args[i]}");
            }
        }
        return new DemoOptions(state, play, closeAfter, board, loop);
    }
}
