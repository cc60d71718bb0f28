using System.Diagnostics;
using System.Globalization;

/// <summary>
/// How soon the app shows its settled first screen, beside a bare Raylib-cs window's first frame,
/// in the same run on the same display: both started as processes, their windows watched from
/// the X server. For each it prints when the window was mapped, when its first lit frame showed
/// and (for the app) when the stories screen showed complete; then the app's settled screen over
/// the bare window's first frame, and where the app's start-up time went, from the steps it marks
/// on stderr (DUERMEVELA_STARTUP_TIMELINE). Run by bench/first-screen.sh, which brings the display.
/// </summary>
public sealed class FirstScreenBenchmark : IBenchmark
{
    // A point of the first item's add disc at 450 × 900: the stories are there once it is the accent.
    private const int ProbeX = 408, ProbeY = 318;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    public string Name => "first-screen";

    public string Description => "the app's settled first screen beside a bare Raylib-cs window's first frame (needs DISPLAY)";

    public int Run(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0]) : 5;
        string here = AppContext.BaseDirectory;
        string app = Path.GetFullPath(Path.Combine(here, "../../../../../src/App/bin/Release/net10.0/duermevela.dll"));
        string bare = Path.GetFullPath(Path.Combine(here, "../../../../../samples/BareWindow/bin/Release/net10.0/bare-window.dll"));
        foreach (var file in new[] { app, bare })
            if (!File.Exists(file)) { Console.Error.WriteLine($"Build first: {file} is missing"); return 2; }

        var bareTimes = new List<Times>();
        var appTimes = new List<Times>();
        for (int i = 0; i < runs; i++)
        {
            bareTimes.Add(Measure(bare, [], settledWhen: null));
            var data = Directory.CreateTempSubdirectory("duermevela-bench-");
            try { appTimes.Add(Measure(app, ["--data-dir", data.FullName], settledWhen: IsAccent)); }
            finally { data.Delete(recursive: true); }
        }

        Console.WriteLine($"First screen over {runs} runs each, alternating (median seconds from process start; 450 x 900 window)");
        Console.WriteLine($"{"",-22}{"mapped",10}{"first lit",12}{"settled",10}{"min",8}{"max",8}");
        Print("bare Raylib-cs window", bareTimes, t => t.FirstLit);
        Print("duermevela", appTimes, t => t.Settled);
        double reference = Median(bareTimes.Select(t => t.FirstLit));
        double settledApp = Median(appTimes.Select(t => t.Settled));
        Console.WriteLine($"settled app / bare first frame: {settledApp / reference:0.00}x (goal 1.5x)");
        Console.WriteLine($"app frames shown before the settled screen: {appTimes.Sum(t => t.LitBeforeSettled)} over {runs} runs");
        PrintSteps(appTimes);
        return 0;
    }

    // The app's own marks, in the order they came, as the median time from launch and the median step from the mark before.
    private static void PrintSteps(List<Times> times)
    {
        var order = times[0].Steps.Keys.ToList();
        Console.WriteLine();
        Console.WriteLine("Where the app's start-up went (median seconds from process start, and the step from the line before)");
        double before = 0;
        foreach (var step in order.Where(s => times.All(t => t.Steps.ContainsKey(s))))
        {
            double at = Median(times.Select(t => t.Steps[step]));
            Console.WriteLine($"  {step,-22}{at,8:0.000}{StepText(at - before),9}");
            before = at;
        }
        double settled = Median(times.Select(t => t.Settled));
        Console.WriteLine($"  {"settled (seen)",-22}{settled,8:0.000}{StepText(settled - before),9}");
    }

    // A step that rounds to nothing is "+0.000": a negative zero would print as "-+0.000".
    private static string StepText(double step)
    {
        double rounded = Math.Round(step, 3);
        return (rounded == 0 ? 0 : rounded).ToString("+0.000;-0.000", CultureInfo.InvariantCulture);
    }

    private static bool IsAccent((int R, int G, int B) c) => Math.Abs(c.R - 246) < 14 && Math.Abs(c.G - 178) < 14 && Math.Abs(c.B - 92) < 14;

    private readonly record struct Times(double Mapped, double FirstLit, double Settled, int LitBeforeSettled, Dictionary<string, double> Steps);

    private static Times Measure(string dll, string[] args, Func<(int R, int G, int B), bool>? settledWhen)
    {
        using var watcher = new ScreenWatcher();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DUERMEVELA_STARTUP_TIMELINE"] = "1";
        // The marks are ticks of the same monotonic clock as this process's stopwatch; all of
        // them are in once the process has been waited for, after the screen was seen.
        var steps = new Dictionary<string, double>();
        long launched = Stopwatch.GetTimestamp();
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, line) =>
        {
            var parts = line.Data?.Split(' ');
            if (parts is ["startup", var step, var ticks] && long.TryParse(ticks, out long at))
                lock (steps) steps.TryAdd(step, (double)(at - launched) / Stopwatch.Frequency);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            IntPtr window = IntPtr.Zero;
            double mapped = 0, lit = 0;
            int litBefore = 0;
            while (clock.Elapsed < Limit)
            {
                if (window == IntPtr.Zero)
                {
                    window = watcher.NewViewableWindow();
                    if (window == IntPtr.Zero) continue;
                    mapped = clock.Elapsed.TotalSeconds;
                }
                var (notBlack, probe) = watcher.Read(window, ProbeX, ProbeY);
                double now = clock.Elapsed.TotalSeconds;
                if (notBlack && lit == 0) lit = now;
                if (settledWhen is null && lit > 0) return new Times(mapped, lit, lit, 0, steps);
                if (settledWhen is not null && settledWhen(probe)) return new Times(mapped, lit, now, litBefore, steps);
                if (notBlack) litBefore = 1;
            }
            throw new TimeoutException($"{Path.GetFileName(dll)} showed nothing within {Limit.TotalSeconds} s");
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private static void Print(string name, List<Times> times, Func<Times, double> shown) =>
        Console.WriteLine($"{name,-22}{Median(times.Select(t => t.Mapped)),10:0.000}{Median(times.Select(t => t.FirstLit)),12:0.000}" +
            $"{Median(times.Select(t => t.Settled)),10:0.000}{times.Min(shown),8:0.000}{times.Max(shown),8:0.000}");
}
