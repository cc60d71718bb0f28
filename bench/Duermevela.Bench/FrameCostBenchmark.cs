using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

/// <summary>
/// What a presented frame of the real app's chapter player costs, beside a bare Raylib-cs
/// window's frame, in one run on one display. Both windows measure each frame the same way
/// (the process's CPU and the wall time from the start of drawing to the end of the swap) and
/// print medians. The app plays its first story with the chapter player shown and no input
/// after the click, and its window is watched from the X server meanwhile, so the frames that
/// changed a pixel are counted from outside as well. Run by bench/frame-cost.sh, which brings
/// the display and the sound server.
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
        var data = Directory.CreateTempSubdirectory("duermevela-bench-");
        List<Span> spans;
        List<double> changes;
        try { (spans, changes) = RunApp(playing, data.FullName, seconds); }
        finally { data.Delete(recursive: true); }

        Console.WriteLine($"Presented frames, {ReportSeconds:0} s spans from the window's first frame (the click at {ClickAfterSeconds:0} s, the dim view after {ClickAfterSeconds + DimAfterSeconds:0} s):");
        Console.WriteLine($"{"span end",10}{"frames",8}{"per s",8}{"seen per s",12}{"CPU ms",9}{"wall ms",9}");
        foreach (var s in spans)
        {
            double seen = changes.Count(t => t > s.End - s.Seconds && t <= s.End) / s.Seconds;
            Console.WriteLine($"{s.End,10:0.0}{s.Frames,8}{s.Frames / s.Seconds,8:0.0}{seen,12:0.0}{s.CpuMs,9:0.000}{s.WallMs,9:0.000}");
        }
        var steady = spans.Where(s => s.End - s.Seconds >= ClickAfterSeconds + 2 && s.End <= ClickAfterSeconds + DimAfterSeconds && s.Frames > 0).ToList();
        if (steady.Count == 0) { Console.Error.WriteLine("No span of steady playing was measured"); return 1; }
        double appCpu = Median(steady.Select(s => s.CpuMs)), appWall = Median(steady.Select(s => s.WallMs));
        double appRate = steady.Sum(s => s.Frames) / steady.Sum(s => s.Seconds);
        double seenRate = steady.Sum(s => changes.Count(t => t > s.End - s.Seconds && t <= s.End)) / steady.Sum(s => s.Seconds);
        Console.WriteLine($"Chapter player playing (spans {steady.Count}), per presented frame:");
        Console.WriteLine($"    app:          {appCpu,8:0.000} ms CPU  {appWall,8:0.000} ms wall");
        Console.WriteLine($"    bare window:  {bareSpan.CpuMs,8:0.000} ms CPU  {bareSpan.WallMs,8:0.000} ms wall  ({bareSpan.Frames} frames)");
        Console.WriteLine($"    app / bare:   {appCpu / bareSpan.CpuMs,7:0.00}x CPU   {appWall / bareSpan.WallMs,7:0.00}x wall  (goal: at most 3x)");
        Console.WriteLine($"Frames presented per second while playing: {appRate:0.00} counted by the window, {seenRate:0.00} seen changing from the X server (goal: at most 5)");
        return 0;
    }

    private static Span RunBare(string dll)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--frames", "60", "--fps", "4" }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return Parse(output, 0) ?? throw new InvalidOperationException($"The bare window printed no frame cost: {output}");
    }

    private static (List<Span>, List<double>) RunApp(string script, string data, int seconds)
    {
        using var watcher = new ScreenWatcher();
        var start = new ProcessStartInfo(script) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(seconds.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add(data);
        start.Environment["DUERMEVELA_FRAME_COST"] = ReportSeconds.ToString(CultureInfo.InvariantCulture);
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
            return (spans.Select(s => s with { End = s.End - shownAt }).ToList(), changes);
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
