using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

/// <summary>
/// What a presented frame of the real app's chapter player costs, beside a bare Raylib-cs
/// window's frame, in one run on one display. Both windows measure each frame the same way
/// (the process's CPU and the wall time from the start of drawing to the end of the swap) and
/// print medians. The app plays its first story with the chapter player shown and no input
/// after the click, and its window is watched from the X server meanwhile, so the frames that
/// changed a pixel are counted from outside as well. The app runs twice: with the renderer
/// threads it chooses, and with as many as Mesa starts by itself. Run by bench/frame-cost.sh,
/// which brings the display and the sound server.
/// </summary>
public sealed partial class FrameCostBenchmark : IBenchmark
{
    private const double ReportSeconds = 5;
    // The app dims its view this long after the last input (the click that opened the story).
    private const double DimAfterSeconds = 30;
    private const double ClickAfterSeconds = 3;

    public string Name => "frame-cost";

    public string Description => "a presented frame of the app's chapter player beside a bare Raylib-cs window's (needs DISPLAY)";

    private sealed record Span(double End, int Frames, double Seconds, double CpuMs, double WallMs);

    public int Run(string[] args)
    {
        int seconds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 50;
        string root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../.."));
        string bare = Path.Combine(root, "samples/BareWindow/bin/Release/net10.0/bare-window.dll");
        string playing = Path.Combine(root, "bench/app-chapter-playing.sh");
        string app = Path.Combine(root, "src/App/bin/Release/net10.0/duermevela");
        foreach (var file in new[] { bare, playing, app })
            if (!File.Exists(file)) { Console.Error.WriteLine($"Build first: {file} is missing"); return 2; }

        var bareSpan = RunBare(bare);
        var own = MeasureApp(playing, seconds, null);
        // The same with as many rasterizer threads as Mesa starts by itself, one per core.
        var mesaDefault = MeasureApp(playing, seconds, Environment.ProcessorCount);
        if (own is null || mesaDefault is null) return 1;

        Console.WriteLine($"Chapter player playing, per presented frame (median over its {ReportSeconds:0} s spans):");
        Console.WriteLine($"    {"",-44}{"CPU ms",8}{"wall ms",9}{"frames/s",10}{"seen/s",8}{"threads",9}");
        Console.WriteLine($"    {"bare Raylib-cs window (reference)",-44}{bareSpan.CpuMs,8:0.000}{bareSpan.WallMs,9:0.000}{bareSpan.Frames / bareSpan.Seconds,10:0.00}{"",8}{"",9}");
        Print("app", own);
        Print($"app, LP_NUM_THREADS={Environment.ProcessorCount} (Mesa's own count)", mesaDefault);
        Console.WriteLine($"    app / bare: {own.CpuMs / bareSpan.CpuMs:0.00}x CPU, {own.WallMs / bareSpan.WallMs:0.00}x wall (goal: at most 3x CPU); " +
            $"with Mesa's thread count {mesaDefault.CpuMs / bareSpan.CpuMs:0.00}x CPU, {mesaDefault.WallMs / bareSpan.WallMs:0.00}x wall");
        Console.WriteLine($"Frames presented per second while playing: {own.Rate:0.00} counted by the window, {own.SeenRate:0.00} seen changing from the X server (goal: at most 5)");
        return 0;
    }

    private sealed record Summary(double CpuMs, double WallMs, double Rate, double SeenRate, int Threads);

    private static void Print(string name, Summary s) =>
        Console.WriteLine($"    {name,-44}{s.CpuMs,8:0.000}{s.WallMs,9:0.000}{s.Rate,10:0.00}{s.SeenRate,8:0.00}{s.Threads,9}");

