using System.Diagnostics;
using System.Text;

namespace Duermevela.Desktop.Tests;

/// <summary>
/// The real app (duermevela, copied beside the tests) running as a process on the test display
/// and sound server, with a data folder of the test's own. What it shows is read back from the
/// window; waits poll the screen with a bound.
/// </summary>
internal sealed class AppProcess : IDisposable
{
    public const string Title = "Duermevela";
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);

    private readonly Process process;
    private readonly StringBuilder output = new();
    private int shots;

    private AppProcess(Process process, string dataDir)
    {
        this.process = process;
        DataDir = dataDir;
    }

    public string DataDir { get; }

    public int ProcessId => process.Id;

    public string WindowId { get; private set; } = "";

    public string Output { get { lock (output) return output.ToString(); } }

    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Makes the app under <paramref name="dataDir"/> start with no background sound, for a test that
    /// listens to a chapter alone: the forest, on by default, is switched off as the settings would.
    /// </summary>
    public static void WithoutBackgroundSounds(string dataDir)
    {
        var folder = Directory.CreateDirectory(Path.Combine(dataDir, "config", "duermevela")).FullName;
        File.WriteAllText(Path.Combine(folder, "preferences.json"), """{"bgSound.ForestLoop":0}""");
    }

    /// <summary>The app's offline cache: in the test's folder, never the user's.</summary>
    public static string CacheFolder(string dataDir) => Path.Combine(dataDir, "cache", "duermevela");

    /// <param name="pulseServer">The sound server the app is given; null for the test session's null sink.</param>
    /// <param name="options">More command-line options after the data folder.</param>
    /// <param name="environment">Variables set for the app on top of the test's display and sound server; a null value unsets one.</param>
    public static AppProcess Start(string dataDir, string? pulseServer = null, IReadOnlyList<string>? options = null,
        IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dataDir };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "duermevela.dll"));
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(dataDir);
        foreach (var option in options ?? []) start.ArgumentList.Add(option);
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(dataDir, "cache");
        start.Environment["DISPLAY"] = DesktopSession.Display;
        start.Environment["PULSE_SERVER"] = pulseServer ?? DesktopSession.PulseServer;
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(dataDir, "config");
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        var process = Process.Start(start) ?? throw new InvalidOperationException("Cannot start the app");
        var app = new AppProcess(process, dataDir);
        process.OutputDataReceived += (_, e) => app.Append(e.Data);
        process.ErrorDataReceived += (_, e) => app.Append(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            app.WindowId = Tool.Run(StartLimit, "xdotool", "search", "--sync", "--onlyvisible", "--pid", process.Id.ToString())
                .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            Tool.Run("xdotool", "windowmove", "--sync", app.WindowId, "0", "0");
        }
        catch
        {
            app.Dispose();
            throw;
        }
        return app;
    }

    private void Append(string? line)
    {
        if (line is null) return;
        lock (output) output.AppendLine(line);
    }

    public Screenshot Screenshot(string name) =>
        Tests.Screenshot.Take(WindowId, Path.Combine(DemoProcess.ScreenshotFolder, $"app-{process.Id}-{++shots:00}-{name}.png"));

    /// <summary>Reads the window back until it shows what <paramref name="shows"/> looks for, failing after the limit.</summary>
    public Screenshot WaitForScreen(Func<Screenshot, bool> shows, string what, TimeSpan? limit = null)
    {
        var deadline = DateTime.UtcNow + (limit ?? TimeSpan.FromSeconds(20));
        while (true)
        {
            if (process.HasExited) throw new InvalidOperationException($"The app exited ({process.ExitCode}) before {what}:\n{Output}");
            var shot = Screenshot(what.Replace(' ', '-'));
            if (shows(shot)) return shot;
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"The window never showed {what}; last read back: {shot.Path}\n{Output}");
        }
    }

    /// <summary>
    /// A press and a release at a window point. The release waits until the window shows the
    /// press (the control under it takes its pressed tint somewhere near the point), so the app
    /// sees them in two frames.
    /// </summary>
    public void Click(int x, int y)
    {
        var before = Screenshot("before-press");
        Tool.Run("xdotool", "mousemove", "--window", WindowId, x.ToString(), y.ToString(), "mousedown", "1");
        try
        {
            WaitForScreen(s => ChangedNear(before, s, x, y), $"the press at {x} {y}", TimeSpan.FromSeconds(5));
        }
        finally
        {
            Tool.Run("xdotool", "mouseup", "1");
        }
    }

    /// <summary>A key pressed and released in the window, as xdotool names it ("space", "Escape").</summary>
    public void Key(string key) => Tool.Run("xdotool", "key", "--window", WindowId, key);

    private static bool ChangedNear(Screenshot before, Screenshot after, int x, int y, int reach = 60)
    {
        for (int py = Math.Max(0, y - reach); py < Math.Min(after.Height, y + reach); py++)
            for (int px = Math.Max(0, x - reach); px < Math.Min(after.Width, x + reach); px++)
                if (before.At(px, py) != after.At(px, py)) return true;
        return false;
    }

    /// <summary>Asks the app to end as logging out does (SIGTERM) and waits for it to close its window.</summary>
    public void Terminate()
    {
        if (process.HasExited) return;
        Tool.Run("kill", "-TERM", process.Id.ToString());
        if (!process.WaitForExit(TimeSpan.FromSeconds(15))) throw new TimeoutException($"The app did not end after SIGTERM:\n{Output}");
    }

    /// <summary>Waits for the app to end by itself; its exit status, or null if it still runs after the limit.</summary>
    public int? WaitForExit(TimeSpan limit) => process.WaitForExit(limit) ? process.ExitCode : null;

    /// <summary>Ends the app the hard way: nothing is saved at closing, so a kill loses nothing.</summary>
    public void Kill()
    {
        if (process.HasExited) return;
        process.Kill(entireProcessTree: true);
        process.WaitForExit(TimeSpan.FromSeconds(10));
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }
}
