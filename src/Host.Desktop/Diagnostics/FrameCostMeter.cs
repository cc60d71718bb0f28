using System.Diagnostics;

namespace Duermevela.Host.Desktop.Diagnostics;

/// <summary>
/// Measures what presenting a frame costs: the process's CPU time and the wall time from the
/// start of drawing to the end of the buffer swap, and how many frames were presented. Every
/// <see cref="ReportSeconds"/> it hands back one line with the medians of that span, the same
/// line for the app's window and for the bare window benches compare it with.
/// </summary>
internal sealed class FrameCostMeter
{
    /// <summary>The variable that asks a window for these lines: seconds between two lines.</summary>
    public const string EnvironmentVariable = "DUERMEVELA_FRAME_COST";

    private readonly List<double> cpu = [];
    private readonly List<double> wall = [];
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double spanStart;
    private double frameCpu;
    private long frameStart;

    public FrameCostMeter(double reportSeconds) => ReportSeconds = reportSeconds;

    public double ReportSeconds { get; }

    /// <summary>The report interval the environment asks for, or null when it asks for none.</summary>
    public static double? FromEnvironment() =>
        double.TryParse(Environment.GetEnvironmentVariable(EnvironmentVariable), System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0
            ? s
            : null;

    public void FrameStarting()
    {
        frameCpu = ProcessCpuClock.Seconds();
        frameStart = Stopwatch.GetTimestamp();
    }

    public void FramePresented()
    {
        cpu.Add(ProcessCpuClock.Seconds() - frameCpu);
        wall.Add(Stopwatch.GetElapsedTime(frameStart).TotalSeconds);
    }

    /// <summary>The line for the span just ended, once <see cref="ReportSeconds"/> have passed; else null.</summary>
    public string? TakeReport()
    {
        double now = clock.Elapsed.TotalSeconds, span = now - spanStart;
        if (span < ReportSeconds) return null;
        string line = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Frame cost: {cpu.Count} frames presented in {span:0.00} s, {Median(cpu) * 1000:0.000} ms CPU and {Median(wall) * 1000:0.000} ms wall each (median)");
        cpu.Clear();
        wall.Clear();
        spanStart = now;
        return line;
    }

    private static double Median(List<double> values)
    {
        if (values.Count == 0) return 0;
        values.Sort();
        int mid = values.Count / 2;
        return values.Count % 2 == 1 ? values[mid] : (values[mid - 1] + values[mid]) / 2;
    }
}
