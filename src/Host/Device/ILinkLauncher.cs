using System.Diagnostics;

namespace Duermevela.Host.Device;

/// <summary>Starts a program with an argument list (never through a shell). The seam tests replace.</summary>
public interface ILinkLauncher
{
    void Start(string program, IReadOnlyList<string> arguments);

    /// <summary>True when the desktop names a program for links of this scheme.</summary>
    bool HasHandler(string scheme);
}

/// <summary>Starts the program as a child process and does not wait for it.</summary>
public sealed class ProcessLinkLauncher : ILinkLauncher
{
    /// <summary>The program that tells which desktop program opens a kind of file or link.</summary>
    public const string XdgMime = "/usr/bin/xdg-mime";

    public void Start(string program, IReadOnlyList<string> arguments)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start);
    }

    public bool HasHandler(string scheme)
    {
        if (!File.Exists(XdgMime)) return false;
        var start = new ProcessStartInfo(XdgMime) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("query");
        start.ArgumentList.Add("default");
        start.ArgumentList.Add("x-scheme-handler/" + scheme);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        // A desktop without the tool's helpers can hang it; asking is not worth a frozen window.
        if (!process.WaitForExit(2000))
        {
            process.Kill(entireProcessTree: true);
            return false;
        }
        return process.ExitCode == 0 && output.Result.Trim().EndsWith(".desktop", StringComparison.Ordinal);
    }
}

/// <summary>Records what would be started, for tests; the schemes it has a handler for are set by the test.</summary>
public sealed class RecordingLinkLauncher : ILinkLauncher
{
    private readonly List<(string Program, IReadOnlyList<string> Arguments)> started = [];

    public IReadOnlyList<(string Program, IReadOnlyList<string> Arguments)> Started => started;

    public HashSet<string> HandledSchemes { get; } = new(StringComparer.Ordinal);

    public void Start(string program, IReadOnlyList<string> arguments) => started.Add((program, arguments.ToArray()));

    public bool HasHandler(string scheme) => HandledSchemes.Contains(scheme);
}
