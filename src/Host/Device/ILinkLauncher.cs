using System.Diagnostics;

namespace Duermevela.Host.Device;

/// <summary>Starts a program with an argument list (never through a shell). The seam tests replace.</summary>
public interface ILinkLauncher
{
    void Start(string program, IReadOnlyList<string> arguments);
}

/// <summary>Starts the program as a child process and does not wait for it.</summary>
public sealed class ProcessLinkLauncher : ILinkLauncher
{
    public void Start(string program, IReadOnlyList<string> arguments)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start);
    }
}

/// <summary>Records what would be started, for tests.</summary>
public sealed class RecordingLinkLauncher : ILinkLauncher
{
    private readonly List<(string Program, IReadOnlyList<string> Arguments)> started = [];

    public IReadOnlyList<(string Program, IReadOnlyList<string> Arguments)> Started => started;

    public void Start(string program, IReadOnlyList<string> arguments) => started.Add((program, arguments.ToArray()));
}
