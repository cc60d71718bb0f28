using System.Diagnostics;

namespace Duermevela.Host.Desktop.Diagnostics;

/// <summary>
/// Marks of the start-up's steps on the monotonic clock, written to stderr as
/// "startup STEP TICKS" (ticks of <see cref="Stopwatch"/>, the same clock in every process, so
/// whoever launched the app can tell how long after its launch each step ended). Silent unless
/// the environment variable DUERMEVELA_STARTUP_TIMELINE is "1".
/// </summary>
public sealed class StartupTimeline
{
    public const string EnvironmentVariable = "DUERMEVELA_STARTUP_TIMELINE";

    private readonly TextWriter? output;

    public StartupTimeline(TextWriter? output) => this.output = output;

    /// <summary>Writing to stderr when the environment asks for it, otherwise silent.</summary>
    public static StartupTimeline FromEnvironment() =>
        new(Environment.GetEnvironmentVariable(EnvironmentVariable) == "1" ? Console.Error : null);

    public void Mark(string step)
    {
        if (output is null) return;
        long now = Stopwatch.GetTimestamp();
        lock (output) output.WriteLine($"startup {step} {now}");
    }
}