    // One run of the app: its spans printed, and the steady playing ones summed up.
    private static Summary? MeasureApp(string playing, int seconds, int? threads)
    {
        var data = Directory.CreateTempSubdirectory("duermevela-bench-");
        List<Span> spans;
        List<double> changes;
        int rasterizers;
        try { (spans, changes, rasterizers) = RunApp(playing, data.FullName, seconds, threads); }
        finally { data.Delete(recursive: true); }

        Console.WriteLine($"The app{(threads is { } t ? $" with LP_NUM_THREADS={t}" : "")}: presented frames, {ReportSeconds:0} s spans from the window's first frame (the click at {ClickAfterSeconds:0} s, the dim view after {ClickAfterSeconds + DimAfterSeconds:0} s):");
        Console.WriteLine($"{"span end",10}{"frames",8}{"per s",8}{"seen per s",12}{"CPU ms",9}{"wall ms",9}");
        foreach (var s in spans)
        {
            double seen = changes.Count(t => t > s.End - s.Seconds && t <= s.End) / s.Seconds;
            Console.WriteLine($"{s.End,10:0.0}{s.Frames,8}{s.Frames / s.Seconds,8:0.0}{seen,12:0.0}{s.CpuMs,9:0.000}{s.WallMs,9:0.000}");
        }
        var steady = spans.Where(s => s.End - s.Seconds >= ClickAfterSeconds + 2 && s.End <= ClickAfterSeconds + DimAfterSeconds && s.Frames > 0).ToList();
        if (steady.Count == 0) { Console.Error.WriteLine("No span of steady playing was measured"); return null; }
        double span = steady.Sum(s => s.Seconds);
        return new Summary(Median(steady.Select(s => s.CpuMs)), Median(steady.Select(s => s.WallMs)),
            steady.Sum(s => s.Frames) / span,
            steady.Sum(s => changes.Count(t => t > s.End - s.Seconds && t <= s.End)) / span,
            rasterizers);
    }

    private static Span RunBare(string dll)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--frames", "60", "--fps", "4" }) start.ArgumentList.Add(a);
        start.Environment.Remove("LP_NUM_THREADS");
        using var process = Process.Start(start)!;
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return Parse(output, 0) ?? throw new InvalidOperationException($"The bare window printed no frame cost: {output}");
    }

    private static (List<Span>, List<double>, int) RunApp(string script, string data, int seconds, int? threads)
    {
        using var watcher = new ScreenWatcher();
        var start = new ProcessStartInfo(script) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(seconds.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add(data);
        start.Environment["DUERMEVELA_FRAME_COST"] = ReportSeconds.ToString(CultureInfo.InvariantCulture);
        if (threads is { } n) start.Environment["LP_NUM_THREADS"] = n.ToString(CultureInfo.InvariantCulture);
        else start.Environment.Remove("LP_NUM_THREADS");
        int rasterizers = 0;
        var clock = Stopwatch.StartNew();
        double shownAt = double.NaN;
        var spans = new List<Span>();
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (spans)
                if (Parse(e.Data, clock.Elapsed.TotalSeconds) is { } span) spans.Add(span);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var changes = new List<double>();
        IntPtr window = IntPtr.Zero;
        ulong? last = null;
        var limit = TimeSpan.FromSeconds(seconds + 30);
        // Watched until shortly before the script ends the app: a window gone mid-read is an X error that ends this process.
        while (!process.HasExited && clock.Elapsed < limit && !(clock.Elapsed.TotalSeconds > shownAt + seconds))
        {
            if (window == IntPtr.Zero)
            {
                window = watcher.NewViewableWindow();
                if (window == IntPtr.Zero) { Thread.Sleep(5); continue; }
                shownAt = clock.Elapsed.TotalSeconds;
                rasterizers = RasterizerThreads(process.Id);
            }
            // Polled at about 100 Hz: a change seen is a frame that changed a pixel.
            var sum = watcher.Checksum(window);
            if (sum is not null && last is not null && sum != last) changes.Add(clock.Elapsed.TotalSeconds - shownAt);
            if (sum is not null) last = sum;
            Thread.Sleep(10);
        }
        if (!process.WaitForExit(TimeSpan.FromSeconds(ClickAfterSeconds + 10))) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        lock (spans)
            return (spans.Select(s => s with { End = s.End - shownAt }).ToList(), changes, rasterizers);
    }

    // The software renderer's threads in a process (the script execs the app, so its id is the app's).
    private static int RasterizerThreads(int pid)
    {
        try
        {
            return Directory.GetDirectories($"/proc/{pid}/task")
                .Count(task => File.ReadAllText(Path.Combine(task, "comm")).StartsWith("llvmpipe", StringComparison.Ordinal));
        }
        catch (IOException) { return 0; }
    }

    private static Span? Parse(string line, double at)
    {
        var m = CostLine().Match(line);
        if (!m.Success) return null;
        double D(string g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        return new Span(at, int.Parse(m.Groups["frames"].Value, CultureInfo.InvariantCulture), D("span"), D("cpu"), D("wall"));
    }

    [GeneratedRegex(@"Frame cost: (?<frames>\d+) frames presented in (?<span>[\d.]+) s, (?<cpu>[\d.]+) ms CPU and (?<wall>[\d.]+) ms wall")]
    private static partial Regex CostLine();

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
