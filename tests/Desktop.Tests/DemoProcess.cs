using System.Diagnostics;
using System.Text;

namespace Duermevela.Desktop.Tests;

/// <summary>
/// The host demo running as a real process on the test display. It reports what it shows
/// through a state file; waits poll that file (woken by file-system events) with a bound.
/// </summary>
internal sealed class DemoProcess : IDisposable
{
    public const string Title = "Duermevela demo";
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);

    private readonly Process process;
    private readonly string folder;
    private readonly StringBuilder output = new();
    private readonly FileSystemWatcher watcher;
    private readonly AutoResetEvent stateChanged = new(false);

    private DemoProcess(Process process, string folder, FileSystemWatcher watcher)
    {
        this.process = process;
        this.folder = folder;
        this.watcher = watcher;
    }

    public string StatePath => Path.Combine(folder, "state");

    public string WindowId { get; private set; } = "";

    public string Output { get { lock (output) return output.ToString(); } }

    public static DemoProcess Start(params string[] args) => Start(new Dictionary<string, string>(), args);

    public static DemoProcess Start(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var display = DesktopSession.Display;
        var folder = Directory.CreateTempSubdirectory("duermevela-desktop-").FullName;
        var watcher = new FileSystemWatcher(folder) { EnableRaisingEvents = true };
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "host-demo.dll"));
        start.ArgumentList.Add("--state");
        start.ArgumentList.Add(Path.Combine(folder, "state"));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "data");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
        foreach (var (key, value) in environment) start.Environment[key] = value;
        var process = Process.Start(start) ?? throw new InvalidOperationException("Cannot start the demo");
        var demo = new DemoProcess(process, folder, watcher);
        watcher.Changed += (_, _) => demo.stateChanged.Set();
        watcher.Created += (_, _) => demo.stateChanged.Set();
        watcher.Renamed += (_, _) => demo.stateChanged.Set();
        process.OutputDataReceived += (_, e) => demo.Append(e.Data);
        process.ErrorDataReceived += (_, e) => demo.Append(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            demo.WaitForState(s => s.GetValueOrDefault("framesDrawn", "0") != "0", "the first frame drawn", StartLimit);
            demo.WindowId = Tool.Run(StartLimit, "xdotool", "search", "--sync", "--onlyvisible", "--name", Title)
                .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            // Top-left, so a window made larger stays on the screen and is read back whole.
            // Whatever was drawn before the window was visible may be gone: wait for the frame the move brings.
            long drawn = long.Parse(demo.ReadState()["framesDrawn"]);
            Tool.Run("xdotool", "windowmove", "--sync", demo.WindowId, "0", "0");
            demo.WaitForState(s => long.Parse(s["framesDrawn"]) > drawn, "a frame drawn on the visible window", StartLimit);
        }
        catch
        {
            demo.Dispose();
            throw;
        }
        return demo;
    }

    private void Append(string? line)
    {
        if (line is null) return;
        lock (output) output.AppendLine(line);
    }

    public IReadOnlyDictionary<string, string> ReadState()
    {
        try
        {
            return File.ReadAllLines(StatePath)
                .Select(l => l.Split('=', 2))
                .Where(p => p.Length == 2)
                .ToDictionary(p => p[0], p => p[1]);
        }
        catch (FileNotFoundException) { return new Dictionary<string, string>(); }
        catch (DirectoryNotFoundException) { return new Dictionary<string, string>(); }
    }

    /// <summary>Waits until the state file satisfies <paramref name="condition"/>, failing after the limit or if the demo exits.</summary>
    public IReadOnlyDictionary<string, string> WaitForState(
        Func<IReadOnlyDictionary<string, string>, bool> condition, string what, TimeSpan? limit = null)
    {
        var deadline = DateTime.UtcNow + (limit ?? TimeSpan.FromSeconds(15));
        while (true)
        {
            var state = ReadState();
            if (condition(state)) return state;
            if (process.HasExited)
                throw new InvalidOperationException($"The demo exited ({process.ExitCode}) before {what}:\n{Output}");
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero)
                throw new TimeoutException($"Timed out waiting for {what}; state: {string.Join(", ", state.Select(kv => $"{kv.Key}={kv.Value}"))}\n{Output}");
            // Woken by the state file changing; the bounded wake-up also notices an exited process.
            stateChanged.WaitOne(left < TimeSpan.FromMilliseconds(250) ? left : TimeSpan.FromMilliseconds(250));
        }
    }

    /// <summary>Waits for the state key to reach a value.</summary>
    public void WaitFor(string key, string value, TimeSpan? limit = null) =>
        WaitForState(s => s.TryGetValue(key, out var v) && v == value, $"{key}={value}", limit);

    /// <summary>Waits until the process has ended, and returns its exit code.</summary>
    public int WaitForExit(TimeSpan limit)
    {
        if (!process.WaitForExit(limit)) throw new TimeoutException($"The demo did not exit within {limit.TotalSeconds:0} s\n{Output}");
        return process.ExitCode;
    }

    /// <summary>A press and release at a point of the window, with the press seen by the demo before the release.</summary>
    public void Click(int x, int y)
    {
        Press(x, y);
        Release();
    }

    /// <summary>
    /// Presses at a point and waits until the demo has seen the press. (raylib polls button
    /// states, so a press and release sent at the same instant would be one unseen blip.)
    /// </summary>
    public void Press(int x, int y)
    {
        MoveTo(x, y);
        Tool.Run("xdotool", "mousedown", "1");
        WaitFor("pointerDown", "1");
    }

    public void MoveTo(int x, int y) => Tool.Run("xdotool", "mousemove", "--window", WindowId, x.ToString(), y.ToString());

    public void Release()
    {
        Tool.Run("xdotool", "mouseup", "1");
        WaitFor("pointerDown", "0");
    }

    /// <summary>Turns the mouse wheel over a point: positive notches scroll down (X buttons 5), negative up (4).</summary>
    public void Wheel(int x, int y, int notches)
    {
        MoveTo(x, y);
        Tool.Run("xdotool", "click", "--repeat", Math.Abs(notches).ToString(), notches > 0 ? "5" : "4");
    }

    public void Key(string key) => Tool.Run("xdotool", "key", "--window", WindowId, key);

    /// <summary>
    /// Takes screenshots until one satisfies <paramref name="condition"/>, failing after the limit:
    /// for a change drawn in a frame that may come before or after the call.
    /// </summary>
    public Screenshot WaitForScreen(string name, Func<Screenshot, bool> condition, string what, TimeSpan? limit = null)
    {
        var deadline = DateTime.UtcNow + (limit ?? TimeSpan.FromSeconds(15));
        while (true)
        {
            var shot = Screenshot(name);
            if (condition(shot)) return shot;
            if (process.HasExited) throw new InvalidOperationException($"The demo exited ({process.ExitCode}) before {what}:\n{Output}");
            if (DateTime.UtcNow >= deadline) throw new TimeoutException($"Timed out waiting for {what} on screen; last screenshot {shot.Path}\n{Output}");
        }
    }

    public Screenshot Screenshot(string name) => Tests.Screenshot.Take(WindowId, Path.Combine(ScreenshotFolder, name + ".png"));

    /// <summary>Screenshots are kept beside the test binaries, to look at when a test fails.</summary>
    public static string ScreenshotFolder => Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screenshots")).FullName;

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(TimeSpan.FromSeconds(10));
        }
        process.Dispose();
        watcher.Dispose();
        stateChanged.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
