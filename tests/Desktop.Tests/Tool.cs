/*
 * Starts a child process with both output streams redirected, drains them while waiting, and turns
 * a timeout or non-zero exit code into an exception. The text path returns standard output as a
 * string, the binary path as raw bytes; standard error appears only in the failure message.
 */
using System.Diagnostics;

namespace Duermevela.Desktop.Tests;

/// <summary>Runs a command-line tool to its end, with a bound, and returns what it printed.</summary>
internal static class Tool
{
    public static string Run(string file, params string[] args) => Run(TimeSpan.FromSeconds(30), file, args);

    public static string Run(TimeSpan limit, string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"Cannot start {file}");
        // Both reads start before the wait: a child that fills an undrained pipe blocks on its
        // write and would never exit, so the wait would run into the limit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not finish within {limit.TotalSeconds:0} s");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed ({process.ExitCode}): {stderr.Result}");
        return stdout.Result;
    }

    public static byte[] RunBinary(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"Cannot start {file}");
        using var buffer = new MemoryStream();
        var stderr = process.StandardError.ReadToEndAsync();
        var copy = process.StandardOutput.BaseStream.CopyToAsync(buffer);
        // The copy is awaited as well, since the process can exit before its last bytes reach the
        // buffer. The two waits have separate 30 s bounds.
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)) || !copy.Wait(TimeSpan.FromSeconds(30)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} did not finish within 30 s");
        }
        if (process.ExitCode != 0) throw new InvalidOperationException($"{file} failed ({process.ExitCode}): {stderr.Result}");
        return buffer.ToArray();
    }
}
