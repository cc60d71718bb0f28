using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

/// <summary>
/// What a presented frame of the real app's chapter player costs, beside a bare Raylib-cs
/// window's frame, in one run on one display. Both windows measure each frame the same way
/// (the process's CPU and the wall time from the start of drawing to the end of the swap) and
/// print medians. The app plays its first story with the chapter player shown and no input
/// after the click, and its window is watched from the X server meanwhile, so the frames that
/// changed a pixel are counted from outside as well, and the whole process's CPU (and its
/// software renderer threads') is read from /proc over the steady span. The app runs as it
/// chooses (only changed pixels presented where GLX allows it, one renderer thread), then as
/// references: presenting the whole window each frame (DUERMEVELA_PRESENT=swap) with two
/// renderer threads as it did before and with one, and with two and with as many renderer
/// threads as Mesa starts by itself. Run by bench/frame-cost.sh, which brings the
/// display and the sound server.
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
        var runs = new List<(string Name, Summary Summary)>();
        foreach (var (name, environment) in new (string, Dictionary<string, string>)[]
        {
            ("app", []),
            ("app, whole window presented, 2 threads (as before)", new() { ["DUERMEVELA_PRESENT"] = "swap", ["LP_NUM_THREADS"] = "2" }),
            ("app, whole window presented (DUERMEVELA_PRESENT=swap)", new() { ["DUERMEVELA_PRESENT"] = "swap" }),
            ("app, LP_NUM_THREADS=2", new() { ["LP_NUM_THREADS"] = "2" }),
            ($"app, LP_NUM_THREADS={Environment.ProcessorCount} (Mesa's own count)", new() { ["LP_NUM_THREADS"] = Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture) }),
        })
        {
            // The click that opens the story can come before the first screen takes it; once more then.
            if ((MeasureApp(playing, seconds, name, environment) ?? MeasureApp(playing, seconds, $"{name} (again)", environment)) is not { } summary)
                return 1;
            runs.Add((name, summary));
        }

        Console.WriteLine($"Chapter player playing, per presented frame (median over its {ReportSeconds:0} s spans), and the whole process over them:");
        Console.WriteLine($"    {"",-56}{"CPU ms",8}{"wall ms",9}{"frames/s",10}{"seen/s",8}{"threads",9}{"process s/min",15}{"renderer s/min",16}");
        Console.WriteLine($"    {"bare Raylib-cs window (reference)",-56}{bareSpan.CpuMs,8:0.000}{bareSpan.WallMs,9:0.000}{bareSpan.Frames / bareSpan.Seconds,10:0.00}");
        foreach (var (name, summary) in runs) Print(name, summary);
        var own = runs[0].Summary;
        Console.WriteLine($"    app / bare: {own.CpuMs / bareSpan.CpuMs:0.00}x CPU, {own.WallMs / bareSpan.WallMs:0.00}x wall (goal: at most 3x CPU)");
        foreach (var (name, summary) in runs.Skip(1))
            Console.WriteLine($"    app against {name[5..]}: {own.CpuMs / summary.CpuMs:0.00}x CPU a frame, {own.ProcessPerMinute / summary.ProcessPerMinute:0.00}x the process's CPU");
        Console.WriteLine($"Frames presented per second while playing: {own.Rate:0.00} counted by the window, {own.SeenRate:0.00} seen changing from the X server (goal: at most 5)");
        return 0;
    }

    private sealed record Summary(double CpuMs, double WallMs, double Rate, double SeenRate, int Threads, double ProcessPerMinute, double RendererPerMinute);

    private static void Print(string name, Summary s) =>
        Console.WriteLine($"    {name,-56}{s.CpuMs,8:0.000}{s.WallMs,9:0.000}{s.Rate,10:0.00}{s.SeenRate,8:0.00}{s.Threads,9}{s.ProcessPerMinute,15:0.000}{s.RendererPerMinute,16:0.000}");

    // One run of the app: its spans printed, and the steady playing ones summed up.
    private static Summary? MeasureApp(string playing, int seconds, string name, Dictionary<string, string> environment)
    {
        var data = Directory.CreateTempSubdirectory("duermevela-bench-");
        List<Span> spans;
        List<double> changes;
        int rasterizers;
        CpuSpan cpu;
        try { (spans, changes, rasterizers, cpu) = RunApp(playing, data.FullName, seconds, environment); }
        finally { data.Delete(recursive: true); }

        Console.WriteLine($"The {name}: presented frames, {ReportSeconds:0} s spans from the window's first frame (the click at {ClickAfterSeconds:0} s, the dim view after {ClickAfterSeconds + DimAfterSeconds:0} s):");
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
            rasterizers, cpu.ProcessPerMinute, cpu.RendererPerMinute);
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

    // The process's CPU and its software renderer threads' over the steady span, in seconds per minute.
    private sealed record CpuSpan(double ProcessPerMinute, double RendererPerMinute);

    private static (List<Span>, List<double>, int, CpuSpan) RunApp(string script, string data, int seconds, Dictionary<string, string> environment)
    {
        using var watcher = new ScreenWatcher();
        var start = new ProcessStartInfo(script) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(seconds.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add(data);
        start.Environment["DUERMEVELA_FRAME_COST"] = ReportSeconds.ToString(CultureInfo.InvariantCulture);
        start.Environment.Remove("LP_NUM_THREADS");
        start.Environment.Remove("DUERMEVELA_PRESENT");
        foreach (var (key, value) in environment) start.Environment[key] = value;
        double steadyFrom = ClickAfterSeconds + 5, steadyTo = Math.Min(seconds, ClickAfterSeconds + DimAfterSeconds);
        (double At, double Process, double Renderer)? first = null, end = null;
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
            double sinceShown = clock.Elapsed.TotalSeconds - shownAt;
            if (first is null && sinceShown >= steadyFrom) first = Cpu(process.Id, sinceShown);
            if (end is null && sinceShown >= steadyTo) end = Cpu(process.Id, sinceShown);
            var sum = watcher.Checksum(window);
            if (sum is not null && last is not null && sum != last) changes.Add(clock.Elapsed.TotalSeconds - shownAt);
            if (sum is not null) last = sum;
            Thread.Sleep(10);
        }
        if (!process.WaitForExit(TimeSpan.FromSeconds(ClickAfterSeconds + 10))) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        lock (spans)
        {
            var cpu = first is { } a && end is { } b && b.At > a.At
                ? new CpuSpan((b.Process - a.Process) * 60 / (b.At - a.At), (b.Renderer - a.Renderer) * 60 / (b.At - a.At))
                : new CpuSpan(double.NaN, double.NaN);
            return (spans.Select(s => s with { End = s.End - shownAt }).ToList(), changes, rasterizers, cpu);
        }
    }

    // CPU seconds so far of the whole process (its own stat counts threads that ended too) and of
    // its software renderer's threads: user and system ticks, after the name in brackets, which may hold spaces.
    private static (double At, double Process, double Renderer) Cpu(int pid, double at)
    {
        static double Seconds(string stat)
        {
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
        }
        double process = 0, renderer = 0;
        try
        {
            process = Seconds(File.ReadAllText($"/proc/{pid}/stat"));
            foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
            {
                string stat = File.ReadAllText(Path.Combine(task, "stat"));
                if (stat.Contains("(llvmpipe", StringComparison.Ordinal)) renderer += Seconds(stat);
            }
        }
        catch (IOException) { }
        return (at, process, renderer);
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
